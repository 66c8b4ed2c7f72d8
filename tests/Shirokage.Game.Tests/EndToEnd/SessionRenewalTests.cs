/*
 * Lets a login's ticket expire by moving the service's clock, then counts the requests the client
 * sends to recover. Rig joins the parts: the service reads the SteppingClock, and the client's
 * connection sends through a RouteRecorder, so the hidden login and the repeated call become
 * visible as route counts. Every test logs in first, then moves the clock, then makes its call,
 * and steps the game until the answer arrives.
 */
using System.Collections.Concurrent;
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Platform;
using Shirokage.Game.Tests.Account;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.EndToEnd;

/// <summary>
/// A session that outlives its ticket: the game's client logs in again by the same path once, without
/// the caller noticing, and sends the refused call again; a second expiry in a row is reported.
/// </summary>
public sealed class SessionRenewalTests
{
    /// <summary>
    /// Has to be longer than the service lets a ticket live, or no call would be refused and the
    /// counts of two would fail.
    /// </summary>
    private static readonly TimeSpan PastExpiry = TimeSpan.FromHours(25);

    [Fact]
    public async Task An_expired_device_session_is_renewed_by_one_login_for_every_call_it_refused()
    {
        await using var rig = await Rig.StartAsync();
        var (clock, service, game, routes, client) = rig;
        var login = LogIn(client, "device-renewal");
        await game.StepUntilAsync(() => login.Answer is not null, "the first login");

        clock.Advance(PastExpiry);
        InventoryAnswer? inventory = null;
        IReadOnlyDictionary<string, string>? data = null;
        var failures = new List<BackendError>();
        // Both calls start before the game is stepped again, so both go out with the expired
        // ticket and compete for the renewal.
        client.ReadInventory(a => inventory = a, failures.Add);
        client.ReadPlayerData([PlayerDataKeys.CurrentWeapon], d => data = d, failures.Add);
        // && binds tighter than ||: the wait ends when both answers are in, or at the first
        // failure, which the next assertion then reports.
        await game.StepUntilAsync(() => inventory is not null && data is not null || failures.Count > 0, "both calls answered");

        Assert.Empty(failures);
        Assert.Equal(500, inventory!.VirtualCurrency[VirtualCurrencies.Souls]);
        // Both were refused, one login renewed the session for both, and each went once more.
        Assert.Equal(2, routes.Count(BackendRoutes.LoginWithDevice));
        // Two means the refused request and its repeat; for the login route it means the first
        // login and the one renewal.
        Assert.Equal(2, routes.Count(BackendRoutes.ReadInventory));
        Assert.Equal(2, routes.Count(BackendRoutes.ReadPlayerData));
    }

    [Fact]
    public async Task A_second_expiry_in_a_row_is_reported_without_a_further_login()
    {
        await using var rig = await Rig.StartAsync();
        var (clock, service, game, routes, client) = rig;
        var login = LogIn(client, "device-twice");
        await game.StepUntilAsync(() => login.Answer is not null, "the first login");

        // From now on every ticket is a day old by the time the service reads it.
        clock.StepOnEveryReading = PastExpiry;
        BackendError? failure = null;
        client.ReadInventory(_ => Assert.Fail("An expired session answered."), e => failure = e);
        await game.StepUntilAsync(() => failure is not null, "the refusal");
        // Keeps the game running after the failure, so that a further login or repeat would have
        // time to show in the counts below.
        game.Step(30);

        Assert.Equal((int)BackendErrorCode.SessionExpired, failure!.Code);
        Assert.Equal(2, routes.Count(BackendRoutes.LoginWithDevice));
        Assert.Equal(2, routes.Count(BackendRoutes.ReadInventory));
    }

    [Fact]
    public async Task An_expired_google_session_is_renewed_with_a_fresh_server_auth_code_for_the_same_player()
    {
        await using var rig = await Rig.StartAsync();
        var (clock, service, game, routes, client) = rig;
        // Built on the client's own connection, so its requests for auth codes pass through the
        // same recorder and can be counted.
        var google = new LocalGoogleSignIn(client.Connection, new LocalGoogleProfile(service.GameDataFolder, game.Log), new FixedAccountChooser("renewal@example.com"), game.World.Dispatcher, game.Log);
        // The client renews a Google session through this sign-in, which must be set before the
        // ticket expires: a renewal needs a new code, as the first is already used.
        client.Renewal.GoogleSignIn = google;
        google.Configure(false);
        var signedIn = false;
        google.Authenticate(ok => signedIn = ok);
        await game.StepUntilAsync(() => signedIn, "the Google sign-in");
        LoginAnswer? first = null;
        client.LoginWithGoogle(new LoginWithGoogleRequest(BackendTitle.DefaultId, google.GetServerAuthCode()!, CreateAccount: true), a => first = a, e => Assert.Fail(e.ToString()));
        await game.StepUntilAsync(() => first is not null, "the Google login");

        clock.Advance(PastExpiry);
        AccountInfoAnswer? info = null;
        client.GetAccountInfo(a => info = a, e => Assert.Fail(e.ToString()));
        await game.StepUntilAsync(() => info is not null, "the account info");

        // The renewed login must lead back to the same player, even though the first login was
        // allowed to create an account.
        Assert.Equal(first!.PlayerId, info!.AccountInfo.PlayerId);
        Assert.Equal(2, routes.Count(BackendRoutes.LoginWithGoogle));
        // One code for the first login and one for the renewal.
        Assert.Equal(2, routes.Count(BackendRoutes.IssueLocalGoogleAuthCode));
    }

    /// <summary>The service on its stepping clock, a headless game, and the game's client with every route it sends recorded.</summary>
    private sealed record Rig(SteppingClock Clock, EmbeddedService Service, HeadlessGame Game, RouteRecorder Routes, HttpBackendClient Client) : IAsyncDisposable
    {
        /// <summary>
        /// The same clock goes to the service and into the rig, so a test that advances it changes
        /// the time by which tickets are judged.
        /// </summary>
        public static async Task<Rig> StartAsync()
        {
            var clock = new SteppingClock();
            var service = await EmbeddedService.StartAsync(time: clock);
            var game = new HeadlessGame();
            var routes = new RouteRecorder();
            return new Rig(clock, service, game, routes, new HttpBackendClient(new BackendConnection(service.Address, game.World.Dispatcher, game.Log, routes)));
        }

        public async ValueTask DisposeAsync()
        {
            // The client is closed before the service it talks to is stopped.
            Client.Dispose();
            await Service.DisposeAsync();
        }
    }

    /// <summary>
    /// Returns at once with an empty box; the callback fills it while the game is stepped. The
    /// caller must keep the box and wait for Answer, since a returned LoginAnswer could not be
    /// filled in later.
    /// </summary>
    private static Box<LoginAnswer> LogIn(HttpBackendClient client, string deviceId)
    {
        var box = new Box<LoginAnswer>();
        client.LoginWithDevice(new LoginWithDeviceRequest(BackendTitle.DefaultId, deviceId, "Test", "Test OS", CreateAccount: true), a => box.Answer = a, e => Assert.Fail(e.ToString()));
        return box;
    }

    private sealed class Box<T>
    {
        public T? Answer { get; set; }
    }

    /// <summary>Passes every request on and keeps its route.</summary>
    private sealed class RouteRecorder() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Requests can overlap and be sent from different threads, hence a concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<string> routes = new();

        public int Count(string route) => routes.Count(r => r == route);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Noted before sending, so a request that is refused or fails counts too. AbsolutePath
            // drops host and query, which lets it match the plain BackendRoutes values.
            routes.Enqueue(request.RequestUri!.AbsolutePath);
            return base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>The service's clock: moved by hand, or moving on by itself at every reading.</summary>
    private sealed class SteppingClock : TimeProvider
    {
        /// <summary>
        /// The service reads the time on its own threads while a test moves it, and adding to a
        /// DateTimeOffset is not atomic.
        /// </summary>
        private readonly Lock gate = new();
        private DateTimeOffset now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

        public TimeSpan StepOnEveryReading { get; set; }

        public void Advance(TimeSpan by)
        {
            lock (gate)
            {
                now += by;
            }
        }

        public override DateTimeOffset GetUtcNow()
        {
            lock (gate)
            {
                // Moves on before answering. With the default step of zero the clock stands still
                // between calls to Advance; with 25 hours, a clock at noon reads 13:00 the next
                // day, then 14:00 the day after, so a ticket is expired by the next reading after
                // its issue.
                now += StepOnEveryReading;
                return now;
            }
        }
    }
}
