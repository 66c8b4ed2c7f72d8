using System.Globalization;
using System.Runtime.InteropServices;
using Shirokage.Engine.Raylib.Hosting;

namespace Shirokage.Desktop.Tests.Memory;

[Collection(ProcessMemoryCollection.Name)]
public sealed class NativeHeapTests
{
    private static long ResidentKilobytes()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    [Fact]
    public unsafe void Trimming_gives_back_the_pages_freed_between_blocks_still_in_use()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // 48 MB in 64 KB blocks, under the size glibc maps on its own, so they sit side by side in an
        // arena; every other one is freed, leaving holes no neighbour can merge with or trim from the top.
        const int blocks = 768;
        const int size = 64 * 1024;
        var held = new nint[blocks];
        for (var i = 0; i < blocks; i++)
        {
            held[i] = (nint)NativeMemory.Alloc(size);
            new Span<byte>((void*)held[i], size).Fill(0x5A);
        }
        try
        {
            for (var i = 0; i < blocks; i += 2)
            {
                NativeMemory.Free((void*)held[i]);
                held[i] = 0;
            }
            var before = ResidentKilobytes();

            NativeHeap.Trim();

            var released = before - ResidentKilobytes();
            Assert.True(released > 16 * 1024, $"only {released} KB of the 24 MB freed went back");
        }
        finally
        {
            foreach (var block in held)
            {
                NativeMemory.Free((void*)block);
            }
        }
    }
}
