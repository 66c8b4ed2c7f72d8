using System.Numerics;

namespace Shirokage.Engine.Rendering.Figures;

/// <summary>
/// One pose of the skeleton as a table of joint angles (radians) and a few offsets (figure units): what
/// the pose tables hold and blend. Limb swings are forward-positive, bends positive; the main hand's
/// place and the weapon's heading are given in the chest's frame, so a turn of the chest carries them.
/// </summary>
public struct FigurePose
{
    /// <summary>How far the hips sink (bent knees), and how far they shift forward.</summary>
    public float Drop;
    public float Shift;

    /// <summary>The whole body's lean forward, its turn (yaw, + to the right) and its tilt to the right side.</summary>
    public float Lean;
    public float Turn;
    public float Tilt;

    /// <summary>The chest's extra turn and bend over the hips.</summary>
    public float ChestTurn;
    public float ChestBend;

    /// <summary>The head's turn and nod.</summary>
    public float HeadTurn;
    public float HeadNod;

    /// <summary>Each thigh's forward swing and each knee's bend; the legs' spread apart.</summary>
    public float ThighLeft;
    public float ThighRight;
    public float KneeLeft;
    public float KneeRight;
    public float Spread;

    /// <summary>A free arm: forward swing, raise out to the side and elbow bend (used when the hand holds nothing).</summary>
    public Vector3 ArmLeft;
    public Vector3 ArmRight;

    /// <summary>Where the holding hand is, in the chest's frame (x right, y up from the waist, z forward).</summary>
    public Vector3 Hand;

    /// <summary>The held weapon's heading in the chest's frame: yaw (+ right), pitch (+ up) and roll about its own length.</summary>
    public float WeaponYaw;
    public float WeaponPitch;
    public float WeaponRoll;

    /// <summary>How far a bow's string is drawn back from the bow hand, in figure units.</summary>
    public float Draw;

    /// <summary>The fall of a death: the body's tip backwards about the heels (pi/2 lies flat).</summary>
    public float Fall;

    public static FigurePose Lerp(in FigurePose a, in FigurePose b, float t)
    {
        var p = new FigurePose
        {
            Drop = L(a.Drop, b.Drop, t),
            Shift = L(a.Shift, b.Shift, t),
            Lean = L(a.Lean, b.Lean, t),
            Turn = L(a.Turn, b.Turn, t),
            Tilt = L(a.Tilt, b.Tilt, t),
            ChestTurn = L(a.ChestTurn, b.ChestTurn, t),
            ChestBend = L(a.ChestBend, b.ChestBend, t),
            HeadTurn = L(a.HeadTurn, b.HeadTurn, t),
            HeadNod = L(a.HeadNod, b.HeadNod, t),
            ThighLeft = L(a.ThighLeft, b.ThighLeft, t),
            ThighRight = L(a.ThighRight, b.ThighRight, t),
            KneeLeft = L(a.KneeLeft, b.KneeLeft, t),
            KneeRight = L(a.KneeRight, b.KneeRight, t),
            Spread = L(a.Spread, b.Spread, t),
            ArmLeft = Vector3.Lerp(a.ArmLeft, b.ArmLeft, t),
            ArmRight = Vector3.Lerp(a.ArmRight, b.ArmRight, t),
            Hand = Vector3.Lerp(a.Hand, b.Hand, t),
            WeaponYaw = L(a.WeaponYaw, b.WeaponYaw, t),
            WeaponPitch = L(a.WeaponPitch, b.WeaponPitch, t),
            WeaponRoll = L(a.WeaponRoll, b.WeaponRoll, t),
            Draw = L(a.Draw, b.Draw, t),
            Fall = L(a.Fall, b.Fall, t),
        };
        return p;
    }

    private static float L(float a, float b, float t) => a + ((b - a) * t);
}
