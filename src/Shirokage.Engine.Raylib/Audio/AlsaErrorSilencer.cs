using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shirokage.Engine.Raylib.Audio;

/// <summary>
/// Keeps ALSA's own error printing off the standard error. Without a sound card ALSA's library writes
/// some sixty lines while the audio library looks for a device; the game says it in one line of its own
/// (<see cref="AudioOutput"/>). The handler is set on the library the audio library loads after us (the
/// same shared object), and is left set for the process's life.
/// </summary>
internal static class AlsaErrorSilencer
{
    private static readonly Lock Gate = new();
    private static bool installed;

    /// <summary>Replaces ALSA's error handler with one that drops the messages; answers whether it could.</summary>
    public static unsafe bool Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        lock (Gate)
        {
            if (installed)
            {
                return true;
            }
            // Loaded for good: the handler lives in this library's state, which must outlast the device.
            if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)
                || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            {
                return false;
            }
            var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
            installed = set(&Drop) == 0;
            return installed;
        }
    }

    // ALSA's handler is variadic; the fixed arguments come first in registers, so a handler that reads
    // none of the rest is called safely.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Drop(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
