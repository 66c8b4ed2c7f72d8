namespace Shirokage.Game.Platform.Store;

/// <summary>
/// Files only the user may read: the store's key and its open purchases (a receipt redeems for whoever
/// sends it first). Written through a temporary file that is owner-only from its creation, then renamed
/// into place, so no reader ever sees a half-written file or a moment of wider access.
/// </summary>
internal static class OwnerOnlyFile
{
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = Mode;
        }
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        Restrict(temporary);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>A file someone made readable to others is narrowed back to its owner.</summary>
    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != Mode)
        {
            File.SetUnixFileMode(path, Mode);
        }
    }
}
