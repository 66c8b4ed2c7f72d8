using System.Numerics;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Arena;
using Shirokage.Game.Run;

namespace Shirokage.Desktop.Tests.Features;

[Collection(WindowCollection.Name)]
public sealed class FighterWindowTests : IDisposable
{
    // The window's middle, clear of the screens' strips: where the drag starts.
    private static readonly Vector2 DragStart = new(270, 600);

    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-fighter-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private sealed record Shot(Screenshot Picture, CameraPose Pose)
    {
        public Vector2 PixelOf(Vector3 world) => ScreenProjection.ToPixel(Pose, world, Picture.Width, Picture.Height);

        /// <summary>Pixels of the fighter's red accent within a small square round the pixel.</summary>
        public int AccentAround(Vector2 centre, int half = 20) => PixelCount.Around(Picture, centre, half, IsAccent);

        private static bool IsAccent(Raylib_cs.Color c) => c.R > 150 && c.G < 90 && c.B < 90;
    }

    private Shot Run(WindowedMainScene game, PointerScript script, string name, Action<HostFrame>? beforeFrame = null)
    {
        var path = Path.Combine(folder, name);
        var result = game.Run(script, beforeFrame, path);
        Assert.Equal(path, result.ScreenshotPath);
        Assert.Empty(result.RaylibWarnings);
        // The host draws and saves the last frame without stepping the game again: the brain's pose is the shot's.
        return new Shot(Screenshot.Load(path), game.World.Cameras.Pose);
    }

    [WindowFact]
    public void A_drag_to_the_right_and_its_release_run_and_dash_the_fighter_off_its_disc_in_the_pictures_and_the_world()
    {
        var game = new WindowedMainScene();
        var fighter = game.Scene.Player;
        var startButton = PointerScript.CentreOf(UIRect.Of(game.Scene.MainMenu.Start.SceneObject));

        // First window: the main menu's start button is clicked, the run begins and the camera settles on
        // the fighter standing in its disc. The level's ambusher is taken away so only the fighter moves.
        var before = Run(game, new PointerScript().Idle(5).Click(startButton).Idle(40), "before.png", frame =>
        {
            if (frame.Number == 12)
            {
                foreach (var enemy in game.Scene.Run.EnemyList)
                {
                    game.World.Destroy(enemy.SceneObject);
                }
                game.Scene.Run.EnemyList.Clear();
            }
        });
        Assert.Equal(GamePhaseController.Phase.Gameplay, game.Scene.Phases.currPhase);
        var start = fighter.Transform.Position;
        Assert.Equal(FirstArenaTemplate.PlayerStart, start);

        // Second window: press in the middle, drag one joystick radius (a quarter of the 540 px side) to
        // the right, hold while the fighter runs, let go, and wait out the strike's recovery.
        var positions = new List<Vector3>();
        var attacking = new List<bool>();
        var radius = PointerScript.WindowWidth * 0.25f;
        var drag = new PointerScript().Idle(2).Hold(DragStart, 2).DragTo(DragStart + new Vector2(radius, 0), 6).Hold(DragStart + new Vector2(radius, 0), 10).Release();
        var releaseFrame = drag.Frames;
        drag.Idle(45);
        var after = Run(game, drag, "after.png", _ =>
        {
            positions.Add(fighter.Transform.Position);
            attacking.Add(fighter.isAttacking);
        });

        var end = fighter.Transform.Position;
        var steps = positions.Zip(positions.Skip(1), static (a, b) => Vector3.Distance(a, b)).ToArray();
        // It ran at its move speed while the mouse was held, then dashed: one frame of the dash covers at
        // least a dash's length over its time, several times a running step.
        var dash = fighter.CurrWeapon as IaiJutsu;
        Assert.NotNull(dash);
        var dashStep = dash.DashDistance / dash.DashTime * WindowedMainScene.FrameTime;
        Assert.Contains(attacking, static a => a);
        // The dash's first step lands in the frame of the release's steering, after that frame's physics
        // step has still run the fighter: the run's share of one frame comes on top.
        Assert.InRange(steps.Max(), dashStep * 0.9f, (dashStep * 1.1f) + (fighter.MoveSpeed * 2 * 0.02f));
        Assert.InRange(steps.Take(releaseFrame).Max(), 0.01f, dashStep * 0.5f);
        Assert.False(fighter.isAttacking, "the strike's recovery is over");
        Assert.False(fighter.isDead);
        Assert.InRange(end.X - start.X, dash.DashDistance + 0.5f, dash.DashDistance + 4);
        Assert.InRange(end.Z - start.Z, -0.3f, 0.3f);

        // Before: the fighter's red accent is drawn where the fighter stands, in the middle of its disc.
        var startDisc = new Vector3(FirstArenaTemplate.Areas[0].X, 0, FirstArenaTemplate.Areas[0].Z);
        Assert.True(before.AccentAround(before.PixelOf(start)) > 20, $"no fighter at {before.PixelOf(start)} before the drag");
        Assert.InRange(Vector2.Distance(before.PixelOf(start with { Y = 0 }), before.PixelOf(startDisc)), 0, 5);
        // After: it is drawn where it now stands, and the disc it left is bare and white, well to its left.
        var now = after.PixelOf(end);
        var left = after.PixelOf(start);
        Assert.True(after.AccentAround(now) > 20, $"no fighter at {now} after the dash");
        Assert.Equal(0, after.AccentAround(left));
        Assert.True(Screenshot.Brightness(after.Picture.At((int)left.X, (int)left.Y)) > 240, "the start disc is not where it was left");
        Assert.True(now.X - left.X > 60, $"the fighter at {now} is not well right of its start at {left}");
        // The pictures differ where it matters: the fighter's old place held the accent, now it holds the disc.
        Assert.True(before.AccentAround(before.PixelOf(start)) > after.AccentAround(after.PixelOf(start)));
    }
}
