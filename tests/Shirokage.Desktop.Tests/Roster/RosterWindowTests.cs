using System.Numerics;
using Raylib_cs;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Game.Run;

namespace Shirokage.Desktop.Tests.Roster;

/// <summary>Later levels in the real window: every enemy of the level can be picked out from the play camera, on the floor and on cover.</summary>
[Collection(WindowCollection.Name)]
public sealed class RosterWindowTests : IDisposable
{
    private const int StartFrame = 5;
    private const int LevelFrame = 40;

    /// <summary>Long enough for the chasers to close in on the fighter standing in the open.</summary>
    private const int PlayFrames = 210;

    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-roster-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // The enemies' glow: a deep red over the ink floor, a strong pink where it is blended over a white disc.
    private static bool IsGlow(Color c) =>
        (c.R > 90 && c.R > 2 * c.G && c.R > 2 * c.B) || (c.R > 150 && c.R - c.G > 60 && c.R - c.B > 60);

    private static int CountAround(Screenshot shot, Vector2 centre, int half, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = (int)centre.Y - half; y <= (int)centre.Y + half; y++)
        {
            for (var x = (int)centre.X - half; x <= (int)centre.X + half; x++)
            {
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && match(shot.At(x, y)))
                {
                    count++;
                }
            }
        }
        return count;
    }

    [WindowTheory]
    [InlineData(6)]
    [InlineData(20)]
    public void Every_enemy_of_the_level_shows_its_glow_where_it_stands(int level)
    {
        var game = new WindowedMainScene();
        var run = game.Scene.Run;
        var fighter = game.Scene.Player;
        var path = Path.Combine(folder, $"level{level}.png");
        var result = RaylibHost.Run(game.World, new HostOptions
        {
            ScreenshotPath = path,
            ScreenshotFrames = LevelFrame + PlayFrames,
            FixedFrameDelta = WindowedMainScene.FrameTime,
            Audio = false,
            BeforeFrame = frame =>
            {
                if (frame.Number == StartFrame)
                {
                    game.Scene.MainMenu.Start.Click();
                }
                else if (frame.Number == LevelFrame)
                {
                    // Too tough to fall, and standing on the dark floor in the middle, where every enemy sees it.
                    fighter.MaxHealth = fighter.Health = 1_000_000;
                    run.GoToLevel(level);
                    game.Scene.Steering.Enabled = false;
                    fighter.Transform.Position = DarkSpotNearCentre(run);
                }
            },
        });
        Assert.Equal(path, result.ScreenshotPath);
        if (Environment.GetEnvironmentVariable("SHIROKAGE_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        }
        var shot = Screenshot.Load(path);
        var pose = game.World.Cameras.Pose;

        Assert.Equal(level, run.CurrLevel);
        Assert.False(fighter.isDead);
        Assert.NotEmpty(run.EnemyList);
        var missing = new List<string>();
        var inView = 0;
        foreach (var enemy in run.EnemyList)
        {
            // The rim lies on the floor round the feet, a unit below the character's origin.
            var feet = enemy.Transform.Position - new Vector3(0, 1, 0);
            var pixel = ScreenProjection.ToPixel(pose, feet, shot.Width, shot.Height);
            // One that stands beyond the edge of the view has nothing to show there.
            if (pixel.X < 22 || pixel.Y < 22 || pixel.X > shot.Width - 22 || pixel.Y > shot.Height - 22)
            {
                continue;
            }
            inView++;
            var glow = CountAround(shot, pixel, 22, IsGlow);
            if (glow < 20)
            {
                missing.Add($"{enemy.SceneObject.Name} at {feet} (pixel {pixel}): {glow} glowing pixels");
            }
        }
        Assert.True(inView >= 2, $"only {inView} of the level's enemies in view");
        Assert.True(missing.Count == 0, string.Join(Environment.NewLine, missing));
    }

    private static Vector3 DarkSpotNearCentre(GameManager run)
    {
        for (var r = 0f; r < 14; r += 0.5f)
        {
            for (var a = 0; a < 360; a += 15)
            {
                var p = new Vector3(r * MathF.Cos(a * MathF.PI / 180), 1, -4 + (r * MathF.Sin(a * MathF.PI / 180)));
                if (run.CheckPositionHiddenBlack(p))
                {
                    return p;
                }
            }
        }
        return new Vector3(0, 1, -4);
    }
}
