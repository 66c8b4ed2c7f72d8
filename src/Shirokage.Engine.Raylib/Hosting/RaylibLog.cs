using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shirokage.Engine.Diagnostics;

namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>
/// Routes raylib's own warnings and errors into the game's log (its info chatter is dropped) and keeps
/// them for the run's result, so a test can insist on a run without any.
/// </summary>
internal static class RaylibLog
{
    private static readonly Lock Gate = new();
    private static Log? target;
    private static List<string>? warnings;
    private static bool quiet;

    /// <summary>While set, messages are kept for the result but not logged (the host reports that failure itself).</summary>
    public static bool Quiet
    {
        get
        {
            lock (Gate)
            {
                return quiet;
            }
        }
        set
        {
            lock (Gate)
            {
                quiet = value;
            }
        }
    }

    /// <summary>Starts capturing for one window's life.</summary>
    public static unsafe void Attach(Log log)
    {
        lock (Gate)
        {
            target = log;
            warnings = [];
        }
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Stops capturing and answers the warnings seen.</summary>
    public static IReadOnlyList<string> Detach()
    {
        lock (Gate)
        {
            var seen = warnings ?? [];
            target = null;
            warnings = null;
            return seen;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnMessage(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning)
        {
            return;
        }
        string message;
        try
        {
            message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
        }
#pragma warning disable CA1031 // Nothing may escape into native code; an unreadable message is still reported.
        catch (Exception)
#pragma warning restore CA1031
        {
            message = "raylib: (unreadable message)";
        }
        lock (Gate)
        {
            warnings?.Add(message);
            if (quiet)
            {
                return;
            }
            if (level >= (int)TraceLogLevel.Error)
            {
                target?.Error(message);
            }
            else
            {
                target?.Warning(message);
            }
        }
    }
}
