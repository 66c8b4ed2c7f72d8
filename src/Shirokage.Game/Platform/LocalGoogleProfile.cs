using System.Text;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Storage;

namespace Shirokage.Game.Platform;

/// <summary>
/// The Google account this computer signs in with, chosen once by the player (an e-mail-like account
/// name) and kept as one line in the user's data folder.
/// </summary>
public sealed class LocalGoogleProfile(string dataFolder, Log log)
{
    public const string FileName = "google-account";

    /// <summary>Longest account name kept (the longest e-mail address there is).</summary>
    public const int MaxLength = 254;

    private readonly string path = Path.Combine(dataFolder ?? throw new ArgumentNullException(nameof(dataFolder)), FileName);

    /// <summary>The chosen account name, or null while none has been chosen (or the file is unreadable).</summary>
    public string? Load()
    {
        try
        {
            return CheckedFile.ReadText(path, AccountName, log, "The Google account kept", "chosen again");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The Google account kept in '{path}' could not be read: {ex.Message}");
        }
        return null;
    }

    public void Save(string accountName)
    {
        ArgumentNullException.ThrowIfNull(accountName);
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(accountName.Trim() + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The Google account could not be kept in '{path}': {ex.Message}");
        }
    }

    /// <summary>Forgets the chosen account; the next sign-in asks for one again.</summary>
    public void Forget()
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The Google account kept in '{path}' could not be forgotten: {ex.Message}");
        }
    }

    private static string AccountName(string content)
    {
        var name = content.Trim();
        return LooksLikeAccountName(name) ? name : throw new InvalidDataException("it is not an account name");
    }

    /// <summary>A rough check before the identity service's own: one '@' with text either side, no spaces.</summary>
    public static bool LooksLikeAccountName(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength)
        {
            return false;
        }
        var at = text.IndexOf('@', StringComparison.Ordinal);
        return at > 0 && at == text.LastIndexOf('@') && at < text.Length - 1 && !text.Any(char.IsWhiteSpace);
    }
}
