using System.Numerics;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using EnemyType = Shirokage.Game.Run.GameManager.EnemyType;

namespace Shirokage.Desktop.Tests.Rendering;

/// <summary>The eleven enemy types side by side under the play camera: no two of them draw alike.</summary>
[Collection(WindowCollection.Name)]
public sealed class EnemyFamiliesWindowTests : IDisposable
{
    private const int StartFrame = 5;
    private const int ArrangeFrame = 40;
    private const int ShotFrame = 75;
    private const int Half = 30;

    private static readonly EnemyType[] Types =
    [
        EnemyType.PatrolA, EnemyType.PatrolB, EnemyType.StraightA, EnemyType.StraightB, EnemyType.ZigZagA, EnemyType.ZigZagB,
        EnemyType.RogueA, EnemyType.RogueB, EnemyType.RogueC, EnemyType.BruteA, EnemyType.BruteB,
    ];

    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-families-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("SHIROKAGE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var file in Directory.GetFiles(folder))
            {
                File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
            }
        }
        Directory.Delete(folder, recursive: true);
    }

    private static Vector3 SpotOf(int i) => i < 6 ? new Vector3(-5.75f + (2.3f * i), 1, -1) : new Vector3(-4.6f + (2.3f * (i - 6)), 1, -4.4f);

    [WindowFact]
    public void Each_of_the_eleven_types_draws_its_own_figure_at_play_size()
    {
        var game = new WindowedMainScene();
        var run = game.Scene.Run;
        var path = Path.Combine(folder, "families.png");
        var result = RaylibHost.Run(game.World, new HostOptions
        {
            ScreenshotPath = path,
            ScreenshotFrames = ShotFrame,
            FixedFrameDelta = WindowedMainScene.FrameTime,
            Audio = false,
            BeforeFrame = frame =>
            {
                if (frame.Number == StartFrame)
                {
                    game.Scene.MainMenu.Start.Click();
                }
                else if (frame.Number == ArrangeFrame)
                {
                    var fighter = game.Scene.Player;
                    fighter.MaxHealth = fighter.Health = 1_000_000;
                    game.Scene.Steering.Enabled = false;
                    foreach (var area in run.WhiteArea)
                    {
                        game.World.Destroy(area.SceneObject);
                    }
                    run.WhiteArea.Clear();
                    foreach (var enemy in run.EnemyList)
                    {
                        game.World.Destroy(enemy.SceneObject);
                    }
                    run.EnemyList.Clear();
                    fighter.Transform.Position = new Vector3(0, 1, -8.5f);
                    for (var i = 0; i < Types.Length; i++)
                    {
                        var spot = SpotOf(i);
                        run.CreateEnemy(spot.X, spot.Z, Types[i]);
                        // Standing still, facing the camera's bottom edge, so each shows the same side.
                        run.EnemyList[^1].Enabled = false;
                    }
                }
                else if (frame.Number == ArrangeFrame + 1)
                {
                    foreach (var enemy in run.EnemyList)
                    {
                        enemy.Enabled = false;
                        enemy.ControlledPlayer!.Move(Vector3.Zero);
                        enemy.ControlledPlayer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                    }
                }
            },
        });
        Assert.Equal(path, result.ScreenshotPath);
        var shot = Screenshot.Load(path);
        var pose = game.World.Cameras.Pose;
        Assert.Equal(Types.Length, run.EnemyList.Count);

        // Each type's picture, the same square round where it stands.
        var pictures = new int[Types.Length][];
        for (var i = 0; i < Types.Length; i++)
        {
            var at = ScreenProjection.ToPixel(pose, run.EnemyList[i].ControlledPlayer!.Transform.Position with { Y = 1.5f }, shot.Width, shot.Height);
            pictures[i] = Crop(shot, at);
        }
        var alike = new List<string>();
        for (var a = 0; a < Types.Length; a++)
        {
            for (var b = a + 1; b < Types.Length; b++)
            {
                var differing = pictures[a].Zip(pictures[b]).Count(static p => Math.Abs(p.First - p.Second) > 60);
                if (differing < 40)
                {
                    alike.Add($"{Types[a]} and {Types[b]} differ in only {differing} pixels");
                }
            }
        }
        Assert.True(alike.Count == 0, string.Join(Environment.NewLine, alike));
    }

    // Brightness and redness of each pixel in the square, so a glow that changes colour counts as well as a shape.
    private static int[] Crop(Screenshot shot, Vector2 centre)
    {
        var values = new List<int>();
        for (var y = (int)centre.Y - Half; y <= (int)centre.Y + Half; y++)
        {
            for (var x = (int)centre.X - Half; x <= (int)centre.X + Half; x++)
            {
                var c = x >= 0 && y >= 0 && x < shot.Width && y < shot.Height ? shot.At(x, y) : default;
                values.Add(Screenshot.Brightness(c) + (c.R - ((c.G + c.B) / 2)));
            }
        }
        return [.. values];
    }
}
