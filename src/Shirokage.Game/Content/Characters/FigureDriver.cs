using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering.Figures;
using Shirokage.Game.AI;
using Shirokage.Game.Character;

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

    /// <summary>The pose's reach with nothing in hand.</summary>
    private const float UnarmedLength = 0.9f;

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
        var weapon = character.CurrWeapon?.Definition;
        body.Grip = weapon?.Grip ?? FigureGrip.None;
        body.WeaponLength = weapon?.HeldLength ?? UnarmedLength;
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
}
