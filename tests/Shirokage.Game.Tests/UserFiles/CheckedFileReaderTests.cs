using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Platform;
using Shirokage.Game.Platform.Store;

namespace Shirokage.Game.Tests.UserFiles;

/// <summary>The small files of the user's data folder that the game reads back, each checked the same way (the engine's <c>CheckedFile</c>).</summary>
public sealed class CheckedFileReaderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-files-").FullName;
    private readonly MemoryLogSink lines = new();
    private readonly Log log = new();

    public CheckedFileReaderTests() => log.AddSink(lines);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string> DamagedFiles => new()
    {
        // The file, as the reader keeps it, and damaged content of it.
        { LocalGoogleProfile.FileName, "two words@example.org" },
        { Path.Combine(StoreKey.FolderName, PendingPurchases.FileName), """[{"productId":"pack","transactionId":7}]""" },
        { Path.Combine(StoreKey.FolderName, StoreKey.PrivateKeyFileName), "-----BEGIN PRIVATE KEY-----\nbroken\n-----END PRIVATE KEY-----\n" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_its_content_and_its_reader_starts_afresh(string file, string damaged)
    {
        var path = Path.Combine(folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, damaged);

        switch (Path.GetFileName(file))
        {
            case LocalGoogleProfile.FileName:
                Assert.Null(new LocalGoogleProfile(folder, log).Load());
                break;
            case PendingPurchases.FileName:
                Assert.Empty(new PendingPurchases(Path.Combine(folder, StoreKey.FolderName), log).All);
                break;
            default:
                using (var key = StoreKey.LoadOrCreate(folder, log))
                {
                    Assert.False(string.IsNullOrEmpty(key.Sign("data")));
                }
                break;
        }

        Assert.Equal(damaged, File.ReadAllText(path + ".corrupt"));
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"'{path}' is damaged", StringComparison.Ordinal));
    }
}
