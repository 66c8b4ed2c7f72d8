using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Shirokage.Backend.Runs.Verification;

/// <summary>
/// The processor time the calling thread has used, where the system tells it (Linux: the thread's CPU
/// clock); elsewhere the time elapsed, which is never less, so a budget measured with it is only stricter.
/// </summary>
internal static partial class ThreadCpuTime
{
    private const int ClockThreadCpuTimeId = 3;

    private static bool _threadClock = OperatingSystem.IsLinux();

    public static TimeSpan Now()
    {
        if (_threadClock)
        {
            try
            {
                if (ClockGetTime(ClockThreadCpuTimeId, out var spec) == 0)
                {
                    return TimeSpan.FromTicks((spec.Seconds * TimeSpan.TicksPerSecond) + (spec.Nanoseconds / 100));
                }
            }
            catch (Exception missing) when (missing is DllNotFoundException or EntryPointNotFoundException)
            {
                // A system without the call: elapsed time from now on.
            }
            _threadClock = false;
        }
        return Stopwatch.GetElapsedTime(0);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec spec);
}
