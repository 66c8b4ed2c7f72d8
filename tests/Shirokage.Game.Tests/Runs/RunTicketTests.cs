using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Game.Account;
using Shirokage.Game.Tests.Support;
using Shirokage.Game.Tests.Play;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Runs;

public sealed class RunTicketTests
{
    private ScriptedBackend? backend;
    private readonly MainSceneGame online;

    public RunTicketTests()
    {
        online = new MainSceneGame(world =>
        {
            // The backend needs the dispatcher of the world under construction, so it can only be
            // made inside this callback; that is why the field is nullable.
            backend = new ScriptedBackend(world.Dispatcher);
            var owner = new SceneObject(world, "AccountManager");
            owner.AddComponent(new AccountManager { Backend = backend, LoggedIn = true });
            world.Spawn(owner);
        });
        online.Game.Step(40);
    }

    [Fact]
    public void Play_asks_the_service_for_a_run_once_and_keeps_its_id()
    {
        online.Phases.ChangePhase(Phase.Gameplay);
        online.Phases.ChangePhase(Phase.Gameplay);
        backend!.Pending(nameof(IBackendClient.StartRun)).Succeed(Answer("00000000000000A1"));
        online.Game.Step();

        // Gameplay was entered twice in a row, yet only one request may exist.
        Assert.Single(backend.Of(nameof(IBackendClient.StartRun)));
        Assert.Equal("00000000000000A1", online.Run.RunId);
        string? handed = null;
        // With the id already known, the callback runs during this call, without another step.
        online.Run.WhenRunTicket(id => handed = id);
        Assert.Equal("00000000000000A1", handed);
    }

    [Fact]
    public void End_of_run_calls_made_before_the_answer_wait_for_it()
    {
        online.Phases.ChangePhase(Phase.Gameplay);
        var handed = new List<string?>();

        online.Run.WhenRunTicket(handed.Add);
        // The same callback is registered twice on purpose: both registrations must be kept,
        // giving two entries in the list.
        online.Run.WhenRunTicket(handed.Add);
        online.Game.Step(10);
        Assert.Empty(handed);

        backend!.Pending(nameof(IBackendClient.StartRun)).Succeed(Answer("00000000000000B2"));
        online.Game.Step();

        Assert.Equal(["00000000000000B2", "00000000000000B2"], handed);
    }

    [Fact]
    public void A_refused_run_start_hands_the_waiting_calls_no_id()
    {
        online.Phases.ChangePhase(Phase.Gameplay);
        var handed = new List<string?>();
        online.Run.WhenRunTicket(handed.Add);

        backend!.Pending(nameof(IBackendClient.StartRun)).Fail(BackendError.From(BackendErrorCode.TooManyRequests, "slow down", "TooManyRequests: slow down"));
        online.Game.Step();

        // A refusal releases the waiting callbacks with null instead of leaving them waiting.
        Assert.Equal([null], handed);
        Assert.Null(online.Run.RunId);
        Assert.False(online.Run.RunTicketPending);
    }

    [Fact]
    public void A_new_play_forgets_the_last_run_and_a_late_answer_for_it_changes_nothing()
    {
        online.Phases.ChangePhase(Phase.Gameplay);
        // Held before the second play starts, so that this request can be answered after it has
        // been superseded.
        var first = backend!.Pending(nameof(IBackendClient.StartRun));
        online.Phases.ChangePhase(Phase.GameOver);
        online.Phases.ChangePhase(Phase.Gameplay);
        var second = backend.Calls.Last(call => call.Operation == nameof(IBackendClient.StartRun));

        first.Succeed(Answer("00000000000000C3"));
        online.Game.Step();
        Assert.Null(online.Run.RunId);
        second.Succeed(Answer("00000000000000C4"));
        online.Game.Step();

        Assert.Equal("00000000000000C4", online.Run.RunId);
    }

    [Fact]
    public void Offline_play_asks_for_no_run_and_the_calls_go_on_at_once()
    {
        // Logging out before the phase change is what makes this play an offline one.
        AccountManager.Instance!.LoggedIn = false;
        online.Phases.ChangePhase(Phase.Gameplay);
        var handed = new List<string?>();

        online.Run.WhenRunTicket(handed.Add);

        Assert.Empty(backend!.Of(nameof(IBackendClient.StartRun)));
        Assert.Equal([null], handed);
    }

    private static StartRunAnswer Answer(string runId) => new(runId, DateTimeOffset.UnixEpoch, 1);
}
