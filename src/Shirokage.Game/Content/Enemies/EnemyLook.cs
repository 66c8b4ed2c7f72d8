using Shirokage.Engine.Rendering;
using Shirokage.Game.Content.Characters;

namespace Shirokage.Game.Content.Enemies;

/// <summary>
/// How enemies read on the ink floor: black figures whose silhouette is carried by light rather than
/// colour (a red rim glowing on the floor round their feet and two red eyes), with black blades.
/// </summary>
public static class EnemyLook
{
    /// <summary>Black clothing with a dark red sash.</summary>
    public static CharacterLook Figure { get; } = new(new ColorRgba(0.03f, 0.03f, 0.035f), new ColorRgba(0.35f, 0.04f, 0.05f));

    /// <summary>The glow of the eyes and the rim: the palette's red accent.</summary>
    public static readonly ColorRgba Glow = new(0.95f, 0.1f, 0.08f);

    /// <summary>A smouldering red for the easier variants: the same hue as <see cref="Glow"/>, less light.</summary>
    public static readonly ColorRgba DimGlow = new(0.62f, 0.06f, 0.05f);

    /// <summary>
    /// The material every enemy weapon model receives (the run controller's <c>BlackEnemyMat</c>): black
    /// steel with a faint cold edge, so a drawn blade is still seen against the floor.
    /// </summary>
    public static Material BlackEnemyMat() =>
        new("BlackEnemyMat", new ColorRgba(0.02f, 0.02f, 0.025f)) { Emission = new ColorRgba(0.07f, 0.07f, 0.09f) };

    /// <summary>The rim on the floor: translucent so the white areas still show through it.</summary>
    public static Material Rim() => Rim(Glow, 0.7f);

    /// <summary>A rim in the glow colour; the strength sets both its opacity and how much light it gives.</summary>
    public static Material Rim(ColorRgba glow, float strength) =>
        new("EnemyRim", glow.WithAlpha(0.45f + (0.35f * strength))) { Emission = glow * new ColorRgba(0.85f * strength, 0.85f * strength, 0.85f * strength, 0) };

    public static Material Eyes() => Eyes(Glow);

    public static Material Eyes(ColorRgba glow) => new("EnemyEyes", glow) { Emission = glow };

    /// <summary>Horns, scarves, hat bands: the type's accent, lit from within so it reads from above.</summary>
    public static Material AccentPart(ColorRgba glow, float strength) =>
        new("EnemyAccent", glow) { Emission = glow * new ColorRgba(0.8f * strength, 0.8f * strength, 0.8f * strength, 0) };

    /// <summary>Hats and plates: a dark grey with a cold sheen, a shade apart from the floor so the shape shows.</summary>
    public static Material InkPart() =>
        new("EnemyInk", new ColorRgba(0.1f, 0.1f, 0.12f)) { Emission = new ColorRgba(0.05f, 0.05f, 0.065f) };
}
