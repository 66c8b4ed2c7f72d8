using Shirokage.Backend.Accounts;

namespace Shirokage.Backend.Tests.Support;

/// <summary>The service's own hasher, counting the passwords it checks.</summary>
internal sealed class CountingPasswordHasher(int iterations) : IPasswordHasher
{
    private readonly PasswordHasher _hasher = new(iterations);
    private int _verified;

    public int Verified => Volatile.Read(ref _verified);

    public string Hash(string password) => _hasher.Hash(password);

    public bool Verify(string password, string? stored)
    {
        Interlocked.Increment(ref _verified);
        return _hasher.Verify(password, stored);
    }
}
