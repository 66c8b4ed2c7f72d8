namespace Shirokage.Desktop.Tests.Screens;

/// <summary>A test's pictures in a folder of their own, removed afterwards; copied to SHIROKAGE_KEEP_SHOTS first when that is set, for a look.</summary>
internal sealed class ShotFolder(string prefix) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path(string name) => System.IO.Path.Combine(folder, name);

    public void Dispose()
    {
        var keep = Environment.GetEnvironmentVariable("SHIROKAGE_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var file in Directory.GetFiles(folder))
            {
                File.Copy(file, System.IO.Path.Combine(keep, System.IO.Path.GetFileName(file)), overwrite: true);
            }
        }
        Directory.Delete(folder, recursive: true);
    }
}
