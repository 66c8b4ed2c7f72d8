using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Content.Characters;

/// <summary>The colours of a character figure: its clothing and its accent (sash, headband).</summary>
public sealed record CharacterLook(ColorRgba Body, ColorRgba Accent)
{
    /// <summary>The player's fighter: white with a red accent.</summary>
    public static CharacterLook Player { get; } = new(new ColorRgba(0.95f, 0.95f, 0.93f), new ColorRgba(0.85f, 0.08f, 0.1f));

    /// <summary>An enemy: black, with a dark grey accent so the silhouette still reads on the dark floor.</summary>
    public static CharacterLook Enemy { get; } = new(new ColorRgba(0.04f, 0.04f, 0.05f), new ColorRgba(0.3f, 0.3f, 0.32f));
}
