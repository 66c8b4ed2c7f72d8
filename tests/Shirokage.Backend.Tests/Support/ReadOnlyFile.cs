using System.Diagnostics;

namespace Shirokage.Backend.Tests.Support;

/// <summary>
/// Makes a file impossible to write for this process: its permissions for an ordinary user, the
/// immutable attribute for root (whom permissions do not stop).
/// </summary>
internal static class ReadOnlyFile
{
    public static void Set(string path, bool readOnly)
    {
        if (Environment.UserName != "root" && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, readOnly ? UnixFileMode.UserRead | UnixFileMode.GroupRead : UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return;
        }
        using var chattr = Process.Start(new ProcessStartInfo("chattr", [readOnly ? "+i" : "-i", path]) { RedirectStandardError = true })!;
        chattr.WaitForExit();
        Assert.True(chattr.ExitCode == 0, "chattr failed: " + chattr.StandardError.ReadToEnd());
    }
}
