/*
 * Builds the table of four buffs, one entry each for id, type, picture id, price, texts and value.
 * Build returns a fresh BuffDatabase with fresh entries on each call. The picture constants are
 * the link to BuffPictures, whose Paint pairs them with the drawn pictures and whose Register
 * stores those in the world under the same ids.
 */
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Buffs;

/// <summary>
/// The buff table, in the order of the shop's rows and the selection screen's toggles. Prices are the
/// offline ones; while logged in the catalog's prices replace them.
/// </summary>
public static class BuffContent
{
    /// <summary>Picture ids of the buffs.</summary>
    public const string HealthUpPicture = "buff.healthup";
    /// <summary>
    /// Spelled like the catalog id but a separate constant, so changing it moves the table and
    /// BuffPictures together and leaves the catalog id alone.
    /// </summary>
    public const string DoubleDamagePicture = "buff.doubledamage";
    /// <summary>
    /// The text says retry, matching BuffCatalogIds.Revive and BuffType.Retry, though players see
    /// the name Revive.
    /// </summary>
    public const string RevivePicture = "buff.retry";
    public const string SkipPicture = "buff.skip";

    /// <summary>The level a skip starts the run on.</summary>
    public const int SkipToLevel = 10;

    /// <summary>
    /// A new buff also needs its id in BuffCatalogIds.All and a picture in BuffPictures.Paint.
    /// Skip's BuffValue follows SkipToLevel, but its description spells out level 10, so change
    /// both together.
    /// </summary>
    public static BuffDatabase Build() => new()
    {
        BuffsData =
        [
            new BuffData
            {
                BuffID = BuffCatalogIds.HealthUp,
                Type = BuffDatabase.BuffType.HealthUp,
                UIImage = HealthUpPicture,
                Price = 100,
                Name = "Health Up",
                Description = "Start the run with one more point of health.",
                BuffValue = 1,
                ShowOffline = true,
            },
            new BuffData
            {
                BuffID = BuffCatalogIds.DoubleDamage,
                Type = BuffDatabase.BuffType.DoubleDamage,
                UIImage = DoubleDamagePicture,
                Price = 150,
                Name = "Double Damage",
                Description = "Every hit of the run deals double damage.",
                BuffValue = 200,
                ShowOffline = true,
            },
            new BuffData
            {
                BuffID = BuffCatalogIds.Revive,
                Type = BuffDatabase.BuffType.Retry,
                UIImage = RevivePicture,
                Price = 200,
                Name = "Revive",
                Description = "Rise once more after a fatal blow and fight on.",
                BuffValue = 1,
                ShowOffline = true,
            },
            new BuffData
            {
                BuffID = BuffCatalogIds.Skip,
                Type = BuffDatabase.BuffType.Skip,
                UIImage = SkipPicture,
                Price = 250,
                Name = "Skip Ahead",
                Description = "Skip the early levels and begin the run on level 10.",
                BuffValue = SkipToLevel,
                ShowOffline = false,
            },
        ],
    };
}
