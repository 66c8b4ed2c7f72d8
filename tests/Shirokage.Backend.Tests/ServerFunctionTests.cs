using System.Text.Json;
using System.Text.Json.Nodes;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

public sealed class ServerFunctionTests(TestBackend backend) : IClassFixture<TestBackend>
{
    private const string ValidEndGame = """{"EnemiesKilled":12,"HighestCombo":4,"TimeOutside":35,"Clean":false,"WeaponUsed":"Naginata"}""";

    [Fact]
    public async Task CalculateEndGame_answers_and_credits_the_souls_of_the_titles_rule()
    {
        var player = await backend.NewPlayerAsync();

        // 12 kills x 5 + combo 4 x 2 + three whole ten-second spans x 1 = 71.
        var withBuffs = await RunAsync(player, "CalculateEndGame", ValidEndGame);
        // A clean run earns half as much again: 71 + 35 = 106.
        var clean = await RunAsync(player, "CalculateEndGame", ValidEndGame.Replace("\"Clean\":false", "\"Clean\":true", StringComparison.Ordinal));

        Assert.Equal("71", withBuffs.Ok().FunctionResult);
        Assert.Equal("106", clean.Ok().FunctionResult);
        Assert.Equal(500 + 71 + 106, await backend.SoulsAsync(player));
    }

    public static TheoryData<string, string> WrongEndGameArguments => new()
    {
        { "no argument object", "null" },
        { "an array", "[1,2]" },
        { "kills missing", """{"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "kills as text", """{"EnemiesKilled":"12","HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "kills fractional", """{"EnemiesKilled":12.5,"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "kills negative", """{"EnemiesKilled":-1,"HighestCombo":0,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "kills beyond any run", """{"EnemiesKilled":100001,"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "combo above kills", """{"EnemiesKilled":3,"HighestCombo":4,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "time negative", """{"EnemiesKilled":3,"HighestCombo":1,"TimeOutside":-0.5,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "time as a truth value", """{"EnemiesKilled":3,"HighestCombo":1,"TimeOutside":true,"Clean":true,"WeaponUsed":"Waki"}""" },
        { "clean as a number", """{"EnemiesKilled":3,"HighestCombo":1,"TimeOutside":0,"Clean":1,"WeaponUsed":"Waki"}""" },
        { "unknown weapon", """{"EnemiesKilled":3,"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Katana"}""" },
        { "weapon in lower case", """{"EnemiesKilled":3,"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"bow"}""" },
        { "an extra argument", """{"EnemiesKilled":3,"HighestCombo":1,"TimeOutside":0,"Clean":true,"WeaponUsed":"Waki","Souls":9999}""" },
    };

    [Theory]
    [MemberData(nameof(WrongEndGameArguments))]
    public async Task CalculateEndGame_refuses_wrong_arguments_and_credits_nothing(string because, string arguments)
    {
        var player = await backend.NewPlayerAsync();

        var result = await RunAsync(player, "CalculateEndGame", arguments);

        Assert.True(result.Error is not null, because);
        result.Failed(BackendErrorCode.InvalidFunctionArgument);
        Assert.Equal(500, await backend.SoulsAsync(player));
        var statistics = (await backend.CallAsync<ReadStatisticsRequest, ReadStatisticsAnswer>(
            BackendRoutes.ReadStatistics, new ReadStatisticsRequest(["Score", "CleanScore"]), player)).Ok();
        Assert.Empty(statistics.Statistics);
    }

    public static TheoryData<string, string> WrongDropArguments => new()
    {
        { "wave missing", "{}" },
        { "wave negative", """{"WaveNum":-1}""" },
        { "wave as text", """{"WaveNum":"3"}""" },
        { "an extra argument", """{"WaveNum":3,"ItemId":"buff.skip"}""" },
    };

    [Theory]
    [MemberData(nameof(WrongDropArguments))]
    public async Task RunDropTable_refuses_wrong_arguments(string because, string arguments)
    {
        var player = await backend.NewPlayerAsync();

        var result = await RunAsync(player, "RunDropTable", arguments);

        Assert.True(result.Error is not null, because);
        result.Failed(BackendErrorCode.InvalidFunctionArgument);
    }

    [Fact]
    public async Task RunDropTable_in_a_tier_without_drops_answers_nothing()
    {
        var player = await backend.NewPlayerAsync();

        var result = (await RunAsync(player, "RunDropTable", """{"WaveNum":1}""")).Ok();

        Assert.Null(result.FunctionResult);
        Assert.Empty((await backend.InventoryAsync(player)).Inventory);
    }

    [Fact]
    public async Task RunDropTable_answers_the_drawn_buff_and_adds_it_to_the_inventory()
    {
        await using var own = await TestBackend.StartAsync(title =>
            title["DropTable"] = JsonNode.Parse("""[{ "FromWave": 0, "DropChancePercent": 0, "Items": [] }, { "FromWave": 3, "DropChancePercent": 100, "Items": [{ "ItemId": "buff.skip", "Weight": 1 }] }]"""));
        var player = await own.NewPlayerAsync();

        var low = (await RunOnAsync(own, player, "RunDropTable", """{"WaveNum":2}""")).Ok();
        var high = (await RunOnAsync(own, player, "RunDropTable", """{"WaveNum":7}""")).Ok();

        Assert.Null(low.FunctionResult);
        Assert.Equal("buff.skip", high.FunctionResult);
        Assert.Equal(1, (await own.InventoryAsync(player)).Inventory.Single(item => item.ItemId == "buff.skip").RemainingUses);
    }

    [Fact]
    public async Task An_unknown_function_is_refused()
    {
        var player = await backend.NewPlayerAsync();

        (await RunAsync(player, "GrantEverything", "{}")).Failed(BackendErrorCode.UnknownServerFunction);
    }

    private Task<CallResult<RunServerFunctionAnswer>> RunAsync(TestPlayer player, string function, string arguments) =>
        RunOnAsync(backend, player, function, arguments);

    private static Task<CallResult<RunServerFunctionAnswer>> RunOnAsync(TestBackend on, TestPlayer player, string function, string arguments) =>
        on.CallAsync<RunServerFunctionRequest, RunServerFunctionAnswer>(
            BackendRoutes.RunServerFunction, new RunServerFunctionRequest(function, JsonSerializer.Deserialize<JsonElement>(arguments)), player);
}
