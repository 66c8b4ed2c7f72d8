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
    // After the level's banner has gone: it crosses the upper arena, over the first row, for its first 1.6 s.
    private const int ShotFrame = 150;
    private const int Half = 30;

    private static readonly EnemyType[] Types =
    [
        EnemyType.PatrolA, EnemyType.PatrolB, EnemyType.StraightA, EnemyType.StraightB, EnemyType.ZigZagA, EnemyType.ZigZagB,
        EnemyType.RogueA, EnemyType.RogueB, EnemyType.RogueC, EnemyType.BruteA, EnemyType.BruteB,
    ];

    private readonly ShotFolder folder = new("shirokage-families-");

    public void Dispose() => folder.Dispose();

    private static Vector3 SpotOf(int i) => i < 6 ? new Vector3(-5.75f + (2.3f * i), 1, -1) : new Vector3(-4.6f + (2.3f * (i - 6)), 1, -4.4f);

    [WindowFact]
    public void Each_of_the_eleven_types_draws_its_own_figure_at_play_size()
    {
        var game = new WindowedMainScene();
        var run = game.Scene.Run;
        var path = Path.Combine(folder.Path, "families.png");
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
                        // Bare-handed, so only the figure and its marks tell the types apart.
                        enemy.ControlledPlayer.CurrWeapon?.DeleteWeapon();
                        enemy.ControlledPlayer.CurrWeapon = null;
                    }
                }
            },
        });
        Assert.Equal(path, result.ScreenshotPath);
        Assert.True(game.Scene.Hud!.Hud.LevelBanner!.Remaining <= 0, "the level banner still crosses the figures");
        var shot = Screenshot.Load(path);
        var pose = game.World.Cameras.Pose;
        Assert.Equal(Types.Length, run.EnemyList.Count);

        // Each type's silhouette and glow, cut out round where it stands and lined up on its own middle.
        var looks = new (bool[] Figure, bool[] Glow)[Types.Length];
        for (var i = 0; i < Types.Length; i++)
        {
            var at = ScreenProjection.ToPixel(pose, run.EnemyList[i].ControlledPlayer!.Transform.Position with { Y = 1.5f }, shot.Width, shot.Height);
            looks[i] = Cut(shot, at);
        }
        var alike = new List<string>();
        for (var a = 0; a < Types.Length; a++)
        {
            for (var b = a + 1; b < Types.Length; b++)
            {
                var differing = Differing(looks[a].Figure, looks[b].Figure) + Differing(looks[a].Glow, looks[b].Glow);
                if (differing < MinimumDifference)
                {
                    alike.Add($"{Types[a]} and {Types[b]} differ in only {differing} pixels of shape and glow");
                }
            }
        }
        Assert.True(alike.Count == 0, string.Join(Environment.NewLine, alike));
    }

    /// <summary>
    /// Below this two figures read as the same type at play size: one style drawn at two places of the row
    /// differs by about 900 (the camera sees each from its own angle); two types, drawn as the lean figures
    /// they are now, by 1,250 or more.
    /// </summary>
    private const int MinimumDifference = 1150;

    private const int Side = (2 * Half) + 1;

    private static int Differing(bool[] a, bool[] b) => a.Zip(b).Count(static p => p.First != p.Second);

    /// <summary>The figure's pixels (anything well apart from the floor) and its glow's, shifted so the figure's middle is the square's.</summary>
    private static (bool[] Figure, bool[] Glow) Cut(Screenshot shot, Vector2 centre)
    {
        var floor = shot.At(Math.Clamp((int)centre.X + 40, 0, shot.Width - 1), Math.Clamp((int)centre.Y + 40, 0, shot.Height - 1));
        bool IsFigure(Raylib_cs.Color c) => Math.Abs(c.R - floor.R) + Math.Abs(c.G - floor.G) + Math.Abs(c.B - floor.B) > 24;
        static bool IsGlow(Raylib_cs.Color c) => c.R > 90 && c.R > 2 * c.G;
        var (sumX, sumY, count) = (0, 0, 0);
        for (var y = -Half; y <= Half; y++)
        {
            for (var x = -Half; x <= Half; x++)
            {
                var (px, py) = ((int)centre.X + x, (int)centre.Y + y);
                if (px >= 0 && py >= 0 && px < shot.Width && py < shot.Height && IsFigure(shot.At(px, py)))
                {
                    (sumX, sumY, count) = (sumX + x, sumY + y, count + 1);
                }
            }
        }
        var (cx, cy) = count > 0 ? ((int)centre.X + (sumX / count), (int)centre.Y + (sumY / count)) : ((int)centre.X, (int)centre.Y);
        var figure = new bool[Side * Side];
        var glow = new bool[Side * Side];
        for (var y = -Half; y <= Half; y++)
        {
            for (var x = -Half; x <= Half; x++)
            {
                var (px, py) = (cx + x, cy + y);
                if (px < 0 || py < 0 || px >= shot.Width || py >= shot.Height)
                {
                    continue;
                }
                var c = shot.At(px, py);
                var i = ((y + Half) * Side) + x + Half;
                figure[i] = IsFigure(c);
                glow[i] = IsGlow(c);
            }
        }
        return (figure, glow);
    }
}
