using Shirokage.Engine.Raylib.Hosting;

namespace Shirokage.Desktop.Tests.Window;

/// <summary>A test that opens a real window: skipped, with the reason, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibHost.HasDisplay)
        {
            Skip = "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run to test the window.";
        }
    }
}
