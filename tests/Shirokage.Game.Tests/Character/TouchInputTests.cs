/*
 * Drives the on-screen joystick with scripted fingers and a scripted mouse, and checks both the
 * values InputManager reports and what the player's fighter does with them. A gesture is a press
 * that sets the origin, moves that set the wish as an offset in joystick radii, and a release that
 * may strike. Input is scripted first and takes effect when the arena steps, so the number of
 * steps between two actions matters. Screen x and y become x and z in the reported vectors.
 */
using System.Numerics;
using Shirokage.Engine.UI;
using Shirokage.Game.Character;

namespace Shirokage.Game.Tests.Character;

/// <summary>The joystick on a 1080 x 1920 screen, whose radius is 270 pixels, driving the player's fighter.</summary>
public sealed class TouchInputTests
{
    private const float Radius = 270;
    private const float Precision = 1e-4f;
    private static readonly Vector2 Origin = new(500, 800);

    /// <summary>
    /// Wires an arena, a player, the two marker images and the input service together. The service
    /// gets its markers when it is created, so the canvas and the images have to exist first.
    /// </summary>
    private sealed class Rig
    {
        public Rig()
        {
            Player = Arena.SpawnPlayer();
            var canvas = Canvas.Create(Arena.World, "Controls");
            BeginMarker = UIRect.CreateChild(canvas.SceneObject, "Origin", Vector2.Zero, new Vector2(120, 120)).SceneObject.AddComponent(new Image());
            ThumbMarker = UIRect.CreateChild(canvas.SceneObject, "Thumb", Vector2.Zero, new Vector2(80, 80)).SceneObject.AddComponent(new Image());
            Input = Arena.World.CreateObject("Input").AddComponent(new InputManager { BeginLocImage = BeginMarker, CurrLocImage = ThumbMarker });
            // One frame passes before a test scripts its first touch.
            Arena.Step();
        }

        /// <summary>
        /// The initializer runs before the constructor's body, which already uses the arena.
        /// </summary>
        public CharacterArena Arena { get; } = new();
        public PlayerMovement Player { get; }
        public Image BeginMarker { get; }
        public Image ThumbMarker { get; }
        public InputManager Input { get; }
        public Engine.Input.ScriptedInputSource Touch => Arena.Input;

        /// <summary>Puts the finger down at the origin and drags it by the offset, one frame each.</summary>
        public void Drag(Vector2 offset)
        {
            // Press and move need a frame each: the first fixes the origin, and the second gives
            // an offset from it.
            Touch.Press(Origin);
            Arena.Step();
            Touch.MoveTo(Origin + offset);
            Arena.Step();
        }
    }

    [Fact]
    public void Drag_OfOneRadius_IsAFullWish_AndALongerOneIsCappedByTheCharacter()
    {
        var rig = new Rig();

        rig.Drag(new Vector2(Radius, 0));
        Assert.Equal(270, rig.Input.ScreenSize);
        Assert.Equal(new Vector3(1, 0, 0), rig.Input.MoveDir);
        Assert.True(rig.Input.IsPlayerControlling);

        // The finger goes from (270, 0) to (0, 540) relative to the origin. That swing points
        // about 63 degrees away from straight back, so it does not count as a reversal and the
        // origin stays put.
        rig.Touch.MoveTo(Origin + new Vector2(0, 2 * Radius));
        rig.Arena.Step(2);

        // The service reports the uncapped two radii; the character limits its movement to length
        // 1, and the thumb marker stops one radius from the origin.
        Assert.Equal(new Vector3(0, 0, 2), rig.Input.MoveDir);
        Assert.Equal(new Vector3(0, 0, 1), rig.Player.MovementDirection);
        Assert.Equal(Origin + new Vector2(0, Radius), rig.ThumbMarker.Rect.CanvasPosition);
        Assert.Equal(Origin, rig.BeginMarker.Rect.CanvasPosition);
        Assert.True(rig.BeginMarker.SceneObject.ActiveSelf);
        Assert.True(rig.Player.AimAssistDisplay!.Renderer!.Enabled);
    }

    [Fact]
    public void Tap_ReleasesWithoutAWish_AndStrikesNothing()
    {
        var rig = new Rig();
        var start = rig.Player.Transform.Position;

        rig.Touch.Press(Origin);
        rig.Arena.Step();
        rig.Touch.Release();
        rig.Arena.Step();

        Assert.True(rig.Input.ControlRelease);
        Assert.Equal(Vector3.Zero, rig.Input.MoveDir);
        // The release flag lasts for a single frame, so one more step must clear it.
        rig.Arena.Step();
        Assert.False(rig.Input.ControlRelease);
        Assert.False(rig.Player.isAttacking);
        Assert.Equal(start, rig.Player.Transform.Position);
        Assert.False(rig.BeginMarker.SceneObject.ActiveSelf);
        Assert.False(rig.Player.AimAssistDisplay!.Renderer!.Enabled);
    }

    /// <summary>
    /// Both drags make the fighter run, but only the one above 0.3 of the radius turns it while
    /// dragging and strikes on release.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.35f, true)]
    public void DragThenRelease_StrikesOnlyAfterADragLongerThanThreeTenths(float share, bool turnsAndStrikes)
    {
        var rig = new Rig();
        var start = rig.Player.Transform.Position;

        rig.Drag(new Vector2(share * Radius, 0));
        rig.Arena.RunFor(0.5f);
        var ranTo = rig.Player.Transform.Position;
        // Position and facing are taken before the release, so the strike cannot affect them.
        var facing = rig.Player.Transform.Forward;
        rig.Touch.Release();
        rig.Arena.Step();
        Assert.True(rig.Input.ControlRelease);
        // In the release frame the wish still holds its last value, which gives the strike its
        // direction.
        Assert.Equal(share, rig.Input.MoveDir.X, Precision);
        rig.Arena.Step();

        // At 5 units a second times the share, half a second should cover share * 2.5 units. The
        // bounds allow for 0.4 to 0.6 s of running: 0.5 to 0.75 units for a share of 0.25.
        Assert.InRange(ranTo.X - start.X, share * 5 * 0.4f, share * 5 * 0.6f);
        Assert.Equal(turnsAndStrikes ? Vector3.UnitX : Vector3.UnitZ, Round(facing));
        Assert.Equal(turnsAndStrikes, rig.Player.isAttacking);
        // The wish falls to zero in the late step after the release frame.
        Assert.Equal(Vector3.Zero, rig.Input.MoveDir);
    }

    /// <summary>
    /// At 60 frames a second, 50 pixels a frame are 3000 a second and 2 pixels are 120, one on
    /// either side of the limit of 250.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(2, false)]
    public void SwingingBack_FasterThan250PixelsASecond_MovesTheOriginUnderTheFinger(float backPerFrame, bool reverses)
    {
        var rig = new Rig();
        rig.Drag(new Vector2(100, 0));

        rig.Touch.MoveTo(Origin + new Vector2(100 - backPerFrame, 0));
        rig.Arena.Step();

        // After a reversal the origin sits under the finger at 600 - 50 = 550 and the wish is
        // zero. Otherwise it stays at 500 and the wish only shrinks, to 98 / 270.
        var expectedOrigin = reverses ? 600 - backPerFrame : 500;
        Assert.Equal(expectedOrigin, rig.Input.BeginLoc.X, Precision);
        Assert.Equal(reverses ? 0 : (100 - backPerFrame) / Radius, rig.Input.MoveDir.X, Precision);
    }

    /// <summary>
    /// 168 degrees is 12 away from straight back and reverses; 162 is 18 away and does not.
    /// </summary>
    [Theory]
    [InlineData(180, true)]
    [InlineData(168, true)]
    [InlineData(162, false)]
    [InlineData(90, false)]
    public void SwingingBack_ReversesOnlyWithinFifteenDegreesOfStraightBack(float degreesFromTheDrag, bool reverses)
    {
        var rig = new Rig();
        rig.Drag(new Vector2(100, 0));
        var dragged = Origin + new Vector2(100, 0);

        // A fast swing of 50 pixels in one frame, turned from the drag's way by the angle.
        var radians = degreesFromTheDrag * MathF.PI / 180;
        var finger = dragged + (50 * new Vector2(MathF.Cos(radians), MathF.Sin(radians)));
        rig.Touch.MoveTo(finger);
        rig.Arena.Step();

        Assert.Equal(reverses ? finger : Origin, new Vector2(rig.Input.BeginLoc.X, rig.Input.BeginLoc.Z));
    }

    [Fact]
    public void SecondFinger_NeverAffectsTheJoystick()
    {
        var rig = new Rig();
        rig.Drag(new Vector2(135, 0));

        // The first finger stays down at half a radius throughout, so the wish must remain 0.5
        // although the second one presses, moves and lifts.
        rig.Touch.Press(new Vector2(100, 100), fingerId: 1);
        rig.Arena.Step();
        rig.Touch.MoveTo(new Vector2(900, 1500), fingerId: 1);
        rig.Arena.Step();
        rig.Touch.Release(fingerId: 1);
        rig.Arena.Step();
        rig.Arena.Step();

        Assert.False(rig.Input.ControlRelease);
        Assert.True(rig.Input.IsPlayerControlling);
        Assert.Equal(new Vector3(0.5f, 0, 0), rig.Input.MoveDir);
        Assert.False(rig.Player.isAttacking);
    }

    /// <summary>
    /// At exactly 0.02 the two limits part: the markers are already hidden while the drag still
    /// steers. Just below it, both are off.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0.02f, false, true)]
    [InlineData(0.019f, false, false)]
    public void Pause_HidesTheMarkersBelowOrAtTwoHundredths_AndStopsTheSteeringBelowIt(float timeScale, bool shown, bool steers)
    {
        var rig = new Rig();
        rig.Arena.World.Time.TimeScale = timeScale;

        rig.Drag(new Vector2(Radius, 0));
        rig.Arena.Step();

        Assert.Equal(shown, rig.BeginMarker.SceneObject.ActiveSelf);
        Assert.Equal(shown, rig.Player.AimAssistDisplay!.Renderer!.Enabled);
        Assert.Equal(steers ? Vector3.UnitX : Vector3.Zero, rig.Player.MovementDirection);
    }

    [Fact]
    public void PointerHandler_TracksTheHeldButton_AndReleasesOnTheFirstFrameUp()
    {
        var rig = new Rig();
        // Without a steered player the late step leaves the values to the pointer handler alone.
        rig.Arena.Run.Player = null;
        rig.Touch.FirstFingerIsMouse = false;
        var frames = new List<(bool Controlling, bool Released, Vector3 Current)>();
        void Frame()
        {
            // The step moves the scripted input on by a frame before the handler is called by
            // hand; the values are noted straight after, while the release flag is still set.
            rig.Arena.Step();
            rig.Input.HandleMouse();
            frames.Add((rig.Input.IsPlayerControlling, rig.Input.ControlRelease, rig.Input.CurrLoc));
        }

        rig.Touch.MoveMouse(Origin);
        rig.Touch.SetMouseButton(0, true);
        Frame();
        rig.Touch.MoveMouse(Origin + new Vector2(60, 0));
        Frame();
        rig.Touch.SetMouseButton(0, false);
        Frame();

        Assert.Equal(new Vector3(500, 0, 800), rig.Input.BeginLoc);
        // The frame of the release keeps the last held position.
        Assert.Equal(
            [(true, false, new Vector3(500, 0, 800)), (true, false, new Vector3(560, 0, 800)), (false, true, new Vector3(560, 0, 800))],
            frames);
        // A move of 60 pixels in one frame at 60 frames a second gives 3600 / 2500 = 1.44, which
        // is above the threshold of 1 asked for below.
        Assert.Equal(60 * 60 / 2500f, rig.Input.lastDeltaMove.X, Precision);
        Assert.True(rig.Input.GetFirstSwipeDirection(out var swipe, 1));
        Assert.Equal(rig.Input.lastDeltaMove, swipe);
        // The first successful query uses the swipe up, so asking again gives nothing.
        Assert.False(rig.Input.GetFirstSwipeDirection(out _, 1));
    }

    [Fact]
    public void SwipeQueries_ReportOneSwipePerGesture_AlongTheDominantAxis()
    {
        var rig = new Rig();

        // The upward part outweighs the sideways one, so the gesture counts as up and not as
        // right.
        rig.Drag(new Vector2(10, 60));

        // 60 pixels in one frame from the origin: a BeginDelta of 1.44 upwards.
        Assert.False(rig.Input.GetSwipeUp(1.5f));
        Assert.False(rig.Input.GetSwipeRight());
        Assert.True(rig.Input.GetSwipeUp());
        Assert.False(rig.Input.GetSwipeUp());
        rig.Touch.Release();
        rig.Arena.Step();
        Assert.False(rig.Input.SwipeGet);
    }

    [Fact]
    public void SecondService_RemovesItself()
    {
        var rig = new Rig();
        // The service made first keeps the shared instance, and the later component is gone from
        // the world after a step.
        var second = rig.Arena.World.CreateObject("Input2").AddComponent(new InputManager());
        rig.Arena.Step();

        Assert.Same(rig.Input, InputManager.Instance);
        Assert.Null(rig.Arena.World.FindComponents<InputManager>().Find(c => c == second));
    }

    /// <summary>
    /// Rounding to three decimals takes out the small float errors of a rotation, so a facing can
    /// be compared exactly with a unit vector.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
