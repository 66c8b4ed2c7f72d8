namespace Shirokage.Engine.Audio;

/// <summary>
/// Where a streamed clip's 16-bit samples come from, a piece at a time (a file, say), so a long clip is
/// never held whole. The mix reads a buffer's span of frames each time it renders.
/// </summary>
public interface IPcmReader
{
    /// <summary>
    /// Fills <paramref name="into"/> with the interleaved samples from <paramref name="firstSample"/> on
    /// (always within the clip); whatever cannot be read is left as silence.
    /// </summary>
    void Read(long firstSample, Span<short> into);
}
