using System.Diagnostics;

namespace Shirokage.Desktop.Tests.Release;

/// <summary>
/// The version the build stamps (build/Version.props), worked out in a repository of its own: from the
/// nearest tag and the commit, from build/version.txt without a tag or outside a clone, and from
/// SHIROKAGE_VERSION over everything.
/// </summary>
public sealed class VersionStampTests : IDisposable
{
    private readonly string repo = Directory.CreateTempSubdirectory("shirokage-version-stamp-").FullName;

    public VersionStampTests()
    {
        var build = Directory.CreateDirectory(Path.Combine(repo, "build")).FullName;
        var source = Path.Combine(RepositoryRoot, "build");
        File.Copy(Path.Combine(source, "Version.props"), Path.Combine(build, "Version.props"));
        File.WriteAllText(Path.Combine(build, "version.txt"), "0.4.0\n");
        File.WriteAllText(Path.Combine(repo, "stamp.proj"), """<Project><Import Project="build/Version.props" /></Project>""");
    }

    public void Dispose() => Directory.Delete(repo, recursive: true);

    private static string RepositoryRoot
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "build", "Version.props")))
            {
                folder = folder.Parent;
            }
            return folder?.FullName ?? throw new InvalidOperationException("The test runs outside the repository.");
        }
    }

    [Fact]
    public void The_version_follows_the_tag_the_commits_since_it_and_the_files_state()
    {
        Assert.Equal("0.4.0", Stamp());

        Git("init", "-q");
        Commit("first");
        var first = Git("rev-parse", "--short=7", "HEAD");
        Assert.Equal($"0.4.0+{first}", Stamp());

        Git("tag", "v1.2.3");
        Assert.Equal($"1.2.3+{first}", Stamp());

        Commit("second");
        Commit("third");
        var third = Git("rev-parse", "--short=7", "HEAD");
        Assert.Equal($"1.2.3+2.{third}", Stamp());

        File.AppendAllText(Path.Combine(repo, "stamp.proj"), "\n");
        Assert.Equal($"1.2.3+2.{third}.dirty", Stamp());

        // A tag that is no release (no vX.Y.Z) leaves the nearest release tag in charge.
        Git("tag", "nightly");
        Assert.Equal($"1.2.3+2.{third}.dirty", Stamp());

        Assert.Equal("2.0.0-rc.1", Stamp(("SHIROKAGE_VERSION", "2.0.0-rc.1")));
    }

    private string Stamp(params (string Name, string Value)[] environment)
    {
        var said = Run("dotnet", environment, "msbuild", "stamp.proj", "-t:ShirokageVersion", "-getProperty:ShirokageInformationalVersion", "-nodeReuse:false", "-nologo");
        return said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
    }

    private void Commit(string message)
    {
        File.WriteAllText(Path.Combine(repo, "notes.txt"), message);
        Git("add", "-A");
        Git("-c", "user.name=Test", "-c", "user.email=test@example.invalid", "commit", "-q", "-m", message);
    }

    private string Git(params string[] args) => Run("git", [], args);

    private string Run(string program, (string Name, string Value)[] environment, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = repo };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment.Remove("SHIROKAGE_VERSION");
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), $"{program} did not end.");
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: {error.Result}{output.Result}");
        return output.Result.Trim();
    }
}
