using System.Numerics;

namespace Shirokage.Engine.Rendering.Figures;

/// <summary>
/// The pose tables: for each hold its rest, the end of its wind-up (coiled) and the end of its strike,
/// blended by how far the body renderer is through each phase; the run cycle, the breath and a stagger
/// are laid over whatever the arms do. Every number is a joint angle in radians or an offset in figure units.
/// </summary>
public static class FigurePoses
{
    private static readonly FigurePose Stand = new()
    {
        ArmLeft = new(0.1f, 0.14f, 0.25f),
        ArmRight = new(0.1f, 0.14f, 0.25f),
        KneeLeft = 0.06f,
        KneeRight = 0.06f,
    };

    private static readonly FigurePose WakizashiRest = Stand with
    {
        Hand = new(0.3f, 0.02f, 0.2f), WeaponYaw = 0.55f, WeaponPitch = -0.45f, WeaponRoll = -1.2f,
    };

    // Crouched at the hip, hand on the hilt, blade still low behind: the draw-cut is coming.
    private static readonly FigurePose WakizashiCoil = Stand with
    {
        Drop = 0.13f, Lean = 0.3f, ChestTurn = -0.35f, HeadTurn = 0.3f,
        ThighLeft = 0.55f, KneeLeft = 0.75f, ThighRight = -0.35f, KneeRight = 0.5f, Spread = 0.06f,
        ArmLeft = new(0.45f, 0.15f, 1.1f),
        Hand = new(-0.05f, 0.06f, 0.2f), WeaponYaw = -2.7f, WeaponPitch = -0.15f, WeaponRoll = -1.5f,
    };

    // The dash: thrown forward, the sword arm flung out past the cut, the back leg stretched.
    private static readonly FigurePose WakizashiStrike = Stand with
    {
        Drop = 0.16f, Lean = 0.65f, Shift = 0.1f, ChestTurn = 0.45f, HeadTurn = -0.35f,
        ThighLeft = 0.8f, KneeLeft = 0.95f, ThighRight = -0.7f, KneeRight = 0.25f,
        ArmLeft = new(-0.7f, 0.35f, 0.2f),
        Hand = new(0.48f, 0.32f, 0.36f), WeaponYaw = 1.45f, WeaponPitch = 0.05f, WeaponRoll = -1.5f,
    };

    private static readonly FigurePose NaginataRest = Stand with
    {
        Hand = new(0.18f, 0.08f, 0.0f), WeaponYaw = -0.4f, WeaponPitch = 0.32f,
    };

    // Drawn back along the shaft, body turned to load the thrust.
    private static readonly FigurePose NaginataCoil = Stand with
    {
        Drop = 0.1f, Turn = 0.3f, ChestTurn = 0.3f, HeadTurn = -0.5f,
        ThighLeft = 0.4f, KneeLeft = 0.5f, ThighRight = -0.3f, KneeRight = 0.4f, Spread = 0.08f,
        Hand = new(0.24f, 0.2f, -0.12f), WeaponYaw = -0.62f, WeaponPitch = 0.06f,
    };

    // The thrust: a long lunge, both arms driving the shaft straight out.
    private static readonly FigurePose NaginataStrike = Stand with
    {
        Drop = 0.14f, Lean = 0.45f, Shift = 0.15f, Turn = 0.1f, ChestTurn = -0.1f,
        ThighLeft = 0.85f, KneeLeft = 0.95f, ThighRight = -0.6f, KneeRight = 0.2f,
        Hand = new(0.12f, 0.24f, 0.42f), WeaponYaw = 0f, WeaponPitch = 0f,
    };

    private static readonly FigurePose OdachiRest = Stand with
    {
        Hand = new(0.06f, 0.16f, 0.34f), WeaponYaw = 0.05f, WeaponPitch = 0.55f,
    };

    // Loaded over the right shoulder, the blade pointing back: the sweep will come from behind the right.
    private static readonly FigurePose OdachiCoil = Stand with
    {
        Drop = 0.12f, Turn = 0.3f, ChestTurn = 0.5f, HeadTurn = -0.7f, Spread = 0.14f,
        ThighLeft = 0.3f, KneeLeft = 0.4f, ThighRight = -0.2f, KneeRight = 0.35f,
        Hand = new(0.3f, 0.42f, 0.1f), WeaponYaw = 2.6f, WeaponPitch = 0.15f,
    };

    // The sweep's end: round past the left, blade level, body wound the other way.
    private static readonly FigurePose OdachiStrike = Stand with
    {
        Drop = 0.15f, Turn = -0.3f, ChestTurn = -0.9f, HeadTurn = 0.6f, Lean = 0.2f, Spread = 0.14f,
        ThighLeft = 0.45f, KneeLeft = 0.55f, ThighRight = -0.3f, KneeRight = 0.3f,
        Hand = new(-0.18f, 0.3f, 0.36f), WeaponYaw = -1f, WeaponPitch = -0.05f,
    };

    private static readonly FigurePose BowRest = Stand with
    {
        Hand = new(-0.28f, -0.02f, 0.16f), WeaponYaw = 0.1f, WeaponPitch = -1f,
    };

    // Side on to the aim, the bow arm straight out along it, the string pulled back to the cheek.
    private static readonly FigurePose BowDrawn = Stand with
    {
        Turn = 0.9f, ChestTurn = 0.3f, HeadTurn = -1.2f, Spread = 0.18f,
        ThighLeft = 0.1f, ThighRight = -0.1f,
        Hand = new(-0.72f, 0.44f, 0.21f), WeaponYaw = -1.2f, WeaponPitch = 0.02f, Draw = 0.42f,
    };

    private static readonly FigurePose BowLoosed = BowDrawn with { Draw = 0, HeadTurn = -1.1f };

    private static readonly FigurePose Fallen = Stand with
    {
        Fall = 1.52f, HeadNod = 0.25f, HeadTurn = 0.5f,
        ArmLeft = new(2.3f, 0.7f, 0.3f), ArmRight = new(1.9f, 1.1f, 0.6f),
        ThighLeft = 0.35f, KneeLeft = 0.7f, ThighRight = 0.05f, KneeRight = 0.2f, Spread = 0.12f,
    };

    /// <summary>The pose of the hold at this point of the body renderer's cycle.</summary>
    public static FigurePose For(FigureGrip grip, in BodyPose body, float breath, float stagger)
    {
        var (rest, coil, strike) = Keys(grip);
        var pose = body.Kind switch
        {
            BodyPoseKind.WindUp => FigurePose.Lerp(rest, coil, Smooth(body.Progress)),
            BodyPoseKind.Strike => FigurePose.Lerp(coil, strike, EaseOut(body.Progress)),
            BodyPoseKind.Recovery => FigurePose.Lerp(strike, rest, Smooth(body.Progress)),
            BodyPoseKind.Death => FigurePose.Lerp(Stand, Fallen, FallCurve(body.Progress)),
            _ => rest,
        };
        if (body.Kind == BodyPoseKind.Death)
        {
            return pose;
        }
        Locomotion(ref pose, body.RunCycle, Math.Clamp(body.RunAmount, 0, 1.2f), grip);
        Breathe(ref pose, breath);
        if (stagger > 0)
        {
            pose.Lean -= 0.4f * stagger;
            pose.HeadNod -= 0.35f * stagger;
            pose.Drop += 0.06f * stagger;
            pose.ArmLeft += new Vector3(-0.4f, 0.6f, 0) * stagger;
            pose.ArmRight += new Vector3(-0.4f, 0.6f, 0) * stagger;
            pose.Hand += new Vector3(0.05f, 0.1f, -0.1f) * stagger;
        }
        return pose;
    }

    /// <summary>The string is held (an arrow shows on it) while the bow rests or draws, not in the loose and recovery.</summary>
    public static bool ArrowOnString(in BodyPose body) =>
        body.Kind is BodyPoseKind.Idle or BodyPoseKind.Run or BodyPoseKind.WindUp;

    private static (FigurePose Resting, FigurePose Coiled, FigurePose Struck) Keys(FigureGrip grip) => grip switch
    {
        FigureGrip.Wakizashi => (WakizashiRest, WakizashiCoil, WakizashiStrike),
        FigureGrip.Naginata => (NaginataRest, NaginataCoil, NaginataStrike),
        FigureGrip.Odachi => (OdachiRest, OdachiCoil, OdachiStrike),
        FigureGrip.Bow => (BowRest, BowDrawn, BowLoosed),
        _ => (Stand, Stand with { Drop = 0.1f, ArmLeft = new(0.6f, 0.3f, 1.2f), ArmRight = new(0.6f, 0.3f, 1.2f) }, Stand with { Lean = 0.4f, ArmRight = new(1.4f, 0.2f, 0.1f) }),
    };

    /// <summary>Strides as long and arms swinging as wide as the speed asks; the body leans into the run and bobs with each step.</summary>
    private static void Locomotion(ref FigurePose pose, float cycle, float amount, FigureGrip grip)
    {
        if (amount <= 0.001f)
        {
            return;
        }
        var (s, c) = MathF.SinCos(cycle);
        var stride = 0.6f * amount;
        pose.ThighLeft += s * stride;
        pose.ThighRight -= s * stride;
        pose.KneeLeft += amount * ((0.8f * MathF.Max(0, c)) + 0.15f);
        pose.KneeRight += amount * ((0.8f * MathF.Max(0, -c)) + 0.15f);
        pose.Lean += 0.25f * amount;
        pose.Drop += (0.05f * amount) - (MathF.Abs(s) * 0.05f * amount);
        pose.ChestTurn += s * 0.12f * amount;
        pose.ArmLeft += new Vector3(-s * 0.7f * amount, 0, 0.45f * amount);
        pose.ArmRight += new Vector3(s * 0.7f * amount, 0, 0.45f * amount);
        if (grip != FigureGrip.None)
        {
            pose.Hand += new Vector3(0, MathF.Sin(2 * cycle) * 0.025f * amount, 0);
        }
    }

    private static void Breathe(ref FigurePose pose, float breath)
    {
        var b = MathF.Sin(breath);
        pose.ChestBend -= 0.025f * b;
        pose.Drop -= 0.012f * (b + 1);
        pose.Hand += new Vector3(0, 0.012f * b, 0);
        pose.ArmLeft += new Vector3(0, 0.02f * b, 0);
        pose.ArmRight += new Vector3(0, 0.02f * b, 0);
    }

    private static float Smooth(float t) => t * t * (3 - (2 * t));

    private static float EaseOut(float t) => 1 - ((1 - t) * (1 - t));

    // Falls faster as it goes, lands with a small bounce.
    private static float FallCurve(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t < 0.8f ? (t / 0.8f) * (t / 0.8f) : 1 + (0.06f * MathF.Sin((t - 0.8f) / 0.2f * MathF.PI));
    }
}
