using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Run;

/// <summary>The game's palette: ink, light and the red accent.</summary>
public sealed class ColorDeterminerSystem : Component
{
    public static ColorDeterminerSystem? Instance => RegisteredInstance<ColorDeterminerSystem>.Value;

    public ColorRgba BlackColor = new(0, 0, 0, 1);
    public ColorRgba WhiteColor = new(1, 1, 1, 1);
    public ColorRgba AccentColor = new(1, 0, 0, 1);

    /// <summary>The palette entry of that name.</summary>
    public ColorRgba this[ArtColorEnum color] => color switch
    {
        ArtColorEnum.White => WhiteColor,
        ArtColorEnum.Black => BlackColor,
        _ => AccentColor,
    };

    protected override void OnCreate()
    {
        // The first palette stays in use; a second one removes itself.
        LiveInstance.Claim(this, surviveSceneLoads: false, SecondInstance.RemovesItself);
    }
}
