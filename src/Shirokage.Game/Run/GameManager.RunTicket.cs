using Shirokage.Game.Account;

namespace Shirokage.Game.Run;

/// <summary>
/// The run the service started for the current play: asked for when the gameplay phase begins (while
/// logged in; offline there is none), kept as <see cref="RunId"/>, and handed to the end-of-run calls,
/// which wait for it when the run ends before the service has answered.
/// </summary>
public sealed partial class GameManager
{
    private List<Action<string?>>? runTicketWaiters;
    private int runTicketRequest;
    private int reportedRequest = -1;

    /// <summary>The id of the service's run for the current play; null offline, before the answer, or when the start failed.</summary>
    public string? RunId { get; private set; }

    /// <summary>True from the run-start request until its answer.</summary>
    public bool RunTicketPending { get; private set; }

    /// <summary>Asks the service for a run for the play that begins now, forgetting the last one.</summary>
    public void RequestRunTicket()
    {
        // Calls still waiting for an earlier run's answer will not get one now: they go on without it.
        CompleteRunTicket(null);
        var request = ++runTicketRequest;
        RunId = null;
        if (AccountManager.Instance is not { LoggedIn: true, HasBackend: true } account)
        {
            return;
        }
        RunTicketPending = true;
        account.Backend.StartRun(
            answer =>
            {
                if (request == runTicketRequest)
                {
                    RunId = answer.RunId;
                    CompleteRunTicket(answer.RunId);
                }
            },
            error =>
            {
                if (request == runTicketRequest)
                {
                    World.Log.Warning($"The service did not start a run ({error.ErrorReport}); this run's results cannot be reported.");
                    CompleteRunTicket(null);
                }
            });
    }

    /// <summary>
    /// Runs <paramref name="then"/> with the current run's id: at once when the id is known or none was
    /// asked for, otherwise when the service answers (with null when it refused).
    /// </summary>
    public void WhenRunTicket(Action<string?> then)
    {
        ArgumentNullException.ThrowIfNull(then);
        if (!RunTicketPending)
        {
            then(RunId);
            return;
        }
        (runTicketWaiters ??= []).Add(then);
    }

    /// <summary>
    /// Claims the current play's end-of-run report: true once per play (per run-start request), false for
    /// every later game over of the same play, which would only report a run the service already closed.
    /// </summary>
    public bool ClaimRunReport()
    {
        if (reportedRequest == runTicketRequest)
        {
            return false;
        }
        reportedRequest = runTicketRequest;
        return true;
    }

    private void CompleteRunTicket(string? runId)
    {
        RunTicketPending = false;
        if (runTicketWaiters is not { Count: > 0 } waiting)
        {
            return;
        }
        runTicketWaiters = null;
        foreach (var then in waiting)
        {
            then(runId);
        }
    }
}
