using Shirokage.Engine.Animation;

namespace Shirokage.Engine.Rendering;

/// <summary>
/// A stylised fighter posed from its animation controller: it runs with "MoveSpeed", winds up, strikes and
/// recovers on the "Attack" trigger at the rates "WindUpMultiplier" and "RecoveryMultiplier" give, aims
/// with "Aim", drops its attack on "CancelAttack" (or a replay of layer 2) and falls on "Death" or "Dead".
/// The pose is worked out here, on game time, so it can be tested headless; the host only draws it.
/// </summary>
public sealed class BodyRenderer : Renderer
{
    // Authored lengths of the clips at rate 1, in seconds.
    private const float WindUpClipLength = 0.65f;
    private const float StrikeLength = 0.12f;
    private const float RecoveryClipLength = 1f;
    private const float DeathLength = 0.4f;
    private const float RunCyclesPerSecond = 2.2f;

    private AnimationController? controller;
    private bool deathLatched;
    private int cancelPlayCount;
    private BodyPoseKind attackPhase = BodyPoseKind.Idle;
    private float phaseProgress;
    private float runCycle;
    private bool wasAiming;
    private bool bowShot;

    public ColorRgba Color { get; set; } = ColorRgba.White;

    /// <summary>The blade and the sash.</summary>
    public ColorRgba Accent { get; set; } = new(0.85f, 0.1f, 0.1f);

    /// <summary>The controller the pose is read from; by default the first on this object, its parents or its children.</summary>
    public AnimationController? Controller
    {
        get => controller ??= GetComponentInParent<AnimationController>() ?? GetComponentInChildren<AnimationController>();
        set => controller = value;
    }

    /// <summary>An ink line drawn round the figure, so a light figure still reads on light ground; unset, none.</summary>
    public ColorRgba? Outline { get; set; }

    /// <summary>What the figure's own blade is drawn with; unset, the blade takes the accent colour.</summary>
    public Material? BladeMaterial { get; set; }

    public BodyPose Pose { get; private set; } = BodyPose.Idle;

    /// <summary>
    /// The object the figure's sword hand carries (a weapon socket). The renderer turns it with the swing
    /// each frame, so a carried blade draws back, sweeps and returns; without one the figure draws a blade of its own.
    /// </summary>
    public Core.Transform? SwordHand { get; set; }

    /// <summary>Forgets the pose's history (the stride's phase, a swing under way): a run begins, or is replayed, from a standing figure.</summary>
    public void ResetPose()
    {
        deathLatched = false;
        attackPhase = BodyPoseKind.Idle;
        phaseProgress = 0;
        runCycle = 0;
        wasAiming = false;
        bowShot = false;
        Pose = BodyPose.Idle;
    }

    protected internal override void OnEnable()
    {
        // Shown again after a death (a reset or a revive): stand up.
        deathLatched = false;
        attackPhase = BodyPoseKind.Idle;
        Pose = BodyPose.Idle;
    }

    protected internal override void OnLateFrame()
    {
        UpdatePose();
        if (SwordHand is not null)
        {
            SwordHand.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, Pose.BladeAngle);
        }
    }

    private void UpdatePose()
    {
        var anim = Controller;
        // A slow motion of the picture slows the pose only; the game's own timing is the weapon's.
        var dt = Time.DeltaTime * World.Screen.MotionScale;
        if (anim is null)
        {
            Pose = BodyPose.Idle;
            return;
        }
        if (anim.ConsumeTrigger("Death"))
        {
            deathLatched = true;
            phaseProgress = 0;
        }
        if (deathLatched || anim.GetBool("Dead"))
        {
            if (Pose.Kind != BodyPoseKind.Death)
            {
                phaseProgress = 0;
            }
            phaseProgress = MathF.Min(1, phaseProgress + (dt / DeathLength));
            Pose = new BodyPose(BodyPoseKind.Death, phaseProgress, runCycle, 0);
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
            attackPhase = BodyPoseKind.WindUp;
            phaseProgress = 0;
            bowShot = false;
        }
        var aiming = anim.GetBool("Aim");
        if (wasAiming && !aiming && !cancelled)
        {
            // The bow fires no trigger: letting go of the aim is the shot.
            attackPhase = BodyPoseKind.Strike;
            phaseProgress = 0;
            bowShot = true;
        }
        wasAiming = aiming;
        var windUpRate = Rate(anim.GetFloat("WindUpMultiplier"));
        switch (attackPhase)
        {
            case BodyPoseKind.WindUp:
                Advance(dt * windUpRate / WindUpClipLength, BodyPoseKind.Strike);
                break;
            case BodyPoseKind.Strike:
                Advance(dt / StrikeLength, BodyPoseKind.Recovery);
                break;
            case BodyPoseKind.Recovery:
                // The blades time their recovery with the wind-up rate, the bow with its own.
                var rate = bowShot ? Rate(anim.GetFloat("RecoveryMultiplier")) : windUpRate;
                Advance(dt * rate / RecoveryClipLength, BodyPoseKind.Idle);
                break;
        }

        var speed = Math.Clamp(anim.GetFloat("MoveSpeed"), 0f, 1.5f);
        runCycle = (runCycle + (dt * MathF.Tau * RunCyclesPerSecond * MathF.Max(speed, 0.3f))) % MathF.Tau;
        if (attackPhase != BodyPoseKind.Idle)
        {
            Pose = new BodyPose(attackPhase, phaseProgress, runCycle, speed);
        }
        else if (aiming)
        {
            // Drawing the bow: held at the end of the wind-up.
            Pose = new BodyPose(BodyPoseKind.WindUp, 1, runCycle, speed);
        }
        else
        {
            Pose = new BodyPose(speed > 0.05f ? BodyPoseKind.Run : BodyPoseKind.Idle, 0, runCycle, speed);
        }
    }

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
