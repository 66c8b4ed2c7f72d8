using Shirokage.Engine.Rendering;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Menu;

/// <summary>The screens' colours, taken from the game's palette: ink, light and the accent.</summary>
public sealed record MenuPalette(ColorRgba White, ColorRgba Black, ColorRgba Accent)
{
    public static MenuPalette From(ColorDeterminerSystem palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        return new MenuPalette(palette[ArtColorEnum.White], palette[ArtColorEnum.Black], palette[ArtColorEnum.Accent]);
    }

    /// <summary>
    /// The face of a primary button: the accent darkened to a blood red, so its white label stands at 7:1
    /// (white on the pure accent reads at only 4:1).
    /// </summary>
    public ColorRgba AccentFace => new(Accent.R * 0.7f, Accent.G * 0.7f, Accent.B * 0.7f, Accent.A);

    /// <summary>
    /// Small text in the accent: a light tint of it, which stands at 7:1 on ink (the pure accent only at 5:1,
    /// enough for the large numbers and bold labels drawn in it, not for small print).
    /// </summary>
    public ColorRgba AccentText => new(Accent.R + ((White.R - Accent.R) * 0.5f), Accent.G + ((White.G - Accent.G) * 0.5f), Accent.B + ((White.B - Accent.B) * 0.5f), 1);

    /// <summary>An ink grey a little above the page's ink: a panel that stands on an opaque page.</summary>
    public ColorRgba PanelInk => new(Black.R + ((White.R - Black.R) * 0.09f), Black.G + ((White.G - Black.G) * 0.09f), Black.B + ((White.B - Black.B) * 0.1f), 1);

    /// <summary>The faintest white a caption is drawn in: on ink it still stands at 7:1.</summary>
    public const float DimText = 0.62f;

    /// <summary>Black veil over the arena, so text stays readable without hiding the floor.</summary>
    public ColorRgba Veil(float alpha) => Black.WithAlpha(alpha);
}
