using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering.Figures;
using Shirokage.Game.AI;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Characters;

/// <summary>
/// Tells a character's figure what the game is doing, one way only: which weapon its hands hold, that a
/// hit landed (a white flash, a recoil) and, for an enemy, that it is winding up a strike (its weapon
/// glows red from the aim to the blow). It reads the character and writes only to the figure, so the
/// game plays the same with or without it.
/// </summary>
public sealed class FigureDriver : Component
{
    /// <summary>Real seconds a struck body shows white: two or three frames.</summary>
    public const float FlashTime = 0.05f;

    private PlayerMovement? character;
    private EnemyController? enemy;
    private float lastHealth = float.NaN;

    protected override void OnStart()
    {
        character = GetComponent<PlayerMovement>();
        enemy = GetComponent<EnemyController>();
    }

    protected override void OnLateFrame()
    {
        if (character?.Renderer is not { } body)
        {
            return;
        }
        enemy ??= GetComponent<EnemyController>();
        var type = character.CurrWeapon?.Type;
        body.Grip = GripOf(type);
        body.WeaponLength = type switch
        {
            WeaponDatabase.WeaponType.Odachi => 2.1f,
            WeaponDatabase.WeaponType.Naginata => 1.95f,
            _ => 0.9f,
        };
        var health = character.Health;
        if (!character.isDead && health < lastHealth)
        {
            body.Flash(FlashTime);
            body.Stagger();
        }
        lastHealth = health;
        body.WarnsOfWindUp = enemy is not null;
        body.Warning = enemy is { WindingUp: true } && !character.isDead;
    }

    public static FigureGrip GripOf(WeaponDatabase.WeaponType? weapon) => weapon switch
    {
        WeaponDatabase.WeaponType.Waki => FigureGrip.Wakizashi,
        WeaponDatabase.WeaponType.Naginata => FigureGrip.Naginata,
        WeaponDatabase.WeaponType.Odachi => FigureGrip.Odachi,
        WeaponDatabase.WeaponType.Bow => FigureGrip.Bow,
        _ => FigureGrip.None,
    };
}
