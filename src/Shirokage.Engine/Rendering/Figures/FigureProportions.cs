namespace Shirokage.Engine.Rendering.Figures;

/// <summary>
/// The lengths of a figure's skeleton in its own units (feet at y = 0): a lean person about 1.85 tall,
/// the head a little large for its height, so it still reads from the high play camera.
/// </summary>
public sealed record FigureProportions
{
    public static FigureProportions Person { get; } = new();

    public float HipHeight { get; init; } = 0.92f;
    public float HipHalfWidth { get; init; } = 0.11f;
    public float WaistAbovePelvis { get; init; } = 0.08f;
    public float ShoulderHeight { get; init; } = 0.44f;
    public float ShoulderHalfWidth { get; init; } = 0.26f;
    public float NeckHeight { get; init; } = 0.52f;
    public float UpperArm { get; init; } = 0.3f;
    public float Forearm { get; init; } = 0.28f;
    public float Thigh { get; init; } = 0.46f;
    public float Shin { get; init; } = 0.44f;

    /// <summary>Widths of the torso and limbs, 1 for a lean figure (a brute is built heavier).</summary>
    public float Bulk { get; init; } = 1f;
}
