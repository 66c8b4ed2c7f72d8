using System.Numerics;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Desktop.Tests.Features;

/// <summary>
/// Each weapon's strike as the window draws it: the run starts from the main menu on an emptied arena
/// (dark floor all round), the fighter is armed and strikes along +x, and the picture is taken in the
/// middle of the strike and checked where the strike's effect must show and where it must not.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WeaponStrikeWindowTests : IDisposable
{
    private const int ArmFrame = 60;
    private const int StrikeFrame = 64;

    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-strike-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<WeaponDatabase.WeaponType, int> Strikes => new()
    {
        // weapon, frames after the attack starts when the picture is taken
        { WeaponDatabase.WeaponType.Naginata, 15 },
        { WeaponDatabase.WeaponType.Odachi, 15 },
        { WeaponDatabase.WeaponType.Bow, 30 },
    };

    [WindowTheory]
    [MemberData(nameof(Strikes))]
    public void TheStrike_ShowsWhereItReaches_AndNowhereElse(WeaponDatabase.WeaponType weapon, int framesIn)
    {
        var game = new WindowedMainScene();
        var fighter = game.Scene.Player;
        var startButton = PointerScript.CentreOf(UIRect.Of(game.Scene.MainMenu.Start.SceneObject));
        var script = new PointerScript().Idle(5).Click(startButton).Idle(StrikeFrame + framesIn - 7);
        var path = Path.Combine(folder, $"{weapon}.png");

        var result = RaylibHost.Run(game.World, new HostOptions
        {
            Pointer = script.Build(),
            ScreenshotPath = path,
            ScreenshotFrames = script.Frames,
            FixedFrameDelta = WindowedMainScene.FrameTime,
            Audio = false,
            BeforeFrame = frame =>
            {
                if (frame.Number == 12)
                {
                    // No enemy and no cover: only the strike lights the floor.
                    game.Scene.Run.ResetArena();
                }
                else if (frame.Number == ArmFrame)
                {
                    fighter.InitializeWeapon(weapon, false);
                }
                else if (frame.Number == StrikeFrame)
                {
                    fighter.Attack(Vector3.UnitX, null);
                }
            },
        });

        Assert.Equal(path, result.ScreenshotPath);
        Assert.Empty(result.RaylibWarnings);
        Assert.Equal(GamePhaseController.Phase.Gameplay, game.Scene.Phases.currPhase);
        Assert.True(fighter.isAttacking, "the picture was taken after the strike");
        var shot = new Shot(Screenshot.Load(path), game.World.Cameras.Pose);
        var at = fighter.Transform.Position;
        var forward = fighter.Transform.Forward;
        var right = new Vector3(forward.Z, 0, -forward.X);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-3f, $"facing {forward}");

        switch (weapon)
        {
            case WeaponDatabase.WeaponType.Naginata:
            {
                Assert.True(((Naginata)fighter.CurrWeapon!).NaginataParticle!.ParticleCount > 0);
                // The thrust line: bright sparks ahead along the facing, none behind.
                float[] along = [1.5f, 2.5f, 3.5f, 4.5f];
                Assert.All(along, d => Assert.True(shot.BrightAround(at + (forward * d)) > 3, $"no thrust {d} ahead at {shot.PixelOf(at + (forward * d))}"));
                Assert.All(along, d => Assert.Equal(0, shot.BrightAround(at - (forward * d))));
                break;
            }
            case WeaponDatabase.WeaponType.Odachi:
            {
                var odachi = (Odachi)fighter.CurrWeapon!;
                Assert.InRange(odachi.CurrAttackTime, 0.06f, 0.11f);
                // The sweep arc: red at the reach where the blade has passed (behind and on the right), none on the left it has not reached.
                Vector3 OnArc(float degrees)
                {
                    var r = degrees * MathF.PI / 180;
                    return at + (((forward * MathF.Cos(r)) + (right * MathF.Sin(r))) * odachi.AttackDistance);
                }
                Assert.True(shot.RedAround(OnArc(90)) > 3, $"no sweep on the right at {shot.PixelOf(OnArc(90))}");
                Assert.True(shot.RedAround(OnArc(150)) > 3, "no sweep behind on the right");
                Assert.Equal(0, shot.RedAround(OnArc(-90)));
                Assert.Equal(0, shot.RedAround(OnArc(-150)));
                break;
            }
            case WeaponDatabase.WeaponType.Bow:
            {
                var arrow = Assert.Single(((Bow)fighter.CurrWeapon!).MovingArrow);
                var flown = Vector3.Distance(at, arrow.Transform.Position);
                Assert.InRange(flown, 2, 8);
                // The arrow in flight: its pale shaft where it is, bare floor as far on the other side.
                Assert.True(shot.BrightAround(arrow.Transform.Position) > 3, $"no arrow at {shot.PixelOf(arrow.Transform.Position)}");
                Assert.Equal(0, shot.BrightAround(at - (forward * flown)));
                break;
            }
        }
    }

    private sealed record Shot(Screenshot Picture, CameraPose Pose)
    {
        public Vector2 PixelOf(Vector3 world) => ScreenProjection.ToPixel(Pose, world, Picture.Width, Picture.Height);

        public int BrightAround(Vector3 world) => Count(world, static c => Screenshot.Brightness(c) > 170);

        public int RedAround(Vector3 world) => Count(world, static c => c.R > 140 && c.G < 90 && c.B < 90);

        private int Count(Vector3 world, Func<Raylib_cs.Color, bool> matches) => PixelCount.Around(Picture, PixelOf(world), 8, matches);
    }
}
