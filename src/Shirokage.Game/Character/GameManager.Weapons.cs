using Shirokage.Game.Character;
using Shirokage.Game.Content.Weapons;

namespace Shirokage.Game.Run;

public sealed partial class GameManager
{
    /// <summary>
    /// A new, uninitialised weapon object of the type, made from its definition in the scene's weapon table
    /// (the game's own without one); none for a type the table does not define.
    /// </summary>
    public static BaseWeapon? CreateWeapon(WeaponDatabase.WeaponType type)
    {
        if (WeaponDefinitions.Current.Find(type) is not { } definition)
        {
            return null;
        }
        var weapon = definition.Create();
        weapon.Type = type;
        weapon.Definition = definition;
        return weapon;
    }
}
