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

    /// <summary>
    /// The material every enemy weapon model receives (the run controller's <c>BlackEnemyMat</c>): black
    /// steel with a faint cold edge, so a drawn blade is still seen against the floor.
    /// </summary>
    public static Material BlackEnemyMat() =>
        new("BlackEnemyMat", new ColorRgba(0.02f, 0.02f, 0.025f)) { Emission = new ColorRgba(0.07f, 0.07f, 0.09f) };

    /// <summary>The rim on the floor: translucent so the white areas still show through it.</summary>
    public static Material Rim() => new("EnemyRim", Glow.WithAlpha(0.7f)) { Emission = new ColorRgba(0.6f, 0.05f, 0.04f) };

    public static Material Eyes() => new("EnemyEyes", Glow) { Emission = Glow };
}
