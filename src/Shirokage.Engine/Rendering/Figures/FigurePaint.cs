namespace Shirokage.Engine.Rendering.Figures;

/// <summary>Which of the figure's colours paints a part.</summary>
public enum FigurePaint
{
    /// <summary>The clothing and skin: white for the fighter, ink for an enemy.</summary>
    Body,

    /// <summary>The sash and headband.</summary>
    Accent,

    /// <summary>Hats and plates: a shade apart from the body.</summary>
    Mark,

    /// <summary>Eyes, bands, horns: the enemy family's glow, lit from within.</summary>
    Glow,
}
