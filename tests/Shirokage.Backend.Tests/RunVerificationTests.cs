using System.Globalization;
using System.Text.Json.Nodes;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Runs.Verification;
using Shirokage.Backend.Tests.Support;
using Shirokage.Game.Run.Replays;
using BuffType = Shirokage.Game.Run.BuffDatabase.BuffType;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Backend.Tests;

/// <summary>A service that replays every reported run and pays what the replay shows, against records of real scripted play.</summary>
public sealed class RunVerificationTests : IAsyncLifetime
{
    private TestBackend backend = null!;

    private static RunRecord Honest => ScriptedRuns.Play(seed: 1);

    public async Task InitializeAsync() => backend = await TestBackend.StartVerifyingAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public async Task An_honest_run_is_verified_and_paid_exactly_what_its_replay_earned()
    {
        var replay = RunReplayer.Verify(RunRecordFormat.Write(Honest)).Result!;
        Assert.True(replay.Kills > 0, "the scripted run should kill something");
        var player = await backend.NewPlayerAsync();
        var run = await StartAsync(player, Honest);
        var before = await backend.SoulsAsync(player);

        var answer = (await ReportAsync(player, run, Honest, Claim(Honest))).Ok();
        var drop = await backend.RunFunctionAsync(player, "RunDropTable", Drop(run, replay.Level - 1));

        // 5 a kill, 2 a combo step, 1 a whole ten seconds outside, half again for a run without buffs.
        var earned = (replay.Kills * 5) + (replay.BestCombo * 2) + ((int)MathF.Ceiling(replay.TimeOutside) / 10);
        earned += earned * 50 / 100;
        Assert.Equal(earned.ToString(CultureInfo.InvariantCulture), answer.FunctionResult);
        Assert.Equal(before + earned, await backend.SoulsAsync(player));
        drop.Ok();
        Assert.Equal(replay.Kills, await StatisticAsync(player, StatisticNames.CleanScore));
        // Its 11 kills with the wakizashi unlock the naginata, by the game's own rule.
        Assert.True(replay.Kills >= 11);
        var data = (await backend.CallAsync<ReadPlayerDataRequest, ReadDataAnswer>(BackendRoutes.ReadPlayerData, new ReadPlayerDataRequest(["NagiUnlock", "DEATHCOUNTER"]), player)).Ok();
        Assert.Equal("1", data.Data["NagiUnlock"]);
        Assert.Equal("1", data.Data["DEATHCOUNTER"]);
    }

    [Fact]
    public async Task A_weapons_unlock_is_the_services_own_the_game_may_repeat_it_but_never_change_it()
    {
        var player = await backend.NewPlayerAsync();
        Task<CallResult<EmptyAnswer>> WriteAsync(params (string Key, string Value)[] pairs) =>
            backend.CallAsync<WritePlayerDataRequest, EmptyAnswer>(BackendRoutes.WritePlayerData, new WritePlayerDataRequest(pairs.ToDictionary(p => p.Key, p => p.Value)), player);

        // Written before any run earned it: refused, with the key it names, and nothing of the write kept.
        (await WriteAsync(("BowUnlock", "1"), ("CURRWEAPON", "Bow"))).Failed(BackendErrorCode.PlayerDataKeyReserved);
        var run = await StartAsync(player, Honest);
        (await ReportAsync(player, run, Honest, Claim(Honest))).Ok();

        // The game writes the unlock its run earned after the service has: the same value passes.
        (await WriteAsync(("NagiUnlock", "1"))).Ok();
        (await WriteAsync(("NagiUnlock", "0"))).Failed(BackendErrorCode.PlayerDataKeyReserved);
        (await WriteAsync(("OdachiUnlock", "1"))).Failed(BackendErrorCode.PlayerDataKeyReserved);
        (await WriteAsync(("CURRWEAPON", "Naginata"))).Ok();

        var data = (await backend.CallAsync<ReadPlayerDataRequest, ReadDataAnswer>(
            BackendRoutes.ReadPlayerData, new ReadPlayerDataRequest(["NagiUnlock", "OdachiUnlock", "BowUnlock", "CURRWEAPON"]), player)).Ok().Data;
        Assert.Equal(new Dictionary<string, string> { ["NagiUnlock"] = "1", ["CURRWEAPON"] = "Naginata" }, data);
    }

    public static TheoryData<string> ForgedClaims => ["one kill more", "a higher combo", "more time outside", "a later level"];

    [Theory]
    [MemberData(nameof(ForgedClaims))]
    public async Task A_claim_the_replay_does_not_show_is_refused_and_grants_nothing(string forgery)
    {
        var player = await backend.NewPlayerAsync();
        var run = await StartAsync(player, Honest);
        var souls = await backend.SoulsAsync(player);
        var replay = Honest.Result;
        var claim = JsonNode.Parse(Claim(Honest))!.AsObject();
        switch (forgery)
        {
            case "one kill more":
                claim["EnemiesKilled"] = replay.Kills + 1;
                break;
            case "a higher combo":
                claim["HighestCombo"] = replay.BestCombo + 1;
                break;
            case "more time outside":
                claim["TimeOutside"] = MathF.Ceiling(replay.TimeOutside) + 1;
                break;
        }
        if (forgery == "a later level")
        {
            (await ReportAsync(player, run, Honest, claim.ToJsonString())).Ok();
            souls = await backend.SoulsAsync(player);
            var items = (await backend.InventoryAsync(player)).Inventory.Count;
            (await backend.RunFunctionAsync(player, "RunDropTable", Drop(run, replay.Level))).Failed(BackendErrorCode.RunNotVerified);
            Assert.Equal(items, (await backend.InventoryAsync(player)).Inventory.Count);
            Assert.Equal(souls, await backend.SoulsAsync(player));
            return;
        }

        var refusal = (await ReportAsync(player, run, Honest, claim.ToJsonString())).Failed(BackendErrorCode.RunNotVerified);

        Assert.Contains("could not be verified", refusal.Message, StringComparison.Ordinal);
        Assert.Equal(souls, await backend.SoulsAsync(player));
        Assert.Null(await StatisticAsync(player, StatisticNames.CleanScore));
        (await backend.RunFunctionAsync(player, "RunDropTable", Drop(run, replay.Level - 1))).Failed(BackendErrorCode.RunNotVerified);
    }

    public static TheoryData<string> ForeignRecords => ["another run", "another player", "another weapon", "a locked weapon", "a buff not consumed", "a length the clock does not explain", "a damaged byte", "cut short", "no record", "not base64"];

    [Theory]
    [MemberData(nameof(ForeignRecords))]
    public async Task A_record_that_is_not_this_runs_is_refused_and_grants_nothing(string what)
    {
        var player = await backend.NewPlayerAsync();
        var other = await backend.NewPlayerAsync();
        var record = Honest;
        var claimedWeapon = "Waki";
        var seconds = ScriptedRuns.Seconds(record) + 1;
        switch (what)
        {
            case "another weapon":
                claimedWeapon = "Bow";
                break;
            case "a locked weapon":
                record = ScriptedRuns.Play(seed: 1, weapon: WeaponType.Naginata);
                claimedWeapon = "Naginata";
                break;
            case "a buff not consumed":
                record = new RunRecord(record.GameVersion, record.Start with { Buffs = [new BroughtBuff(BuffType.HealthUp, 1)] }, record.Frames, record.FrameCount, record.Result);
                break;
            case "a length the clock does not explain":
                seconds = ScriptedRuns.Seconds(record) * 0.85;
                break;
        }
        var earlier = await backend.StartRunAsync(player);
        var run = await backend.StartRunAsync(player);
        backend.Clock.Advance(TimeSpan.FromSeconds(seconds));
        var bytes = what switch
        {
            "another run" => ScriptedRuns.Owned(record, earlier.RunId, player.PlayerId),
            "another player" => ScriptedRuns.Owned(record, run.RunId, other.PlayerId),
            _ => ScriptedRuns.Owned(record, run.RunId, player.PlayerId),
        };
        if (what == "a damaged byte")
        {
            bytes[bytes.Length / 2] ^= 0x20;
        }
        var arguments = JsonNode.Parse(Claim(record, claimedWeapon, clean: what != "a buff not consumed"))!.AsObject();
        arguments["RunId"] = run.RunId;
        arguments["Record"] = what switch
        {
            "no record" => null,
            "not base64" => "not a record!",
            "cut short" => Convert.ToBase64String(bytes, 0, bytes.Length - 40),
            _ => Convert.ToBase64String(bytes),
        };
        var souls = await backend.SoulsAsync(player);

        (await backend.RunFunctionAsync(player, "CalculateEndGame", arguments.ToJsonString())).Failed(BackendErrorCode.RunNotVerified);

        Assert.Equal(souls, await backend.SoulsAsync(player));
        Assert.Null(await StatisticAsync(player, StatisticNames.CleanScore));
        Assert.Null(await StatisticAsync(player, StatisticNames.Score));
    }

    [Fact]
    public async Task A_full_queue_answers_try_again_and_the_retry_is_granted_once()
    {
        await using var busy = await TestBackend.StartVerifyingAsync(new VerificationSettings { Workers = 1, QueueLimit = 1 });
        var players = new List<(TestPlayer Player, StartRunAnswer Run)>();
        for (var i = 0; i < 8; i++)
        {
            var player = await busy.NewPlayerAsync();
            players.Add((player, await busy.StartRunAsync(player)));
        }
        busy.Clock.Advance(TimeSpan.FromSeconds(ScriptedRuns.Seconds(Honest) + 1));
        var first = await Task.WhenAll(players.Select(p => ReportAsync(busy, p.Player, p.Run, Honest, Claim(Honest))));

        var turnedAway = players.Where((_, i) => first[i].Error is not null).ToList();
        Assert.NotEmpty(turnedAway);
        Assert.All(first.Where(r => r.Error is not null), r => r.Failed(BackendErrorCode.ServiceUnavailable));
        foreach (var (player, run) in turnedAway)
        {
            var souls = await busy.SoulsAsync(player);
            var retry = (await ReportAsync(busy, player, run, Honest, Claim(Honest))).Ok();
            Assert.Equal(souls + int.Parse(retry.FunctionResult!, CultureInfo.InvariantCulture), await busy.SoulsAsync(player));
            (await ReportAsync(busy, player, run, Honest, Claim(Honest))).Failed(BackendErrorCode.RunAlreadyReported);
        }
    }

    [Fact]
    public async Task Another_player_fetches_a_board_entrys_best_run_and_plays_it()
    {
        var best = await backend.NewPlayerAsync();
        var watcher = await backend.NewPlayerAsync();
        var run = await StartAsync(best, Honest);
        (await ReportAsync(best, run, Honest, Claim(Honest))).Ok();

        var answer = (await backend.CallAsync<ReadBestRunRequest, ReadBestRunAnswer>(
            BackendRoutes.ReadBestRun, new ReadBestRunRequest(StatisticNames.CleanScore, best.PlayerId), watcher)).Ok();
        var played = RunReplayer.Verify(Convert.FromBase64String(answer.Record));

        Assert.True(played.Succeeded, played.Message);
        Assert.Equal(Honest.Result.Kills, played.Result!.Kills);
        Assert.Equal(Honest.Result.Kills, answer.StatValue);
        // Nothing else: the other board, and a player with no entry, have no record to give.
        (await backend.CallAsync<ReadBestRunRequest, ReadBestRunAnswer>(
            BackendRoutes.ReadBestRun, new ReadBestRunRequest(StatisticNames.Score, best.PlayerId), watcher)).Failed(BackendErrorCode.BestRunNotFound);
        (await backend.CallAsync<ReadBestRunRequest, ReadBestRunAnswer>(
            BackendRoutes.ReadBestRun, new ReadBestRunRequest(StatisticNames.CleanScore, watcher.PlayerId), best)).Failed(BackendErrorCode.BestRunNotFound);
    }

    [ScaledFact]
    public async Task A_run_started_on_one_instance_is_verified_and_paid_on_another_and_its_record_read_on_either()
    {
        await using var scaled = await TestBackend.StartScaledAsync(verification: new VerificationSettings { Workers = 1 });
        var other = await scaled.StartPeerAsync();
        var player = await scaled.NewPlayerAsync();
        var run = await scaled.StartRunAsync(player);
        scaled.Clock.Advance(TimeSpan.FromSeconds(ScriptedRuns.Seconds(Honest) + 1));
        var arguments = JsonNode.Parse(Claim(Honest))!.AsObject();
        arguments["RunId"] = run.RunId;
        arguments["Record"] = Convert.ToBase64String(ScriptedRuns.Owned(Honest, run.RunId, player.PlayerId));

        (await other.CallAsync<RunServerFunctionRequest, RunServerFunctionAnswer>(BackendRoutes.RunServerFunction,
            new RunServerFunctionRequest("CalculateEndGame", System.Text.Json.JsonSerializer.Deserialize<System.Text.Json.JsonElement>(arguments.ToJsonString())), player.Ticket)).Ok();

        var best = (await scaled.CallAsync<ReadBestRunRequest, ReadBestRunAnswer>(
            BackendRoutes.ReadBestRun, new ReadBestRunRequest(StatisticNames.CleanScore, player.PlayerId), player)).Ok();
        Assert.Equal(Honest.Result.Kills, best.StatValue);
    }

    private async Task<StartRunAnswer> StartAsync(TestPlayer player, RunRecord record)
    {
        var run = await backend.StartRunAsync(player);
        backend.Clock.Advance(TimeSpan.FromSeconds(ScriptedRuns.Seconds(record) + 1));
        return run;
    }

    private Task<CallResult<RunServerFunctionAnswer>> ReportAsync(TestPlayer player, StartRunAnswer run, RunRecord record, string claim) =>
        ReportAsync(backend, player, run, record, claim);

    private static Task<CallResult<RunServerFunctionAnswer>> ReportAsync(TestBackend service, TestPlayer player, StartRunAnswer run, RunRecord record, string claim)
    {
        var arguments = JsonNode.Parse(claim)!.AsObject();
        arguments["RunId"] = run.RunId;
        arguments["Record"] = Convert.ToBase64String(ScriptedRuns.Owned(record, run.RunId, player.PlayerId));
        return service.RunFunctionAsync(player, "CalculateEndGame", arguments.ToJsonString());
    }

    /// <summary>The claim the game makes of <paramref name="record"/>'s run.</summary>
    private static string Claim(RunRecord record, string weapon = "Waki", bool clean = true) =>
        TestBackend.EndGameArguments("@", record.Result.Kills, record.Result.BestCombo, MathF.Ceiling(record.Result.TimeOutside), clean, weapon);

    private static string Drop(StartRunAnswer run, int wave) => new JsonObject { ["RunId"] = run.RunId, ["WaveNum"] = wave }.ToJsonString();

    private async Task<int?> StatisticAsync(TestPlayer player, string name)
    {
        var answer = (await backend.CallAsync<ReadStatisticsRequest, ReadStatisticsAnswer>(BackendRoutes.ReadStatistics, new ReadStatisticsRequest([name]), player)).Ok();
        return answer.Statistics.FirstOrDefault(s => s.StatisticName == name)?.Value;
    }
}
