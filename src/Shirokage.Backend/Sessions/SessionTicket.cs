using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;

namespace Shirokage.Backend.Sessions;

/// <summary>
/// A session ticket: the session's row id and its secret, "0000000000000abc.&lt;43 base64url
/// characters&gt;". The id finds the row by its primary key, which grows in order and so costs no
/// random index insert; the secret (made by <see cref="SessionSecrets"/>) is kept only as its SHA-256
/// hash, so the table alone logs nobody in.
/// </summary>
internal readonly record struct SessionTicket(long SessionId, byte[] Secret)
{
    private const int SecretBytes = 32;
    private const int IdChars = 16;
    private const int SecretChars = 43;

    /// <summary>
    /// A one-shot hash sets a new context up on every call, and threads contend for that (at 16
    /// threads it ran at a fifth of this); each thread keeps a context of its own instead.
    /// </summary>
    [ThreadStatic]
    private static IncrementalHash? t_sha256;

    public static byte[] Hash(ReadOnlySpan<byte> secret)
    {
        var sha256 = t_sha256 ??= IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha256.AppendData(secret);
        return sha256.GetHashAndReset();
    }

    public override string ToString() =>
        SessionId.ToString("x16", CultureInfo.InvariantCulture) + "." + Base64Url.EncodeToString(Secret);

    public static bool TryParse(string? text, out SessionTicket ticket)
    {
        ticket = default;
        if (text is null || text.Length != IdChars + 1 + SecretChars || text[IdChars] != '.')
        {
            return false;
        }
        if (!long.TryParse(text.AsSpan(0, IdChars), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var id) || id <= 0)
        {
            return false;
        }
        var encoded = text.AsSpan(IdChars + 1);
        var secret = new byte[SecretBytes];
        // Decoding throws on characters outside the alphabet; check them first.
        if (!Base64Url.IsValid(encoded, out var length) || length != SecretBytes
            || !Base64Url.TryDecodeFromChars(encoded, secret, out var written) || written != SecretBytes)
        {
            return false;
        }
        ticket = new SessionTicket(id, secret);
        return true;
    }
}
