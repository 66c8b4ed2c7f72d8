using Shirokage.Game.Content.Weapons;

namespace Shirokage.Game.Run;

/// <summary>The weapon table: one record per weapon, in the order the weapon screen lists them.</summary>
public sealed class WeaponDatabase
{
    /// <summary>The weapons. The value names are also their text in backend data and analytics.</summary>
    public enum WeaponType
    {
        Waki = 0,
        Odachi = 1,
        Naginata = 2,
        Bow = 3,
    }

    public List<WeaponData> WeaponList { get; init; } = [];

    /// <summary>The weapon definitions the scene's weapons are made from: the game's own unless a scene gives another.</summary>
    public WeaponTable Definitions { get; init; } = WeaponDefinitions.Table;

    /// <summary>The first record of the type (later ones are ignored), or null.</summary>
    public WeaponData? Find(WeaponType type) => WeaponList.Find(w => w.Type == type);
}
