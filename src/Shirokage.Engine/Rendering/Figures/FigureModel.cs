using System.Numerics;

namespace Shirokage.Engine.Rendering.Figures;

/// <summary>
/// The shapes a figure is built of, each on its bone: a person's head, torso narrowing to a sash at the
/// waist, shoulders wider than the head, arms, hands, legs in two parts and feet; then whatever marks
/// the wearer adds (a topknot, a hat, horns, plates). Immutable, so one model serves every copy.
/// </summary>
public sealed class FigureModel
{
    public FigureModel(IEnumerable<FigurePart> parts, FigureProportions? proportions = null)
    {
        ArgumentNullException.ThrowIfNull(parts);
        Parts = [.. parts];
        Proportions = proportions ?? FigureProportions.Person;
    }

    public IReadOnlyList<FigurePart> Parts { get; }
    public FigureProportions Proportions { get; }

    /// <summary>The same body with more parts.</summary>
    public FigureModel With(IEnumerable<FigurePart> more) => new([.. Parts, .. more], Proportions);

    /// <summary>A person of the proportions: the shapes every figure shares.</summary>
    public static FigureModel Person(FigureProportions? proportions = null)
    {
        var p = proportions ?? FigureProportions.Person;
        var w = p.Bulk;
        var sphere = FigureShapes.Sphere;
        List<FigurePart> parts =
        [
            FigurePart.On(FigureBone.Pelvis, "Hips", sphere, new(0, 0, 0), new(0.34f * w, 0.24f, 0.24f * w), FigurePaint.Body),
            FigurePart.On(FigureBone.Chest, "Waist", sphere, new(0, 0.12f, 0), new(0.3f * w, 0.3f, 0.22f * w), FigurePaint.Body),
            FigurePart.On(FigureBone.Chest, "Sash", sphere, new(0, 0.02f, 0), new(0.36f * w, 0.11f, 0.27f * w), FigurePaint.Accent),
            FigurePart.On(FigureBone.Chest, "Chest", sphere, new(0, 0.3f, 0), new(0.46f * w, 0.34f, 0.28f * w), FigurePaint.Body),
            // The shoulders: a bar wider than the head, across the facing.
            new("Shoulders", FigureShapes.Limb((2 * p.ShoulderHalfWidth) - 0.02f, 0.085f * w, 0.085f * w), FigureBone.Chest,
                Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-p.ShoulderHalfWidth + 0.01f, p.ShoulderHeight - 0.01f, 0), FigurePaint.Body),
            FigurePart.On(FigureBone.Chest, "Neck", sphere, new(0, p.NeckHeight - 0.02f, 0), new(0.13f, 0.14f, 0.13f), FigurePaint.Body, outlined: false),
            FigurePart.On(FigureBone.Head, "Head", sphere, new(0, 0.14f, 0.01f), new(0.3f, 0.31f, 0.3f), FigurePaint.Body),
        ];
        foreach (var (upper, side) in new[] { (FigureBone.UpperArmLeft, "Left"), (FigureBone.UpperArmRight, "Right") })
        {
            parts.Add(new($"UpperArm{side}", FigureShapes.Limb(p.UpperArm, 0.08f * w, 0.07f * w), upper, Matrix4x4.Identity, FigurePaint.Body));
            parts.Add(new($"Forearm{side}", FigureShapes.Limb(p.Forearm, 0.07f * w, 0.06f * w), upper + 1, Matrix4x4.Identity, FigurePaint.Body));
            parts.Add(FigurePart.On(upper + 2, $"Hand{side}", sphere, Vector3.Zero, new(0.14f * w), FigurePaint.Body, outlined: false));
        }
        foreach (var (thigh, side) in new[] { (FigureBone.ThighLeft, "Left"), (FigureBone.ThighRight, "Right") })
        {
            // Loose trousers: the thigh wide at the hip.
            parts.Add(new($"Thigh{side}", FigureShapes.Limb(p.Thigh, 0.12f * w, 0.085f * w), thigh, Matrix4x4.Identity, FigurePaint.Body));
            parts.Add(new($"Shin{side}", FigureShapes.Limb(p.Shin, 0.085f * w, 0.065f * w), thigh + 1, Matrix4x4.Identity, FigurePaint.Body));
            parts.Add(FigurePart.On(thigh + 2, $"Foot{side}", FigureShapes.Box, new(0, -0.02f, 0.06f), new(0.11f * w, 0.06f, 0.25f), FigurePaint.Body, outlined: false));
        }
        return new FigureModel(parts, p);
    }
}
