using System.Net;
using System.Net.Sockets;
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Platform;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Account;

public sealed class BackendClientDeliveryTests
{
    [Fact]
    public async Task A_service_that_cannot_be_reached_answers_each_call_once_with_a_readable_failure_between_frames()
    {
        var game = new HeadlessGame();
        var address = AddressWithNothingListening();
        using var client = new HttpBackendClient(address, game.World.Dispatcher, game.Log);
        // No thread has the id -1, so a callback that ran before the step below would be recorded
        // as off the step thread.
        var stepThread = -1;
        var outcomes = new List<(string Operation, BackendError? Error, bool OnStepThread)>();
        // Success leaves the error null and Failure fills it in, so one list tells which of the
        // two callbacks ran, for which call and on which thread.
        Action<T> Success<T>(string operation) => _ => outcomes.Add((operation, null, Environment.CurrentManagedThreadId == stepThread));
        Action<BackendError> Failure(string operation) => e => outcomes.Add((operation, e, Environment.CurrentManagedThreadId == stepThread));

        client.LoginWithDevice(new LoginWithDeviceRequest(BackendTitle.DefaultId, "device"), Success<LoginAnswer>("login"), Failure("login"));
        client.GetAccountInfo(Success<AccountInfoAnswer>("info"), Failure("info"));
        client.ReadPlayerData([PlayerDataKeys.CurrentWeapon], Success<IReadOnlyDictionary<string, string>>("read"), Failure("read"));
        client.WritePlayerData(new Dictionary<string, string> { [PlayerDataKeys.BowUnlock] = "1" }, Success<EmptyAnswer>("write"), Failure("write"));
        client.RunServerFunction(ServerFunctionNames.RunDropTable, new Dictionary<string, object> { ["WaveNum"] = 3 }, Success<string?>("function"), Failure("function"));
        client.ConsumeItem(new ConsumeItemRequest("instance", 1), Success<ConsumeItemAnswer>("consume"), Failure("consume"));
        // Calls without callbacks fail quietly.
        client.WriteEvent("player_pauses_game", null);
        client.WritePlayerData(new Dictionary<string, string> { [PlayerDataKeys.DeathCounter] = "4" });

        // Every answer waits for the next frame, however long the frame takes to come.
        await RealTimeSteps.WaitUntilAsync(() => game.World.Dispatcher.PendingCount == 6, "six failures queued");
        Assert.Empty(outcomes);
        // Taken after the await, which may resume on another thread, and directly before Step, so
        // it names the thread that really steps.
        stepThread = Environment.CurrentManagedThreadId;
        game.Step();
        // The pause and second frame give a repeated answer time to arrive, which the exact list
        // below would then reject.
        await Task.Delay(50);
        game.Step();

        // One callback per call, in whatever order the failures came back.
        Assert.Equal(["consume", "function", "info", "login", "read", "write"], outcomes.Select(o => o.Operation).Order());
        Assert.All(outcomes, o =>
        {
            Assert.True(o.OnStepThread);
            var error = Assert.IsType<BackendError>(o.Error);
            Assert.Equal((int)BackendErrorCode.ServiceUnavailable, error.Code);
            Assert.Equal(nameof(BackendErrorCode.ServiceUnavailable), error.ErrorName);
            Assert.Contains($"The game service at {address} could not be reached.", error.ErrorReport, StringComparison.Ordinal);
            Assert.Contains("nothing accepts connections there", error.ErrorReport, StringComparison.Ordinal);
        });
        // Having no callback silences the failure only for the caller; the log still names the
        // route that failed.
        Assert.Contains(game.LogLines.Lines, l => l.Message.Contains(BackendRoutes.WriteEvent, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_service_that_does_not_answer_in_time_is_a_failure_too()
    {
        var game = new HeadlessGame();
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // The listener is started but never accepts or replies. The system still completes the
        // connection, so the client connects and then waits, which is a different failure from a
        // refused connection.
        silent.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        // A limit of 300 ms keeps the test short and far below the 15 seconds that StepUntilAsync
        // allows by default.
        using var connection = new BackendConnection(address, game.World.Dispatcher, game.Log, timeout: TimeSpan.FromMilliseconds(300));
        using var client = new HttpBackendClient(connection);
        BackendError? failure = null;
        var successes = 0;

        client.ReadCatalog(_ => successes++, e => failure = e);
        await game.StepUntilAsync(() => failure is not null, "the timeout failure");

        Assert.Equal(0, successes);
        Assert.Equal((int)BackendErrorCode.ServiceUnavailable, failure!.Code);
        Assert.Contains("did not answer within", failure.ErrorReport, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(429, "{\"code\":1080,\"error\":\"TooManyRequests\",\"message\":\"Too many calls.\"}", true)]
    [InlineData(408, "", false)]
    [InlineData(502, "<html><body>Bad gateway</body></html>", false)]
    public async Task A_refusal_carries_its_status_and_whether_the_service_said_it_and_only_then_counts_as_reaching_it(int status, string body, bool fromService)
    {
        var game = new HeadlessGame();
        using var stand = new TcpListener(IPAddress.Loopback, 0);
        stand.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)stand.LocalEndpoint).Port}/");
        var answering = AnswerOnceAsync(stand, status, body);
        using var client = new HttpBackendClient(address, game.World.Dispatcher, game.Log);
        var seen = new List<string>();
        BackendError? failure = null;
        client.ServiceReached += () => seen.Add("reached");

        client.ReadCatalog(_ => seen.Add("answer"), e =>
        {
            failure = e;
            seen.Add("failure");
        });
        await game.StepUntilAsync(() => failure is not null, "the refusal");
        await answering;

        Assert.Equal(status, failure!.HttpStatus);
        Assert.Equal(fromService, failure.FromService);
        Assert.Equal(fromService ? ["reached", "failure"] : ["failure"], seen);
    }

    /// <summary>Answers the first request on the listener with the status and body, then closes.</summary>
    private static async Task AnswerOnceAsync(TcpListener listener, int status, string body)
    {
        using var socket = await listener.AcceptSocketAsync();
        var buffer = new byte[8192];
        var request = "";
        while (!request.Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None);
            if (read == 0)
            {
                return;
            }
            request += System.Text.Encoding.ASCII.GetString(buffer, 0, read);
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} Refused\r\nContent-Type: {(body.StartsWith('{') ? "application/json" : "text/html")}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes(head).Concat(bytes).ToArray(), SocketFlags.None);
    }

    private static Uri AddressWithNothingListening()
    {
        // Port 0 lets the system pick a free port; stopping the listener afterwards leaves an
        // address where connections are refused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}
