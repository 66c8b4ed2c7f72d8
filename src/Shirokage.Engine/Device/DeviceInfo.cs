namespace Shirokage.Engine.Device;

// TEMPORARY SKELETON: the engine-systems engineer makes the real device facts (identifier kept in the user's data folder).
/// <summary>The facts about this device the game reads.</summary>
public sealed record DeviceInfo(string UniqueIdentifier, string Model, string OperatingSystem)
{
    public static DeviceInfo ForTests() => new("test-device", "Test Device", "Test OS");
}
