using System.Globalization;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Bench.Replays;

/// <summary>
/// <c>replay-size</c>: records runs in the headless game and prints what their files weigh: five minutes
/// of steady input (the enemies held still so the run lasts), a minute of random play on level 1 and
/// on level 10 (as long as the fighter lives), and the replay speed of the level-10 run.
/// </summary>
internal static class RecordSizeReport
{
    public static int Run()
    {
        Report("steady input, level 1, 5 min", Record(level: 1, frames: 5 * 60 * 60, steady: true, calm: true));
        Report("random play, level 1, 1 min", Record(level: 1, frames: 60 * 60, steady: false, calm: true));
        var fight = Record(level: 10, frames: 60 * 60, steady: false, calm: false);
        Report("random play, level 10 (to death or 1 min)", fight);
        var calmFight = Record(level: 10, frames: 60 * 60, steady: false, calm: true);
        Report("random play, level 10, enemies held still, 1 min", calmFight);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var session = ReplaySession.Open(calmFight);
        var opened = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        session.PlayToEnd();
        var played = watch.Elapsed.TotalSeconds;
        var recorded = session.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay of the level-10 run with its enemies held still: world built in {opened:0} ms, {calmFight.FrameCount} frames ({recorded:0.0} s) replayed in {played * 1000:0.0} ms = {recorded / played:0}x real time"));
        return 0;
    }

    private static RunRecord Record(int level, int frames, bool steady, bool calm)
    {
        var rig = new ReplayRig(seed: 7 + level, level);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {rig.Run.CurrLevel}: {rig.Run.EnemyList.Count} enemies, {rig.Run.WhiteArea.Count} white areas"));
        if (calm)
        {
            rig.CalmEnemies();
        }
        rig.Drive(frames, steady);
        return rig.Recorder.IsRecording ? rig.Recorder.StopRecording()! : rig.Recorder.LastRecord!;
    }

    private static void Report(string what, RunRecord record)
    {
        var file = RunRecordFormat.Write(record);
        var minutes = record.FrameCount / 3600.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what} (from level {record.Start.Level}, ended {record.Result.Ending} on level {record.Result.Level} with {record.Result.Kills} kills): {record.FrameCount} frames ({minutes:0.00} min), frames {record.Frames.Length} bytes before compression, file {file.Length} bytes = {file.Length / 1024.0 / Math.Max(minutes, 1e-9):0.0} KB a minute"));
    }
}
