using Shirokage.Game.Character;

namespace Shirokage.Game.Run;

public sealed partial class GameManager
{
    /// <summary>A new, uninitialised weapon object of the type; none for a value that names no weapon.</summary>
    public static BaseWeapon? CreateWeapon(WeaponDatabase.WeaponType type)
    {
        BaseWeapon? weapon = type switch
        {
            WeaponDatabase.WeaponType.Waki => new IaiJutsu(),
            WeaponDatabase.WeaponType.Odachi => new Odachi(),
            WeaponDatabase.WeaponType.Naginata => new Naginata(),
            WeaponDatabase.WeaponType.Bow => new Bow(),
            _ => null,
        };
        if (weapon is not null)
        {
            weapon.Type = type;
        }
        return weapon;
    }
}
