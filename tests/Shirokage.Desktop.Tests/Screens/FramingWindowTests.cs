using System.Numerics;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Hud;
using Shirokage.Game.Run;

namespace Shirokage.Desktop.Tests.Screens;

/// <summary>
/// Play as the window frames it: the HUD on its own band, the arena below it, and the live combo in the
/// band; the results over a moving arena.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FramingWindowTests : IDisposable
{
    private const int StartFrame = 5;
    private const int EmptyFrame = 20;

    private readonly ShotFolder shots = new("shirokage-framing-");
    private readonly WindowedMainScene game = new();

    public void Dispose() => shots.Dispose();

    private GameManager Run => game.Scene.Run;

    /// <summary>The HUD band's last pixel row in a 540 x 960 picture.</summary>
    private static int BandPixels => (int)MathF.Ceiling(HudLayout.BandHeight * PointerScript.WindowHeight / Canvas.ReferenceHeight);

    private static bool IsLight(Raylib_cs.Color c) => Screenshot.Brightness(c) > 200;

    private static bool IsAccent(Raylib_cs.Color c) => c.R > 150 && c.G < 80 && c.B < 80;

    /// <summary>Starts a run and empties the arena (no enemy, no cover): the fighter, too tough to fall, stands still where put.</summary>
    private void EmptyArena(HostFrame frame)
    {
        if (frame.Number == StartFrame)
        {
            game.Scene.MainMenu.Start.Click();
        }
        else if (frame.Number == EmptyFrame)
        {
            Run.ResetArena();
            game.Scene.Steering.Enabled = false;
            game.Scene.Player.MaxHealth = game.Scene.Player.Health = 1_000_000;
        }
    }

    private HostResult Play(int frames, Action<HostFrame> beforeFrame) =>
        game.Run(new PointerScript().Idle(frames), beforeFrame);

    public static TheoryData<string, float, float> Walls => new()
    {
        // wall, where the fighter stands against it
        { "north", 0, 14.5f },
        { "south", 0, -14.5f },
        { "east", 14.5f, 0 },
        { "west", -14.5f, 0 },
        { "north-east corner", 14.5f, 14.5f },
        { "south-west corner", -14.5f, -14.5f },
    };

    [WindowTheory]
    [MemberData(nameof(Walls))]
    public void Against_each_wall_the_fighter_is_drawn_whole_below_the_HUD_band(string wall, float x, float z)
    {
        var fighter = game.Scene.Player;
        const int CentreShot = 130;
        const int Move = 131;
        const int WallShot = 220;
        var centre = shots.Path("centre.png");
        var atWall = shots.Path($"wall-{wall}.png");
        var centrePixel = Vector2.Zero;
        Play(WallShot, frame =>
        {
            EmptyArena(frame);
            if (frame.Number == EmptyFrame)
            {
                fighter.Transform.Position = new Vector3(0, 1, 0);
            }
            else if (frame.Number == CentreShot)
            {
                frame.SaveScreenshot(centre);
            }
            else if (frame.Number == Move)
            {
                centrePixel = ScreenProjection.ToPixel(game.World.Cameras.Pose, fighter.Transform.Position, PointerScript.WindowWidth, PointerScript.WindowHeight);
                fighter.Transform.Position = new Vector3(x, 1, z);
            }
            else if (frame.Number == WallShot)
            {
                frame.SaveScreenshot(atWall);
            }
        });
        var inMiddle = Screenshot.Load(centre);
        var against = Screenshot.Load(atWall);
        var pose = game.World.Cameras.Pose;
        var feet = ScreenProjection.ToPixel(pose, fighter.Transform.Position - new Vector3(0, 1, 0), against.Width, against.Height);
        var head = ScreenProjection.ToPixel(pose, fighter.Transform.Position + new Vector3(0, 1.5f, 0), against.Width, against.Height);

        // In the middle of the arena the fighter stands in the middle of the picture below the band.
        Assert.InRange(centrePixel.Y, BandPixels + ((960 - BandPixels) / 2f) - 12, BandPixels + ((960 - BandPixels) / 2f) + 12);
        // At the wall its head and feet are inside the picture, below the band, with room to spare.
        foreach (var point in new[] { feet, head })
        {
            Assert.InRange(point.X, 40, against.Width - 40);
            Assert.InRange(point.Y, BandPixels + 30, against.Height - 30);
        }
        // Drawn whole: as much of its light body shows as in the middle of the arena.
        var lightInMiddle = PixelCount.Around(inMiddle, centrePixel, 50, IsLight);
        var lightAtWall = PixelCount.Around(against, (feet + head) / 2, 50, IsLight);
        Assert.True(lightInMiddle > 300, $"the fighter in the middle shows only {lightInMiddle} light pixels");
        Assert.True(lightAtWall > lightInMiddle * 0.85, $"against the {wall} wall the fighter shows {lightAtWall} light pixels, {lightInMiddle} in the middle");
        // And the band is the same picture wherever the fighter stands: nothing of play is drawn in it.
        for (var y = 0; y < BandPixels; y++)
        {
            for (var px = 0; px < against.Width; px++)
            {
                Assert.True(inMiddle.At(px, y).Equals(against.At(px, y)), $"the band's pixel ({px}, {y}) changed when the fighter went to the {wall} wall");
            }
        }
    }

    [WindowFact]
    public void The_combo_counter_shows_from_the_second_kill_in_its_window_with_a_shrinking_bar_and_goes_when_the_window_ends()
    {
        var combo = game.Scene.Hud!.Hud.Combo!;
        const int Level = 20;
        const int FirstKill = 40;
        const int OneShot = 44;
        const int SecondKill = 45;
        const int TwoShot = 50;
        const int LaterShot = 110;
        var windowFrames = (int)MathF.Ceiling(Run.TimeToIncreaseCombo * 60) + 10;
        var goneShot = SecondKill + windowFrames;
        var (one, two, later, gone) = (shots.Path("one-kill.png"), shots.Path("two-kills.png"), shots.Path("later.png"), shots.Path("window-over.png"));
        var shown = new Dictionary<string, int>();
        var texts = new Dictionary<string, string>();
        Play(goneShot, frame =>
        {
            EmptyArena(frame);
            if (frame.Number == Level)
            {
                Run.GoToLevel(6);
            }
            else if (frame.Number is FirstKill or SecondKill)
            {
                var enemy = Run.EnemyList[0].ControlledPlayer!;
                enemy.Damaged(999, Vector3.UnitX, game.Scene.Player);
            }
            var name = frame.Number switch
            {
                OneShot => one,
                TwoShot => two,
                LaterShot => later,
                _ when frame.Number == goneShot => gone,
                _ => null,
            };
            if (name is not null)
            {
                frame.SaveScreenshot(name);
                shown[name] = combo.Shown;
                texts[name] = combo.Text!.Text;
            }
        });

        var comboRect = PointerScript.PixelsOf(combo);
        var barRect = PointerScript.PixelsOf(combo.Bar!);
        int Accent(Screenshot s) => Enumerable.Range(barRect.Y - 2, barRect.Height + 4).Sum(y => Enumerable.Range(barRect.X, barRect.Width).Count(x => IsAccent(s.At(x, y))));
        var (afterOne, afterTwo, afterLater, afterWindow) = (Screenshot.Load(one), Screenshot.Load(two), Screenshot.Load(later), Screenshot.Load(gone));

        Assert.Equal(0, shown[one]);
        Assert.Equal(0, afterOne.BrightShare(comboRect.X, comboRect.Y, comboRect.Width, comboRect.Height, threshold: 150));
        Assert.Equal(2, shown[two]);
        Assert.Equal("x2", texts[two]);
        Assert.True(afterTwo.BrightShare(comboRect.X, comboRect.Y, comboRect.Width, comboRect.Height, threshold: 200) > 0.03, "no \"x2\" after the second kill");
        // The bar shrinks as the window runs out.
        var (fullBar, laterBar) = (Accent(afterTwo), Accent(afterLater));
        Assert.True(fullBar > 40, $"the window's bar shows {fullBar} accent pixels");
        Assert.InRange(laterBar, fullBar * 0.5, fullBar * 0.85);
        // Once the window is over the counter is gone, and so is the run's combo.
        Assert.Equal(0, shown[gone]);
        Assert.Equal(0, Run.ComboMultiplier);
        Assert.Equal(0, afterWindow.BrightShare(comboRect.X, comboRect.Y, comboRect.Width, comboRect.Height, threshold: 150));
        Assert.Equal(0, Accent(afterWindow));
    }

    [WindowFact]
    public void The_results_stand_still_on_their_panel_while_the_enemies_move_behind_it()
    {
        var fighter = game.Scene.Player;
        const int Die = 40;
        var (first, second) = (shots.Path("results-1.png"), shots.Path("results-2.png"));
        long firstFrame = -1;
        Vector3[] before = [];
        Vector3[] after = [];
        Play(900, frame =>
        {
            EmptyArena(frame);
            if (frame.Number == EmptyFrame + 2)
            {
                Run.GoToLevel(6);
                game.Scene.Player.Transform.Position = new Vector3(0, 1, 0);
            }
            else if (frame.Number == Die)
            {
                fighter.MaxHealth = fighter.Health = 1;
                fighter.Damaged(99, Vector3.UnitZ, null);
            }
            var screen = game.Scene.Phases.GameOverUI!;
            // Settled: the screen shown in full for two seconds (its numbers have counted up).
            if (firstFrame < 0 && frame.Number > Die && screen.UIGroup!.Alpha >= 1)
            {
                firstFrame = frame.Number + 120;
            }
            if (frame.Number == firstFrame)
            {
                frame.SaveScreenshot(first);
                before = [.. Run.EnemyList.Select(static e => e.ControlledPlayer!.Transform.Position)];
            }
            else if (firstFrame > 0 && frame.Number > firstFrame && frame.Number < firstFrame + 30)
            {
                // Enemies stand still outside play, so the test walks them itself, across the arena behind the panel.
                foreach (var enemy in Run.EnemyList)
                {
                    enemy.ControlledPlayer!.Transform.Position += new Vector3(0.1f, 0, -0.05f);
                }
            }
            else if (firstFrame > 0 && frame.Number == firstFrame + 30)
            {
                frame.SaveScreenshot(second);
                after = [.. Run.EnemyList.Select(static e => e.ControlledPlayer!.Transform.Position)];
                frame.Close();
            }
        });

        Assert.True(firstFrame > 0, "the results never showed");
        Assert.Equal(GamePhaseController.Phase.GameOver, game.Scene.Phases.currPhase);
        Assert.Equal(before.Length, after.Length);
        Assert.Contains(before.Zip(after), p => Vector3.Distance(p.First, p.Second) > 0.1f);
        var (a, b) = (Screenshot.Load(first), Screenshot.Load(second));
        var changed = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                changed += a.At(x, y).Equals(b.At(x, y)) ? 0 : 1;
            }
        }
        Assert.Equal(0, changed);
    }
}
