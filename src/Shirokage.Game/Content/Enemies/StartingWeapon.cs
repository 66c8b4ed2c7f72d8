using Shirokage.Engine.Core;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Enemies;

/// <summary>
/// Equips a character that a level template holds with its weapon when it first becomes active: the
/// weapon's models need the character's sockets, which are found only on an active figure.
/// </summary>
public sealed class StartingWeapon : Component
{
    public WeaponDatabase.WeaponType Weapon = WeaponDatabase.WeaponType.Waki;

    protected override void OnStart()
    {
        if (GetComponent<PlayerMovement>() is { CurrWeapon: null } character)
        {
            character.InitializeWeapon(Weapon, false);
        }
    }
}
