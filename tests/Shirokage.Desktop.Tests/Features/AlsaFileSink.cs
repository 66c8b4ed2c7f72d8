using System.Runtime.InteropServices;
using Shirokage.Desktop.Tests.Window;

namespace Shirokage.Desktop.Tests.Features;

/// <summary>
/// Points the default ALSA device at a raw file under a temporary HOME, so the window's sound lands in a
/// file the test can read: 32-bit float stereo at 48 kHz. The sink is not paced by real time, so the
/// window must stay open only a few frames. Disposing restores HOME and deletes the file.
/// </summary>
internal sealed class AlsaFileSink : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("shirokage-alsa-").FullName;
    private readonly IDisposable homeVariable;

    public AlsaFileSink()
    {
        OutputPath = Path.Combine(home, "out.raw");
        File.WriteAllText(Path.Combine(home, ".asoundrc"), $"pcm.!default {{ type file slave.pcm \"null\" file \"{OutputPath}\" format \"raw\" }}\n");
        homeVariable = NativeEnvironment.Set("HOME", home);
    }

    public string OutputPath { get; }

    /// <summary>Every sample the device wrote, both channels interleaved.</summary>
    public float[] ReadSamples()
    {
        var bytes = File.ReadAllBytes(OutputPath);
        return MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, bytes.Length / sizeof(float) * sizeof(float))).ToArray();
    }

    public void Dispose()
    {
        homeVariable.Dispose();
        Directory.Delete(home, recursive: true);
    }
}
