using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Platform.Store;

namespace Shirokage.Game.Tests.SpecialShop;

public sealed class StoreKeyTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-key-").FullName;
    private readonly MemoryLogSink lines = new();
    private readonly Log log = new();

    public StoreKeyTests() => log.AddSink(lines);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string KeyFile => Path.Combine(folder, StoreKey.FolderName, StoreKey.PrivateKeyFileName);

    [Fact]
    public void The_key_is_made_once_owner_only_and_kept_across_starts_with_its_public_half_beside_it()
    {
        string first;
        using (var key = StoreKey.LoadOrCreate(folder, log))
        {
            first = key.PublicKeyBase64;
        }
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(KeyFile));
            // A key someone opened up to others is narrowed back at the next start.
            File.SetUnixFileMode(KeyFile, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        using var again = StoreKey.LoadOrCreate(folder, log);

        Assert.Equal(first, again.PublicKeyBase64);
        Assert.Equal(first, File.ReadAllText(Path.Combine(folder, StoreKey.FolderName, StoreKey.PublicKeyFileName)).Trim());
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(KeyFile));
        }
    }

    [Fact]
    public void A_damaged_key_is_set_aside_and_a_new_one_made()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeyFile)!);
        File.WriteAllText(KeyFile, "-----BEGIN PRIVATE KEY-----\nbroken\n-----END PRIVATE KEY-----\n");

        using var key = StoreKey.LoadOrCreate(folder, log);

        Assert.False(string.IsNullOrEmpty(key.Sign("data")));
        Assert.True(File.Exists(KeyFile + ".corrupt"));
        Assert.Contains(lines.Lines, l => l.Message.Contains("damaged", StringComparison.Ordinal));
    }
}
