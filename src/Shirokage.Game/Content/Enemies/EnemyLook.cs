using Shirokage.Engine.Rendering;
using Shirokage.Game.Content.Characters;

namespace Shirokage.Game.Content.Enemies;

/// <summary>
/// How enemies read on both floors: ink figures (the body carries their outline on the white cover)
/// with a light rim round them in the family's glow (the rim carries it on the dark floor; each is at
/// least 4.5:1 against the floor it lies on), glowing eyes and marks, and black blades.
/// </summary>
public static class EnemyLook
{
    /// <summary>Ink clothing with a dark red sash.</summary>
    public static CharacterLook Figure { get; } = new(new ColorRgba(0.03f, 0.03f, 0.035f), new ColorRgba(0.35f, 0.04f, 0.05f));

    /// <summary>The glow of the eyes and marks: the palette's red accent.</summary>
    public static readonly ColorRgba Glow = new(1f, 0.16f, 0.1f);

    /// <summary>A smouldering red for the easier variants: the same hue as <see cref="Glow"/>, less light.</summary>
    public static readonly ColorRgba DimGlow = new(0.7f, 0.1f, 0.08f);

    /// <summary>The harder variants' rim: a bright red, 5.5:1 against the ink floor.</summary>
    public static readonly ColorRgba BrightRim = new(1f, 0.32f, 0.26f);

    /// <summary>The easier variants' rim: a pale rose, 6:1 against the ink floor.</summary>
    public static readonly ColorRgba DimRim = new(0.82f, 0.5f, 0.47f);

    /// <summary>Hats and plates: an ink grey a shade apart from the body, so the shape shows inside the rim.</summary>
    public static readonly ColorRgba MarkInk = new(0.2f, 0.2f, 0.23f);

    /// <summary>
    /// The material every enemy weapon model receives (the run controller's <c>BlackEnemyMat</c>): black
    /// steel with a faint cold edge, so a drawn blade is still seen against the floor.
    /// </summary>
    public static Material BlackEnemyMat() =>
        new("BlackEnemyMat", new ColorRgba(0.02f, 0.02f, 0.025f)) { Emission = new ColorRgba(0.16f, 0.16f, 0.19f) };
}
