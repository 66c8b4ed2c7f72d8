namespace Shirokage.Backend.Accounts;

/// <summary>Makes and checks the stored form of passwords.</summary>
internal interface IPasswordHasher
{
    string Hash(string password);

    /// <summary>
    /// Whether <paramref name="password"/> is the one <paramref name="stored"/> was made from. With no
    /// stored form (no such account) it answers false after the same work as a real check, so that a
    /// name that does not exist takes as long as a wrong password.
    /// </summary>
    bool Verify(string password, string? stored);
}
