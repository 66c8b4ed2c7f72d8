using System.Numerics;
using Shirokage.Engine.Input;
using Shirokage.Game.Character;

namespace Shirokage.Game.Tests.Character;

/// <summary>Keys and a gamepad steer and strike exactly as the equivalent drag of the first finger does.</summary>
public sealed class DeviceControlTests
{
    /// <summary>
    /// A drag this long gives the full wish: 270 along x must produce the same (1, 0, 0) as a held
    /// key.
    /// </summary>
    private const float Radius = 270;
    private static readonly Vector2 Origin = new(500, 800);

    private sealed class Rig
    {
        /// <summary>
        /// The arena comes from a property initializer, which runs before this body, so it can
        /// already be used here. The closing step gives the newly added input service a frame
        /// before a test touches the source.
        /// </summary>
        public Rig()
        {
            Player = Arena.SpawnPlayer();
            Input = Arena.World.CreateObject("Input").AddComponent(new InputManager());
            Arena.Step();
        }

        public CharacterArena Arena { get; } = new();
        public PlayerMovement Player { get; }
        public InputManager Input { get; }
        public ScriptedInputSource Source => Arena.Input;
    }

    /// <summary>Where the fighter stands and faces, and whether it strikes, after each way of playing.</summary>
    private static (Vector3 Position, Vector3 Facing, bool Attacking, Vector3 Wish) Play(Action<Rig> steer, Action<Rig> strike)
    {
        // Both ways start from an untouched rig, otherwise position and facing would carry over
        // from one to the other.
        var rig = new Rig();
        steer(rig);
        rig.Arena.RunFor(0.5f);
        // Read before the strike, because letting go ends the steering that this value describes.
        var wish = rig.Input.MoveDir;
        strike(rig);
        // Two frames are needed: the release is read in the first and the dash starts in the
        // second.
        rig.Arena.Step(2);
        return (Round(rig.Player.Transform.Position), Round(rig.Player.Transform.Forward), rig.Player.isAttacking, wish);
    }

    /// <summary>
    /// The names are matched by the switch in the test below, where "gamepad" falls to the default
    /// case.
    /// </summary>
    public static TheoryData<string> Ways => ["keys", "arrows", "gamepad"];

    [Theory]
    [MemberData(nameof(Ways))]
    public void Steering_and_striking_match_a_full_drag_and_release(string way)
    {
        var drag = Play(
            rig =>
            {
                rig.Source.Press(Origin);
                rig.Arena.Step();
                rig.Source.MoveTo(Origin + new Vector2(Radius, 0));
            },
            rig => rig.Source.Release());

        var device = Play(
            rig =>
            {
                // The drag spends one frame putting the finger down before it moves.
                rig.Arena.Step();
                switch (way)
                {
                    case "keys":
                        rig.Source.HoldKey(InputKey.D);
                        // The strike key goes down together with the direction, as a finger is
                        // down throughout a drag. Lifting it later is what strikes.
                        rig.Source.HoldKey(InputKey.Space);
                        break;
                    case "arrows":
                        rig.Source.HoldKey(InputKey.Right);
                        rig.Source.HoldKey(InputKey.Enter);
                        break;
                    default:
                        rig.Source.GamepadStick = new Vector2(1, 0);
                        rig.Source.SetGamepadButton(GamepadButton.South, true);
                        break;
                }
            },
            rig =>
            {
                // Lifts the strike inputs of all three ways, whichever was held. The direction
                // stays held, so the strike still has a way to go.
                rig.Source.LiftKey(InputKey.Space);
                rig.Source.LiftKey(InputKey.Enter);
                rig.Source.SetGamepadButton(GamepadButton.South, false);
            });

        // Pins the wish and the strike to known values, since two runs in which nothing happened
        // would also compare equal.
        Assert.Equal(new Vector3(1, 0, 0), device.Wish);
        Assert.True(drag.Attacking);
        Assert.Equal(drag, device);
    }

    [Fact]
    public void Diagonal_keys_are_one_full_wish_and_letting_go_of_a_direction_only_stops()
    {
        var rig = new Rig();
        rig.Source.HoldKey(InputKey.W);
        rig.Source.HoldKey(InputKey.A);
        rig.Arena.Step(2);
        // W and A together would give a length of about 1.41 if simply added; the wish must be
        // shortened to 1, about (-0.71, 0, 0.71).
        Assert.Equal(1, rig.Input.MoveDir.Length(), 4);
        Assert.True(rig.Input.MoveDir.X < 0 && rig.Input.MoveDir.Z > 0);

        rig.Source.LiftKey(InputKey.W);
        rig.Source.LiftKey(InputKey.A);
        rig.Arena.Step(2);

        // No strike key was held, so there is no release to act on and the control just ends.
        Assert.Equal(Vector3.Zero, rig.Input.MoveDir);
        Assert.False(rig.Input.IsPlayerControlling);
        Assert.False(rig.Player.isAttacking);
    }

    [Fact]
    public void Space_alone_holds_like_a_finger_and_strikes_along_the_facing()
    {
        var rig = new Rig();
        var facing = rig.Player.Transform.Forward;
        rig.Source.HoldKey(InputKey.Space);
        rig.Arena.Step(3);
        Assert.True(rig.Input.IsPlayerControlling);
        Assert.Equal(Vector3.Zero, rig.Input.MoveDir);

        rig.Source.LiftKey(InputKey.Space);
        // A single step, because the release is checked in the frame that reads it. In that frame
        // the zero wish is replaced by the facing, which gives the strike its direction; the dash
        // itself waits for the next step.
        rig.Arena.Step();
        Assert.True(rig.Input.ControlRelease);
        Assert.Equal(Round(facing), Round(rig.Input.MoveDir));
        rig.Arena.Step();

        Assert.True(rig.Player.isAttacking);
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("South")]
    public void A_strike_key_pressed_and_released_between_two_frames_still_strikes(string control)
    {
        var rig = new Rig();
        if (control == "Space")
        {
            rig.Source.TapKey(InputKey.Space);
        }
        else
        {
            rig.Source.TapGamepadButton(GamepadButton.South);
        }
        rig.Arena.Step();
        Assert.True(rig.Input.IsPlayerControlling);
        rig.Arena.Step(2);

        Assert.True(rig.Player.isAttacking);
    }

    /// <summary>
    /// Three decimals absorb float noise, so that whole tuples can be compared for equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
