/*
 * Checks the device identifier that is kept in a folder and the choice of the user data folder.
 * The test framework makes a new instance for each test, so every test starts with its own
 * temporary folder and log sink, and Dispose removes the folder afterwards. Loading twice from one
 * folder stands for a restart, and the sink shows whether a load gave a warning.
 */
using Shirokage.Engine.Device;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Storage;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Storage;

public sealed class DeviceInfoTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink sink = new();
    private readonly Log log = new();

    public DeviceInfoTests() => log.AddSink(sink);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_identifier_is_made_once_and_kept_across_restarts()
    {
        var first = DeviceInfo.Load(folder.Path, log);
        var again = DeviceInfo.Load(folder.Path, log);
        // A second folder stands for another installation, which must get an identifier of its
        // own.
        using var otherFolder = new TempFolder();
        var elsewhere = DeviceInfo.Load(otherFolder.Path, log);

        Assert.Matches("^[0-9a-f]{32}$", first.UniqueIdentifier);
        Assert.Equal(first.UniqueIdentifier, again.UniqueIdentifier);
        Assert.NotEqual(first.UniqueIdentifier, elsewhere.UniqueIdentifier);
        Assert.False(string.IsNullOrWhiteSpace(first.Model));
        Assert.False(string.IsNullOrWhiteSpace(first.OperatingSystem));
        // A missing identifier file is the normal first start, so it must not be logged.
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_damaged_identifier_file_is_replaced_and_kept_aside()
    {
        var path = Path.Combine(folder.Path, DeviceInfo.IdentifierFileName);
        File.WriteAllText(path, "not-an-id");

        var info = DeviceInfo.Load(folder.Path, log);

        Assert.Matches("^[0-9a-f]{32}$", info.UniqueIdentifier);
        // Loading again gives the same value, so the replacement was written to disk and not just
        // held in memory.
        Assert.Equal(info.UniqueIdentifier, DeviceInfo.Load(folder.Path, log).UniqueIdentifier);
        Assert.Equal("not-an-id", File.ReadAllText(path + ".corrupt"));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME is used as the base. When it is unset or relative, the base is
    /// .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/Shirokage")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/Shirokage")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/Shirokage")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share/Shirokage")]
    public void The_user_data_folder_follows_the_xdg_data_home(string? xdg, string home, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Other systems keep user data in their own local application data folder.
            return;
        }
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        // Variables come from the dictionary, so the real environment has no influence, and
        // create: false keeps the test from making folders at these made-up paths.
        var resolved = UserDataFolder.Resolve(name => environment.GetValueOrDefault(name), create: false);

        Assert.Equal(expected, resolved);
    }

    [Fact]
    public void Resolving_creates_the_folder()
    {
        // The create argument is left out here, so this covers the default, which makes the
        // folder.
        var resolved = UserDataFolder.Resolve(name => name == "XDG_DATA_HOME" ? folder.Path : null);

        Assert.True(Directory.Exists(resolved));
        Assert.Equal(Path.Combine(folder.Path, "Shirokage"), resolved);
    }
}
