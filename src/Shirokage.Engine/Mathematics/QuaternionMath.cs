using System.Numerics;

namespace Shirokage.Engine.Mathematics;

/// <summary>
/// The rotations of <see cref="Quaternion"/> that need sines and cosines, built on <see cref="FloatMath"/>
/// so that they give the same bits on every system (the library's own call the platform's).
/// </summary>
public static class QuaternionMath
{
    /// <summary>The rotation by <paramref name="radians"/> about the unit <paramref name="axis"/>.</summary>
    public static Quaternion FromAxisAngle(Vector3 axis, float radians)
    {
        var (sin, cos) = FloatMath.SinCos(radians * 0.5f);
        return new Quaternion(axis.X * sin, axis.Y * sin, axis.Z * sin, cos);
    }

    /// <summary>Spherical interpolation from <paramref name="from"/> (t = 0) to <paramref name="to"/> (t = 1), the short way round.</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t)
    {
        const float NearlyParallel = 1e-6f;
        var cosOmega = (from.X * to.X) + (from.Y * to.Y) + (from.Z * to.Z) + (from.W * to.W);
        var flip = false;
        if (cosOmega < 0)
        {
            flip = true;
            cosOmega = -cosOmega;
        }
        float s1;
        float s2;
        if (cosOmega > 1 - NearlyParallel)
        {
            s1 = 1 - t;
            s2 = flip ? -t : t;
        }
        else
        {
            var omega = FloatMath.Acos(cosOmega);
            var invSinOmega = 1 / FloatMath.Sin(omega);
            s1 = FloatMath.Sin((1 - t) * omega) * invSinOmega;
            var s = FloatMath.Sin(t * omega) * invSinOmega;
            s2 = flip ? -s : s;
        }
        return new Quaternion(
            (s1 * from.X) + (s2 * to.X),
            (s1 * from.Y) + (s2 * to.Y),
            (s1 * from.Z) + (s2 * to.Z),
            (s1 * from.W) + (s2 * to.W));
    }
}
