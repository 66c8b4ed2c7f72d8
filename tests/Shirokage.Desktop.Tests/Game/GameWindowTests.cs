using System.Numerics;
using Raylib_cs;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Desktop.Tests.GameWindow;

/// <summary>The main scene in the real window at 540 x 960: what the menu and the first arena in play show.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const float Scale = Width / Canvas.ReferenceWidth;

    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-game-shot-").FullName;
    private readonly GameWorld world = new(new GameWorldOptions { Seed = 11 });
    private MainSceneObjects? scene;

    public GameWindowTests()
    {
        // The run controller of an earlier test's world would otherwise take this scene's references.
        RegisteredInstances.Clear();
        MainScene.Register(world, built: objects => scene = objects);
        world.Scenes.LoadScene(MainScene.Name);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private Screenshot Shoot(string name, int frames, Action<HostFrame>? beforeFrame = null)
    {
        var path = Path.Combine(folder, name);
        var result = RaylibHost.Run(world, new HostOptions
        {
            Width = Width,
            Height = Height,
            ScreenshotPath = path,
            ScreenshotFrames = frames,
            FixedFrameDelta = 1 / 60f,
            Audio = false,
            BeforeFrame = beforeFrame,
        });
        Assert.Equal(path, result.ScreenshotPath);
        // Set to a folder to look at the pictures; they are never kept otherwise.
        if (Environment.GetEnvironmentVariable("SHIROKAGE_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return Screenshot.Load(path);
    }

    private static (int X, int Y) OnScreen(Vector2 canvasPoint) =>
        ((int)(canvasPoint.X * Scale), (int)((Canvas.ReferenceHeight - canvasPoint.Y) * Scale));

    private static bool IsAccent(Color c) => c.R > 150 && c.G < 70 && c.B < 70;

    /// <summary>Pixels in a square round the point that match.</summary>
    private static int Count(Screenshot shot, (int X, int Y) centre, int half, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = Math.Max(0, centre.Y - half); y < Math.Min(shot.Height, centre.Y + half); y++)
        {
            for (var x = Math.Max(0, centre.X - half); x < Math.Min(shot.Width, centre.X + half); x++)
            {
                count += match(shot.At(x, y)) ? 1 : 0;
            }
        }
        return count;
    }

    [WindowFact]
    public void The_main_menu_shows_the_title_and_its_four_buttons_over_the_arena()
    {
        var shot = Shoot("menu.png", frames: 40);

        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        // The start button is filled with the accent; its label is white on it.
        var (sx, sy) = OnScreen(MainMenuLayout.ButtonCentres[0]);
        var halfWidth = (int)(MainMenuLayout.ButtonSize.X * Scale / 2);
        var halfHeight = (int)(MainMenuLayout.ButtonSize.Y * Scale / 2);
        Assert.True(IsAccent(shot.At(sx - halfWidth + 8, sy)), $"start button edge is {shot.At(sx - halfWidth + 8, sy)}");
        Assert.InRange(shot.BrightShare(sx - halfWidth, sy - halfHeight, 2 * halfWidth, 2 * halfHeight, threshold: 200), 0.02, 0.4);
        // The other three: ink rows with the accent edge at the left and a white label in the middle.
        foreach (var centre in MainMenuLayout.ButtonCentres.Skip(1))
        {
            var (x, y) = OnScreen(centre);
            Assert.True(Screenshot.Brightness(shot.At(x + halfWidth - 10, y)) < 40, $"button fill at {centre} is {shot.At(x + halfWidth - 10, y)}");
            Assert.True(IsAccent(shot.At(x - halfWidth + 2, y)), $"button edge at {centre} is {shot.At(x - halfWidth + 2, y)}");
            Assert.InRange(shot.BrightShare(x - 120, y - halfHeight, 240, 2 * halfHeight, threshold: 200), 0.01, 0.5);
        }
        // The title: glyph strokes across the top.
        var (tx, ty) = OnScreen(new Vector2(540, 1920 - 250));
        Assert.InRange(shot.BrightShare(tx - 250, ty - 45, 500, 90, threshold: 200), 0.08, 0.6);
        // Between the tagline and the buttons the arena shows: bright cover discs on the dark floor.
        var arenaTop = (int)(600 * Scale);
        var arenaBottom = (int)((Canvas.ReferenceHeight - 900) * Scale);
        var arena = shot.BrightShare(0, arenaTop, Width, arenaBottom - arenaTop, threshold: 150);
        Assert.InRange(arena, 0.02, 0.6);
        Assert.True(Screenshot.Brightness(shot.At(8, (arenaTop + arenaBottom) / 2)) < 60, "the floor at the left edge is dark");
        // The menu's see-through veils blend into the frame without leaving it see-through.
        Assert.Equal(255, shot.MinimumAlpha());
    }

    [WindowFact]
    public void The_first_arena_in_play_shows_the_floor_the_cover_the_fighter_and_the_enemy()
    {
        var shot = Shoot("play.png", frames: 110, beforeFrame: frame =>
        {
            if (frame.Number == 30)
            {
                scene!.MainMenu.Start.Click();
            }
        });

        var run = GameManager._Instance!;
        Assert.Equal(GamePhaseController.Phase.Gameplay, scene!.Phases.currPhase);
        Assert.False(scene.Player.isDead);
        var pose = world.Cameras.Pose;
        // The fighter stands on the first disc in the middle of the view: white cover round it, its red sash on it.
        var fighter = ScreenProjection.ToWholePixel(pose, scene.Player.Transform.Position + new Vector3(0, 1, 0), Width, Height);
        Assert.InRange(fighter.X, 60, Width - 60);
        Assert.InRange(fighter.Y, 60, Height - 60);
        Assert.True(Count(shot, fighter, 40, static c => Screenshot.Brightness(c) > 200) > 400, "cover round the fighter");
        Assert.True(Count(shot, fighter, 20, IsAccent) > 3, "the fighter's accent");
        // The enemy: its red rim glows on the dark floor where it stands.
        var enemy = Assert.Single(run.EnemyList).ControlledPlayer!;
        var enemyAt = ScreenProjection.ToWholePixel(pose, enemy.Transform.Position, Width, Height);
        Assert.InRange(enemyAt.X, 0, Width - 1);
        Assert.InRange(enemyAt.Y, 0, Height - 1);
        Assert.True(Count(shot, enemyAt, 30, IsAccent) > 10, $"the enemy's rim near {enemyAt}");
        // Most of the view is the dark floor.
        Assert.True(shot.BrightShare(0, 0, Width, Height, threshold: 60) < 0.6);
        Assert.True(Count(shot, (Width / 2, Height / 2), Width / 2, static c => Screenshot.Brightness(c) < 30) > Width * Height / 5);
    }
}
