namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>
/// The calling thread's work while the window opens (<see cref="HostOptions.WhileOpening"/>), and the
/// gate the window waits at before its first frame until that work is over.
/// </summary>
internal sealed class OpeningWork(Action? work) : IDisposable
{
    private readonly ManualResetEventSlim over = new(work is null);
    private Exception? fault;

    /// <summary>Runs the work on the calling thread; answers its fault, if any. The gate opens either way.</summary>
    public Exception? Run()
    {
        if (work is null)
        {
            return null;
        }
        try
        {
            work();
        }
#pragma warning disable CA1031 // Handed back to the caller of the host, whatever it is.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            fault = ex;
        }
        finally
        {
            over.Set();
        }
        return fault;
    }

    /// <summary>Waits (on the window thread) for the work; false when it failed.</summary>
    public bool Wait()
    {
        over.Wait();
        return fault is null;
    }

    public void Dispose() => over.Dispose();
}
