/*
 * Checks that integer preferences reach disk at once, survive restarts and recover from damaged
 * files or failed saves. Tests share one pattern: prepare the file or a store, open a store on the
 * same path as the next start would, and compare values, neighbouring files and logged warnings. A
 * new instance is made for each test, so the folder and the log sink start out empty. Damaged
 * content is expected to move to a .corrupt file beside the original, after which the store works
 * from defaults.
 */
using System.Text;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Preferences;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink sink = new();
    private readonly Log log = new();

    public PreferenceStoreTests() => log.AddSink(sink);

    private string PrefsPath => folder.File("preferences.json");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Writes_are_visible_at_once_and_survive_a_restart_without_any_save_call()
    {
        var store = PreferenceStore.Open(PrefsPath, log);
        Assert.Equal(1, store.GetInt("Music", 1));
        // Reading with a default must not store that default.
        Assert.False(store.HasKey("Music"));

        store.SetInt("Music", 0);
        store.SetInt("FPS", 2);
        store.SetInt("Gone", 5);
        // Deletions have to reach disk too, which the reopened store checks below.
        store.DeleteKey("Gone");
        Assert.Equal(0, store.GetInt("Music", 1));

        // A second store on the same file stands for the next start of the game; the first was never closed.
        var reopened = PreferenceStore.Open(PrefsPath, log);
        Assert.Equal(0, reopened.GetInt("Music", 1));
        Assert.Equal(2, reopened.GetInt("FPS", 1));
        Assert.False(reopened.HasKey("Gone"));
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_behind()
    {
        var store = PreferenceStore.Open(PrefsPath, log);
        store.SetInt("HighScore", 10);
        // Sharing for delete lets the file be replaced while this handle is open; without it the
        // save could fail on Windows.
        using var before = new FileStream(PrefsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        store.SetInt("HighScore", 11);

        // A reader holding the old file still sees the old content whole: the new one was renamed over it.
        using var reader = new StreamReader(before);
        Assert.Contains("10", reader.ReadToEnd(), StringComparison.Ordinal);
        Assert.Contains("11", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        // The preferences file being alone in the folder shows that the temporary used for saving
        // is gone.
        Assert.Equal([PrefsPath], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void A_temporary_left_by_a_crash_mid_save_does_not_disturb_the_saved_values()
    {
        PreferenceStore.Open(PrefsPath, log).SetInt("BowUnlock", 1);
        // A half-written temporary, as a crash would leave it. Opening must ignore it, and the
        // next save must get past it and clear it away.
        File.WriteAllText(PrefsPath + ".tmp", "{\"BowUn");

        var store = PreferenceStore.Open(PrefsPath, log);
        Assert.Equal(1, store.GetInt("BowUnlock"));

        store.SetInt("NagiUnlock", 1);
        Assert.Equal(1, PreferenceStore.Open(PrefsPath, log).GetInt("NagiUnlock"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// The rows include JSON that is cut short, a root that is not an object, and values that are
    /// not whole numbers or do not fit an int, such as 99999999999 against a maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{\"Music\": 0")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Music\": \"off\"}")]
    [InlineData("{\"Music\": 1.5}")]
    [InlineData("{\"Music\": 99999999999}")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_gives_defaults_a_warning_and_is_kept_aside(string content)
    {
        File.WriteAllText(PrefsPath, content, Encoding.UTF8);

        var store = PreferenceStore.Open(PrefsPath, log);

        Assert.Equal(1, store.GetInt("Music", 1));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("damaged", StringComparison.Ordinal));
        // Reading back as text drops any byte order mark that writing with this encoding put in
        // front, so just the content is compared.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt", Encoding.UTF8));
        // The damaged file is moved, not copied, so nothing stands at the path until the next
        // save.
        Assert.False(File.Exists(PrefsPath));

        store.SetInt("Music", 0);
        Assert.Equal(0, PreferenceStore.Open(PrefsPath, log).GetInt("Music", 1));
    }

    [Fact]
    public void A_key_of_invalid_utf8_is_damage_kept_aside_not_a_failure_at_every_start()
    {
        // The bytes 0xFF and 0xFE cannot occur in valid UTF-8, and here they sit inside a key.
        byte[] content = [.. "{\"Mu"u8, 0xFF, 0xFE, .. "sic\": 0, \"FPS\": 2}"u8];
        File.WriteAllBytes(PrefsPath, content);

        var store = PreferenceStore.Open(PrefsPath, log);

        // The intact FPS entry of 2 is not salvaged: one bad key makes the whole file count as
        // damaged, so the default 1 comes back.
        Assert.Equal(1, store.GetInt("FPS", 1));
        // Compared as bytes, because decoding would replace the invalid ones and hide a change.
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".corrupt"));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("damaged", StringComparison.Ordinal));
        store.SetInt("FPS", 0);
        Assert.Equal(0, PreferenceStore.Open(PrefsPath, log).GetInt("FPS", 1));
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    public void A_file_that_starts_with_a_byte_order_mark_is_read_as_it_stands(string encodingName)
    {
        var encoding = Encoding.GetEncoding(encodingName);
        // GetBytes does not write the mark, so the preamble is put in front by hand. The two
        // UTF-16 rows differ in byte order, which the mark tells the reader.
        File.WriteAllBytes(PrefsPath, [.. encoding.GetPreamble(), .. encoding.GetBytes("{\"Music\": 0, \"AlreadyRun\": 1}")]);

        var store = PreferenceStore.Open(PrefsPath, log);

        Assert.Equal(0, store.GetInt("Music", 1));
        Assert.Equal(1, store.GetInt("AlreadyRun"));
        // No file set aside and no warning: a leading mark must not count as damage.
        Assert.False(File.Exists(PrefsPath + ".corrupt"));
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_kept_aside()
    {
        File.WriteAllText(PrefsPath, "first");
        PreferenceStore.Open(PrefsPath, log);
        // The first open moved the damaged file away, so this makes a new one at the same path.
        File.WriteAllText(PrefsPath, "second");
        PreferenceStore.Open(PrefsPath, log);

        Assert.Equal("first", File.ReadAllText(PrefsPath + ".corrupt"));
        // The name .corrupt is already taken, so the second file gets a numbered suffix and the
        // first stays as it was.
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".corrupt-2"));
    }

    [Fact]
    public void A_failed_save_keeps_the_value_warns_and_is_written_by_the_next_save()
    {
        var blocked = folder.File("blocked");
        // A plain file holds the name the folder needs, so the path cannot be created and saving
        // fails.
        File.WriteAllText(blocked, "a file where the folder should be");
        var path = Path.Combine(blocked, "preferences.json");
        var store = PreferenceStore.Open(path, log);

        store.SetInt("AdCounter", 3);

        // The value stays readable in memory, and the unsaved flag records that disk is behind.
        Assert.Equal(3, store.GetInt("AdCounter"));
        Assert.True(store.HasUnsavedChanges);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Saving preferences", StringComparison.Ordinal));

        File.Delete(blocked);
        // With the obstacle gone, Flush writes the pending value without another SetInt, making
        // the missing folder on the way.
        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(3, PreferenceStore.Open(path, log).GetInt("AdCounter"));
    }

    [Fact]
    public void An_in_memory_store_writes_no_file()
    {
        var store = PreferenceStore.InMemory(log);
        store.SetInt("Music", 0);
        // Even an explicit save is accepted without a path and must not create anything.
        store.Save();

        Assert.Equal(0, store.GetInt("Music", 1));
        Assert.Null(store.FilePath);
        Assert.Empty(Directory.GetFiles(folder.Path));
    }
}
