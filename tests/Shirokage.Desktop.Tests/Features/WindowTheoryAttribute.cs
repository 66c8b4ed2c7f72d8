using Shirokage.Engine.Raylib.Hosting;

namespace Shirokage.Desktop.Tests.Features;

/// <summary>A table of cases that each open a real window: skipped, with the reason, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!RaylibHost.HasDisplay)
        {
            Skip = "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run to test the window.";
        }
    }
}
