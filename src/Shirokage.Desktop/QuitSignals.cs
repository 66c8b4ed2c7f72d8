using System.Runtime.InteropServices;

namespace Shirokage.Desktop;

/// <summary>
/// Ctrl+C and SIGTERM ask the game to end: the first lets the window close and everything be saved and
/// stopped in order; a second one, for a game that does not end quickly enough, ends the process at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>The exit code of a process ended at once by a second signal.</summary>
    public const int ForcedExitCode = 130;

    private readonly CancellationTokenSource requested = new();
    private readonly PosixSignalRegistration[] registrations;
    private int signals;

    public QuitSignals(Action<int>? forceExit = null)
    {
        var exit = forceExit ?? Environment.Exit;
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Handle(context, exit)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Handle(context, exit)),
        ];
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Requested => requested.Token;

    private void Handle(PosixSignalContext context, Action<int> exit)
    {
        // The runtime's own handling would end the process before anything is saved.
        context.Cancel = true;
        if (Interlocked.Increment(ref signals) == 1)
        {
            requested.Cancel();
        }
        else
        {
            exit(ForcedExitCode);
        }
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
        requested.Dispose();
    }
}
