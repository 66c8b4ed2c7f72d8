using Shirokage.Engine.Preferences;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>
/// The window's size, kept between runs in the preferences. Its place on the desktop is left to the
/// window manager: moving a window from raylib took the whole process down on the test display.
/// </summary>
internal sealed record WindowPlacement(int Width, int Height)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";

    /// <summary>The smallest window worth restoring; anything smaller is a damaged value.</summary>
    private const int MinimumSide = 200;

    /// <summary>The placement saved last time, or null when there is none worth using.</summary>
    public static WindowPlacement? Read(PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        var width = preferences.GetInt(WidthKey);
        var height = preferences.GetInt(HeightKey);
        if (width < MinimumSide || height < MinimumSide || width > 16384 || height > 16384)
        {
            return null;
        }
        return new WindowPlacement(width, height);
    }

    /// <summary>Keeps the open window's size; a full-screen window keeps the last windowed one.</summary>
    public static void Save(PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (RL.IsWindowFullscreen() || RL.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode))
        {
            return;
        }
        preferences.SetInt(WidthKey, RL.GetScreenWidth());
        preferences.SetInt(HeightKey, RL.GetScreenHeight());
    }
}
