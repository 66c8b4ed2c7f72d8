using System.Numerics;
using Shirokage.Engine.Mathematics;

namespace Shirokage.Engine.Core;

/// <summary>Rotation helpers in the engine's convention: y up, +z forward, angles in degrees; the same bits on every system.</summary>
public static class Rotations
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>
    /// The rotation whose forward is <paramref name="forward"/> and whose up is as close to
    /// <paramref name="up"/> as the forward allows. A zero forward gives the identity.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: any right will do, keep it stable.
            r = Vector3.Cross(Vector3.UnitZ, f);
            if (r.LengthSquared() < 1e-12f)
            {
                r = Vector3.UnitX;
            }
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation by Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.Normalize(
            QuaternionMath.FromAxisAngle(Vector3.UnitY, y * DegToRad) *
            QuaternionMath.FromAxisAngle(Vector3.UnitX, x * DegToRad) *
            QuaternionMath.FromAxisAngle(Vector3.UnitZ, z * DegToRad));

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        QuaternionMath.FromAxisAngle(Vector3.Normalize(axis), degrees * DegToRad);

    /// <summary>Euler angles in degrees (0..360) matching <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var yaw = FloatMath.Atan2(forward.X, forward.Z);
        var pitch = FloatMath.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        var unYawPitch = Quaternion.Inverse(QuaternionMath.FromAxisAngle(Vector3.UnitY, yaw) * QuaternionMath.FromAxisAngle(Vector3.UnitX, pitch));
        var rolledUp = Vector3.Transform(up, unYawPitch);
        var roll = FloatMath.Atan2(-rolledUp.X, rolledUp.Y);
        return new Vector3(Wrap(pitch * RadToDeg), Wrap(yaw * RadToDeg), Wrap(roll * RadToDeg));
    }

    /// <summary>The angle in degrees between two directions (0..180); 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var denominator = MathF.Sqrt(Dot(a, a) * Dot(b, b));
        if (denominator < 1e-15f)
        {
            return 0;
        }
        return FloatMath.Acos(Math.Clamp(Dot(a, b) / denominator, -1f, 1f)) * RadToDeg;
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs((a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z) + (a.W * b.W)), 1f);
        return dot > 0.999999f ? 0 : FloatMath.Acos(dot) * 2f * RadToDeg;
    }

    /// <summary>Turns from one rotation toward another by at most the given degrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        return angle == 0 ? to : QuaternionMath.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    // Sums in a fixed order, one rounding a step: the vector types' own dot products may be fused or
    // added in another order on another processor, and these angles steer the simulation.
    private static float Dot(Vector3 a, Vector3 b) => (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z);

    private static float Wrap(float degrees)
    {
        var wrapped = degrees % 360f;
        return wrapped < 0 ? wrapped + 360f : wrapped;
    }
}
