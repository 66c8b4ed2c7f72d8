/*
 * Checks that the service refuses logins, new accounts, password attempts, sessions, calls and
 * connections past their limits, and that whoever is still within a limit is served. Each test
 * starts its own backend from BackendLimits.Unlimited and tightens only what it is about, so no
 * other limit and no other test's traffic can cause the refusal. The calls made while setting up
 * count too, so the loops are sized to include them. The password test moves the backend's own
 * clock, while the login window and the connection cap are waited for in real time.
 */
using System.Net;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

/// <summary>The limits per address, per account and per session, each on a service of its own with small limits.</summary>
public sealed class LimitTests
{
    [Fact]
    public async Task Logins_past_the_addresss_allowance_answer_429_until_the_window_passes()
    {
        // Three logins fit in the window: the one NewPlayerAsync makes and the two of the loop.
        // The fourth is refused, provided that all four fall within the same two seconds.
        await using var own = await TestBackend.StartAsync(limits: BackendLimits.Unlimited with { LoginsPerWindow = 3, LoginWindow = TimeSpan.FromSeconds(2) });
        var player = await own.NewPlayerAsync();

        var allowed = new List<CallResult<LoginAnswer>>();
        for (var i = 0; i < 2; i++)
        {
            allowed.Add(await DeviceLoginAsync(own, player.DeviceId));
        }
        // Sent as a plain HTTP request because the test needs the Retry-After header of the
        // response as well as its body.
        using var refused = await PostLoginAsync(own, player.DeviceId);
        // A real wait, half a second longer than the window; own.Clock is not moved here.
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        var afterWindow = await DeviceLoginAsync(own, player.DeviceId);

        Assert.All(allowed, login => login.Ok());
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        Assert.Equal(nameof(BackendErrorCode.TooManyRequests), (await BackendClient.ReadAsync<LoginAnswer>(refused)).Error!.Error);
        afterWindow.Ok();
    }

    [Fact]
    public async Task New_accounts_past_the_addresss_allowance_are_refused_while_existing_ones_log_in()
    {
        // The two NewPlayerAsync calls use up the allowance, so the third device is refused. The
        // first player's later login creates no account and must still pass.
        await using var own = await TestBackend.StartAsync(limits: BackendLimits.Unlimited with { AccountsPerWindow = 2 });
        var first = await own.NewPlayerAsync();
        await own.NewPlayerAsync();

        var third = await own.CallAsync<LoginWithDeviceRequest, LoginAnswer>(
            BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", "device-third", CreateAccount: true));

        third.Failed(BackendErrorCode.TooManyRequests);
        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        (await DeviceLoginAsync(own, first.DeviceId)).Ok();
    }

    [Fact]
    public async Task Wrong_passwords_make_the_accounts_password_logins_wait_longer_each_time()
    {
        // Three failures bring a wait of 30 seconds, and a further failure after it doubles the
        // wait to 60. The clock steps below land on either side of those two ends.
        await using var own = await TestBackend.StartAsync(limits: BackendLimits.Unlimited with
        {
            PasswordFailuresAllowed = 3,
            PasswordLockout = TimeSpan.FromSeconds(30),
        });
        var player = await own.NewPlayerAsync();
        (await own.CallAsync<AddUsernamePasswordRequest, AddUsernamePasswordAnswer>(
            BackendRoutes.AddUsernamePassword, new AddUsernamePasswordRequest("ronin@example.com", "the right one", "ronin"), player)).Ok();

        // The failure that reaches the limit is still answered as a wrong password; the lock shows
        // only from the next attempt on.
        for (var i = 0; i < 3; i++)
        {
            (await PasswordLoginAsync(own, "wrong")).Failed(BackendErrorCode.InvalidUsernameOrPassword);
        }
        var lockedEvenWithTheRightOne = await PasswordLoginAsync(own, "the right one");
        // 31 seconds are past the first wait of 30, so the next wrong password is checked again
        // and answered as wrong. That failure starts the doubled wait.
        own.Clock.Advance(TimeSpan.FromSeconds(31));
        (await PasswordLoginAsync(own, "wrong")).Failed(BackendErrorCode.InvalidUsernameOrPassword);
        // 31 of the 60 seconds have gone by: enough for the first wait but not for the doubled
        // one.
        own.Clock.Advance(TimeSpan.FromSeconds(31));
        var stillLockedAfterTheFirstWait = await PasswordLoginAsync(own, "the right one");
        // Now 31 + 30 = 61 seconds have passed since the last failure, just over the doubled wait,
        // and the right password is let in.
        own.Clock.Advance(TimeSpan.FromSeconds(30));
        var afterTheDoubledWait = await PasswordLoginAsync(own, "the right one");
        var wrongAgain = await PasswordLoginAsync(own, "wrong");

        Assert.Equal(HttpStatusCode.TooManyRequests, lockedEvenWithTheRightOne.Status);
        lockedEvenWithTheRightOne.Failed(BackendErrorCode.TooManyPasswordFailures);
        stillLockedAfterTheFirstWait.Failed(BackendErrorCode.TooManyPasswordFailures);
        Assert.Equal(player.PlayerId, afterTheDoubledWait.Ok().PlayerId);
        // The right password cleared the count: one wrong one is only wrong again.
        wrongAgain.Failed(BackendErrorCode.InvalidUsernameOrPassword);
    }

    [Fact]
    public async Task A_login_past_the_accounts_session_cap_revokes_its_oldest_session()
    {
        await using var own = await TestBackend.StartAsync(limits: BackendLimits.Unlimited with { SessionsPerAccount = 3 });
        var player = await own.NewPlayerAsync();
        // Kept in login order, the player's first ticket at index 0. Three more logins make four
        // sessions against a cap of three, so exactly the first must be gone.
        var tickets = new List<string> { player.Ticket };
        for (var i = 0; i < 3; i++)
        {
            tickets.Add((await DeviceLoginAsync(own, player.DeviceId)).Ok().SessionTicket);
        }

        var results = new List<CallResult<InventoryAnswer>>();
        foreach (var ticket in tickets)
        {
            results.Add(await own.Client.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), ticket));
        }

        results[0].Failed(BackendErrorCode.SessionTicketInvalid);
        Assert.All(results.Skip(1), result => result.Ok());
        // The table is read directly to show that the revoked session's row is removed and not
        // merely refused. Convert.ToInt64 accepts whichever integer type the database provider
        // returns for the count.
        using var connection = own.OpenDatabase();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM sessions";
        Assert.Equal(3L, Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Calls_past_a_sessions_allowance_answer_429_and_other_sessions_go_on()
    {
        // The five-minute window cannot run out during the test, so the fifth call is refused
        // however slowly the first four go.
        await using var own = await TestBackend.StartAsync(limits: BackendLimits.Unlimited with { CallsPerWindow = 4, CallWindow = TimeSpan.FromMinutes(5) });
        var busy = await own.NewPlayerAsync();
        var other = await own.NewPlayerAsync();

        for (var i = 0; i < 4; i++)
        {
            await own.InventoryAsync(busy);
        }
        var refused = await own.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), busy);

        refused.Failed(BackendErrorCode.TooManyRequests);
        await own.InventoryAsync(other);
    }

    [Fact]
    public async Task Forged_tickets_of_a_real_session_spend_none_of_its_calls_and_leave_nothing_counted()
    {
        await using var own = await TestBackend.StartAsync(limits: BackendLimits.Unlimited with { CallsPerWindow = 3, CallWindow = TimeSpan.FromMinutes(5) });
        var player = await own.NewPlayerAsync();
        // Keeps the first 17 characters of the real ticket and replaces the rest, so it looks like
        // this session's ticket but must not pass for it.
        var forged = player.Ticket[..17] + new string('A', 43);

        await own.InventoryAsync(player);
        await own.InventoryAsync(player);
        // Five forged calls are more than the whole allowance of three. Had they counted, the
        // player's third real call would be refused; had they reset the count, the fourth would
        // pass.
        for (var i = 0; i < 5; i++)
        {
            (await own.Client.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), forged)).Failed(BackendErrorCode.SessionTicketInvalid);
        }
        // The forged calls neither spent the session's calls nor gave back the two it made.
        await own.InventoryAsync(player);
        var refused = await own.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), player);

        refused.Failed(BackendErrorCode.TooManyRequests);
        // Only a suite run on the scaled stores keeps the counts in Redis. A single key under this
        // backend's prefix then shows that the forged calls left no counter beside the real
        // session's.
        if (ScaledStores.SuiteIsScaled)
        {
            using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(ScaledStores.RequireRedis());
            var counts = redis.GetServers().Single().Keys(pattern: own.RedisKeyPrefix + "calls:*").ToArray();
            Assert.Single(counts);
        }
    }

    [Fact]
    public async Task Connections_past_the_cap_wait_unaccepted_while_the_open_ones_are_served()
    {
        await using var own = await TestBackend.StartAsync(limits: BackendLimits.Unlimited with { MaxConnections = 16 });
        // Has to come before the idle connections: it opens the client's pooled connection, which
        // must hold its place before the cap is full.
        var player = await own.NewPlayerAsync();
        // The fixture's client holds one connection; fifteen idle ones fill the cap.
        var idle = new List<System.Net.Sockets.TcpClient>();
        // A failed connect or assertion must still close the idle sockets. Disposing idle[0] a
        // second time in the finally block does no harm.
        try
        {
            for (var i = 0; i < 15; i++)
            {
                var tcp = new System.Net.Sockets.TcpClient();
                await tcp.ConnectAsync(own.Running.Address.Host, own.Running.Address.Port);
                idle.Add(tcp);
            }
            using var excess = new System.Net.Sockets.TcpClient();
            // Connecting succeeds even past the cap, because the operating system completes the
            // handshake before the service accepts. Only the missing answer tells that the
            // connection is waiting.
            await excess.ConnectAsync(own.Running.Address.Host, own.Running.Address.Port);
            var stream = excess.GetStream();
            await stream.WriteAsync("GET /health HTTP/1.1\r\nHost: localhost\r\n\r\n"u8.ToArray());
            // Started but not awaited, so the same pending read can be checked now and again after
            // a place is free.
            var answer = ReadStatusLineAsync(stream);

            // Gives the service one second to answer wrongly; without this wait the check below
            // would pass even if there were no cap.
            await Task.WhenAny(answer, Task.Delay(TimeSpan.FromSeconds(1)));
            Assert.False(answer.IsCompleted, "a connection past the cap was served");
            await own.InventoryAsync(player);
            // Closing one idle connection frees a place, and the request already sent on the
            // waiting one must then be answered without being sent again.
            idle[0].Dispose();
            var freed = await answer.WaitAsync(TimeSpan.FromSeconds(10));

            Assert.Equal("HTTP/1.1 200 OK", freed);
        }
        finally
        {
            foreach (var tcp in idle)
            {
                tcp.Dispose();
            }
        }
    }

    private static async Task<string?> ReadStatusLineAsync(Stream stream)
    {
        // The reader may buffer more than the first line, which does not matter as nothing else is
        // read. The stream is left open for the TcpClient that owns it.
        using var reader = new StreamReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        return await reader.ReadLineAsync();
    }

    private static Task<CallResult<LoginAnswer>> DeviceLoginAsync(TestBackend backend, string deviceId) =>
        backend.CallAsync<LoginWithDeviceRequest, LoginAnswer>(BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", deviceId));

    /// <summary>
    /// The caller owns the response and disposes it. In the $$ literal single braces are JSON and
    /// only the doubled ones insert the device id.
    /// </summary>
    private static Task<HttpResponseMessage> PostLoginAsync(TestBackend backend, string deviceId) =>
        backend.Client.Http.PostAsync(
            BackendRoutes.LoginWithDevice,
            new StringContent($$"""{"titleId":"SHIROKAGE","deviceId":"{{deviceId}}"}""", System.Text.Encoding.UTF8, "application/json"));

    /// <summary>
    /// The user name is fixed, so the test must first have added "ronin" to its player.
    /// </summary>
    private static Task<CallResult<LoginAnswer>> PasswordLoginAsync(TestBackend backend, string password) =>
        backend.CallAsync<LoginWithUsernameRequest, LoginAnswer>(BackendRoutes.LoginWithUsername, new LoginWithUsernameRequest("SHIROKAGE", "ronin", password));
}
