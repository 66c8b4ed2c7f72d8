using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Storage;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Storage;

public sealed class CheckedFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink lines = new();
    private readonly Log log = new();

    public CheckedFileTests() => log.AddSink(lines);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_missing_file_answers_nothing_and_a_sound_one_its_checked_content_untouched()
    {
        var path = Path.Combine(folder.Path, "kept.txt");
        static string Check(string text) => text.Trim() is { Length: > 0 } line ? line : throw new InvalidDataException("empty");

        Assert.Null(CheckedFile.ReadText(path, Check, log, "The line", "none is used"));
        Assert.False(File.Exists(path));

        File.WriteAllText(path, " kept \n");
        Assert.Equal("kept", CheckedFile.ReadText(path, Check, log, "The line", "none is used"));
        Assert.Equal(" kept \n", File.ReadAllText(path));
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void A_file_that_fails_its_check_is_set_aside_named_in_a_warning_and_answers_nothing()
    {
        var path = Path.Combine(folder.Path, "kept.bin");
        File.WriteAllBytes(path, [1, 2, 3]);

        var read = CheckedFile.ReadBytes<string>(path, static _ => throw new InvalidDataException("three bytes"), log, "The list", "it starts empty");

        Assert.Null(read);
        Assert.False(File.Exists(path));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path + ".corrupt"));
        var warning = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal($"The list in '{path}' is damaged; it is set aside and it starts empty: three bytes", warning.Message);
    }
}
