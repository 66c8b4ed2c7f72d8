using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Accounts;

namespace Shirokage.Backend.Accounts;

/// <summary>
/// The stand-in for Google sign-in: it issues single-use, short-lived server auth codes for a local
/// account name (an e-mail-like name chosen on the device) and exchanges each code once. The code is
/// stored only as its hash. It trusts whoever asks, which is right for a service embedded on the
/// player's own machine and wrong for a public one: it is switched on by a setting, off by default.
/// </summary>
internal sealed class LocalGoogleSignIn(IDomainStore<IAccountReader, IAccountWriter> store, TimeProvider time, TimeSpan codeLifetime) : IGoogleSignIn
{
    private const int CodeBytes = 32;

    public async Task<(string Code, DateTimeOffset ExpiresAt)> IssueAsync(string accountName)
    {
        var code = RandomNumberGenerator.GetBytes(CodeBytes);
        var expiresAt = time.GetUtcNow() + codeLifetime;
        var googleId = GoogleIdOf(accountName);
        var hash = SHA256.HashData(code);
        await store.WriteAsync(writer =>
        {
            writer.InsertGoogleAuthCode(hash, googleId, expiresAt.ToUnixTimeMilliseconds());
            return true;
        }).ConfigureAwait(false);
        return (Base64Url.EncodeToString(code), expiresAt);
    }

    public Task<string?> ExchangeAsync(string serverAuthCode)
    {
        var code = new byte[CodeBytes];
        if (!Base64Url.IsValid(serverAuthCode, out var length) || length != CodeBytes || !Base64Url.TryDecodeFromChars(serverAuthCode, code, out var written) || written != CodeBytes)
        {
            return Task.FromResult<string?>(null);
        }
        var hash = SHA256.HashData(code);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        return store.WriteAsync(writer => writer.TryUseGoogleAuthCode(hash, now));
    }

    /// <summary>A stable, opaque id per account name, as Google answers a stable subject per account.</summary>
    public static string GoogleIdOf(string accountName) =>
        "local-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(accountName.Trim().ToLowerInvariant())).AsSpan(0, 12));
}
