using System.Numerics;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Run;

namespace Shirokage.Desktop.Tests.Rendering;

/// <summary>
/// The fighter's hands and its weapon as the window draws them, at rest and in the middle of the attack:
/// the weapon's model is drawn where the posed hand holds it, so the figure and its weapon move as one.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HeldWeaponWindowTests : IDisposable
{
    private const int ArmFrame = 50;
    private const int AttackFrame = 70;

    private readonly ShotFolder folder = new("shirokage-held-");

    public void Dispose() => folder.Dispose();

    public static TheoryData<WeaponDatabase.WeaponType, int> Moments => new()
    {
        // weapon, frames after the attack starts (0: at rest, before it)
        { WeaponDatabase.WeaponType.Waki, 0 },
        { WeaponDatabase.WeaponType.Waki, 3 },
        { WeaponDatabase.WeaponType.Naginata, 0 },
        { WeaponDatabase.WeaponType.Naginata, 14 },
        { WeaponDatabase.WeaponType.Odachi, 0 },
        { WeaponDatabase.WeaponType.Odachi, 8 },
        { WeaponDatabase.WeaponType.Odachi, 16 },
        { WeaponDatabase.WeaponType.Bow, 0 },
        { WeaponDatabase.WeaponType.Bow, 15 },
    };

    [WindowTheory]
    [MemberData(nameof(Moments))]
    public void The_weapon_is_drawn_in_the_posed_hand(WeaponDatabase.WeaponType weapon, int framesIn)
    {
        var game = new WindowedMainScene();
        var fighter = game.Scene.Player;
        var path = Path.Combine(folder.Path, $"held-{weapon}-{framesIn}.png");
        var shotFrame = AttackFrame + Math.Max(framesIn, 1);
        var result = RaylibHost.Run(game.World, new HostOptions
        {
            ScreenshotPath = path,
            ScreenshotFrames = shotFrame,
            FixedFrameDelta = WindowedMainScene.FrameTime,
            Audio = false,
            BeforeFrame = frame =>
            {
                if (frame.Number == 5)
                {
                    game.Scene.MainMenu.Start.Click();
                }
                else if (frame.Number == 12)
                {
                    game.Scene.Run.ResetArena();
                }
                else if (frame.Number == ArmFrame)
                {
                    fighter.InitializeWeapon(weapon, false);
                }
                else if (frame.Number == AttackFrame && framesIn > 0)
                {
                    fighter.Attack(Vector3.UnitX, null);
                }
            },
        });
        Assert.Equal(path, result.ScreenshotPath);
        var shot = Screenshot.Load(path);
        var pose = game.World.Cameras.Pose;
        var body = fighter.Renderer!;
        var model = fighter.CurrWeapon!.models[0]!.Transform;
        var figure = body.Transform;

        // The model hangs from the hand the skeleton posed, turned with it.
        var hand = weapon == WeaponDatabase.WeaponType.Bow ? body.Skeleton.LeftGrip : body.Skeleton.RightGrip;
        var expected = figure.TransformPoint(hand.Translation);
        Assert.True(Vector3.Distance(expected, model.Position) < 0.01f, $"the model at {model.Position}, the hand at {expected}");

        // And the picture shows it there: something other than the floor a little way along it from the hand.
        var along = model.Position + (model.Forward * (weapon == WeaponDatabase.WeaponType.Bow ? -0.2f : 0.6f) * figure.LossyScale.X);
        var at = ScreenProjection.ToPixel(pose, along, shot.Width, shot.Height);
        var floor = shot.At(20, shot.Height - 200);
        var drawn = PixelCount.Around(shot, at, 3, c => Math.Abs(c.R - floor.R) + Math.Abs(c.G - floor.G) + Math.Abs(c.B - floor.B) > 40);
        Assert.True(drawn > 5, $"nothing drawn at {at} along the {weapon} from the hand");
        if (framesIn > 0)
        {
            Assert.True(fighter.isAttacking || weapon == WeaponDatabase.WeaponType.Waki);
            Assert.NotEqual(BodyPoseKind.Idle, body.Pose.Kind);
        }
    }
}
