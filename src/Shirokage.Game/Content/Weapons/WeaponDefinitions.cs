using Shirokage.Engine.Rendering.Figures;
using Shirokage.Game.Character;
using Shirokage.Game.Run;
using static Shirokage.Game.Content.Shop.ShopInk;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Content.Weapons;

/// <summary>The game's four weapons, one definition each, in the order the weapon page lists them.</summary>
public static class WeaponDefinitions
{
    public static WeaponDefinition Wakizashi { get; } = new()
    {
        Type = WeaponType.Waki,
        TextName = nameof(WeaponType.Waki),
        Create = static () => new IaiJutsu(),
        Record = WeaponContent.WakizashiRecord,
        Picture = new("weapon.waki", [new(0.06f, 0.06f, 0.5f, 0.07f, 45, Light), new(-0.22f, -0.22f, 0.2f, 0.09f, 45, Red), new(-0.13f, -0.13f, 0.04f, 0.2f, 45, Light)]),
        Sounds = new(SFX.G_Waki_Attack),
        Grip = FigureGrip.Wakizashi,
        EnemyDelayAdjustment = static run => run.WakizashiDelayAdjustment,
    };

    public static WeaponDefinition Odachi { get; } = new()
    {
        Type = WeaponType.Odachi,
        TextName = nameof(WeaponType.Odachi),
        Create = static () => new Character.Odachi(),
        Unlock = WeaponUnlockRule.Odachi,
        Record = WeaponContent.OdachiRecord,
        Picture = new("weapon.odachi", [new(0.08f, 0.08f, 0.86f, 0.07f, 45, Light), new(-0.3f, -0.3f, 0.26f, 0.09f, 45, Red), new(-0.19f, -0.19f, 0.04f, 0.22f, 45, Light)]),
        Sounds = new(SFX.G_Odachi_Attack, SFX.G_Sheath),
        Grip = FigureGrip.Odachi,
        HeldLength = 2.1f,
        EnemyDelayAdjustment = static run => run.OdachiDelayAdjustment,
    };

    public static WeaponDefinition Naginata { get; } = new()
    {
        Type = WeaponType.Naginata,
        TextName = nameof(WeaponType.Naginata),
        Create = static () => new Character.Naginata(),
        Unlock = WeaponUnlockRule.Naginata,
        Record = WeaponContent.NaginataRecord,
        Picture = new("weapon.naginata", [new(-0.06f, -0.06f, 0.86f, 0.05f, 45, Wood), new(0.27f, 0.27f, 0.3f, 0.08f, 45, Light), new(0.13f, 0.13f, 0.06f, 0.09f, 45, Red)]),
        Sounds = new(SFX.G_Nagi_Attack, SFX.G_Sheath),
        Grip = FigureGrip.Naginata,
        HeldLength = 1.95f,
        EnemyDelayAdjustment = static run => run.NaginataDelayAdjustment,
    };

    public static WeaponDefinition Bow { get; } = new()
    {
        Type = WeaponType.Bow,
        TextName = nameof(WeaponType.Bow),
        Create = static () => new Character.Bow(),
        Unlock = WeaponUnlockRule.Bow,
        Record = WeaponContent.BowRecord,
        Picture = new("weapon.bow",
        [
            new(-0.1f, 0.2f, 0.42f, 0.06f, 62, Light), new(-0.1f, -0.2f, 0.42f, 0.06f, -62, Light),
            new(0.08f, 0, 0.025f, 0.8f, 0, Light), new(0, 0, 0.5f, 0.03f, 0, Red),
        ]),
        Sounds = new(SFX.G_Bow_Shoot, SFX.G_Bow_Draw),
        Grip = FigureGrip.Bow,
    };

    /// <summary>The game's weapon table: what the scene's weapons are made from and what the service accepts.</summary>
    public static WeaponTable Table { get; } = new([Wakizashi, Odachi, Naginata, Bow]);

    /// <summary>The table of the scene's weapon table (<see cref="BackendDatabase"/>), else the game's own.</summary>
    public static WeaponTable Current => BackendDatabase._Instance?.WeaponData?.Definitions ?? Table;
}
