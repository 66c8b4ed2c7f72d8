namespace Shirokage.Game.Run;

/// <summary>The names of the palette's three entries.</summary>
public enum ArtColorEnum
{
    White = 0,
    Black = 1,
    Accent = 2,
}
