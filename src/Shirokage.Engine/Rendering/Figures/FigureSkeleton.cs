using System.Numerics;

namespace Shirokage.Engine.Rendering.Figures;

/// <summary>
/// Poses the skeleton: the body by its joint angles, the arms that hold something by reaching (two-bone
/// IK) for where the pose puts the hands, so a two-handed weapon always has both hands on it.
/// </summary>
public static class FigureSkeleton
{
    /// <summary>How far along the weapon (from the right hand) the left hand holds a two-handed weapon.</summary>
    public static float OffHandOnShaft(FigureGrip grip) => grip switch
    {
        FigureGrip.Naginata => 0.5f,
        FigureGrip.Odachi => -0.2f,
        _ => 0,
    };

    /// <summary>A bow is held canted, its limbs near level, so from above the stave and the drawn string show.</summary>
    public const float BowCant = 1.2f;

    public static void Solve(in FigurePose pose, FigureGrip grip, FigureProportions size, PosedSkeleton into)
    {
        ArgumentNullException.ThrowIfNull(size);
        ArgumentNullException.ThrowIfNull(into);
        // A fall tips everything backwards about the heels and lifts it by the body's thickness, so it lies on the floor.
        var root = Matrix4x4.CreateRotationX(-pose.Fall) * Matrix4x4.CreateTranslation(0, 0.16f * MathF.Sin(pose.Fall), 0.1f * MathF.Sin(pose.Fall));
        var pelvis = Matrix4x4.CreateRotationZ(-pose.Tilt * 0.5f) * Matrix4x4.CreateRotationX(pose.Lean * 0.4f) * Matrix4x4.CreateRotationY(pose.Turn)
            * Matrix4x4.CreateTranslation(0, size.HipHeight - pose.Drop, pose.Shift) * root;
        var chest = Matrix4x4.CreateRotationY(pose.ChestTurn) * Matrix4x4.CreateRotationX((pose.Lean * 0.6f) + pose.ChestBend)
            * Matrix4x4.CreateRotationZ(-pose.Tilt * 0.5f) * Matrix4x4.CreateTranslation(0, size.WaistAbovePelvis, 0) * pelvis;
        // The head keeps looking ahead through most of a lean.
        var head = Matrix4x4.CreateRotationX(pose.HeadNod - (pose.Lean * 0.6f) - pose.ChestBend) * Matrix4x4.CreateRotationY(pose.HeadTurn)
            * Matrix4x4.CreateTranslation(0, size.NeckHeight, 0) * chest;
        into.Set(FigureBone.Pelvis, pelvis);
        into.Set(FigureBone.Chest, chest);
        into.Set(FigureBone.Head, head);

        Leg(into, size, pelvis, -1, pose.ThighLeft, pose.KneeLeft, pose.Spread, FigureBone.ThighLeft);
        Leg(into, size, pelvis, 1, pose.ThighRight, pose.KneeRight, pose.Spread, FigureBone.ThighRight);

        var shoulderLeft = Vector3.Transform(new Vector3(-size.ShoulderHalfWidth, size.ShoulderHeight, 0), chest);
        var shoulderRight = Vector3.Transform(new Vector3(size.ShoulderHalfWidth, size.ShoulderHeight, 0), chest);
        var weaponDirection = Vector3.Normalize(Vector3.TransformNormal(Direction(pose.WeaponYaw, pose.WeaponPitch), chest));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, chest));
        var handTarget = Vector3.Transform(pose.Hand, chest);
        var back = Vector3.Normalize(Vector3.TransformNormal(new Vector3(0, -0.5f, -1), chest));
        var outRight = Vector3.Normalize(Vector3.TransformNormal(new Vector3(1, -0.8f, -0.4f), chest));
        var outLeft = Vector3.Normalize(Vector3.TransformNormal(new Vector3(-1, -0.8f, -0.4f), chest));

        switch (grip)
        {
            case FigureGrip.Bow:
            {
                // The bow hand reaches along the aim; the string hand pulls back towards the cheek.
                var left = ReachArm(into, size, shoulderLeft, handTarget, outLeft + back, FigureBone.UpperArmLeft);
                var limbs = Vector3.Normalize(Vector3.Transform(Perpendicular(up, weaponDirection), Quaternion.CreateFromAxisAngle(weaponDirection, -BowCant)));
                var bowFrame = Frame(left, weaponDirection, limbs);
                into.Set(FigureBone.HandLeft, bowFrame);
                into.LeftGrip = bowFrame;
                var nock = left - (weaponDirection * (0.22f + pose.Draw));
                into.Nock = nock;
                var right = ReachArm(into, size, shoulderRight, nock, outRight, FigureBone.UpperArmRight);
                into.Set(FigureBone.HandRight, Frame(right, weaponDirection, up));
                into.RightGrip = Frame(right, weaponDirection, up);
                break;
            }
            case FigureGrip.None:
            {
                FreeArm(into, size, chest, -1, pose.ArmLeft, FigureBone.UpperArmLeft);
                FreeArm(into, size, chest, 1, pose.ArmRight, FigureBone.UpperArmRight);
                into.RightGrip = into[FigureBone.HandRight];
                into.LeftGrip = into[FigureBone.HandLeft];
                into.Nock = into.Position(FigureBone.HandRight);
                break;
            }
            default:
            {
                var right = ReachArm(into, size, shoulderRight, handTarget, outRight, FigureBone.UpperArmRight);
                var rolled = Vector3.Transform(Perpendicular(up, weaponDirection), Quaternion.CreateFromAxisAngle(weaponDirection, pose.WeaponRoll));
                var gripFrame = Frame(right, weaponDirection, rolled);
                into.Set(FigureBone.HandRight, gripFrame);
                into.RightGrip = gripFrame;
                var onShaft = OffHandOnShaft(grip);
                if (onShaft != 0)
                {
                    var left = ReachArm(into, size, shoulderLeft, right + (weaponDirection * onShaft), outLeft, FigureBone.UpperArmLeft);
                    into.Set(FigureBone.HandLeft, Frame(left, weaponDirection, rolled));
                }
                else
                {
                    FreeArm(into, size, chest, -1, pose.ArmLeft, FigureBone.UpperArmLeft);
                }
                into.LeftGrip = into[FigureBone.HandLeft];
                into.Nock = right;
                break;
            }
        }
    }

    /// <summary>The heading of (yaw, pitch): yaw 0 straight ahead (+z), + to the right; pitch + up.</summary>
    public static Vector3 Direction(float yaw, float pitch)
    {
        var (sy, cy) = MathF.SinCos(yaw);
        var (sp, cp) = MathF.SinCos(pitch);
        return new Vector3(sy * cp, sp, cy * cp);
    }

    private static void Leg(PosedSkeleton into, FigureProportions size, in Matrix4x4 pelvis, float side, float swing, float knee, float spread, FigureBone thighBone)
    {
        var thigh = Matrix4x4.CreateRotationX(-swing) * Matrix4x4.CreateRotationZ(side * spread) * Matrix4x4.CreateTranslation(side * size.HipHalfWidth, 0, 0) * pelvis;
        var shin = Matrix4x4.CreateRotationX(knee) * Matrix4x4.CreateTranslation(0, -size.Thigh, 0) * thigh;
        // The foot stays near level whatever the leg does.
        var foot = Matrix4x4.CreateRotationX(swing - knee) * Matrix4x4.CreateTranslation(0, -size.Shin, 0) * shin;
        into.Set(thighBone, thigh);
        into.Set(thighBone + 1, shin);
        into.Set(thighBone + 2, foot);
    }

    private static void FreeArm(PosedSkeleton into, FigureProportions size, in Matrix4x4 chest, float side, Vector3 angles, FigureBone upperBone)
    {
        var upper = Matrix4x4.CreateRotationX(-angles.X) * Matrix4x4.CreateRotationZ(side * angles.Y)
            * Matrix4x4.CreateTranslation(side * size.ShoulderHalfWidth, size.ShoulderHeight, 0) * chest;
        var forearm = Matrix4x4.CreateRotationX(-angles.Z) * Matrix4x4.CreateTranslation(0, -size.UpperArm, 0) * upper;
        var hand = Matrix4x4.CreateTranslation(0, -size.Forearm, 0) * forearm;
        into.Set(upperBone, upper);
        into.Set(upperBone + 1, forearm);
        into.Set(upperBone + 2, hand);
    }

    /// <summary>Two-bone reach from the shoulder for the target, the elbow bent towards the pole; answers where the hand got to.</summary>
    private static Vector3 ReachArm(PosedSkeleton into, FigureProportions size, Vector3 shoulder, Vector3 target, Vector3 pole, FigureBone upperBone)
    {
        var (a, b) = (size.UpperArm, size.Forearm);
        var offset = target - shoulder;
        var distance = offset.Length();
        var direction = distance > 1e-5f ? offset / distance : -Vector3.UnitY;
        distance = Math.Clamp(distance, MathF.Abs(a - b) + 0.01f, a + b - 0.005f);
        var hand = shoulder + (direction * distance);
        var cos = Math.Clamp(((a * a) + (distance * distance) - (b * b)) / (2 * a * distance), -1f, 1f);
        var sin = MathF.Sqrt(1 - (cos * cos));
        var bend = Perpendicular(pole, direction);
        var elbow = shoulder + (direction * (a * cos)) + (bend * (a * sin));
        into.Set(upperBone, Hanging(shoulder, elbow - shoulder, bend));
        into.Set(upperBone + 1, Hanging(elbow, hand - elbow, bend));
        return hand;
    }

    /// <summary>A bone frame at the origin whose -y runs along the given line, its +z towards the hint.</summary>
    private static Matrix4x4 Hanging(Vector3 origin, Vector3 along, Vector3 hint)
    {
        var y = along.LengthSquared() > 1e-10f ? -Vector3.Normalize(along) : Vector3.UnitY;
        var z = Perpendicular(hint, y);
        var x = Vector3.Cross(y, z);
        return Rows(x, y, z, origin);
    }

    /// <summary>A holding frame at the origin: +z along the forward line, +y towards the up hint.</summary>
    private static Matrix4x4 Frame(Vector3 origin, Vector3 forward, Vector3 upHint)
    {
        var z = Vector3.Normalize(forward);
        var y = Perpendicular(upHint, z);
        var x = Vector3.Cross(y, z);
        return Rows(x, y, z, origin);
    }

    private static Matrix4x4 Rows(Vector3 x, Vector3 y, Vector3 z, Vector3 origin) =>
        new(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, origin.X, origin.Y, origin.Z, 1);

    /// <summary>The part of the hint square to the line, made unit; some square direction when the hint runs along it.</summary>
    private static Vector3 Perpendicular(Vector3 hint, Vector3 line)
    {
        var p = hint - (line * Vector3.Dot(hint, line));
        if (p.LengthSquared() < 1e-8f)
        {
            p = Vector3.Cross(line, MathF.Abs(line.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }
        return Vector3.Normalize(p);
    }
}
