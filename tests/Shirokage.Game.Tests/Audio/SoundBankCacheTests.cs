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
            Assert.True(want[i].Pcm.SequenceEqual(got[i].Pcm), $"{want[i].Name} differs");
        }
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
