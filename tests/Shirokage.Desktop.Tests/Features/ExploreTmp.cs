/*
 * Takes screenshots of the main menu and prints pixel colours for a person to compare; it asserts
 * nothing itself. Each picture comes from a newly built scene run under a fixed frame time, so the
 * shots show the same moment.
 */
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Desktop.Tests.Features;

[Collection(WindowCollection.Name)]
public sealed class ExploreTmp
{
    [WindowFact]
    public void Menu()
    {
        var game = new WindowedMainScene();
        RaylibHost.Run(game.World, new HostOptions { ScreenshotPath = "/tmp/x-menu.png", ScreenshotFrames = 40, FixedFrameDelta = 1 / 60f, Audio = false });
        // Reads the same coordinates from the viewport picture and the whole-window picture, which
        // shows where the two differ.
        var g3 = new WindowedMainScene(); RaylibHost.Run(g3.World, new HostOptions { ScreenshotPath = "/tmp/x-menuwin.png", ScreenshotWholeWindow = true, ScreenshotFrames = 40, FixedFrameDelta = 1 / 60f, Audio = false }); var w = Screenshot.Load("/tmp/x-menuwin.png"); var m = Screenshot.Load("/tmp/x-menu.png"); foreach (var (x, y) in new[] { (150, 684), (300, 760), (20, 900), (270, 30) }) Console.WriteLine($"menu ({x},{y}) viewport {m.At(x, y)} window {w.At(x, y)}");
        var g2 = new WindowedMainScene();
        var p = PopUpLayout.Create(g2.World);
        // The block is switched on before the host starts, so it is already there when the picture
        // is taken.
        p.AllBlock!.SetActive(true);
        RaylibHost.Run(g2.World, new HostOptions { ScreenshotPath = "/tmp/x-veil.png", ScreenshotFrames = 40, FixedFrameDelta = 1 / 60f, Audio = false });
        var a = Screenshot.Load("/tmp/x-menu.png"); var b = Screenshot.Load("/tmp/x-veil.png");
        foreach (var (x, y) in new[] { (20, 900), (270, 120), (20, 20) }) Console.WriteLine($"({x},{y}) menu {a.At(x, y)} veil {b.At(x, y)}");
    }
}
