using Shirokage.Engine.Rendering.Figures;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Shop;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Weapons;

/// <summary>
/// Everything one weapon is beside its class: its text name (in backend data, analytics and the run
/// reports the service accepts), the class it makes, when it unlocks, its record of the weapon table
/// (models, sockets, texts), its picture on the weapon page, its sounds, how a figure holds it and how
/// enemies carrying it time their strikes.
/// </summary>
public sealed record WeaponDefinition
{
    public required WeaponDatabase.WeaponType Type { get; init; }

    /// <summary>Its text in backend data, analytics and the run reports; a named weapon's is its value name.</summary>
    public required string TextName { get; init; }

    /// <summary>Makes a new weapon object of its class, not yet initialised.</summary>
    public required Func<BaseWeapon> Create { get; init; }

    /// <summary>When it unlocks; none for a weapon always at hand.</summary>
    public WeaponUnlockRule? Unlock { get; init; }

    /// <summary>
    /// Makes its record of the weapon table, once per scene (models, sockets, name and texts); the
    /// table sets the record's type and picture from this definition.
    /// </summary>
    public required Func<WeaponData> Record { get; init; }

    /// <summary>Its picture on the weapon page: the id and the ink strokes drawn for it.</summary>
    public required WeaponPicture Picture { get; init; }

    public required WeaponSounds Sounds { get; init; }

    /// <summary>How a figure's hands hold it.</summary>
    public required FigureGrip Grip { get; init; }

    /// <summary>How far it reaches from the hands, in units, for the figure's pose.</summary>
    public float HeldLength { get; init; } = 0.9f;

    /// <summary>What an enemy carrying it adds to its attack delay: one of the run's adjustments, or nothing.</summary>
    public Func<GameManager, float> EnemyDelayAdjustment { get; init; } = static _ => 0;
}

/// <summary>The sounds a weapon's class plays: the strike, and the wind-up or draw before it when it has one.</summary>
public sealed record WeaponSounds(SFX Strike, SFX? WindUp = null);

/// <summary>A weapon's picture on the weapon page.</summary>
public sealed record WeaponPicture(string Id, IReadOnlyList<ShopPictures.Stroke> Strokes);
