using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Run.Replays;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Replays;

public sealed class RunRecordStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-replays-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_folder_keeps_the_twenty_newest_and_the_best_of_each_board_named_by_date_and_result()
    {
        var record = RandomRun.Play(seed: 3, level: 1, WeaponType.Waki, maxFrames: 60).Record!;
        var now = new DateTime(2027, 1, 1, 12, 0, 0);
        var store = new RunRecordStore(folder, new Log(), () => now);
        RunRecord With(int kills, bool buffs) => new(record.GameVersion, buffs ? record.Start with { Buffs = [new BroughtBuff(Shirokage.Game.Run.BuffDatabase.BuffType.HealthUp, 1)] } : record.Start, record.Frames, record.FrameCount, record.Result with { Kills = kills, Level = 1 + (kills / 5) });

        var bestClean = store.Save(With(kills: 90, buffs: false));
        now = now.AddMinutes(1);
        var bestWithBuffs = store.Save(With(kills: 70, buffs: true));
        for (var i = 0; i < 25; i++)
        {
            now = now.AddMinutes(1);
            store.Save(With(kills: i, buffs: i % 2 == 0));
        }

        var kept = store.List();
        Assert.Equal(RunRecordStore.KeepNewest + 2, kept.Count);
        Assert.Contains(kept, r => r.Path == bestClean && r.Kills == 90 && !r.WithBuffs);
        Assert.Contains(kept, r => r.Path == bestWithBuffs && r.Kills == 70 && r.WithBuffs);
        Assert.Equal(now, kept[0].RecordedAt);
        Assert.Equal("2027-01-01_12-26-00_level5_kills24_buffs_stopped.skrun", Path.GetFileName(kept[0].Path));
        // Every kept file is whole and readable.
        Assert.Equal(record.FrameCount, RunRecordFormat.Read(File.ReadAllBytes(kept[0].Path)).FrameCount);
    }

    [Fact]
    public void Quitting_waits_for_a_record_still_being_written()
    {
        var record = RandomRun.Play(seed: 4, level: 1, WeaponType.Waki, maxFrames: 30).Record!;
        using var writing = new ManualResetEventSlim();
        using var mayFinish = new ManualResetEventSlim();
        // The clock is read inside the save: holding it holds the save half-way.
        var store = new RunRecordStore(folder, new Log(), () =>
        {
            writing.Set();
            mayFinish.Wait(TimeSpan.FromSeconds(30));
            return new DateTime(2027, 1, 1, 12, 0, 0);
        });

        var save = store.SaveInBackground(record);
        Assert.True(writing.Wait(TimeSpan.FromSeconds(30)));
        Assert.False(store.WaitForSaves(TimeSpan.FromMilliseconds(50)));
        Assert.False(save.IsCompleted);

        mayFinish.Set();
        Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(30)));
        Assert.Single(store.List());
        Assert.True(store.WaitForSaves(TimeSpan.Zero));
    }
}
