using Shirokage.Engine.Diagnostics;

namespace Shirokage.Engine.Tests.Diagnostics;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-log-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_file_rolls_over_at_its_limit_keeping_the_newest_lines_and_one_earlier_file()
    {
        var path = Path.Combine(folder, "Shirokage.log");
        using (var sink = new FileLogSink(path, maxBytes: 4096))
        {
            for (var i = 0; i < 1000; i++)
            {
                sink.Write(LogLevel.Info, $"line {i:D4} " + new string('x', 40));
            }
        }

        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 4096);
        Assert.Equal(["Shirokage.log", "Shirokage.log.1"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var current = File.ReadAllLines(path);
        var previous = File.ReadAllLines(path + ".1");
        Assert.EndsWith("line 0999 " + new string('x', 40), current[^1]);
        // No line is lost at the seam between the two files.
        var seam = int.Parse(previous[^1].Split("line ")[1][..4], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"line {seam + 1:D4} ", current[0]);
    }

    [Fact]
    public void A_file_already_past_its_limit_is_set_aside_when_the_game_starts()
    {
        var path = Path.Combine(folder, "Shirokage.log");
        File.WriteAllText(path, new string('o', 5000) + "\n");

        using (var sink = new FileLogSink(path, maxBytes: 4096))
        {
            sink.Write(LogLevel.Warning, "started");
        }

        Assert.Single(File.ReadAllLines(path));
        Assert.Equal(5001, new FileInfo(path + ".1").Length);
    }
}
