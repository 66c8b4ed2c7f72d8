using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Shirokage.Backend.Admin;

/// <summary>
/// The admin key's checks, and the console's sessions signed with a key drawn from it. A session is a
/// cookie that carries the operator's name, its expiry and a nonce under an HMAC, so every instance
/// that has the same admin key accepts it (no session store to share), and changing the key ends every
/// session. Each session's forms carry a token drawn from its nonce, which a page of another site
/// cannot read, so a form posted from elsewhere is refused.
/// </summary>
internal sealed class ConsoleSessions
{
    public const string CookieName = "shirokage-console";

    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);

    private readonly byte[] _keyHash;
    private readonly byte[] _signingKey;
    private readonly TimeProvider _time;

    public ConsoleSessions(string adminKey, TimeProvider time)
    {
        var key = Encoding.UTF8.GetBytes(adminKey);
        _keyHash = SHA256.HashData(key);
        _signingKey = HMACSHA256.HashData(key, "shirokage console sessions"u8);
        _time = time;
    }

    /// <summary>Whether <paramref name="given"/> is the admin key, compared in constant time.</summary>
    public bool IsKey(string? given) =>
        given is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _keyHash);

    /// <summary>A new session's cookie value for the operator.</summary>
    public string Issue(string operatorName)
    {
        var expires = (_time.GetUtcNow() + Lifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var payload = Base64Url(Encoding.UTF8.GetBytes(operatorName)) + "." + expires + "." + Base64Url(RandomNumberGenerator.GetBytes(16));
        return payload + "." + Sign("session:" + payload);
    }

    /// <summary>The session a cookie carries, or null when it is missing, forged or expired.</summary>
    public ConsoleSession? Read(string? cookie)
    {
        var parts = cookie?.Split('.');
        if (parts is not { Length: 4 })
        {
            return null;
        }
        var payload = parts[0] + "." + parts[1] + "." + parts[2];
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign("session:" + payload)), Encoding.ASCII.GetBytes(parts[3])))
        {
            return null;
        }
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expires) || expires <= _time.GetUtcNow().ToUnixTimeSeconds())
        {
            return null;
        }
        string name;
        try
        {
            name = Encoding.UTF8.GetString(FromBase64Url(parts[0]));
        }
        catch (FormatException)
        {
            return null;
        }
        return new ConsoleSession(name, Sign("form:" + parts[2]), DateTimeOffset.FromUnixTimeSeconds(expires));
    }

    /// <summary>Whether a posted form's token is the session's, compared in constant time.</summary>
    public static bool IsFormToken(ConsoleSession session, string? token) =>
        token is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(token), Encoding.ASCII.GetBytes(session.FormToken));

    private string Sign(string text) => Base64Url(HMACSHA256.HashData(_signingKey, Encoding.UTF8.GetBytes(text)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(padded + new string('=', (4 - (padded.Length % 4)) % 4));
    }
}

/// <summary>A signed-in operator: the name the audit records, and the token every form of the session carries.</summary>
internal sealed record ConsoleSession(string Operator, string FormToken, DateTimeOffset ExpiresAt);
