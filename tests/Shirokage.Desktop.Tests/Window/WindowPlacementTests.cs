/*
 * Checks that the host restores a remembered window size. Run starts the host for four frames on a
 * given world and returns its last viewport; the test calls it three times on one world, whose
 * Preferences carry the size from one run to the next.
 */
using Shirokage.Engine;
using Shirokage.Engine.Raylib.Hosting;

namespace Shirokage.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowPlacementTests
{
    private static Letterbox Run(GameWorld world, bool remember, int? resizeTo = null) =>
        RaylibHost.Run(world, new HostOptions
        {
            Audio = false,
            MaxFrames = 4,
            RememberWindow = remember,
            BeforeFrame = frame =>
            {
                if (resizeTo is { } width && frame.Number == 1)
                {
                    frame.ResizeWindow(width, 800);
                }
            },
        }).LastViewport;

    [WindowFact]
    public void The_window_opens_again_at_the_size_it_was_closed_at_unless_told_otherwise()
    {
        var world = new GameWorld();

        Run(world, remember: true, resizeTo: 620);
        var reopened = Run(world, remember: true);
        // The stored 620 x 800 is still in the preferences, yet this run must open at the default
        // 540 x 960.
        var fixedSize = Run(world, remember: false);

        Assert.Equal((620, 800), (reopened.WindowWidth, reopened.WindowHeight));
        Assert.Equal((540, 960), (fixedSize.WindowWidth, fixedSize.WindowHeight));
        Assert.Equal(620, world.Preferences.GetInt("WindowWidth"));
    }
}
