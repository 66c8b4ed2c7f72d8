using Shirokage.Engine.Preferences;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>The window's size and place on the desktop, kept between runs in the preferences.</summary>
internal sealed record WindowPlacement(int Width, int Height, int? X, int? Y)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";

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
        int? x = preferences.HasKey(XKey) ? preferences.GetInt(XKey) : null;
        int? y = preferences.HasKey(YKey) ? preferences.GetInt(YKey) : null;
        return new WindowPlacement(width, height, x, y);
    }

    /// <summary>Moves the open window to the saved place, if that place is still on a monitor.</summary>
    public void ApplyPosition()
    {
        if (X is not { } x || Y is not { } y)
        {
            return;
        }
        for (var monitor = 0; monitor < RL.GetMonitorCount(); monitor++)
        {
            var origin = RL.GetMonitorPosition(monitor);
            if (x >= origin.X && y >= origin.Y && x < origin.X + RL.GetMonitorWidth(monitor) && y < origin.Y + RL.GetMonitorHeight(monitor))
            {
                RL.SetWindowPosition(x, y);
                return;
            }
        }
    }

    /// <summary>Keeps the open window's size and place; a full-screen window keeps the last windowed ones.</summary>
    public static void Save(PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (RL.IsWindowFullscreen() || RL.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode))
        {
            return;
        }
        var position = RL.GetWindowPosition();
        preferences.SetInt(WidthKey, RL.GetScreenWidth());
        preferences.SetInt(HeightKey, RL.GetScreenHeight());
        preferences.SetInt(XKey, (int)position.X);
        preferences.SetInt(YKey, (int)position.Y);
    }
}
