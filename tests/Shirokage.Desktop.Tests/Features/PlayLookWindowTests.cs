using System.Numerics;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Arena;
using Shirokage.Game.Content.Feel;

namespace Shirokage.Desktop.Tests.Features;

/// <summary>The first arena in play as the window draws it: the fighter's size and ink outline, the joystick, and a kill's ink.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayLookWindowTests : IDisposable
{
    private readonly ShotFolder folder = new("shirokage-look-");

    public void Dispose() => folder.Dispose();

    private sealed record Shot(Screenshot Picture, CameraPose Pose)
    {
        public Vector2 PixelOf(Vector3 world) => ScreenProjection.ToPixel(Pose, world, Picture.Width, Picture.Height);

        public int Around(Vector2 centre, int half, Func<Raylib_cs.Color, bool> matches) => PixelCount.Around(Picture, centre, half, matches);
    }

    private static bool IsInk(Raylib_cs.Color c) => Screenshot.Brightness(c) < 50;

    private static bool IsLight(Raylib_cs.Color c) => Screenshot.Brightness(c) > 215;

    private static bool IsAccent(Raylib_cs.Color c) => c.R > 150 && c.G < 90 && c.B < 90;

    private Shot Run(WindowedMainScene game, PointerScript script, string name, Action<HostFrame>? beforeFrame = null)
    {
        var path = Path.Combine(folder.Path, name);
        var result = game.Run(script, beforeFrame, path);
        Assert.Equal(path, result.ScreenshotPath);
        Assert.Empty(result.RaylibWarnings);
        return new Shot(Screenshot.Load(path), game.World.Cameras.Pose);
    }

    private static PointerScript StartAndSettle(WindowedMainScene game) =>
        new PointerScript().Idle(5).Click(PointerScript.CentreOf(UIRect.Of(game.Scene.MainMenu.Start.SceneObject))).Idle(40);

    [WindowFact]
    public void In_the_first_arena_the_fighter_stands_large_and_ink_outlined_on_its_white_disc_and_the_joystick_is_a_ring_round_an_accent_thumb()
    {
        var game = new WindowedMainScene();
        var fighter = game.Scene.Player;
        var standing = Run(game, StartAndSettle(game), "first-arena.png");

        // The fighter's middle at its drawn waist; around it the ink line, then the disc's light.
        var at = standing.PixelOf(fighter.Transform.Position);
        var accent = standing.Around(at, 40, IsAccent);
        var ink = standing.Around(at, 40, IsInk);
        var light = standing.Around(at, 40, IsLight);
        Assert.True(accent > 120, $"the fighter's sash and headband at {at} cover only {accent} pixels: not drawn large");
        Assert.True(ink > 150, $"only {ink} ink pixels round the fighter at {at} on its disc: no outline");
        Assert.True(light > 2000, $"only {light} light pixels round the fighter: it does not stand on its disc");
        // The ink hugs the figure: none of it lies out on the open disc.
        Assert.Equal(0, PixelCount.Around(standing.Picture, at + new Vector2(0, 60), 8, IsInk));

        // A finger down and dragged a little: the ring round where it went down, the thumb under it.
        // Low on the left, clear of the fighter's disc in the middle of the arena's part of the picture.
        var origin = new Vector2(150, 800);
        var thumbAt = origin + new Vector2(40, -30);
        var drag = new PointerScript().Hold(origin, 2).DragTo(thumbAt, 3).Hold(thumbAt, 3);
        var dragging = Run(game, drag, "joystick.png");
        var ringRadius = JoystickLook.RingSize / 2 * PointerScript.WindowWidth / 1080f * 0.93f;
        var ringInk = 0;
        var ringLight = 0;
        for (var i = 0; i < 32; i++)
        {
            var angle = i * MathF.Tau / 32;
            var p = origin + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * ringRadius);
            ringInk += PixelCount.Around(dragging.Picture, p, 3, IsInk) > 0 ? 1 : 0;
            ringLight += PixelCount.Around(dragging.Picture, p, 3, IsLight) > 0 ? 1 : 0;
        }
        Assert.True(ringInk >= 28 && ringLight >= 28, $"the ring at radius {ringRadius}: ink at {ringInk} and light at {ringLight} of 32 points");
        Assert.True(dragging.Around(thumbAt, 10, IsAccent) > 200, "no accent thumb under the finger");
        Assert.True(dragging.Around(thumbAt, 20, IsInk) > 20, "the thumb has no ink edge");
    }

    [WindowFact]
    public void A_kill_leaves_round_ink_on_the_white_area_it_makes_and_the_fighter_keeps_its_outline()
    {
        var game = new WindowedMainScene();
        var fighter = game.Scene.Player;
        Run(game, StartAndSettle(game), "before-kill.png");
        var enemy = Assert.Single(game.Scene.Run.EnemyList).ControlledPlayer!;
        // Struck down in the middle of the view, beside the fighter (the ambusher hides further off).
        var at = fighter.Transform.Position + new Vector3(3, 0, 2);

        var after = Run(game, new PointerScript().Idle(30), "kill.png", frame =>
        {
            if (frame.Number == 1)
            {
                enemy.Transform.Position = at;
                enemy.Damaged(enemy.Health, at - fighter.Transform.Position, fighter);
            }
        });

        Assert.True(enemy.isDead);
        var spot = after.PixelOf(at with { Y = 0 });
        // Ink in the middle of the new white area, the area's light round it.
        // The fallen enemy lies over part of it, its rim crossing the ink.
        Assert.True(after.Around(spot, 10, IsInk) > 200, $"no ink splat at {spot}");
        // The lower half of the area, clear of the drops thrown away from the fighter; the level's banner may
        // still veil it, so light here is anything well above the floor.
        var ring = 0;
        for (var i = 0; i < 8; i++)
        {
            var angle = MathF.PI * (1 + ((i + 0.5f) / 8));
            var p = after.PixelOf(at with { Y = 0 } + (new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 2.2f));
            ring += Screenshot.Brightness(after.Picture.At((int)p.X, (int)p.Y)) > 120 ? 1 : 0;
        }
        Assert.True(ring >= 6, $"the white area round the splat at {spot} shows at only {ring} of 8 points");
        var standing = after.PixelOf(fighter.Transform.Position);
        Assert.True(after.Around(standing, 40, IsInk) > 150, "the fighter lost its outline");
        Assert.Equal(FirstArenaTemplate.PlayerStart, fighter.Transform.Position);
    }

    [WindowFact]
    public void At_launch_the_bright_discs_never_show_bare_before_the_menus_veils_are_in()
    {
        var game = new WindowedMainScene();
        var disc = FirstArenaTemplate.Areas[0];
        var brightest = 0;
        for (var frames = 1; frames <= 3; frames++)
        {
            var shot = Run(game, new PointerScript().Idle(1), $"launch-{frames}.png");
            var at = shot.PixelOf(new Vector3(disc.X, 0, disc.Z));
            brightest = Math.Max(brightest, Screenshot.Brightness(shot.Picture.At((int)at.X, (int)at.Y)));
        }
        Assert.True(brightest < 120, $"the first arena's disc shows at brightness {brightest} in the first frames");

        // Once the menu is in, the disc shows behind it as always.
        var settled = Run(game, new PointerScript().Idle(30), "menu.png");
        // Beside the fighter standing on it.
        var seen = settled.PixelOf(new Vector3(disc.X + (disc.Radius * 0.6f), 0, disc.Z));
        Assert.True(Screenshot.Brightness(settled.Picture.At((int)seen.X, (int)seen.Y)) > 150, "the disc does not show behind the menu");
    }
}
