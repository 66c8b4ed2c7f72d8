using System.Numerics;
using Shirokage.Engine.Animation;
using Shirokage.Engine.Rendering.Figures;

namespace Shirokage.Engine.Rendering;

/// <summary>
/// A person posed from its animation controller: it runs with "MoveSpeed", winds up, strikes and
/// recovers on the "Attack" trigger at the rates "WindUpMultiplier" and "RecoveryMultiplier" give, aims
/// with "Aim", drops its attack on "CancelAttack" (or a replay of layer 2) and falls on "Death" or "Dead".
/// The phase picks a pose of the hold's table, the skeleton is solved from it and the hand sockets follow
/// the hands, all on drawn time, so it can be tested headless; the host only draws it. Nothing here is
/// read by the game: a figure's pose never changes what happens.
/// </summary>
public sealed class BodyRenderer : Renderer
{
    // Authored lengths of the clips at rate 1, in seconds, for figures without a hold of their own.
    private const float WindUpClipLength = 0.65f;
    private const float StrikeLength = 0.12f;
    private const float RecoveryClipLength = 1f;
    private const float DeathLength = 0.55f;
    private const float RunCyclesPerSecond = 2.2f;
    private const float BreathSeconds = 2.6f;
    private const float StaggerSeconds = 0.45f;

    private AnimationController? controller;
    private bool deathLatched;
    private int cancelPlayCount;
    private BodyPoseKind attackPhase = BodyPoseKind.Idle;
    private FigureGrip attackGrip;
    private float phaseProgress;
    private float runCycle;
    private float breath;
    private float staggerLeft;
    private float flashLeft;
    private bool wasAiming;
    private bool fromCoil;
    private bool bowShot;

    public ColorRgba Color { get; set; } = ColorRgba.White;

    /// <summary>The sash and the headband.</summary>
    public ColorRgba Accent { get; set; } = new(0.85f, 0.1f, 0.1f);

    /// <summary>Hats and plates.</summary>
    public ColorRgba Mark { get; set; } = new(0.16f, 0.16f, 0.18f);

    /// <summary>Eyes, bands, horns: drawn at full light.</summary>
    public ColorRgba Glow { get; set; } = new(0.95f, 0.1f, 0.08f);

    /// <summary>The controller the pose is read from; by default the first on this object, its parents or its children.</summary>
    public AnimationController? Controller
    {
        get => controller ??= GetComponentInParent<AnimationController>() ?? GetComponentInChildren<AnimationController>();
        set => controller = value;
    }

    /// <summary>The line drawn round the figure (ink round a light figure, a light rim round a dark one); unset, none.</summary>
    public ColorRgba? Outline { get; set; }

    /// <summary>How thick the outline is, in the figure's own units.</summary>
    public float OutlineWidth { get; set; } = 0.06f;

    /// <summary>The shapes the figure is built of.</summary>
    public FigureModel Model { get; set; } = FigureModel.Person();

    /// <summary>How the hands hold what the figure carries; the wearer's content keeps it up to date.</summary>
    public FigureGrip Grip { get; set; }

    /// <summary>How long the held weapon is from the hand (for the glint of a wind-up).</summary>
    public float WeaponLength { get; set; } = 1;

    /// <summary>Drawn over everything near it, so a crowd never hides it (the fighter).</summary>
    public bool InFront { get; set; }

    /// <summary>A soft shadow on the floor under the figure.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>Aimed and about to attack (set every frame by whoever knows): the figure coils and its weapon glows red.</summary>
    public bool Warning { get; set; }

    /// <summary>The weapon glows red through the weapon's own wind-up as well (every enemy's does).</summary>
    public bool WarnsOfWindUp { get; set; }

    /// <summary>The weapon glows red this frame: a strike is coming.</summary>
    public bool Telegraph => Warning || (WarnsOfWindUp && attackPhase == BodyPoseKind.WindUp && Pose.Kind == BodyPoseKind.WindUp);

    /// <summary>Starts lying down (a fallen figure left on the floor).</summary>
    public bool KeepDown { get; set; }

    /// <summary>Where a bow's tips are in the bow hand's frame (the string runs from each to the nock).</summary>
    public Vector3 BowTip { get; set; } = new(0, 0.75f, -0.22f);

    public BodyPose Pose { get; private set; } = BodyPose.Idle;

    /// <summary>The joint angles of this frame.</summary>
    public FigurePose Figure { get; private set; }

    /// <summary>The skeleton solved for this frame, in the figure's own space.</summary>
    public PosedSkeleton Skeleton { get; } = new();

    /// <summary>An arrow lies on the bow's string.</summary>
    public bool ArrowShown => Grip == FigureGrip.Bow && FigurePoses.ArrowOnString(Pose);

    /// <summary>How white the body flashes this frame (0 to 1).</summary>
    public float FlashAmount => flashLeft > 0 ? 1 : 0;

    /// <summary>The object the right hand carries (a weapon socket): it follows the hand, +z along the held weapon.</summary>
    public Core.Transform? SwordHand { get; set; }

    /// <summary>The object the left hand carries (the bow's socket).</summary>
    public Core.Transform? OffHand { get; set; }

    /// <summary>Flashes the body white for the given real seconds (a hit).</summary>
    public void Flash(float seconds) => flashLeft = MathF.Max(flashLeft, seconds);

    /// <summary>Recoils from a hit that did not kill.</summary>
    public void Stagger() => staggerLeft = StaggerSeconds;

    /// <summary>Forgets the pose's history (the stride's phase, a swing under way): a run begins, or is replayed, from a standing figure.</summary>
    public void ResetPose()
    {
        deathLatched = false;
        attackPhase = BodyPoseKind.Idle;
        phaseProgress = 0;
        runCycle = 0;
        wasAiming = false;
        bowShot = false;
        breath = 0;
        staggerLeft = 0;
        flashLeft = 0;
        Pose = BodyPose.Idle;
    }

    protected internal override void OnEnable()
    {
        // Shown again after a death (a reset or a revive): stand up.
        deathLatched = KeepDown;
        phaseProgress = 0;
        attackPhase = BodyPoseKind.Idle;
        Pose = KeepDown ? new BodyPose(BodyPoseKind.Death, 0, 0, 0) : BodyPose.Idle;
        Solve(0);
    }

    protected internal override void OnLateFrame()
    {
        // A slow motion of the picture slows the pose only; the game's own timing is the weapon's.
        var dt = Time.DeltaTime * World.Screen.MotionScale;
        flashLeft = MathF.Max(0, flashLeft - Time.UnscaledDeltaTime);
        staggerLeft = MathF.Max(0, staggerLeft - dt);
        breath = (breath + (dt * MathF.Tau / BreathSeconds)) % MathF.Tau;
        UpdatePose(dt);
        Solve(staggerLeft / StaggerSeconds);
    }

    private void Solve(float stagger)
    {
        Figure = FigurePoses.For(Pose.Kind == BodyPoseKind.Death ? FigureGrip.None : Grip, Pose, breath, stagger * stagger);
        FigureSkeleton.Solve(Figure, Grip, Model.Proportions, Skeleton);
        Place(SwordHand, Skeleton.RightGrip);
        Place(OffHand, Skeleton.LeftGrip);
    }

    private static void Place(Core.Transform? socket, in Matrix4x4 frame)
    {
        if (socket is null)
        {
            return;
        }
        socket.LocalPosition = frame.Translation;
        socket.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(frame));
    }

    private void UpdatePose(float dt)
    {
        var anim = Controller;
        if (anim is not null && anim.ConsumeTrigger("Death"))
        {
            deathLatched = true;
            phaseProgress = 0;
        }
        if (deathLatched || (anim?.GetBool("Dead") ?? false))
        {
            if (Pose.Kind != BodyPoseKind.Death)
            {
                phaseProgress = 0;
            }
            phaseProgress = MathF.Min(1, phaseProgress + (dt / DeathLength));
            Pose = new BodyPose(BodyPoseKind.Death, phaseProgress, runCycle, 0);
            return;
        }
        if (anim is null)
        {
            Pose = BodyPose.Idle;
            return;
        }

        var cancelled = anim.ConsumeTrigger("CancelAttack") | (anim.PlayCount(2) != cancelPlayCount);
        cancelPlayCount = anim.PlayCount(2);
        if (cancelled)
        {
            attackPhase = BodyPoseKind.Idle;
        }
        if (anim.ConsumeTrigger("Attack"))
        {
            // From a coiled wait (a telegraphed strike) the figure stays coiled through the weapon's wind-up,
            // which still takes its own time, so the drawn blow falls when the weapon's does.
            fromCoil = attackPhase == BodyPoseKind.Idle && Pose.Kind == BodyPoseKind.WindUp && Pose.Progress > 0.5f;
            phaseProgress = 0;
            attackPhase = BodyPoseKind.WindUp;
            attackGrip = Grip != FigureGrip.None ? Grip : GripOfWeapon(anim.GetInteger("Weapon"));
            bowShot = false;
        }
        var aiming = anim.GetBool("Aim");
        if (wasAiming && !aiming && !cancelled)
        {
            // The bow fires no trigger: letting go of the aim is the shot.
            attackPhase = BodyPoseKind.Strike;
            attackGrip = Grip;
            phaseProgress = 0;
            bowShot = true;
        }
        wasAiming = aiming;
        var windUpRate = Rate(anim.GetFloat("WindUpMultiplier"));
        switch (attackPhase)
        {
            case BodyPoseKind.WindUp:
                var clip = WindUpClip(attackGrip);
                Advance(clip > 0 ? dt * windUpRate / clip : 1, BodyPoseKind.Strike);
                break;
            case BodyPoseKind.Strike:
                Advance(dt / StrikeTime(attackGrip, bowShot), BodyPoseKind.Recovery);
                break;
            case BodyPoseKind.Recovery:
                // The blades time their recovery with the wind-up rate, the bow with its own.
                var rate = bowShot ? Rate(anim.GetFloat("RecoveryMultiplier")) : windUpRate;
                Advance(dt * rate / (bowShot && Grip == FigureGrip.Bow ? 0.6f : RecoveryClipLength), BodyPoseKind.Idle);
                break;
        }

        var speed = Math.Clamp(anim.GetFloat("MoveSpeed"), 0f, 1.5f);
        if (aiming || bowShot)
        {
            // The bow walks slowly while drawn, and says so only through the movement parameters.
            var walk = new Vector2(anim.GetFloat("MovementX"), anim.GetFloat("MovementY")).Length();
            speed = MathF.Max(speed, MathF.Min(walk, 1) * 0.5f);
        }
        runCycle = (runCycle + (dt * MathF.Tau * RunCyclesPerSecond * MathF.Max(speed, 0.3f))) % MathF.Tau;
        if (attackPhase != BodyPoseKind.Idle)
        {
            var shown = attackPhase == BodyPoseKind.WindUp && fromCoil ? 1 : phaseProgress;
            Pose = new BodyPose(attackPhase, shown, runCycle, speed);
        }
        else if (aiming)
        {
            // Drawing the bow: held at the end of the wind-up.
            Pose = new BodyPose(BodyPoseKind.WindUp, 1, runCycle, speed);
        }
        else if (Warning)
        {
            // Aimed and waiting to strike: coiled, as at the end of a wind-up.
            var coil = Pose.Kind == BodyPoseKind.WindUp ? MathF.Min(1, Pose.Progress + (dt / 0.25f)) : 0;
            Pose = new BodyPose(BodyPoseKind.WindUp, coil, runCycle, speed);
        }
        else
        {
            Pose = new BodyPose(speed > 0.05f ? BodyPoseKind.Run : BodyPoseKind.Idle, 0, runCycle, speed);
        }
    }

    private static float WindUpClip(FigureGrip grip) => grip switch
    {
        FigureGrip.Wakizashi => 0,
        FigureGrip.Naginata => 0.7f,
        FigureGrip.Odachi => 0.6f,
        FigureGrip.Bow => 1f,
        _ => WindUpClipLength,
    };

    private static float StrikeTime(FigureGrip grip, bool bowShot) => grip switch
    {
        FigureGrip.Wakizashi or FigureGrip.Naginata => 0.1f,
        FigureGrip.Odachi => 0.18f,
        FigureGrip.Bow when bowShot => 0.08f,
        _ => StrikeLength,
    };

    private static FigureGrip GripOfWeapon(int weapon) => weapon switch
    {
        0 => FigureGrip.Wakizashi,
        1 => FigureGrip.Odachi,
        2 => FigureGrip.Naginata,
        _ => FigureGrip.None,
    };

    private void Advance(float step, BodyPoseKind next)
    {
        phaseProgress += step;
        if (phaseProgress >= 1)
        {
            phaseProgress = 0;
            attackPhase = next;
        }
    }

    private static float Rate(float multiplier) => multiplier > 0 && float.IsFinite(multiplier) ? multiplier : 1f;
}
