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

    /// <summary>Black veil over the arena, so text stays readable without hiding the floor.</summary>
    public ColorRgba Veil(float alpha) => Black.WithAlpha(alpha);
}
