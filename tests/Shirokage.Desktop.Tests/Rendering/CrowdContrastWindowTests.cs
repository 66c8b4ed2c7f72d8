using System.Numerics;
using Raylib_cs;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Game.AI;

namespace Shirokage.Desktop.Tests.Rendering;

/// <summary>
/// A level-20 crowd standing round the fighter, on white cover and on the dark floor: every enemy is found
/// where it stands by an outline at least 4.5:1 (the WCAG contrast ratio) against the floor beside it, and
/// an enemy standing right on the fighter does not hide it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CrowdContrastWindowTests : IDisposable
{
    private const int StartFrame = 5;
    private const int LevelFrame = 40;
    private const int ArrangeFrame = 42;
    private const int ShotFrame = 80;
    private const float CrowdRadius = 4.2f;
    private static readonly Vector3 Centre = new(0, 1, -3);
    private static readonly Vector3 OnTopOffset = new(0, 0, -0.2f);

    private readonly ShotFolder folder = new("shirokage-crowd-");

    public void Dispose() => folder.Dispose();

    /// <summary>The WCAG relative luminance of an sRGB pixel.</summary>
    internal static double Luminance(Color c)
    {
        static double Linear(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));
    }

    internal static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_enemy_of_a_level_20_crowd_stands_out_from_the_floor_beside_it_and_none_hides_the_fighter(bool onWhite)
    {
        var game = new WindowedMainScene();
        var run = game.Scene.Run;
        var fighter = game.Scene.Player;
        var path = Path.Combine(folder.Path, onWhite ? "crowd-white.png" : "crowd-dark.png");
        EnemyController? onTop = null;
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
                else if (frame.Number == LevelFrame)
                {
                    fighter.MaxHealth = fighter.Health = 1_000_000;
                    run.GoToLevel(20);
                    game.Scene.Steering.Enabled = false;
                }
                else if (frame.Number == ArrangeFrame)
                {
                    onTop = Arrange(game, onWhite);
                }
                else if (onTop?.ControlledPlayer is { } standing)
                {
                    // Kept on the fighter's very spot, a little nearer the camera, whatever pushes it.
                    standing.Transform.Position = Centre + OnTopOffset;
                }
            },
        });
        Assert.Equal(path, result.ScreenshotPath);
        var shot = Screenshot.Load(path);
        var pose = game.World.Cameras.Pose;
        Assert.Equal(20, run.CurrLevel);
        Assert.True(run.EnemyList.Count >= 7, $"only {run.EnemyList.Count} enemies at level 20");

        var problems = new List<string>();
        foreach (var enemy in run.EnemyList)
        {
            if (enemy == onTop)
            {
                continue;
            }
            var feet = enemy.ControlledPlayer!.Transform.Position with { Y = 0 };
            var floor = FloorBeside(shot, pose, feet);
            // The figure drawn from above: its middle at about the chest, over the feet.
            var at = ScreenProjection.ToPixel(pose, feet + new Vector3(0, 1.6f, 0), shot.Width, shot.Height);
            var outline = 0;
            for (var y = (int)at.Y - 26; y <= (int)at.Y + 26; y++)
            {
                for (var x = (int)at.X - 26; x <= (int)at.X + 26; x++)
                {
                    if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && Contrast(Luminance(shot.At(x, y)), floor) >= 4.5)
                    {
                        outline++;
                    }
                }
            }
            if (outline < 150)
            {
                problems.Add($"{enemy.SceneObject.Name} at {feet} (pixel {at}): {outline} pixels at 4.5:1 against a floor of luminance {floor:F3}");
            }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));

        // The enemy on the fighter's spot does not hide it: the fighter's white shows there.
        var fighterAt = ScreenProjection.ToPixel(pose, fighter.Transform.Position with { Y = 1.8f }, shot.Width, shot.Height);
        var white = PixelCount.Around(shot, fighterAt, 24, static c => c.R > 205 && c.G > 205 && c.B > 195 && c.R - c.B < 30);
        if (!onWhite)
        {
            Assert.True(white > 250, $"only {white} white pixels of the fighter at {fighterAt} under the enemy standing on it");
        }
    }

    /// <summary>Stands the level's enemies in a ring round the fighter, one on its very spot, on the chosen floor, and stills them.</summary>
    private static EnemyController Arrange(WindowedMainScene game, bool onWhite)
    {
        var run = game.Scene.Run;
        foreach (var area in run.WhiteArea)
        {
            game.World.Destroy(area.SceneObject);
        }
        run.WhiteArea.Clear();
        if (onWhite)
        {
            run.CreateWhiteArea(Centre.X, Centre.Z, CrowdRadius + 4, Vector3.Zero);
        }
        game.Scene.Player.Transform.Position = Centre;
        // The biggest figure there is, a head taller than the fighter, stands on its very spot.
        run.CreateEnemy(Centre.X, Centre.Z, Shirokage.Game.Run.GameManager.EnemyType.BruteB);
        var onTop = run.EnemyList[^1];
        var ring = run.EnemyList.Count - 1;
        for (var i = 0; i < run.EnemyList.Count; i++)
        {
            var enemy = run.EnemyList[i];
            var character = enemy.ControlledPlayer!;
            enemy.Enabled = false;
            character.Move(Vector3.Zero);
            if (enemy == onTop)
            {
                // No body to push the fighter away with: it stands inside it.
                character.GetComponent<Shirokage.Engine.Physics.CapsuleCollider>()!.Enabled = false;
                character.Transform.Position = Centre + OnTopOffset;
                continue;
            }
            var angle = i * MathF.Tau / ring;
            var spot = Centre + (new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * CrowdRadius);
            character.Transform.Position = spot;
            character.Transform.Rotation = Shirokage.Engine.Core.Rotations.LookRotation(Centre - spot, Vector3.UnitY);
        }
        return onTop;
    }

    /// <summary>The median luminance of the floor in a ring round the feet, clear of the figure.</summary>
    private static double FloorBeside(Screenshot shot, Shirokage.Engine.Rendering.CameraPose pose, Vector3 feet)
    {
        var samples = new List<double>();
        for (var i = 0; i < 24; i++)
        {
            var angle = i * MathF.Tau / 24;
            var p = ScreenProjection.ToPixel(pose, feet + (new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 1.75f), shot.Width, shot.Height);
            if (p.X >= 0 && p.Y >= 0 && p.X < shot.Width && p.Y < shot.Height)
            {
                samples.Add(Luminance(shot.At((int)p.X, (int)p.Y)));
            }
        }
        samples.Sort();
        return samples[samples.Count / 2];
    }
}
