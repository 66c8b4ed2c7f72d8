using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.Tests;

public sealed class TitleFileTests
{
    [Fact]
    public void The_repos_title_file_passes_its_checks()
    {
        var title = TitleFileLoader.Load(TestBackend.RepoTitleFile);

        Assert.Contains(title.Catalog, item => item.ItemId == CatalogConventions.StartBundleId);
        Assert.Contains(title.Catalog, item => item.ItemId == CatalogConventions.NoAdsId);
        // The comparison covers order as well as content, so swapping the two statistics in the
        // file fails here.
        Assert.Equal(["Score", "CleanScore"], title.Statistics);
        Assert.All(title.Catalog.Where(item => item.UsageCount is not null), buff => Assert.True(buff.Prices.ContainsKey("SL")));
    }

    [Fact]
    public void A_title_file_with_mistakes_names_each_of_them()
    {
        const string json = """
            {
              "VirtualCurrencies": [ { "Code": "SL", "InitialDeposit": 10 } ],
              "Catalog": [
                { "ItemId": "buff.a", "DisplayName": "A", "Prices": { "SL": 0 }, "UsageCount": 1 },
                { "ItemId": "souls.tiny", "DisplayName": "Tiny", "Description": "lots", "RealMoney": true },
                { "ItemId": "bundle.startbundle", "DisplayName": "Start", "RealMoney": true, "Bundle": { "ItemIds": [ "buff.missing" ] } }
              ],
              "Statistics": [ "Score" ],
              "TitleData": { },
              "DropTable": [ { "FromWave": 1, "DropChancePercent": 10, "Items": [] } ]
            }
            """;

        var error = Assert.Throws<TitleFileException>(() => TitleFileLoader.Parse(json, "broken.json"));

        Assert.Contains("price in SL must be above 0", error.Message, StringComparison.Ordinal);
        Assert.Contains("soul pack's Bundle must grant", error.Message, StringComparison.Ordinal);
        Assert.Contains("bonus amount, a whole number (or empty for none), not 'lots'", error.Message, StringComparison.Ordinal);
        Assert.Contains("contains 'buff.missing'", error.Message, StringComparison.Ordinal);
        Assert.Contains("'noads' is missing", error.Message, StringComparison.Ordinal);
        Assert.Contains("'CleanScore' is missing", error.Message, StringComparison.Ordinal);
        Assert.Contains("PlayerMovementValue", error.Message, StringComparison.Ordinal);
        Assert.Contains("first tier must start at FromWave 0", error.Message, StringComparison.Ordinal);
        Assert.Contains("SoulsRule is missing", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_title_file_that_is_not_json_is_refused_with_its_name()
    {
        var error = Assert.Throws<TitleFileException>(() => TitleFileLoader.Parse("{ nope", "title.json"));

        Assert.StartsWith("title.json is not a valid title file", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_souls_rule_adds_the_clean_bonus_and_stops_at_its_maximum()
    {
        var rule = new SoulsRule(PerKill: 5, PerComboStep: 2, PerTenSecondsOutside: 1, CleanBonusPercent: 50, MaxPerRun: 5000, MaxPerHour: 100_000);

        Assert.Equal(71, rule.SoulsFor(12, 4, 35, clean: false));
        Assert.Equal(106, rule.SoulsFor(12, 4, 35, clean: true));
        Assert.Equal(0, rule.SoulsFor(0, 0, 9.9, clean: true));
        Assert.Equal(5000, rule.SoulsFor(100_000, 100_000, 86_400, clean: true));
    }

    [Theory]
    [InlineData(113_940, true)]
    [InlineData(113_941, false)]
    public void An_hourly_souls_cap_above_what_one_player_can_earn_stops_the_start(int maxPerHour, bool accepted)
    {
        // The repo's rules pay most per hour for runs of 20 s at 3 kills a second: 633 souls, 180 times.
        var title = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(TestBackend.RepoTitleFile), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        title["SoulsRule"]!["MaxPerHour"] = maxPerHour;

        var load = () => TitleFileLoader.Parse(title.ToJsonString(), "title.json");

        if (accepted)
        {
            Assert.Equal(maxPerHour, load().SoulsRule.MaxPerHour);
        }
        else
        {
            Assert.Contains("MaxPerHour (113941) is more than one player", Assert.Throws<TitleFileException>(load).Message, StringComparison.Ordinal);
        }
    }
}
