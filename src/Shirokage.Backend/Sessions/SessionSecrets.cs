using System.Security.Cryptography;

namespace Shirokage.Backend.Sessions;

/// <summary>
/// Makes a session's secret from the service's ticket key and a random nonce kept in the session's
/// row: HMAC-SHA256(key, nonce). The row keeps the nonce and only the secret's hash, so the table
/// alone still logs nobody in, while the service can answer a session's ticket again without
/// keeping the secret. Several instances must share the key to answer each other's sessions; a
/// session whose secret another key made is simply not answered again (its ticket still works).
/// </summary>
internal sealed class SessionSecrets
{
    public const int MinKeyBytes = 32;
    private const int NonceBytes = 16;

    /// <summary>
    /// Each thread's HMAC context: a one-shot HMAC sets one up on every call, which threads contend
    /// for (at 16 threads it ran at a fifteenth of a kept one's rate).
    /// </summary>
    private readonly ThreadLocal<IncrementalHash> _hmac;

    public SessionSecrets(byte[] key)
    {
        if (key.Length < MinKeyBytes)
        {
            throw new ArgumentException($"A ticket key has at least {MinKeyBytes} bytes.", nameof(key));
        }
        var copy = (byte[])key.Clone();
        _hmac = new ThreadLocal<IncrementalHash>(() => IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, copy));
    }

    /// <summary>A key of this process only: the sessions it opens are answered again by it alone.</summary>
    public static SessionSecrets WithRandomKey() => new(RandomNumberGenerator.GetBytes(MinKeyBytes));

    /// <summary>The nonce and secret of a new session, made outside the writer (the hashing costs it nothing).</summary>
    public SessionSecret New()
    {
        var nonce = RandomNumberGenerator.GetBytes(NonceBytes);
        return new SessionSecret(nonce, Derive(nonce));
    }

    public byte[] Derive(ReadOnlySpan<byte> nonce)
    {
        var hmac = _hmac.Value!;
        hmac.AppendData(nonce);
        return hmac.GetHashAndReset();
    }
}

/// <summary>A new session's nonce, kept in its row, and the secret the ticket carries.</summary>
internal readonly record struct SessionSecret(byte[] Nonce, byte[] Secret);
