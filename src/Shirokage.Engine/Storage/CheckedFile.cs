using Shirokage.Engine.Diagnostics;

namespace Shirokage.Engine.Storage;

/// <summary>
/// Reads back a small file the game keeps in the user's data folder and checks it. A missing file answers
/// null. A file whose content fails its check (the check throws <see cref="InvalidDataException"/>) is
/// set aside beside itself ("name.corrupt", see <see cref="AtomicFile.KeepAside"/>) with a warning and
/// answers null: the caller starts afresh, and the damaged copy stays for a look instead of being
/// overwritten. A file that cannot be read at all is the caller's to judge: the read's
/// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> comes through.
/// </summary>
public static class CheckedFile
{
    /// <param name="what">What the file holds, as a sentence starts: "The store key".</param>
    /// <param name="then">What the caller does instead: "a new key is made".</param>
    public static T? ReadText<T>(string path, Func<string, T> check, Log log, string what, string then)
        where T : class =>
        Read(path, static p => File.ReadAllText(p), check, log, what, then);

    /// <inheritdoc cref="ReadText{T}"/>
    public static T? ReadBytes<T>(string path, Func<byte[], T> check, Log log, string what, string then)
        where T : class =>
        Read(path, static p => File.ReadAllBytes(p), check, log, what, then);

    /// <summary>Moves the file aside; a failure to do so is only logged (the file stays where it is).</summary>
    public static void SetAside(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            AtomicFile.KeepAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"'{path}' could not be set aside: {ex.Message}");
        }
    }

    private static T? Read<TContent, T>(string path, Func<string, TContent> read, Func<TContent, T> check, Log log, string what, string then)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(check);
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(path))
        {
            return null;
        }
        var content = read(path);
        try
        {
            return check(content);
        }
        catch (InvalidDataException ex)
        {
            log.Warning($"{what} in '{path}' is damaged; it is set aside and {then}: {ex.Message}");
            SetAside(path, log);
            return null;
        }
    }
}
