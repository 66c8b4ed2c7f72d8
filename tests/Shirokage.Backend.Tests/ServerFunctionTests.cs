using System.Text.Json.Nodes;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;
using Shirokage.Game.Content.Weapons;

namespace Shirokage.Backend.Tests;

public sealed class ServerFunctionTests(TestBackend backend) : IClassFixture<TestBackend>
{
    [Fact]
    public async Task CalculateEndGame_answers_and_credits_the_souls_of_the_titles_rule()
    {
        var player = await backend.NewPlayerAsync();

        // 12 kills x 5 + combo 4 x 2 + three whole ten-second spans x 1 = 71.
        var withBuffs = await backend.EndRunAsync(player, kills: 12, clean: false, combo: 4, timeOutside: 35);
        // A clean run earns half as much again: 71 + 35 = 106.
        var clean = await backend.EndRunAsync(player, kills: 12, clean: true, combo: 4, timeOutside: 35);

        Assert.Equal("71", withBuffs.Ok().FunctionResult);
        Assert.Equal("106", clean.Ok().FunctionResult);
        Assert.Equal(500 + 71 + 106, await backend.SoulsAsync(player));
    }

    [Fact]
    public async Task CalculateEndGame_accepts_as_the_weapon_used_every_text_of_the_games_weapon_table()
    {
        // Any other text is refused (the wrong arguments below): the service names no weapon of its own.
        foreach (var weapon in WeaponDefinitions.Table.TextNames)
        {
            var player = await backend.NewPlayerAsync();
            var run = await backend.StartRunAsync(player);
            backend.Clock.Advance(TimeSpan.FromMinutes(1));

            var result = await backend.RunFunctionAsync(player, "CalculateEndGame", TestBackend.EndGameArguments(run.RunId, kills: 3, combo: 1, timeOutside: 0, clean: true, weapon));

            Assert.Equal("25", result.Ok().FunctionResult);
        }
    }

    public static TheoryData<string, string> WrongEndGameArguments => new()
    {
        { "no argument object", "null" },
        { "an array", "[1,2]" },
        { "run id missing", """{"EnemiesKilled":3,"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "run id as a number", """{"RunId":1,"EnemiesKilled":3,"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "kills missing", """{"RunId":"@","HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "kills as text", """{"RunId":"@","EnemiesKilled":"12","HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "kills fractional", """{"RunId":"@","EnemiesKilled":12.5,"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "kills negative", """{"RunId":"@","EnemiesKilled":-1,"HighestCombo":0,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "kills beyond any run", """{"RunId":"@","EnemiesKilled":100001,"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "combo above kills", """{"RunId":"@","EnemiesKilled":3,"HighestCombo":4,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "time negative", """{"RunId":"@","EnemiesKilled":3,"HighestCombo":1,"TimeOutside":-0.5,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "time as a truth value", """{"RunId":"@","EnemiesKilled":3,"HighestCombo":1,"TimeOutside":true,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "clean as a number", """{"RunId":"@","EnemiesKilled":3,"HighestCombo":1,"TimeOutside":0,"Clean":1,"WeaponUsed":"Waki"}""" },
        { "unknown weapon", """{"RunId":"@","EnemiesKilled":3,"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Katana"}""" },
        { "weapon in lower case", """{"RunId":"@","EnemiesKilled":3,"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"bow"}""" },
        { "an extra argument", """{"RunId":"@","EnemiesKilled":3,"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki","Souls":9999}""" },
    };

    [Theory]
    [MemberData(nameof(WrongEndGameArguments))]
    public async Task CalculateEndGame_refuses_wrong_arguments_and_credits_nothing(string because, string arguments)
    {
        var player = await backend.NewPlayerAsync();
        var run = await backend.StartRunAsync(player);
        backend.Clock.Advance(TimeSpan.FromMinutes(1));

        var result = await backend.RunFunctionAsync(player, "CalculateEndGame", arguments.Replace("\"@\"", "\"" + run.RunId + "\"", StringComparison.Ordinal));

        Assert.True(result.Error is not null, because);
        result.Failed(BackendErrorCode.InvalidFunctionArgument);
        await AssertNothingGrantedAsync(player);
    }

    /// <summary>Each case gets a fresh player with one run started a minute ago; it answers the arguments to send.</summary>
    public static TheoryData<string, BackendErrorCode> RefusedEndGames => new()
    {
        { "a run id the service never answered", BackendErrorCode.RunNotFound },
        { "another player's run", BackendErrorCode.RunNotFound },
        { "the same run a second time", BackendErrorCode.RunAlreadyReported },
        { "a run after a later one started", BackendErrorCode.RunAlreadyReported },
        { "more kills than a minute allows", BackendErrorCode.RunResultImplausible },
        { "more time outside cover than the run lasted", BackendErrorCode.RunResultImplausible },
    };

    [Theory]
    [MemberData(nameof(RefusedEndGames))]
    public async Task CalculateEndGame_refuses_a_result_no_real_run_explains_and_grants_nothing(string because, BackendErrorCode expected)
    {
        var player = await backend.NewPlayerAsync();
        var run = await backend.StartRunAsync(player);
        backend.Clock.Advance(TimeSpan.FromMinutes(1));
        // A minute of play: up to 3 kills a second and 3 s of grace, so 189 kills at most.
        var arguments = TestBackend.EndGameArguments(run.RunId, kills: 150, combo: 10, timeOutside: 40, clean: true);
        var sender = player;
        var granted = 0;
        switch (because)
        {
            case "a run id the service never answered":
                arguments = TestBackend.EndGameArguments("00000000000F4240", 150, 10, 40, true);
                break;
            case "another player's run":
                sender = await backend.NewPlayerAsync();
                break;
            case "the same run a second time":
                granted = int.Parse((await backend.RunFunctionAsync(player, "CalculateEndGame", arguments)).Ok().FunctionResult!, System.Globalization.CultureInfo.InvariantCulture);
                break;
            case "a run after a later one started":
                await backend.StartRunAsync(player);
                break;
            case "more kills than a minute allows":
                arguments = TestBackend.EndGameArguments(run.RunId, kills: 190, combo: 10, timeOutside: 40, clean: true);
                break;
            case "more time outside cover than the run lasted":
                arguments = TestBackend.EndGameArguments(run.RunId, kills: 150, combo: 10, timeOutside: 64, clean: true);
                break;
        }

        var result = await backend.RunFunctionAsync(sender, "CalculateEndGame", arguments);

        result.Failed(expected);
        Assert.Equal(500 + granted, await backend.SoulsAsync(sender));
        var statistics = await StatisticsAsync(sender);
        Assert.Equal(granted == 0 ? [] : [150], statistics.Select(statistic => statistic.Value));
    }

    [Fact]
    public async Task The_kills_a_run_can_explain_grow_with_its_seconds()
    {
        var player = await backend.NewPlayerAsync();
        var run = await backend.StartRunAsync(player);
        backend.Clock.Advance(TimeSpan.FromSeconds(20));

        // 20 s and 2 s of grace (a tenth of the run) allow 66 kills; 67 are refused and leave the run open for the right count.
        (await backend.RunFunctionAsync(player, "CalculateEndGame", TestBackend.EndGameArguments(run.RunId, 67, 1, 0, false))).Failed(BackendErrorCode.RunResultImplausible);
        (await backend.RunFunctionAsync(player, "CalculateEndGame", TestBackend.EndGameArguments(run.RunId, 66, 1, 0, false))).Ok();
    }

    [Fact]
    public async Task A_run_for_which_a_buff_was_used_counts_as_one_with_buffs_whatever_it_claims()
    {
        var player = await backend.NewPlayerAsync();
        await BuyAndUseAsync(backend, player, "buff.healthup");

        var result = (await backend.EndRunAsync(player, kills: 12, clean: true, combo: 4, timeOutside: 35)).Ok();

        Assert.Equal("71", result.FunctionResult);
        Assert.Equal(["Score"], (await StatisticsAsync(player)).Select(statistic => statistic.StatisticName));
    }

    /// <summary>Results a run reported straight after its start, or after half a second, may claim: what its seconds explain, no more.</summary>
    public static TheoryData<double, string, bool> ResultsOfShortRuns => new()
    {
        { 0, """{"EnemiesKilled":0,"HighestCombo":0,"TimeOutside":0}""", true },
        { 0, """{"EnemiesKilled":1,"HighestCombo":1,"TimeOutside":0}""", false },
        { 0, """{"EnemiesKilled":0,"HighestCombo":0,"TimeOutside":0.5}""", false },
        // Half a second, and a tenth of it as grace: 1 kill and 0.55 s outside cover.
        { 0.5, """{"EnemiesKilled":1,"HighestCombo":1,"TimeOutside":0.55}""", true },
        { 0.5, """{"EnemiesKilled":2,"HighestCombo":1,"TimeOutside":0}""", false },
        { 0.5, """{"EnemiesKilled":0,"HighestCombo":0,"TimeOutside":0.6}""", false },
    };

    [Theory]
    [MemberData(nameof(ResultsOfShortRuns))]
    public async Task A_run_reported_at_once_after_its_start_is_paid_only_what_its_seconds_explain(double seconds, string claim, bool accepted)
    {
        var player = await backend.NewPlayerAsync();
        var run = await backend.StartRunAsync(player);
        backend.Clock.Advance(TimeSpan.FromSeconds(seconds));
        var arguments = JsonNode.Parse(claim)!.AsObject();
        arguments["RunId"] = run.RunId;
        arguments["Clean"] = true;
        arguments["WeaponUsed"] = "Waki";

        var result = await backend.RunFunctionAsync(player, "CalculateEndGame", arguments.ToJsonString());

        if (accepted)
        {
            result.Ok();
        }
        else
        {
            result.Failed(BackendErrorCode.RunResultImplausible);
        }
    }

    [Fact]
    public async Task A_drop_reported_at_once_after_its_start_reaches_no_further_level()
    {
        await using var own = await AlwaysDroppingAsync();
        var player = await own.NewPlayerAsync();
        var run = await own.StartRunAsync(player);

        (await own.RunFunctionAsync(player, "RunDropTable", $$"""{"RunId":"{{run.RunId}}","WaveNum":1}""")).Failed(BackendErrorCode.RunResultImplausible);
        (await own.RunFunctionAsync(player, "RunDropTable", $$"""{"RunId":"{{run.RunId}}","WaveNum":0}""")).Ok();
    }

    [Fact]
    public async Task The_souls_paid_in_any_hour_stop_at_the_titles_cap_over_every_session_and_run()
    {
        await using var own = await TestBackend.StartAsync(title => title["SoulsRule"]!["MaxPerHour"] = 250);
        var player = await own.NewPlayerAsync();
        var second = player with { Ticket = (await own.CallAsync<LoginWithDeviceRequest, LoginAnswer>(
            BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", player.DeviceId, null, null, CreateAccount: false))).Ok().SessionTicket };

        // Clean runs of 12 kills, combo 4 and 35 s outside earn 106 each; each run takes 35 s of the hour.
        var paid = new List<string?>();
        foreach (var session in new[] { player, second, player, second })
        {
            paid.Add((await own.EndRunAsync(session, kills: 12, clean: true, combo: 4, timeOutside: 35)).Ok().FunctionResult);
        }
        // A run ending just over an hour after the first one's end has only the next two in its hour (106 + 38): it is paid in full.
        own.Clock.Advance(TimeSpan.FromMinutes(60) - TimeSpan.FromSeconds(3 * 35) + TimeSpan.FromSeconds(1) - TimeSpan.FromSeconds(35));
        paid.Add((await own.EndRunAsync(second, kills: 12, clean: true, combo: 4, timeOutside: 35)).Ok().FunctionResult);

        Assert.Equal(["106", "106", "38", "0", "106"], paid);
        Assert.Equal(500 + 106 + 106 + 38 + 106, await own.SoulsAsync(player));
    }

    [Fact]
    public async Task A_buff_used_while_a_run_is_under_way_makes_it_a_run_with_buffs()
    {
        var player = await backend.NewPlayerAsync();
        var run = await backend.StartRunAsync(player);
        await BuyAndUseAsync(backend, player, "buff.healthup");
        backend.Clock.Advance(TimeSpan.FromSeconds(35));

        var result = await backend.RunFunctionAsync(player, "CalculateEndGame", TestBackend.EndGameArguments(run.RunId, 12, 4, 35, clean: true));

        Assert.Equal("71", result.Ok().FunctionResult);
        Assert.Equal(["Score"], (await StatisticsAsync(player)).Select(statistic => statistic.StatisticName));
    }

    public static TheoryData<string, BackendErrorCode> RefusedDrops => new()
    {
        { "no run id", BackendErrorCode.InvalidFunctionArgument },
        { "a run id the service never answered", BackendErrorCode.RunNotFound },
        { "the same run a second time", BackendErrorCode.RunAlreadyReported },
        { "a level beyond what the run's seconds reach", BackendErrorCode.RunResultImplausible },
    };

    [Theory]
    [MemberData(nameof(RefusedDrops))]
    public async Task RunDropTable_refuses_a_drop_no_real_run_explains_and_grants_nothing(string because, BackendErrorCode expected)
    {
        await using var own = await AlwaysDroppingAsync();
        var player = await own.NewPlayerAsync();
        var run = await own.StartRunAsync(player);
        own.Clock.Advance(TimeSpan.FromSeconds(20));
        // 20 s and 2 s of grace, a level every 2 s from level 1: level 12 at most, "WaveNum" 11.
        var arguments = $$"""{"RunId":"{{run.RunId}}","WaveNum":11}""";
        var granted = 0;
        switch (because)
        {
            case "no run id":
                arguments = """{"WaveNum":3}""";
                break;
            case "a run id the service never answered":
                arguments = """{"RunId":"00000000000F4240","WaveNum":3}""";
                break;
            case "the same run a second time":
                (await own.RunFunctionAsync(player, "RunDropTable", arguments)).Ok();
                granted = 1;
                break;
            case "a level beyond what the run's seconds reach":
                arguments = $$"""{"RunId":"{{run.RunId}}","WaveNum":12}""";
                break;
        }

        var result = await own.RunFunctionAsync(player, "RunDropTable", arguments);

        Assert.True(result.Error is not null, because);
        result.Failed(expected);
        Assert.Equal(granted, (await own.InventoryAsync(player)).Inventory.Sum(item => item.RemainingUses ?? 0));
    }

    [Fact]
    public async Task A_used_level_skip_starts_the_next_run_on_its_level()
    {
        await using var own = await AlwaysDroppingAsync();
        var player = await own.NewPlayerAsync();
        await BuyAndUseAsync(own, player, "buff.skip");

        var skipped = await own.StartRunAsync(player);
        own.Clock.Advance(TimeSpan.FromSeconds(8));
        // From level 10, 8 s and 0.8 s of grace reach level 14: "WaveNum" 13.
        var drop = await own.RunFunctionAsync(player, "RunDropTable", $$"""{"RunId":"{{skipped.RunId}}","WaveNum":13}""");
        var next = await own.StartRunAsync(player);

        Assert.Equal(10, skipped.StartLevel);
        Assert.Equal("buff.skip", drop.Ok().FunctionResult);
        Assert.Equal(1, next.StartLevel);
    }

    [Fact]
    public async Task RunDropTable_in_a_tier_without_drops_answers_nothing()
    {
        var player = await backend.NewPlayerAsync();
        var run = await backend.StartRunAsync(player);
        backend.Clock.Advance(TimeSpan.FromSeconds(10));

        var result = (await backend.RunFunctionAsync(player, "RunDropTable", $$"""{"RunId":"{{run.RunId}}","WaveNum":1}""")).Ok();

        Assert.Null(result.FunctionResult);
        Assert.Empty((await backend.InventoryAsync(player)).Inventory);
    }

    [Fact]
    public async Task RunDropTable_answers_the_drawn_buff_and_adds_it_to_the_inventory()
    {
        await using var own = await TestBackend.StartAsync(title =>
            title["DropTable"] = JsonNode.Parse("""[{ "FromWave": 0, "DropChancePercent": 0, "Items": [] }, { "FromWave": 3, "DropChancePercent": 100, "Items": [{ "ItemId": "buff.skip", "Weight": 1 }] }]"""));
        var player = await own.NewPlayerAsync();

        var low = await DropAfterAsync(own, player, wave: 2);
        var high = await DropAfterAsync(own, player, wave: 7);

        Assert.Null(low.FunctionResult);
        Assert.Equal("buff.skip", high.FunctionResult);
        Assert.Equal(1, (await own.InventoryAsync(player)).Inventory.Single(item => item.ItemId == "buff.skip").RemainingUses);
    }

    [Fact]
    public async Task RunDropTable_draws_from_the_services_random_source_by_the_tiers_chance_and_weights()
    {
        // The repo's tier from level 5: a 50 % chance, then health 4, double damage 3, revive 2, skip 1 of 10.
        var draws = new PinnedRandom(49, 9, 50, 0, 0, 49, 4);
        await using var own = await TestBackend.StartAsync(random: draws);
        var player = await own.NewPlayerAsync();

        var drops = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            drops.Add((await DropAfterAsync(own, player, wave: 5)).FunctionResult);
        }

        Assert.Equal(["buff.skip", null, "buff.healthup", "buff.doubledamage"], drops);
        Assert.Equal([100, 10, 100, 100, 10, 100, 10], draws.Bounds);
    }

    /// <summary>Answers the draws it was given, in order, and keeps the bounds it was asked for.</summary>
    private sealed class PinnedRandom(params int[] draws) : Random
    {
        private readonly Queue<int> _draws = new(draws);

        public List<int> Bounds { get; } = [];

        public override int Next(int maxValue)
        {
            lock (_draws)
            {
                Bounds.Add(maxValue);
                return _draws.Dequeue();
            }
        }
    }

    [Fact]
    public async Task An_unknown_function_is_refused()
    {
        var player = await backend.NewPlayerAsync();

        (await backend.RunFunctionAsync(player, "GrantEverything", "{}")).Failed(BackendErrorCode.UnknownServerFunction);
    }

    private static async Task<RunServerFunctionAnswer> DropAfterAsync(TestBackend on, TestPlayer player, int wave)
    {
        var run = await on.StartRunAsync(player);
        on.Clock.Advance(TimeSpan.FromSeconds(2 * wave));
        return (await on.RunFunctionAsync(player, "RunDropTable", $$"""{"RunId":"{{run.RunId}}","WaveNum":{{wave}}}""")).Ok();
    }

    private static Task<TestBackend> AlwaysDroppingAsync() => TestBackend.StartAsync(title =>
        title["DropTable"] = JsonNode.Parse("""[{ "FromWave": 0, "DropChancePercent": 100, "Items": [{ "ItemId": "buff.skip", "Weight": 1 }] }]"""));

    /// <summary>Buys one unit of the buff with souls and uses it, as the buff selection does before play begins.</summary>
    private static async Task BuyAndUseAsync(TestBackend on, TestPlayer player, string itemId)
    {
        var order = (await on.CallAsync<StartPurchaseRequest, StartPurchaseAnswer>(
            BackendRoutes.StartPurchase, new StartPurchaseRequest([new PurchaseLine(itemId, 1)]), player)).Ok();
        (await on.CallAsync<PayForPurchaseRequest, PayForPurchaseAnswer>(
            BackendRoutes.PayForPurchase, new PayForPurchaseRequest(order.OrderId, "SL", "TitleSHIROKAGE"), player)).Ok();
        (await on.CallAsync<ConfirmPurchaseRequest, ConfirmPurchaseAnswer>(BackendRoutes.ConfirmPurchase, new ConfirmPurchaseRequest(order.OrderId), player)).Ok();
        var entry = (await on.InventoryAsync(player)).Inventory.Single(item => item.ItemId == itemId);
        (await on.CallAsync<ConsumeItemRequest, ConsumeItemAnswer>(BackendRoutes.ConsumeItem, new ConsumeItemRequest(entry.ItemInstanceId, 1), player)).Ok();
    }

    private async Task AssertNothingGrantedAsync(TestPlayer player)
    {
        Assert.Equal(500, await backend.SoulsAsync(player));
        Assert.Empty(await StatisticsAsync(player));
    }

    private async Task<IReadOnlyList<StatisticValue>> StatisticsAsync(TestPlayer player) =>
        (await backend.CallAsync<ReadStatisticsRequest, ReadStatisticsAnswer>(
            BackendRoutes.ReadStatistics, new ReadStatisticsRequest(["Score", "CleanScore"]), player)).Ok().Statistics;
}
