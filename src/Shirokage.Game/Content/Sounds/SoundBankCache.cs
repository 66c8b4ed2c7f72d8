using System.Security.Cryptography;
using System.Text;
using Shirokage.Engine.Audio;
using Shirokage.Engine.Diagnostics;

namespace Shirokage.Game.Content.Sounds;

/// <summary>
/// The made sounds kept on disk, so later starts read them instead of synthesising them again. One file
/// holds the key it was made under, every clip's name, rate, channels and samples, and a hash of all of
/// it; a file under another key (changed recipes, rate or format), cut short or damaged is rebuilt. The
/// file is replaced atomically, so a game that stops while writing leaves the old file or none. Clips
/// longer than <see cref="StreamedFromBytes"/> (the music loops) are not read into memory: once the
/// whole file has been checked, they play straight from it (see <see cref="CachedSoundFile"/>).
/// </summary>
public sealed class SoundBankCache
{
    public const string FileName = "sounds.bin";

    /// <summary>Clips of more samples than this many bytes hold are streamed from the file: every loop, no effect.</summary>
    public const int StreamedFromBytes = 1 << 18;

    private static readonly byte[] Magic = "SKSOUND1"u8.ToArray();
    private const int HashLength = 32;

    private readonly Log log;

    public SoundBankCache(string folder, SoundBankKey key, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(log);
        Folder = folder;
        Key = key;
        this.log = log;
    }

    public string Folder { get; }

    public SoundBankKey Key { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>The user's cache folder for the game: <c>$XDG_CACHE_HOME/Shirokage</c>, else <c>~/.cache/Shirokage</c>.</summary>
    public static string DefaultFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var root = environment("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }
        return Path.Combine(root, "Shirokage");
    }

    /// <summary>The cached bank, or (missing, stale or damaged) the one <paramref name="synthesize"/> makes, which is then stored.</summary>
    public SoundBank LoadOrMake(Func<SoundBank> synthesize)
    {
        ArgumentNullException.ThrowIfNull(synthesize);
        if (TryLoad(out var cached, out var reason))
        {
            return cached;
        }
        log.Info($"Making the sounds ({reason}).");
        var bank = synthesize();
        if (!Store(bank))
        {
            return bank;
        }
        // Read back as a later start reads it, so the loops just made play from the file too and their
        // samples are let go of; the bank as made serves should the file not read back.
        return TryLoad(out var stored, out _) ? stored : bank;
    }

    /// <summary>Reads the cache; false with the reason when it is missing, stale or damaged.</summary>
    public bool TryLoad(out SoundBank bank, out string reason)
    {
        bank = null!;
        FileStream file;
        try
        {
            // Shared for deleting too: the file stays open for the streamed clips while a later store replaces it.
            file = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 1 << 16);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            reason = "no cache yet";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = $"the cache could not be read: {ex.Message}";
            return false;
        }
        var kept = false;
        try
        {
            kept = TryRead(file, out bank, out reason);
            return kept;
        }
        catch (Exception ex) when (ex is EndOfStreamException or ArgumentException or IOException or OverflowException)
        {
            reason = $"the cache is damaged: {ex.Message}";
            return false;
        }
        finally
        {
            if (!kept)
            {
                file.Dispose();
            }
        }
    }

    /// <summary>
    /// Reads the clips straight from the file into their sample arrays while hashing what passes, so no
    /// copy of the whole file is held; the clips are kept only if the hash at the end agrees. A long
    /// clip's samples are hashed as they pass and left in the file, which the bank then keeps open.
    /// </summary>
    private bool TryRead(FileStream file, out SoundBank bank, out string reason)
    {
        bank = null!;
        var length = file.Length;
        if (length < Magic.Length + HashLength + sizeof(int) + HashLength)
        {
            reason = "the cache is not a sound cache";
            return false;
        }
        using var body = new HashingReadStream(file, length - HashLength);
        using var reader = new BinaryReader(body, Encoding.UTF8, leaveOpen: true);
        if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
        {
            reason = "the cache is not a sound cache";
            return false;
        }
        var stale = !reader.ReadBytes(HashLength).AsSpan().SequenceEqual(Key.Bytes);
        var count = reader.ReadInt32();
        if (count < 0 || count > 10_000)
        {
            reason = "the cache is damaged";
            return false;
        }
        var clips = new List<AudioClip>(stale ? 0 : count);
        var streamed = new CachedSoundFile(file, log);
        var streams = false;
        for (var i = 0; i < count && !stale; i++)
        {
            var name = reader.ReadString();
            var rate = reader.ReadInt32();
            var channels = reader.ReadInt32();
            var samples = reader.ReadInt32();
            if (samples < 0 || (long)samples * sizeof(short) > body.Remaining)
            {
                reason = "the cache is cut short";
                return false;
            }
            if (samples > StreamedFromBytes / sizeof(short))
            {
                clips.Add(AudioClip.Streamed(name, streamed.Region(body.Consumed), samples, rate, channels));
                body.Skip((long)samples * sizeof(short));
                streams = true;
                continue;
            }
            var pcm = new short[samples];
            body.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm.AsSpan()));
            if (!BitConverter.IsLittleEndian)
            {
                for (var s = 0; s < pcm.Length; s++)
                {
                    pcm[s] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(pcm[s]);
                }
            }
            clips.Add(AudioClip.FromPcm(name, pcm, rate, channels));
        }
        if (stale)
        {
            reason = "the cache was made from other recipes, rate or format";
            return false;
        }
        if (body.Remaining != 0)
        {
            reason = "the cache is damaged";
            return false;
        }
        Span<byte> stored = stackalloc byte[HashLength];
        file.ReadExactly(stored);
        if (!body.Hash().AsSpan().SequenceEqual(stored))
        {
            reason = "the cache is damaged";
            return false;
        }
        if (SoundBank.FromClips(clips, streams ? streamed : null) is not { } made)
        {
            reason = "the cache does not hold every sound";
            return false;
        }
        if (!streams)
        {
            file.Dispose();
        }
        bank = made;
        reason = "";
        return true;
    }

    /// <summary>
    /// Writes the bank under the key; false when it could not be, which costs only the next start's
    /// synthesis.
    /// </summary>
    public bool Store(SoundBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        var temporary = FilePath + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var hashing = new HashingStream(file))
            {
                using (var writer = new BinaryWriter(hashing, Encoding.UTF8, leaveOpen: true))
                {
                    writer.Write(Magic);
                    writer.Write(Key.Bytes);
                    var clips = bank.Clips;
                    writer.Write(clips.Count);
                    foreach (var clip in clips)
                    {
                        writer.Write(clip.Name);
                        writer.Write(clip.SampleRate);
                        writer.Write(clip.Channels);
                        writer.Write(clip.SampleCount);
                        WritePcm(writer, clip);
                    }
                }
                file.Write(hashing.Hash());
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The sounds could not be cached in '{Folder}': {ex.Message}");
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>The clip's samples, little-endian, a piece at a time (a streamed clip is read from its file).</summary>
    private static void WritePcm(BinaryWriter writer, AudioClip clip)
    {
        Span<short> piece = stackalloc short[4096];
        for (var at = 0; at < clip.SampleCount; at += piece.Length)
        {
            var part = piece[..Math.Min(piece.Length, clip.SampleCount - at)];
            clip.CopySamples(at, part);
            if (!BitConverter.IsLittleEndian)
            {
                System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(part, part);
            }
            writer.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(part));
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next write to replace.
        }
    }

    /// <summary>Reads the first <paramref name="limit"/> bytes of a stream, hashing them as they pass.</summary>
    private sealed class HashingReadStream(Stream inner, long limit) : Stream
    {
        private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public long Remaining { get; private set; } = limit;

        /// <summary>How many bytes have passed: the file's position, as the stream starts at its beginning.</summary>
        public long Consumed { get; private set; }

        public byte[] Hash() => hash.GetHashAndReset();

        /// <summary>Hashes the next <paramref name="count"/> bytes without keeping them.</summary>
        public void Skip(long count)
        {
            var scratch = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
            try
            {
                while (count > 0)
                {
                    var piece = scratch.AsSpan(0, (int)Math.Min(scratch.Length, count));
                    ReadExactly(piece);
                    count -= piece.Length;
                }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(scratch);
            }
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (buffer.Length > Remaining)
            {
                buffer = buffer[..(int)Remaining];
            }
            var read = inner.Read(buffer);
            hash.AppendData(buffer[..read]);
            Remaining -= read;
            Consumed += read;
            return read;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                hash.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    /// <summary>Passes writes through while hashing them, so the file's hash needs no second read.</summary>
    private sealed class HashingStream(Stream inner) : Stream
    {
        private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public byte[] Hash() => hash.GetHashAndReset();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            hash.AppendData(buffer);
            inner.Write(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                hash.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
