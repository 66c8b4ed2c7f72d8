using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Tests.Support;
using StackExchange.Redis;

namespace Shirokage.Backend.Tests;

/// <summary>Two instances of the service on one PostgreSQL database and one Redis: any instance serves any player.</summary>
public sealed class SeveralInstancesTests
{
    /// <summary>
    /// The account is made on one instance, the write goes through the other and the read comes
    /// back through the first, so neither may depend on state in its own memory.
    /// </summary>
    [ScaledFact]
    public async Task A_ticket_from_one_instance_is_served_by_the_other_with_the_same_data()
    {
        await using var backend = await TestBackend.StartScaledAsync();
        var other = await backend.StartPeerAsync();
        var player = await backend.NewPlayerAsync();

        (await other.CallAsync<WritePlayerDataRequest, EmptyAnswer>(
            BackendRoutes.WritePlayerData, new WritePlayerDataRequest(new Dictionary<string, string> { ["CURRWEAPON"] = "Bow" }), player.Ticket)).Ok();
        var read = (await backend.CallAsync<ReadPlayerDataRequest, ReadDataAnswer>(BackendRoutes.ReadPlayerData, new ReadPlayerDataRequest(["CURRWEAPON"]), player)).Ok();

        Assert.Equal("Bow", read.Data["CURRWEAPON"]);
        (await other.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), "not-a-ticket"))
            .Failed(BackendErrorCode.SessionTicketInvalid);
    }

    [ScaledFact]
    public async Task A_sessions_call_allowance_is_one_across_both_instances()
    {
        // The window is five minutes long so that it does not turn over while the test runs.
        await using var backend = await TestBackend.StartScaledAsync(BackendLimits.Unlimited with { CallsPerWindow = 4, CallWindow = TimeSpan.FromMinutes(5) });
        var other = await backend.StartPeerAsync();
        var player = await backend.NewPlayerAsync();

        // Even turns go to the first instance and odd ones to the peer, two calls each. The fifth
        // call is refused by a peer that has served two itself, which works only if the count is
        // shared.
        for (var i = 0; i < 4; i++)
        {
            (await (i % 2 == 0 ? backend.Client : other).CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), player.Ticket)).Ok();
        }
        var refused = await other.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), player.Ticket);

        refused.Failed(BackendErrorCode.TooManyRequests);
    }

    [ScaledFact]
    public async Task A_call_count_left_without_its_expiry_opens_a_new_window_instead_of_refusing_the_session_for_good()
    {
        await using var backend = await TestBackend.StartScaledAsync(BackendLimits.Unlimited with { CallsPerWindow = 2, CallWindow = TimeSpan.FromMinutes(5) });
        var player = await backend.NewPlayerAsync();
        await backend.InventoryAsync(player);
        await using var redis = await ConnectionMultiplexer.ConnectAsync(ScaledStores.RequireRedis());
        var count = Assert.Single(redis.GetServers().Single().Keys(pattern: backend.RedisKeyPrefix + "calls:*"));
        Assert.NotNull(await redis.GetDatabase().KeyTimeToLiveAsync(count));
        // As if the expiry sent with the window's first call had been lost: the count stays and grows.
        await redis.GetDatabase().KeyPersistAsync(count);
        await backend.InventoryAsync(player);

        await backend.InventoryAsync(player);
        await backend.InventoryAsync(player);
        var refused = await backend.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), player);

        refused.Failed(BackendErrorCode.TooManyRequests);
        Assert.NotNull(await redis.GetDatabase().KeyTimeToLiveAsync(count));
    }

    /// <summary>
    /// Each instance sends four of the eight consumes, so a lock inside one process would not be
    /// enough to pass.
    /// </summary>
    [ScaledFact]
    public async Task Eight_consumes_of_the_last_unit_racing_across_both_instances_use_it_once()
    {
        await using var backend = await TestBackend.StartScaledAsync();
        var other = await backend.StartPeerAsync();
        var player = await backend.NewPlayerAsync();
        await BuyAsync(backend.Client, player, "buff.retry");
        var instance = (await backend.InventoryAsync(player)).Inventory.Single().ItemInstanceId;

        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            (i % 2 == 0 ? backend.Client : other).CallAsync<ConsumeItemRequest, ConsumeItemAnswer>(
                BackendRoutes.ConsumeItem, new ConsumeItemRequest(instance, 1), player.Ticket)));

        // Exactly one call may get an answer. The others find the entry gone, because an entry
        // whose last use is spent leaves the inventory.
        var consumed = Assert.Single(results, result => result.Answer is not null);
        Assert.Equal(0, consumed.Answer!.RemainingUses);
        Assert.All(results.Where(result => result.Answer is null), result => result.Failed(BackendErrorCode.ItemInstanceNotFound));
        Assert.Empty((await backend.InventoryAsync(player)).Inventory);
    }

    /// <summary>
    /// One signed receipt is sent eight times, by two players through two instances, and may be
    /// redeemed once in total, not once per player.
    /// </summary>
    [ScaledFact]
    public async Task A_receipt_redeemed_on_both_instances_at_once_grants_once()
    {
        await using var backend = await TestBackend.StartScaledAsync();
        var other = await backend.StartPeerAsync();
        var alice = await backend.NewPlayerAsync();
        var bob = await backend.NewPlayerAsync();
        var (json, signature) = backend.SignReceipt("GPA.5555-6666-7777-88888", "souls.small");
        var request = new ValidateStoreReceiptRequest("USD", 99, json, signature);

        // i % 2 picks the instance and i % 4 the player: 0 is Alice on the first, 1 Alice on the
        // peer, 2 Bob on the first, 3 Bob on the peer. Calls 4 to 7 repeat the pattern, so each
        // pairing competes twice.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            (i % 2 == 0 ? backend.Client : other).CallAsync<ValidateStoreReceiptRequest, ValidateStoreReceiptAnswer>(
                BackendRoutes.ValidateStoreReceipt, request, (i % 4 < 2 ? alice : bob).Ticket)));

        Assert.Single(results, result => result.Answer is not null);
        Assert.All(results.Where(result => result.Answer is null), result => result.Failed(BackendErrorCode.ReceiptAlreadyRedeemed));
        // Which player wins the race is open, so the two balances are added: 2 x 500 + 500 = 1500.
        var souls = new[] { await backend.SoulsAsync(alice), await backend.SoulsAsync(bob) };
        Assert.Equal(2 * StartingSouls + SmallSoulsPack, souls.Sum());
    }

    [ScaledFact]
    public async Task A_score_written_through_one_instance_is_in_the_others_window_at_once()
    {
        await using var backend = await TestBackend.StartScaledAsync();
        var other = await backend.StartPeerAsync();
        var first = await backend.NewPlayerAsync();
        var second = await backend.NewPlayerAsync();

        (await backend.EndRunAsync(first, kills: 5, clean: false)).Ok();
        // The peer is asked before the second player has finished a run. That player is
        // nevertheless in the window, with value 0 behind the first.
        var seenByOther = await AroundAsync(other, second);
        (await EndRunThroughAsync(backend, other, second, kills: 5)).Ok();
        var seenByFirst = await AroundAsync(backend.Client, first);

        Assert.Equal([(first.PlayerId, 5, 0), (second.PlayerId, 0, 1)], seenByOther);
        // Both now have 5. The tie goes to the player who reached the value first, so the order
        // stays as it was.
        Assert.Equal([(first.PlayerId, 5, 0), (second.PlayerId, 5, 1)], seenByFirst);
    }

    /// <summary>
    /// Each rename is read through the instance that did not make it, once in each direction, so a
    /// name cached inside one process would be noticed.
    /// </summary>
    [ScaledFact]
    public async Task A_name_changed_through_one_instance_comes_with_the_others_window_from_the_copy_at_once()
    {
        await using var backend = await TestBackend.StartScaledAsync();
        var other = await backend.StartPeerAsync();
        var player = await backend.NewPlayerAsync();
        (await backend.EndRunAsync(player, kills: 3, clean: false)).Ok();

        await RenameAsync(backend.Client, player, "Kage One");
        var first = await NamesAroundAsync(other, player);
        await RenameAsync(other, player, "Kage Two");
        var second = await NamesAroundAsync(backend.Client, player);

        Assert.Equal(["Kage One"], first);
        Assert.Equal(["Kage Two"], second);
        await using var redis = await ConnectionMultiplexer.ConnectAsync(ScaledStores.RequireRedis());
        // Reads the Redis hash itself, whose fields are database row ids, to show that the rename
        // reached the copy and the window was not merely served from the database.
        Assert.Equal("Kage Two", (string?)await redis.GetDatabase().HashGetAsync(backend.RedisKeyPrefix + "names", RowId(player)));
    }

    [ScaledFact]
    public async Task A_names_copy_that_is_not_ready_is_read_from_the_database_meanwhile_and_rebuilt_over_stale_names()
    {
        await using var backend = await TestBackend.StartScaledAsync();
        var named = await backend.NewPlayerAsync();
        await RenameAsync(backend.Client, named, "Kage");
        (await backend.EndRunAsync(named, kills: 3, clean: false)).Ok();
        await using var redis = await ConnectionMultiplexer.ConnectAsync(ScaledStores.RequireRedis());
        var database = redis.GetDatabase();
        var prefix = backend.RedisKeyPrefix;

        // As after an update that could not reach Redis: an older name held, the copy not ready.
        await database.HashSetAsync(prefix + "names", RowId(named), "Stale");
        // Version 0 marks the planted name as old, so a rebuild that compares versions can replace
        // it.
        await database.HashSetAsync(prefix + "names:versions", RowId(named), 0);
        // Without the ready key the copy may not be trusted, and the window has to show the
        // database's "Kage" although the hash holds "Stale".
        await database.KeyDeleteAsync(prefix + "names:ready");
        var meanwhile = await NamesAroundAsync(backend.Client, named);

        Assert.Equal(["Kage"], meanwhile);
        // The rebuild runs beside the requests, so the test waits for the ready key, for up to 100
        // x 50 ms. If it never appears, the loop just ends and the assertions below report it.
        for (var tries = 0; tries < 100 && !await database.KeyExistsAsync(prefix + "names:ready"); tries++)
        {
            await Task.Delay(50);
        }
        Assert.Equal("Kage", (string?)await database.HashGetAsync(prefix + "names", RowId(named)));
        // The window is read again now that the copy is ready, so this answer may come from Redis
        // and must still be right.
        Assert.Equal(["Kage"], await NamesAroundAsync(backend.Client, named));
    }

    [ScaledFact]
    public async Task Names_the_copy_never_saw_are_copied_at_start()
    {
        await using var backend = await TestBackend.StartScaledAsync();
        var renamed = await backend.NewPlayerAsync();
        var added = await backend.NewPlayerAsync();
        await RenameAsync(backend.Client, renamed, "Kage");
        (await backend.EndRunAsync(renamed, kills: 3, clean: false)).Ok();
        (await backend.EndRunAsync(added, kills: 2, clean: false)).Ok();

        // Changes that reached the database while no instance could copy them, one per restart: a
        // newer version of a name (its copy lost in a crash after the commit), then a name the copy
        // never held.
        await backend.RestartAsync(whileStopped: () => Execute(backend, "UPDATE players SET display_name = 'Kage Two', name_version = name_version + 1000 WHERE id = @id", renamed));
        var afterRename = await NamesAroundAsync(backend.Client, renamed);
        // The version is left as it is here, because the copy holds no entry for this player: a
        // missing name has to be noticed without a higher version.
        await backend.RestartAsync(whileStopped: () => Execute(backend, "UPDATE players SET display_name = 'Shiro' WHERE id = @id", added));
        var afterNaming = await NamesAroundAsync(backend.Client, renamed);

        // Three kills rank before two, so the renamed player comes first. A player without a
        // display name is listed with null and is not left out.
        Assert.Equal(["Kage Two", null], afterRename);
        Assert.Equal(["Kage Two", "Shiro"], afterNaming);
    }

    private static void Execute(TestBackend backend, string sql, TestPlayer player)
    {
        using var database = (Npgsql.NpgsqlConnection)backend.OpenDatabase();
        using var command = new Npgsql.NpgsqlCommand(sql, database);
        command.Parameters.AddWithValue("id", long.Parse(RowId(player), CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// RedisNames is used directly here, as a service call could not bring two writes in the wrong
    /// order at will. It gets no store, so this test can exercise Set but nothing that reads the
    /// database.
    /// </summary>
    [ScaledFact]
    public async Task A_late_copy_of_an_older_name_never_replaces_a_newer_one()
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(ScaledStores.RequireRedis());
        // A random prefix keeps this test's keys apart from others in the same Redis. No backend
        // owns them, so the test deletes them itself at the end.
        var prefix = "test-" + Guid.NewGuid().ToString("N") + ":";
        var names = new Shirokage.Backend.Leaderboards.RedisNames(redis.GetDatabase(), prefix, store: null!, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

        names.Set(7, "Newer", version: 10);
        // Version 5 comes after version 10 and must be ignored. Player 8 is the counterpart: 4
        // follows 3 and replaces it, so Set is not simply keeping the first name.
        names.Set(7, "Older", version: 5);
        names.Set(8, "First", version: 3);
        names.Set(8, "Second", version: 4);

        var database = redis.GetDatabase();
        Assert.Equal("Newer", (string?)await database.HashGetAsync(prefix + "names", "7"));
        Assert.Equal("Second", (string?)await database.HashGetAsync(prefix + "names", "8"));
        await database.KeyDeleteAsync([prefix + "names", prefix + "names:versions"]);
    }

    private static string RowId(TestPlayer player) =>
        Shirokage.Backend.Services.PublicIds.TryParse(player.PlayerId, out var id) ? id.ToString(CultureInfo.InvariantCulture) : throw new InvalidOperationException("not a player id");

    private static async Task RenameAsync(BackendClient client, TestPlayer player, string name) =>
        (await client.CallAsync<UpdateDisplayNameRequest, UpdateDisplayNameAnswer>(BackendRoutes.UpdateDisplayName, new UpdateDisplayNameRequest(name), player.Ticket)).Ok();

    /// <summary>
    /// Names come in board order, with null for a player who has none, so callers can compare
    /// position by position.
    /// </summary>
    private static async Task<List<string?>> NamesAroundAsync(BackendClient client, TestPlayer player) =>
        (await client.CallAsync<LeaderboardAroundPlayerRequest, LeaderboardAnswer>(
            BackendRoutes.LeaderboardAroundPlayer, new LeaderboardAroundPlayerRequest("Score", 6), player.Ticket)).Ok().Leaderboard
        .Select(entry => entry.DisplayName)
        .ToList();

    /// <summary>
    /// Covers both ways to lose the boards: before a restart, where the start must rebuild them,
    /// and under a running service, where a request finds them gone.
    /// </summary>
    [ScaledFact]
    public async Task Boards_lost_by_Redis_are_rebuilt_from_the_database()
    {
        await using var backend = await TestBackend.StartScaledAsync();
        var players = new List<TestPlayer>();
        for (var kills = 1; kills <= 6; kills++)
        {
            var player = await backend.NewPlayerAsync();
            (await backend.EndRunAsync(player, kills, clean: false)).Ok();
            players.Add(player);
        }
        // The window of six takes in all six players, so the comparison covers the whole board and
        // not just the neighbours of the player with 3 kills.
        var before = await AroundAsync(backend.Client, players[2]);

        await ForgetBoardsAsync(backend);
        await backend.RestartAsync();
        var ticket = await LoginAgainAsync(backend, players[2]);
        var afterRestart = await AroundAsync(backend.Client, players[2] with { Ticket = ticket });

        // Lost while the service runs: a window finds the board gone and a rebuild follows at once.
        await ForgetBoardsAsync(backend);
        List<(string, int, int)> whileRunning = [];
        // Answers given before the rebuild is done may differ, so the window is asked for until it
        // matches, up to 100 times with 50 ms between. The assertion at the end fails if it never
        // does.
        for (var attempt = 0; attempt < 100 && !whileRunning.SequenceEqual(before); attempt++)
        {
            whileRunning = await AroundAsync(backend.Client, players[2] with { Ticket = ticket });
            await Task.Delay(50);
        }

        // Guards the comparisons below, which would also hold between two empty windows.
        Assert.Equal(6, before.Count);
        Assert.Equal(before, afterRestart);
        Assert.Equal(before, whileRunning);
    }

    [ScaledFact]
    public async Task A_killed_instance_loses_no_acknowledged_purchase_and_the_other_keeps_serving()
    {
        await using var backend = await TestBackend.StartScaledAsync();
        (string, string)[] settings =
        [
            ("Backend:Store", "postgres"),
            ("Backend:Postgres:ConnectionString", backend.PostgresConnectionString!),
            ("Backend:Ranks", "redis"),
            ("Backend:Redis:ConnectionString", ScaledStores.RequireRedis()),
            ("Backend:Redis:KeyPrefix", backend.RedisKeyPrefix),
            ("Backend:Limits:LoginsPerWindow", "100000"),
            ("Backend:Limits:AccountsPerWindow", "100000"),
        ];
        var doomed = await ServiceProcess.StartAsync(settings);
        var survivor = await ServiceProcess.StartAsync(settings);
        using var doomedHttp = new HttpClient { BaseAddress = doomed.Address };
        using var survivorHttp = new HttpClient { BaseAddress = survivor.Address };
        var doomedClient = new BackendClient(doomedHttp);
        var survivorClient = new BackendClient(survivorHttp);
        var players = new List<TestPlayer>();
        for (var i = 0; i < 16; i++)
        {
            players.Add(await doomedClient.NewDevicePlayerAsync("crash-buyer-" + i.ToString(CultureInfo.InvariantCulture)));
        }

        // Each buyer buys one Health Up after another through the doomed instance, counting what was acknowledged.
        var acknowledged = new int[players.Count];
        // The kill comes the moment the 24th purchase is acknowledged, with the others' purchases under way.
        var total = 0;
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var buyers = players.Select((player, index) => Task.Run(async () =>
        {
            for (var bought = 0; bought < StartingSouls / 100; bought++)
            {
                try
                {
                    if (!await TryBuyAsync(doomedClient, player, "buff.healthup"))
                    {
                        return;
                    }
                    acknowledged[index]++;
                    if (Interlocked.Increment(ref total) >= 24)
                    {
                        reached.TrySetResult();
                    }
                    // A player's pace, so purchases are still under way when the kill lands (finding the
                    // process to kill takes a while on a busy machine).
                    await Task.Delay(50);
                }
                catch (HttpRequestException)
                {
                    return;
                }
            }
        })).ToList();
        await Task.WhenAny(reached.Task, Task.Delay(TimeSpan.FromSeconds(6)));
        doomed.Kill();
        await Task.WhenAll(buyers);

        for (var i = 0; i < players.Count; i++)
        {
            var inventory = (await survivorClient.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), players[i].Ticket)).Ok();
            var owned = inventory.Inventory.SingleOrDefault(item => item.ItemId == "buff.healthup")?.RemainingUses ?? 0;
            // Never less than acknowledged; one more when the last purchase was kept but its answer was lost.
            Assert.InRange(owned, acknowledged[i], acknowledged[i] + 1);
            Assert.Equal(StartingSouls - (100 * owned), inventory.VirtualCurrency["SL"]);
        }
        Assert.InRange(acknowledged.Sum(), 24, (players.Count * 5) - 1);
        (await survivorClient.CallAsync<LoginWithDeviceRequest, LoginAnswer>(
            BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", "after-the-crash", CreateAccount: true))).Ok();
        survivor.Kill();
    }

    /// <summary>
    /// The balance a new player begins with. The crash test also derives the number of possible
    /// purchases from it.
    /// </summary>
    private const int StartingSouls = 500;
    /// <summary>
    /// The souls that one "souls.small" receipt adds.
    /// </summary>
    private const int SmallSoulsPack = 500;

    private static async Task<string> LoginAgainAsync(TestBackend backend, TestPlayer player) =>
        (await backend.CallAsync<LoginWithDeviceRequest, LoginAnswer>(BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", player.DeviceId))).Ok().SessionTicket;

    /// <summary>
    /// Deletes every key under the backend's prefix, not just the boards. Single expects a Redis
    /// with one server; with several, the keys of the others would be missed.
    /// </summary>
    private static async Task ForgetBoardsAsync(TestBackend backend)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(ScaledStores.RequireRedis() + ",allowAdmin=true");
        var server = redis.GetServers().Single();
        var keys = server.Keys(pattern: backend.RedisKeyPrefix + "*").ToArray();
        // Without this check, a prefix that matches nothing would delete nothing, and the rebuild
        // tests would pass without a loss.
        Assert.NotEmpty(keys);
        await redis.GetDatabase().KeyDeleteAsync(keys);
    }

    /// <summary>
    /// Reduces the entries to tuples, which compare by value, so whole windows can be checked with
    /// Assert.Equal or SequenceEqual.
    /// </summary>
    private static async Task<List<(string PlayerId, int Value, int Position)>> AroundAsync(BackendClient client, TestPlayer player) =>
        (await client.CallAsync<LeaderboardAroundPlayerRequest, LeaderboardAnswer>(
            BackendRoutes.LeaderboardAroundPlayer, new LeaderboardAroundPlayerRequest("Score", 6), player.Ticket)).Ok().Leaderboard
        .Select(entry => (entry.PlayerId, entry.StatValue, entry.Position))
        .ToList();

    /// <summary>A whole run played against <paramref name="client"/>'s instance.</summary>
    private static async Task<CallResult<RunServerFunctionAnswer>> EndRunThroughAsync(TestBackend backend, BackendClient client, TestPlayer player, int kills)
    {
        var run = (await client.CallAsync<EmptyRequest, StartRunAnswer>(BackendRoutes.StartRun, new EmptyRequest(), player.Ticket)).Ok();
        // One second per kill stays well within the three kills a second that the service accepts.
        backend.Clock.Advance(TimeSpan.FromSeconds(kills));
        return await client.CallAsync<RunServerFunctionRequest, RunServerFunctionAnswer>(
            BackendRoutes.RunServerFunction,
            new RunServerFunctionRequest(
                "CalculateEndGame",
                System.Text.Json.JsonSerializer.Deserialize<System.Text.Json.JsonElement>(TestBackend.EndGameArguments(run.RunId, kills, 1, 0, clean: false))),
            player.Ticket);
    }

    /// <summary>
    /// For tests in which the souls must suffice: a refused payment fails the test here.
    /// </summary>
    private static async Task BuyAsync(BackendClient client, TestPlayer player, string itemId) =>
        Assert.True(await TryBuyAsync(client, player, itemId));

    /// <summary>Start, pay and confirm, as the game buys; false when the souls do not cover it.</summary>
    private static async Task<bool> TryBuyAsync(BackendClient client, TestPlayer player, string itemId)
    {
        var order = (await client.CallAsync<StartPurchaseRequest, StartPurchaseAnswer>(
            BackendRoutes.StartPurchase, new StartPurchaseRequest([new PurchaseLine(itemId, 1)]), player.Ticket)).Ok();
        var paid = await client.CallAsync<PayForPurchaseRequest, PayForPurchaseAnswer>(
            BackendRoutes.PayForPurchase, new PayForPurchaseRequest(order.OrderId, "SL", "TitleSHIROKAGE"), player.Ticket);
        // Lack of souls is the one refusal that is turned into false; Failed makes any other error
        // code fail the test. A broken connection surfaces as HttpRequestException and is left to
        // the caller.
        if (paid.Answer is null)
        {
            paid.Failed(BackendErrorCode.InsufficientFunds);
            return false;
        }
        (await client.CallAsync<ConfirmPurchaseRequest, ConfirmPurchaseAnswer>(BackendRoutes.ConfirmPurchase, new ConfirmPurchaseRequest(order.OrderId), player.Ticket)).Ok();
        return true;
    }
}
