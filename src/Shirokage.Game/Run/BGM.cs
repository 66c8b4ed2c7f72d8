namespace Shirokage.Game.Run;

/// <summary>The music tracks.</summary>
public enum BGM
{
    None = 0,
    MainMenu = 1,
    Ingame = 2,
    Death = 3,
}
