using System.Globalization;
using System.Runtime.InteropServices;

namespace Shirokage.Bench.Memory;

/// <summary>
/// Where a process's resident memory is, from its <c>/proc/PID/smaps</c>: the resident kilobytes of
/// each mapped file (summed over its mappings), the anonymous memory, and the threads by name; for
/// this process also its managed and C heaps.
/// </summary>
internal static class MemoryBreakdown
{
    public static void Print(TextWriter output, int top = 25) => Print(output, "/proc/self", AppContext.BaseDirectory, top);

    /// <summary>The breakdown of the process whose <c>/proc</c> folder is <paramref name="process"/>, whose own files lie in <paramref name="programFolder"/>.</summary>
    public static void Print(TextWriter output, string process, string programFolder, int top = 25)
    {
        var self = process == "/proc/self";
        var byMapping = new Dictionary<string, long>(StringComparer.Ordinal);
        var anonymous = new List<(string Range, long Kb)>();
        string? current = null;
        string? range = null;
        foreach (var line in File.ReadLines(Path.Combine(process, "smaps")))
        {
            if (IsMappingHeader(line))
            {
                current = MappingName(line);
                range = line[..line.IndexOf(' ', StringComparison.Ordinal)];
            }
            else if (current is not null && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = Kilobytes(line);
                byMapping[current] = byMapping.GetValueOrDefault(current) + kb;
                if (current == "[anonymous]" && kb > 0)
                {
                    anonymous.Add((range!, kb));
                }
            }
        }
        var total = byMapping.Values.Sum();
        output.WriteLine($"resident by mapping (total {total / 1024.0:F1} MB):");
        foreach (var (name, kb) in byMapping.OrderByDescending(static p => p.Value).Take(top))
        {
            output.WriteLine($"  {kb / 1024.0,7:F1} MB  {name}");
        }
        output.WriteLine("resident by owner:");
        foreach (var (owner, kb) in byMapping.GroupBy(p => Owner(p.Key, programFolder), static p => p.Value).Select(static g => (g.Key, g.Sum())).OrderByDescending(static g => g.Item2))
        {
            output.WriteLine($"  {kb / 1024.0,7:F1} MB  {owner}");
        }
        output.WriteLine("largest anonymous mappings (resident of size):");
        foreach (var (at, kb) in anonymous.OrderByDescending(static a => a.Kb).Take(15))
        {
            var bounds = at.Split('-');
            var size = (long.Parse(bounds[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) - long.Parse(bounds[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture)) / 1024;
            output.WriteLine($"  {kb / 1024.0,7:F1} MB of {size / 1024.0,8:F1} MB  {at}");
        }
        if (self)
        {
            PrintHeaps(output);
        }
        var tasks = Path.Combine(process, "task");
        var threads = Directory.GetDirectories(tasks)
            .Select(static task => File.ReadAllText(Path.Combine(task, "comm")).Trim())
            .GroupBy(static name => name, StringComparer.Ordinal)
            .OrderByDescending(static g => g.Count())
            .Select(static g => g.Count() > 1 ? $"{g.Key} x{g.Count()}" : g.Key);
        output.WriteLine($"threads ({Directory.GetDirectories(tasks).Length}): {string.Join(", ", threads)}");
    }

    private static void PrintHeaps(TextWriter output)
    {
        var gc = GC.GetGCMemoryInfo();
        output.WriteLine($"managed: heap {gc.HeapSizeBytes / 1048576.0:F1} MB, committed {gc.TotalCommittedBytes / 1048576.0:F1} MB, fragmented {gc.FragmentedBytes / 1048576.0:F1} MB");
        var malloc = MallInfo2();
        output.WriteLine($"native heap (malloc): in use {malloc.Uordblks / 1048576.0:F1} MB, free kept {malloc.Fordblks / 1048576.0:F1} MB, in arenas {malloc.Arena / 1048576.0:F1} MB, mmapped blocks {malloc.Hblkhd / 1048576.0:F1} MB");
    }

    // A mapping's header starts with its address range, "7f00-7f80 r-xp ..."; its fields are "Name: value".
    private static bool IsMappingHeader(string line)
    {
        // Tests the text before the first space: "7f00-7f80" has a dash and otherwise only hex
        // digits, while "Rss:" has no dash and fails.
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        var range = space > 0 ? line[..space] : line;
        var dash = range.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && range.Replace("-", "", StringComparison.Ordinal).All(Uri.IsHexDigit);
    }

    /// <summary>Who a mapping belongs to, told by the file's name only.</summary>
    private static string Owner(string mapping, string programFolder)
    {
        var file = Path.GetFileName(mapping);
        if (mapping.StartsWith("[memfd", StringComparison.Ordinal))
        {
            return "runtime code, mapped twice for W^X";
        }
        if (mapping.StartsWith('['))
        {
            return "anonymous: managed and native heaps, thread stacks";
        }
        if (file.StartsWith("libLLVM", StringComparison.Ordinal) || mapping.Contains("/dri/", StringComparison.Ordinal)
            || file.StartsWith("libgallium", StringComparison.Ordinal) || file.StartsWith("libz3", StringComparison.Ordinal)
            || file.StartsWith("libGL", StringComparison.Ordinal) || file.StartsWith("libglapi", StringComparison.Ordinal))
        {
            return "software GL driver";
        }
        if (mapping.Contains("/shared/Microsoft.", StringComparison.Ordinal))
        {
            return ".NET shared framework";
        }
        if (mapping.StartsWith(programFolder, StringComparison.Ordinal))
        {
            return "the program's own files (assemblies, raylib, SQLite)";
        }
        return "other system libraries and shared memory";
    }

    private static string MappingName(string line)
    {
        // The path is the sixth field; a mapping without one yields only five. The limit of 6
        // keeps a path containing spaces in one piece.
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 6)
        {
            return "[anonymous]";
        }
        var name = fields[5].Trim();
        // The runtime's double mapping of code shows as a deleted shared-memory file.
        return name.StartsWith("/memfd:", StringComparison.Ordinal) ? "[memfd: runtime code double mapping]" : name;
    }

    /// <summary>
    /// Mirrors the C library's struct of ten size_t values, filled by position. Fields that are not
    /// read must stay, or the later ones would shift.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint Arena;
        public nuint Ordblks;
        public nuint Smblks;
        public nuint Hblks;
        public nuint Hblkhd;
        public nuint Usmblks;
        public nuint Fsmblks;
        public nuint Uordblks;
        public nuint Fordblks;
        public nuint Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallocInfo MallInfo2();

    /// <summary>
    /// Takes the second field, so "Rss:     148 kB" gives 148; dropping empty entries skips the
    /// padding.
    /// </summary>
    private static long Kilobytes(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
