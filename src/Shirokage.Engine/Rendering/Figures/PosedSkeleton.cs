using System.Numerics;

namespace Shirokage.Engine.Rendering.Figures;

/// <summary>
/// A skeleton worked out for one pose: each bone's frame in the figure's space (feet at the origin, +z
/// forward), the frames the held things hang from, and where a bow's string is drawn to.
/// </summary>
public sealed class PosedSkeleton
{
    public const int BoneCount = 15;

    private readonly Matrix4x4[] bones = new Matrix4x4[BoneCount];

    /// <summary>Bone frames (row-vector matrices: local point times matrix gives the figure's space).</summary>
    public Span<Matrix4x4> Bones => bones;

    public Matrix4x4 this[FigureBone bone] => bones[(int)bone];

    /// <summary>The right hand's holding frame: +z along the held weapon.</summary>
    public Matrix4x4 RightGrip { get; internal set; } = Matrix4x4.Identity;

    /// <summary>The left hand's holding frame (the bow hand): +z along the aim, +y along a bow's limbs.</summary>
    public Matrix4x4 LeftGrip { get; internal set; } = Matrix4x4.Identity;

    /// <summary>Where a bow's string is held (the nock), in the figure's space.</summary>
    public Vector3 Nock { get; internal set; }

    public Vector3 Position(FigureBone bone) => bones[(int)bone].Translation;

    internal void Set(FigureBone bone, in Matrix4x4 frame) => bones[(int)bone] = frame;
}
