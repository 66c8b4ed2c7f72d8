using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Content.Sounds;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Audio;

/// <summary>
/// The made sounds kept on disk: read back exactly as synthesised, made again under a changed key
/// (recipes, rate or format) and when the file is damaged, and not made again once cached.
/// </summary>
public sealed class SoundBankCacheTests : IDisposable
{
    private static readonly byte[] Recipes = [1, 2, 3, 4];
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-sound-cache-").FullName;
    private int made;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private SoundBankCache Cache(SoundBankKey key) => new(folder, key, new Log());

    private SoundBank Make()
    {
        made++;
        return TestSounds.Bank;
    }

    private static SoundBankKey BaseKey => new(Recipes, SynthVoices.Rate, SoundBankKey.Pcm16Format);

    private static void AssertSame(SoundBank expected, SoundBank actual)
    {
        var want = expected.Clips;
        var got = actual.Clips;
        Assert.Equal(want.Count, got.Count);
        for (var i = 0; i < want.Count; i++)
        {
            Assert.Equal(want[i].Name, got[i].Name);
            Assert.Equal(want[i].SampleRate, got[i].SampleRate);
            Assert.Equal(want[i].Channels, got[i].Channels);
            Assert.True(Samples(want[i]).SequenceEqual(Samples(got[i])), $"{want[i].Name} differs");
        }
    }

    private static short[] Samples(Engine.Audio.AudioClip clip)
    {
        var samples = new short[clip.SampleCount];
        clip.CopySamples(0, samples);
        return samples;
    }

    /// <summary>The music loops play from the cache's file; the effects, short and many at once, are held.</summary>
    private static void AssertStreamsTheLoops(SoundBank bank)
    {
        Assert.All(bank.Music.Values, static clip => Assert.True(clip.IsStreamed, $"{clip.Name} is held in memory"));
        Assert.All(bank.Effects.Values, static clip => Assert.False(clip.IsStreamed, $"{clip.Name} is streamed"));
    }

    [Fact]
    public void A_cached_bank_is_the_synthesised_one_sample_for_sample_and_is_not_made_again()
    {
        // Stored from one synthesis, compared with another: the cache gives what synthesis gives.
        Cache(SoundBankKey.Current).Store(SoundBank.Synthesize());

        var loaded = Cache(SoundBankKey.Current).LoadOrMake(() => throw new InvalidOperationException("made again"));

        AssertSame(TestSounds.Bank, loaded);
        Assert.Equal(TestSounds.Bank.Effects.Keys.Order(), loaded.Effects.Keys.Order());
        Assert.Equal(TestSounds.Bank.Music.Keys.Order(), loaded.Music.Keys.Order());
        AssertStreamsTheLoops(loaded);
        loaded.Dispose();
    }

    [Fact]
    public void The_bank_just_made_plays_its_loops_from_the_file_it_was_stored_in()
    {
        using var made = Cache(BaseKey).LoadOrMake(Make);

        AssertStreamsTheLoops(made);
        AssertSame(TestSounds.Bank, made);
    }

    [Fact]
    public void A_bank_that_cannot_be_stored_is_kept_whole_in_memory()
    {
        // The cache folder's place is taken by a file: nothing can be written there.
        var blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "");
        var made = new SoundBankCache(blocked, BaseKey, new Log()).LoadOrMake(Make);

        Assert.All(made.Clips, static clip => Assert.False(clip.IsStreamed));
        AssertSame(TestSounds.Bank, made);
    }

    [Fact]
    public void A_playing_bank_keeps_its_samples_when_the_cache_is_replaced_under_it()
    {
        using var playing = Cache(BaseKey).LoadOrMake(Make);
        var cache = Cache(BaseKey);

        // As another start storing a new cache does: a whole new file moved over the old one.
        var replacement = cache.FilePath + ".new";
        File.WriteAllBytes(replacement, new byte[new FileInfo(cache.FilePath).Length]);
        File.Move(replacement, cache.FilePath, overwrite: true);

        AssertSame(TestSounds.Bank, playing);
    }

    public static TheoryData<string, SoundBankKey> ChangedKeys => new()
    {
        { "recipe", new SoundBankKey([1, 2, 3, 5], SynthVoices.Rate, SoundBankKey.Pcm16Format) },
        { "rate", new SoundBankKey(Recipes, 44100, SoundBankKey.Pcm16Format) },
        { "format", new SoundBankKey(Recipes, SynthVoices.Rate, "f32le-interleaved") },
    };

    [Theory]
    [MemberData(nameof(ChangedKeys))]
    public void A_changed_key_rebuilds_the_cache_once(string change, SoundBankKey changed)
    {
        Cache(BaseKey).LoadOrMake(Make);
        Cache(BaseKey).LoadOrMake(Make);
        Assert.Equal(1, made);

        var rebuilt = Cache(changed).LoadOrMake(Make);
        Assert.True(made == 2, $"a changed {change} did not rebuild the cache");
        Cache(changed).LoadOrMake(Make);
        Assert.Equal(2, made);
        AssertSame(TestSounds.Bank, rebuilt);
    }

    public static TheoryData<string> Damages => ["a flipped byte", "cut short", "empty", "not a cache"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cache_is_rebuilt(string damage)
    {
        var cache = Cache(BaseKey);
        cache.LoadOrMake(Make);
        var bytes = File.ReadAllBytes(cache.FilePath);
        File.WriteAllBytes(cache.FilePath, damage switch
        {
            "a flipped byte" => [.. bytes[..(bytes.Length / 2)], (byte)(bytes[bytes.Length / 2] ^ 0x10), .. bytes[((bytes.Length / 2) + 1)..]],
            "cut short" => bytes[..(bytes.Length - 1000)],
            "empty" => [],
            _ => "not sounds at all"u8.ToArray(),
        });

        Assert.False(cache.TryLoad(out _, out var reason));
        Assert.NotEmpty(reason);
        var rebuilt = Cache(BaseKey).LoadOrMake(Make);
        Assert.Equal(2, made);
        AssertSame(TestSounds.Bank, rebuilt);
        // Rewritten whole: the next start reads it.
        Assert.True(Cache(BaseKey).TryLoad(out var again, out _));
        AssertSame(TestSounds.Bank, again);
    }

    [Fact]
    public void The_cache_lives_in_the_users_cache_folder()
    {
        Assert.Equal(Path.Combine("/tmp/xdg", "Shirokage"), SoundBankCache.DefaultFolder(n => n == "XDG_CACHE_HOME" ? "/tmp/xdg" : null));
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "Shirokage"), SoundBankCache.DefaultFolder(_ => null));
    }
}
