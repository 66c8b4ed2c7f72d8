using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Shirokage.Backend.Accounts;

/// <summary>
/// PBKDF2 with SHA-256 and a random salt per password, stored as
/// "pbkdf2-sha256$iterations$salt$hash" so that a later build can raise the iterations and still
/// check older hashes. Passwords are never stored or logged.
/// </summary>
internal sealed class PasswordHasher(int iterations) : IPasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>
    /// Checked when no account matches, so that a wrong name takes as long as a wrong password: a stored
    /// form of the same iterations whose hash no password gives. Made of random bytes rather than by
    /// hashing, so that no first unknown name pays for making it.
    /// </summary>
    private readonly string _decoy = string.Join(
        '$', Scheme, iterations.ToString(CultureInfo.InvariantCulture),
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(SaltBytes)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(HashBytes)));

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public bool Verify(string password, string? stored)
    {
        var parts = (stored ?? _decoy).Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var storedIterations))
        {
            return false;
        }
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, storedIterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected) && stored is not null;
    }
}
