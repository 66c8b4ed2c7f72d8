using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Storage;

namespace Shirokage.Engine.Device;

/// <summary>The facts about this device the game reads: its lasting identifier, its model and its operating system.</summary>
public sealed record DeviceInfo(string UniqueIdentifier, string Model, string OperatingSystem)
{
    /// <summary>The identifier's file inside the user's data folder.</summary>
    public const string IdentifierFileName = "device-id";

    public static DeviceInfo ForTests() => new("test-device", "Test Device", "Test OS");

    /// <summary>
    /// This device's facts. The identifier is made once at random and kept in the data folder, so it
    /// stays the same across restarts; a missing or damaged file gets a new one.
    /// </summary>
    public static DeviceInfo Load(string dataFolder, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        return new DeviceInfo(LoadOrCreateIdentifier(dataFolder, log), DescribeModel(), RuntimeInformation.OSDescription);
    }

    /// <summary>This user's device facts, kept in the user's data folder.</summary>
    public static DeviceInfo LoadForUser(Log log) => Load(UserDataFolder.Resolve(), log);

    private static string LoadOrCreateIdentifier(string dataFolder, Log log)
    {
        var path = Path.Combine(dataFolder, IdentifierFileName);
        try
        {
            if (CheckedFile.ReadText(path, CheckIdentifier, log, "The device identifier", "a new one is made") is { } stored)
            {
                return stored;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The device identifier in '{path}' could not be read ({ex.Message}); a new one is made.");
        }
        var identifier = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(identifier + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The device identifier could not be kept in '{path}': {ex.Message}");
        }
        return identifier;
    }

    private static string CheckIdentifier(string text)
    {
        var stored = text.Trim();
        return stored.Length == 32 && stored.All(Uri.IsHexDigit) ? stored : throw new InvalidDataException("it is not 32 hexadecimal digits");
    }

    /// <summary>The maker and product name the firmware reports, else a plain description of the machine.</summary>
    private static string DescribeModel()
    {
        if (System.OperatingSystem.IsLinux())
        {
            var vendor = ReadFirmwareText("/sys/devices/virtual/dmi/id/sys_vendor");
            var product = ReadFirmwareText("/sys/devices/virtual/dmi/id/product_name");
            var model = string.Join(' ', new[] { vendor, product }.Where(s => s.Length > 0));
            if (model.Length > 0)
            {
                return model;
            }
        }
        return $"Desktop ({RuntimeInformation.OSArchitecture})";
    }

    private static string ReadFirmwareText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}
