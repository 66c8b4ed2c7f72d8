using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Input;
using Shirokage.Engine.UI;
using Shirokage.Game.Run;

namespace Shirokage.Game.Character;

/// <summary>
/// The game's input service: the first finger is a floating joystick. Where it went down is the origin,
/// the offset to the finger (in joystick radii) is the movement wish, and lifting it is the release that
/// strikes. Positions are screen pixels stored as (x, 0, y), so screen right and up map onto world +x
/// and +z. It computes after every per-frame update; steering reads the values next frame.
/// </summary>
public sealed class InputManager : Component
{
    /// <summary>Turns pixels per second into the unit of <see cref="DeltaMove"/> and <see cref="BeginDelta"/>.</summary>
    public const float VelocityDivisor = 2500;

    /// <summary>Below this time scale the game counts as paused: markers and aim cone are hidden.</summary>
    public const float PausedTimeScale = 0.02f;

    /// <summary>A finger swinging back on its drag by more than this many degrees re-centres the joystick.</summary>
    public const float ReversalAngle = 165;

    public static InputManager? Instance => RegisteredInstance<InputManager>.Value;

    public float SwipeMinDistance = 1;
    public Vector3 BeginLoc;
    public Vector3 CurrLoc;
    public Vector3 DeltaMove;
    public Vector3 MoveDir;
    public Vector3 BeginDelta;

    /// <summary>Joystick radius in pixels: a quarter of the smaller screen side.</summary>
    public float ScreenSize;
    public bool IsPlayerControlling;

    /// <summary>The finger was lifted in this frame's late step; true until the next one.</summary>
    public bool ControlRelease;
    public Image? BeginLocImage;
    public Image? CurrLocImage;
    public bool SwipeGet;
    public Vector3 lastDeltaMove;

    /// <summary>The keys or the gamepad steer now, not a finger.</summary>
    public bool ControlsActive;
    private bool strikeWasHeld;
    private Vector2 lastSteer;

    protected override void OnCreate()
    {
        if (!LiveInstance.Claim(this, surviveSceneLoads: false, SecondInstance.RemovesItself))
        {
            return;
        }
    }

    protected override void OnDestroy()
    {
        LiveInstance.Release(this);
    }

    protected override void OnStart() => CalculateScreenSettings();

    private void CalculateScreenSettings()
    {
        var input = World.Input;
        ScreenSize = Math.Min(input.ScreenHeight, input.ScreenWidth) * 0.25f;
    }

    protected override void OnLateFrame()
    {
        if (Instance != this || GameManager._Instance?.Player is not { } steering)
        {
            return;
        }
        CalculateScreenSettings();
        ControlRelease = false;
        HandleTouch();
        if (!ControlRelease)
        {
            MoveDir = IsPlayerControlling ? CurrLoc - BeginLoc : Vector3.Zero;
            var thumb = MoveTowards(BeginLoc, CurrLoc, ScreenSize);
            PlaceMarker(CurrLocImage, thumb);
            MoveDir = ScreenSize > 0 ? MoveDir / ScreenSize : Vector3.Zero;
        }
        PlaceMarker(BeginLocImage, BeginLoc);
        if (BeginLocImage is not null)
        {
            BeginLocImage.RotationDegrees = MathF.Atan2(-MoveDir.X, MoveDir.Z) * 57.29578f;
        }
        var shown = IsPlayerControlling && steering.IsActiveAndEnabled && Time.TimeScale > PausedTimeScale;
        // The on-screen joystick belongs to a finger; keys and sticks show only the aim.
        var joystick = shown && !ControlsActive;
        if (BeginLocImage is not null && BeginLocImage.SceneObject.ActiveSelf != joystick)
        {
            BeginLocImage.SceneObject.SetActive(joystick);
        }
        steering.playerControlled?.AimAssistDisplay?.SetRendererOnOff(shown);
    }

    /// <summary>Forgets the gesture in progress (a new run starts from no finger and no key held).</summary>
    public void ResetGesture()
    {
        BeginLoc = CurrLoc = DeltaMove = MoveDir = BeginDelta = lastDeltaMove = Vector3.Zero;
        IsPlayerControlling = ControlRelease = SwipeGet = ControlsActive = strikeWasHeld = false;
        lastSteer = Vector2.Zero;
    }

    private void HandleTouch()
    {
        lastDeltaMove = DeltaMove;
        var input = World.Input;
        if (input.TouchCount == 0)
        {
            if (HandleControls())
            {
                return;
            }
            BeginDelta = Vector3.Zero;
            DeltaMove = Vector3.Zero;
            IsPlayerControlling = false;
            return;
        }
        ControlsActive = false;
        strikeWasHeld = false;
        var touch = input.GetTouch(0);
        var p = new Vector3(touch.Position.X, 0, touch.Position.Y);
        if (touch.Phase == TouchPhase.Began)
        {
            BeginLoc = p;
            CurrLoc = p;
            IsPlayerControlling = true;
        }
        else if (IsPlayerControlling)
        {
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release();
            }
            else
            {
                Track(p);
            }
        }
        CheckReversal();
    }

    /// <summary>
    /// Keys and the gamepad as a finger that is always at the joystick's full length: steering holds it
    /// down, and letting go of the strike lifts it, striking where it points (along the facing when no
    /// direction is held). Letting go of the direction alone only stops. False when neither is in use.
    /// </summary>
    private bool HandleControls()
    {
        var input = World.Input;
        var steer = DeviceControls.Steer(input);
        var strike = DeviceControls.StrikeHeld(input);
        if (strikeWasHeld && !strike)
        {
            var aim = lastSteer != Vector2.Zero ? Vector2.Normalize(lastSteer) : Facing();
            strikeWasHeld = false;
            ControlsActive = false;
            Release();
            MoveDir = new Vector3(aim.X, 0, aim.Y);
            lastDeltaMove = MoveDir * (SwipeMinDistance + 1);
            return true;
        }
        if (steer != Vector2.Zero || strike)
        {
            ControlsActive = true;
            IsPlayerControlling = true;
            strikeWasHeld = strike;
            lastSteer = steer;
            BeginLoc = Vector3.Zero;
            CurrLoc = new Vector3(steer.X, 0, steer.Y) * ScreenSize;
            DeltaMove = Vector3.Zero;
            BeginDelta = Vector3.Zero;
            return true;
        }
        if (ControlsActive)
        {
            ControlsActive = false;
            IsPlayerControlling = false;
            BeginLoc = Vector3.Zero;
            CurrLoc = Vector3.Zero;
            lastSteer = Vector2.Zero;
            return true;
        }
        return false;
    }

    /// <summary>Where the player's character faces, as a screen direction.</summary>
    private static Vector2 Facing()
    {
        var forward = GameManager._Instance?.Player?.playerControlled?.Transform.Forward ?? Vector3.UnitZ;
        var flat = new Vector2(forward.X, forward.Z);
        return flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.UnitY;
    }

    /// <summary>
    /// The pointer-device alternative to the touch handling: the primary button down starts a gesture,
    /// holding it drags, letting go releases.
    /// </summary>
    public void HandleMouse()
    {
        var input = World.Input;
        var pointer = new Vector3(input.MousePosition.X, 0, input.MousePosition.Y);
        if (input.GetMouseButtonDown(0))
        {
            BeginLoc = pointer;
            CurrLoc = pointer;
        }
        var was = IsPlayerControlling;
        IsPlayerControlling = input.GetMouseButton(0);
        lastDeltaMove = DeltaMove;
        if (IsPlayerControlling)
        {
            Track(pointer);
        }
        else if (was)
        {
            Release();
        }
    }

    private void Track(Vector3 p)
    {
        var realFrameTime = Time.UnscaledDeltaTime;
        if (realFrameTime > 0)
        {
            DeltaMove = (p - CurrLoc) / realFrameTime / VelocityDivisor;
            BeginDelta = (p - BeginLoc) / realFrameTime / VelocityDivisor;
        }
        CurrLoc = p;
    }

    private void Release()
    {
        SwipeGet = false;
        IsPlayerControlling = false;
        ControlRelease = true;
        DeltaMove = Vector3.Zero;
        BeginDelta = Vector3.Zero;
    }

    // A finger that turns back on its drag moves the origin under itself, so the character stops at once
    // instead of running on until the finger passes back over the old origin.
    private void CheckReversal()
    {
        if (DeltaMove.Length() > 0.1f && MoveDir.Length() > 0.1f
            && Rotations.Angle(Flat(DeltaMove), Flat(MoveDir)) > ReversalAngle)
        {
            BeginLoc = CurrLoc;
        }
    }

    private bool SwipeBlocked() => SwipeGet || (World.UI.IsPointerOverUI && World.UI.Selected is not null);

    private float Threshold(float SwipeMinDistanceOverride) => SwipeMinDistanceOverride < 0 ? SwipeMinDistance : SwipeMinDistanceOverride;

    private bool Report(bool swiped)
    {
        if (swiped)
        {
            SwipeGet = true;
        }
        return swiped;
    }

    public bool GetSwipeUp(float SwipeMinDistanceOverride = -1) =>
        !SwipeBlocked() && Report(BeginDelta.Z > Threshold(SwipeMinDistanceOverride) && BeginDelta.Z > BeginDelta.X);

    public bool GetSwipeDown(float SwipeMinDistanceOverride = -1) =>
        !SwipeBlocked() && Report(BeginDelta.Z < -Threshold(SwipeMinDistanceOverride) && BeginDelta.Z < BeginDelta.X);

    public bool GetSwipeRight(float SwipeMinDistanceOverride = -1) =>
        !SwipeBlocked() && Report(BeginDelta.X > Threshold(SwipeMinDistanceOverride) && BeginDelta.X > BeginDelta.Z);

    public bool GetSwipeLeft(float SwipeMinDistanceOverride = -1) =>
        !SwipeBlocked() && Report(BeginDelta.X < -Threshold(SwipeMinDistanceOverride) && BeginDelta.X < BeginDelta.Z);

    /// <summary>The direction of the finger's last motion, once per gesture, on the frame it was lifted.</summary>
    public bool GetFirstSwipeDirection(out Vector3 dir, float SwipeMinDistanceOverride = -1)
    {
        if (!SwipeGet && ControlRelease && lastDeltaMove.Length() > Threshold(SwipeMinDistanceOverride))
        {
            SwipeGet = true;
            dir = lastDeltaMove;
            return true;
        }
        dir = Vector3.Zero;
        return false;
    }

    private void PlaceMarker(Image? marker, Vector3 screenPoint)
    {
        if (marker is not null)
        {
            marker.Rect.CanvasPosition = World.Input.ScreenToCanvas(new Vector2(screenPoint.X, screenPoint.Z));
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var offset = target - current;
        var distance = offset.Length();
        return distance <= maxDistance || distance < 1e-9f ? target : current + (offset / distance * maxDistance);
    }
}
