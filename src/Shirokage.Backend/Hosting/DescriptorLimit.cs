using System.Runtime.InteropServices;

namespace Shirokage.Backend.Hosting;

/// <summary>
/// The process's limit on open file descriptors, which every connection uses one of. At start the
/// soft limit is raised to the hard one, so the connection cap, not the descriptor limit, is what
/// refuses a flood of connections.
/// </summary>
internal static partial class DescriptorLimit
{
    private const int RlimitNoFile = 7;

    /// <summary>Raises the soft limit to the hard limit where the system has one; answers the soft limit now in force, or null where there is none.</summary>
    public static long? RaiseToHardLimit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        if (getrlimit(RlimitNoFile, out var limit) != 0)
        {
            return null;
        }
        if (limit.Current < limit.Maximum)
        {
            var raised = limit with { Current = limit.Maximum };
            if (setrlimit(RlimitNoFile, in raised) == 0)
            {
                limit = raised;
            }
        }
        return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
    }

    /// <summary>
    /// Raises both limits to at least <paramref name="wanted"/> where the process may (raising the hard
    /// limit needs the privilege to); answers the soft and hard limits now in force, or null where
    /// there are none. Processes started afterwards inherit them.
    /// </summary>
    public static (long Soft, long Hard)? TryRaise(long wanted)
    {
        if (!OperatingSystem.IsLinux() || getrlimit(RlimitNoFile, out var limit) != 0)
        {
            return null;
        }
        var target = (ulong)Math.Max(wanted, 0);
        if (limit.Maximum < target)
        {
            // Refused without the privilege: the hard limit stays as it was.
            _ = setrlimit(RlimitNoFile, new Rlimit(target, target));
        }
        _ = RaiseToHardLimit();
        if (getrlimit(RlimitNoFile, out limit) != 0)
        {
            return null;
        }
        static long Clamp(ulong value) => value > long.MaxValue ? long.MaxValue : (long)value;
        return (Clamp(limit.Current), Clamp(limit.Maximum));
    }

    /// <summary>The connection cap: the configured one, or half of the descriptor limit (at most 10,000); never above the limit less a reserve for files.</summary>
    public static int ConnectionCap(int configured, long? descriptorLimit)
    {
        const int Reserve = 256;
        var ceiling = descriptorLimit is { } limit ? Math.Max(16, limit - Reserve) : 10_000;
        var wanted = configured > 0 ? configured : (descriptorLimit is { } l ? l / 2 : 10_000);
        return (int)Math.Clamp(Math.Min(wanted, ceiling), 16, 10_000_000);
    }

    /// <summary>
    /// How many sockets beyond an address's share may be held unserved: the descriptors the cap and the
    /// reserve for files leave, at most four times the cap.
    /// </summary>
    public static int HeldSocketsAllowed(int cap, long? descriptorLimit)
    {
        const int Reserve = 1024;
        var left = descriptorLimit is { } limit ? limit - cap - Reserve : cap;
        return (int)Math.Clamp(left, 0, 4L * cap);
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Rlimit(ulong Current, ulong Maximum);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out Rlimit limit);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, in Rlimit limit);
}
