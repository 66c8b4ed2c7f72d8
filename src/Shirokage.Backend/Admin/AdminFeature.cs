using System.Diagnostics.CodeAnalysis;

namespace Shirokage.Backend.Admin;

/// <summary>
/// Whether this build carries the admin listener. The game's trimmed and ahead-of-time builds leave it
/// out: their embedded service never has an admin key, and the console's pages are found by reflection
/// that trimming cannot keep.
/// </summary>
internal static class AdminFeature
{
    private const string Switch = "Shirokage.Backend.Admin.IsSupported";

    [FeatureSwitchDefinition(Switch)]
    public static bool IsSupported => !AppContext.TryGetSwitch(Switch, out var on) || on;
}
