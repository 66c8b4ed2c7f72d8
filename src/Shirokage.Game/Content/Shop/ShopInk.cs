using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Content.Shop;

/// <summary>The inks the shop's pictures are drawn in.</summary>
public static class ShopInk
{
    public static readonly ColorRgba Light = new(0.94f, 0.94f, 0.94f);
    public static readonly ColorRgba Red = new(0.86f, 0.08f, 0.1f);
    public static readonly ColorRgba Wood = new(0.5f, 0.32f, 0.17f);
}
