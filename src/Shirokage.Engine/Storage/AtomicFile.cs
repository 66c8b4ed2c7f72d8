namespace Shirokage.Engine.Storage;

/// <summary>
/// Replaces a file's content so that a crash or power cut at any moment leaves either the old content or
/// the new, never a mix: write a temporary file beside it, force it to the disk, rename it over the old.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = full + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, full, overwrite: true);
    }

    /// <summary>
    /// Moves a damaged file out of the way under a new name beside it ("name.corrupt", "name.corrupt-2", ...)
    /// and answers that name.
    /// </summary>
    public static string KeepAside(string path)
    {
        var full = Path.GetFullPath(path);
        var target = full + ".corrupt";
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{full}.corrupt-{n}";
        }
        File.Move(full, target);
        return target;
    }
}
