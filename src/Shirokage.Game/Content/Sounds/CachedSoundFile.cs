using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Shirokage.Engine.Audio;
using Shirokage.Engine.Diagnostics;

namespace Shirokage.Game.Content.Sounds;

/// <summary>
/// The sound cache's file kept open for the clips streamed from it (the music loops): each reads its
/// samples from where they lie in the file as the mix plays them, so the loops stay on disk and in the
/// system's file cache rather than in the game's memory. Reads are positioned, so clips never share a
/// file position. The file was checked whole against its hash when it was opened; a later read that
/// fails plays silence, with one warning.
/// </summary>
internal sealed class CachedSoundFile(FileStream file, Log log) : IDisposable
{
    private int warned;

    /// <summary>A reader of the samples stored from byte <paramref name="offset"/> of the file on.</summary>
    public IPcmReader Region(long offset) => new RegionReader(this, offset);

    public void Dispose() => file.Dispose();

    private void Read(long offset, Span<short> into)
    {
        var bytes = MemoryMarshal.AsBytes(into);
        var done = 0;
        try
        {
            while (done < bytes.Length)
            {
                var read = RandomAccess.Read(file.SafeFileHandle, bytes[done..], offset + done);
                if (read == 0)
                {
                    break;
                }
                done += read;
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref warned, 1) == 0)
            {
                log.Warning($"The cached sounds could not be read: {ex.Message}; the music plays silent.");
            }
        }
        bytes[(done & ~1)..].Clear();
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(into, into);
        }
    }

    private sealed class RegionReader(CachedSoundFile file, long offset) : IPcmReader
    {
        public void Read(long firstSample, Span<short> into) => file.Read(offset + (firstSample * sizeof(short)), into);
    }
}
