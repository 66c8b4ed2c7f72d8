using System.Numerics;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.UI;

namespace Shirokage.Desktop.Tests.Rendering;

/// <summary>The fighter's death as the window draws it: the fall is seen alone, slowed, before the results fade in over it.</summary>
[Collection(WindowCollection.Name)]
public sealed class DeathFallWindowTests : IDisposable
{
    private const int DeathFrame = 60;

    private readonly ShotFolder folder = new("shirokage-fall-");

    public void Dispose() => folder.Dispose();

    [WindowTheory]
    [InlineData(30, false)]
    [InlineData(80, true)]
    public void The_fall_shows_alone_then_the_results_come(int framesAfter, bool resultsShown)
    {
        var game = new WindowedMainScene();
        var fighter = game.Scene.Player;
        var path = folder[$"fall-{framesAfter}.png"];
        var result = RaylibHost.Run(game.World, new HostOptions
        {
            ScreenshotPath = path,
            ScreenshotFrames = DeathFrame + framesAfter,
            FixedFrameDelta = WindowedMainScene.FrameTime,
            Audio = false,
            BeforeFrame = frame =>
            {
                if (frame.Number == 5)
                {
                    game.Scene.MainMenu.Start.Click();
                }
                else if (frame.Number == 40)
                {
                    // Dark floor all round, nothing else standing.
                    game.Scene.Run.ResetArena();
                }
                else if (frame.Number == DeathFrame)
                {
                    fighter.Damaged(fighter.Health, Vector3.UnitZ, null);
                }
            },
        });
        Assert.Equal(path, result.ScreenshotPath);
        var shot = Screenshot.Load(path);
        var pose = game.World.Cameras.Pose;

        if (!resultsShown)
        {
            // The fallen fighter lies where it stood, white on the ink, with nothing over it.
            var at = ScreenProjection.ToPixel(pose, fighter.Transform.Position with { Y = 0.3f }, shot.Width, shot.Height);
            var white = PixelCount.Around(shot, at, 40, static c => Screenshot.Brightness(c) > 190);
            Assert.True(white > 150, $"only {white} white pixels of the fallen fighter round {at}");
        }

        // The results' title: not drawn while the fall is seen alone, drawn once it has faded in.
        var screen = game.Scene.GameOver!.Screen;
        var title = screen.Transform.Children.Single(c => c.SceneObject.Name == "Title").SceneObject.GetComponent<Label>()!;
        var (x, y, w, h) = PointerScript.PixelsOf(title);
        var lit = shot.BrightShare(x, y, w, h, threshold: 150);
        if (resultsShown)
        {
            Assert.True(lit > 0.03, $"the results' title shows only {lit:P1} bright");
        }
        else
        {
            Assert.True(lit < 0.005, $"the results' title already shows {lit:P1} bright during the fall");
        }
    }
}
