using Shirokage.Game.Tests.Support;
using Shirokage.Game.Run.Replays;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Replays;

/// <summary>Recorded runs played again headless, in this process, frame by frame.</summary>
public sealed class ReplayTests
{
    /// <summary>Replays the record and holds every frame's state against the run's.</summary>
    internal static void AssertReplaysFrameByFrame(RandomRun played, RunRecord record)
    {
        var session = ReplaySession.Open(record);
        var frame = 0;
        while (session.StepFrame())
        {
            if (played.FrameHashes[frame] != session.FrameHash)
            {
                Assert.Fail($"The replay parted from the run at frame {frame + 1} of {record.FrameCount}.\nRun:\n{played.States[frame]}\nReplay:\n{StateText.Of(session.Run)}");
            }
            frame++;
        }
        Assert.Equal(record.FrameCount, frame);
        Assert.Equal(record.Result, session.Result());
    }

    [Theory]
    [InlineData(1, WeaponType.Waki, 60, 60)]
    [InlineData(4, WeaponType.Naginata, 30, 30)]
    [InlineData(9, WeaponType.Odachi, 999, 999)]
    [InlineData(18, WeaponType.Bow, 30, 999)]
    public void A_run_replays_at_every_frame_whatever_the_pacing_and_replays_the_same_twice(int level, WeaponType weapon, float minFps, float maxFps)
    {
        var played = RandomRun.Play(seed: level * 31, level, weapon, maxFrames: 600, minFps, maxFps);
        var record = played.Record!;
        Assert.Equal(level, record.Start.Level);
        Assert.Equal(weapon, record.Start.Weapon);
        Assert.True(record.FrameCount > 30);

        AssertReplaysFrameByFrame(played, record);
        // Once more in the same process, from the file's bytes this time.
        AssertReplaysFrameByFrame(played, RunRecordFormat.Read(RunRecordFormat.Write(record)));
    }

    [Fact]
    public void A_running_speed_the_service_answers_during_the_run_is_replayed_on_its_frame()
    {
        var played = new RandomRun(seed: 8);
        var world = played.Game.Game.World;
        var fighter = played.Game.Scene.Player;
        // As the title data's answer arrives: on the main thread, before a frame.
        played.BeforeFrame = frame =>
        {
            if (frame is 20 or 45)
            {
                world.Dispatcher.Post(() => fighter.MoveSpeed = frame == 20 ? 14 : 3);
            }
        };
        var record = played.PlayNext(level: 2, WeaponType.Waki, maxFrames: 90);
        Assert.True(record.FrameCount > 50);
        AssertReplaysFrameByFrame(played, record);
    }

    [Fact]
    public void Replays_side_by_side_on_several_threads_share_nothing()
    {
        var record = RandomRun.Play(seed: 5, level: 6, WeaponType.Waki, maxFrames: 300).Record!;
        var results = new RunResult[4];
        Parallel.For(0, results.Length, i => results[i] = ReplaySession.Open(record).PlayToEnd());
        Assert.All(results, r => Assert.Equal(record.Result, r));
    }

    [Fact]
    public void The_checker_accepts_a_true_record_and_names_what_a_false_one_gets_wrong()
    {
        var record = RandomRun.Play(seed: 11, level: 2, WeaponType.Naginata, maxFrames: 300).Record!;
        var verified = RunReplayer.Verify(RunRecordFormat.Write(record));
        Assert.True(verified.Succeeded, verified.Message);
        Assert.Equal(record.Result, verified.Result);

        var claimed = new RunRecord(record.GameVersion, record.Start, record.Frames, record.FrameCount, record.Result with { Kills = record.Result.Kills + 5 });
        var refused = RunReplayer.Verify(RunRecordFormat.Write(claimed));
        Assert.Equal(ReplayFailureKind.Diverged, refused.Failure);
        Assert.Contains($"{record.Result.Kills} kills", refused.Message, StringComparison.Ordinal);
        Assert.Equal(record.Result, refused.Result);
    }

    [Fact]
    public void A_replay_plays_with_the_sounds_the_program_loaded_rather_than_making_its_own()
    {
        // The run is played in a scene registered with the test's bank, as the program's own scene is.
        var played = RandomRun.Play(seed: 7, level: 1, WeaponType.Waki, maxFrames: 60);

        var session = ReplaySession.Open(played.Record!);

        using (session.World.EnterScope())
        {
            var tables = session.Scene.Tables.SoundData;
            Assert.NotEmpty(tables.BGMList);
            foreach (var track in tables.BGMList)
            {
                Assert.Same(TestSounds.Bank.Music[track.BGMID], track.AudioObject!.Instantiate(session.World).Clip);
            }
            var effect = tables.SFXList[0];
            Assert.Same(TestSounds.Bank.Effects[effect.SFXID], effect.AudioObject!.Instantiate(session.World).Clip);
        }
    }
}
