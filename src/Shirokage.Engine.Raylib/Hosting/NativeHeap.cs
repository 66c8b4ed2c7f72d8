using System.Runtime.InteropServices;

namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>
/// Hands the C heap's free pages back to the system. glibc keeps memory freed in the middle of its
/// arenas resident for reuse: a font atlas or texture the window has let go of (megabytes each in the
/// software GL driver) would otherwise stay counted against the game for the rest of its run.
/// </summary>
internal static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();
    private static int trimming;

    /// <summary>Releases what the heap can; a C library without <c>malloc_trim</c> is left as it is.</summary>
    public static void Trim()
    {
        if (unavailable)
        {
            return;
        }
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }

    /// <summary>
    /// <see cref="Trim"/> on a pool thread: walking the arenas takes a millisecond or two, which the
    /// window's frame should not wait for. A trim already under way takes this one's place.
    /// </summary>
    public static void TrimInBackground()
    {
        if (unavailable || Interlocked.Exchange(ref trimming, 1) == 1)
        {
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try
            {
                Trim();
            }
            finally
            {
                Volatile.Write(ref trimming, 0);
            }
        }, null);
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
