using Shirokage.Game.Screens;

namespace Shirokage.Game.Tests.GameOver;

public sealed class BestValuesUpdateTests
{
    public static TheoryData<string, bool, int, int, (int Kills, int Level), string[]> Runs => new()
    {
        // What the run was, clean, its kills and level (against stored bests of 10 kills, level 4), the bests after it, the keys written.
        { "a run with buffs beating both", false, 12, 5, (12, 5), ["HSCORE", "HWAVE", "DEATHCOUNTER"] },
        { "a clean run beating both", true, 12, 5, (12, 5), ["C_HSCORE", "C_HWAVE", "DEATHCOUNTER"] },
        { "a clean run equalling both", true, 10, 4, (10, 4), ["DEATHCOUNTER"] },
        { "a run with buffs beating the level only", false, 3, 7, (10, 7), ["HWAVE", "DEATHCOUNTER"] },
        { "a run beating the kills on a lower level", true, 11, 2, (11, 4), ["C_HSCORE", "DEATHCOUNTER"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_best_rises_only_when_beaten_strictly_and_the_backend_hears_the_kinds_keys_that_rose_and_the_plays(string because, bool clean, int kills, int level, (int Kills, int Level) after, string[] written)
    {
        var update = BestValuesUpdate.After(clean, storedKills: 10, storedLevel: 4, kills, level, deathCount: 1234);

        Assert.Equal(after, (update.BestKills, update.BestLevel));
        Assert.Equal((after.Kills > 10, after.Level > 4), (update.BeatKills, update.BeatLevel));
        Assert.True(written.Order().SequenceEqual(update.PlayerData.Keys.Order()), $"{because}: wrote {string.Join(", ", update.PlayerData.Keys)}");
        Assert.Equal("1234", update.PlayerData["DEATHCOUNTER"]);
        foreach (var (key, value) in update.PlayerData.Where(p => p.Key != "DEATHCOUNTER"))
        {
            Assert.Equal(key.EndsWith("HSCORE", StringComparison.Ordinal) ? "" + after.Kills : "" + after.Level, value);
        }
    }
}
