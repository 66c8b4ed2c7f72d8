namespace Shirokage.Engine.Diagnostics;

/// <summary>
/// Appends log lines to a file, one per line, flushed at once so a crash keeps the last lines. The file
/// never grows past <see cref="MaxBytes"/>: when a line would take it past, the file becomes
/// <c>NAME.1</c> (replacing the one before) and a new file begins, so a player's disk holds at most twice
/// the limit however long the game runs.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The default limit of one file: weeks of ordinary play, a few minutes of a fault repeating every frame.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly string path;
    private readonly Lock gate = new();
    private StreamWriter writer;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        this.path = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        writer = Open();
    }

    public long MaxBytes { get; }

    /// <summary>The file that holds the lines before the current file's.</summary>
    public string PreviousPath => path + ".1";

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            // The time stamp is for people reading the file; nothing in the game reads it back.
#pragma warning disable RS0030
            var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z [{level}] {message}";
#pragma warning restore RS0030
            if (writer.BaseStream.Length + writer.Encoding.GetMaxByteCount(line.Length + 1) > MaxBytes && writer.BaseStream.Length > 0)
            {
                Roll();
            }
            writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer.Dispose();
        }
    }

    private StreamWriter Open()
    {
        if (File.Exists(path) && new FileInfo(path).Length >= MaxBytes)
        {
            File.Move(path, PreviousPath, overwrite: true);
        }
        return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    private void Roll()
    {
        writer.Dispose();
        var mode = FileMode.Append;
        try
        {
            File.Move(path, PreviousPath, overwrite: true);
        }
        catch (IOException)
        {
            // Another program holds the old file: start this one afresh rather than grow without end.
            mode = FileMode.Create;
        }
        writer = new StreamWriter(new FileStream(path, mode, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }
}
