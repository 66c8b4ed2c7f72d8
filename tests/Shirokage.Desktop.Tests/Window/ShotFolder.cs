namespace Shirokage.Desktop.Tests.Window;

/// <summary>
/// A test's own folder of screenshots, removed when the test ends; copied first into the folder that
/// SHIROKAGE_KEEP_SHOTS names, when it names one, for a look at them.
/// </summary>
public sealed class ShotFolder(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("SHIROKAGE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var file in Directory.GetFiles(Path))
            {
                File.Copy(file, System.IO.Path.Combine(keep, System.IO.Path.GetFileName(file)), overwrite: true);
            }
        }
        Directory.Delete(Path, recursive: true);
    }
}
