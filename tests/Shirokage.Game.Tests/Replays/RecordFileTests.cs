using System.Text;
using Shirokage.Game.Run.Replays;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Replays;

/// <summary>Record files as they are found: whole, cut short, changed, foreign or from another version.</summary>
public sealed class RecordFileTests
{
    private static readonly Lazy<RunRecord> Short = new(() => RandomRun.Play(seed: 3, level: 1, WeaponType.Waki, maxFrames: 120).Record!);

    public static TheoryData<string, ReplayFailureKind, string> BadFiles() => new()
    {
        { "empty", ReplayFailureKind.Truncated, "cut short" },
        { "text", ReplayFailureKind.NotARecord, "not a run record" },
        { "half", ReplayFailureKind.Truncated, "cut short" },
        { "header cut", ReplayFailureKind.Truncated, "cut short" },
        { "changed body", ReplayFailureKind.Damaged, "damaged" },
        { "older version", ReplayFailureKind.OtherVersion, "recorded by version 0.9.1" },
        { "newer format", ReplayFailureKind.OtherVersion, "format 3" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason(string kind, ReplayFailureKind expected, string reason)
    {
        var good = RunRecordFormat.Write(Short.Value);
        var bytes = kind switch
        {
            "empty" => [],
            "text" => Encoding.UTF8.GetBytes("Level 12, 57 kills. Trust me."),
            "half" => good[..(good.Length / 2)],
            "header cut" => good[..6],
            "changed body" => Flip(good, good.Length - 10),
            "older version" => RunRecordFormat.Write(new RunRecord("0.9.1", Short.Value.Start, Short.Value.Frames, Short.Value.FrameCount, Short.Value.Result)),
            _ => WithFormat(good, (byte)(RunRecordFormat.FormatVersion + 1)),
        };
        var outcome = RunReplayer.Verify(bytes);
        Assert.Equal(expected, outcome.Failure);
        Assert.Contains(reason, outcome.Message, StringComparison.Ordinal);
        if (kind == "older version")
        {
            Assert.Equal("0.9.1", outcome.RecordedVersion);
        }
    }

    [Fact]
    public void No_single_changed_or_missing_byte_gets_past_the_reader_or_crashes_it()
    {
        var good = RunRecordFormat.Write(Short.Value);
        for (var i = 0; i < good.Length; i++)
        {
            AssertRefused(Flip(good, i), $"byte {i} changed");
            AssertRefused(good[..i], $"cut after {i} bytes");
        }
    }

    private static void AssertRefused(byte[] bytes, string what)
    {
        var ex = Record.Exception(() => RunRecordFormat.Read(bytes));
        Assert.True(ex is RunRecordException, $"With {what} the reader answered {ex?.GetType().Name ?? "a record"}.");
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5a;
        return copy;
    }

    private static byte[] WithFormat(byte[] bytes, byte format)
    {
        var copy = (byte[])bytes.Clone();
        copy[4] = format;
        return copy;
    }
}
