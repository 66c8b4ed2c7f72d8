using Shirokage.Game.Run.Replays;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Replays;

public sealed class ReplayTests
{
    [Fact]
    public void A_recorded_run_replays_with_the_same_state_at_every_frame()
    {
        var played = RandomRun.Play(seed: 7, level: 3, WeaponType.Waki, maxFrames: 900);
        var record = played.Record!;
        var log = new Shirokage.Engine.Diagnostics.Log();
        var lines = new Shirokage.Engine.Diagnostics.MemoryLogSink();
        log.AddSink(lines);
        var session = ReplaySession.Open(record, log);
        var frame = 0;
        while (session.StepFrame())
        {
            if (played.FrameHashes[frame] != session.FrameHash) { File.WriteAllText("/tmp/rp_live.txt", played.Dumps[frame] + "\nPREV\n" + (frame > 0 ? played.Dumps[frame-1] : "")); File.WriteAllText("/tmp/rp_replay.txt", DebugDump.Of(session.Run)); }
            Assert.True(played.FrameHashes[frame] == session.FrameHash, $"The replay parted from the run at frame {frame + 1} of {record.FrameCount}.");
            frame++;
        }
        Assert.Equal(record.FrameCount, frame);
        Assert.Equal(record.Result, session.Result());
    }
}
