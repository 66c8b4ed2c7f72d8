/*
 * Checks the tables and settings the game looks up by key: offer pictures, the colour palette,
 * weapons, buffs and stored preferences. Pictures and palette are reached through a static
 * instance, and their tests create a second one to show that the first keeps its place. Weapon and
 * buff tables are built from their content classes and compared with the enums and the catalog
 * ids, so a new enum value without a record fails here. Each case runs with its own headless game,
 * whose world holds created objects and whose preferences start without the values under test.
 */
using Shirokage.Engine.Rendering;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Run;

public sealed class StaticTablesTests
{
    private readonly HeadlessGame game = new();

    /// <summary>
    /// The first database stays the instance and the second adds nothing to it, though its object
    /// remains alive. That is why a name found just in the second gives null, the same as a name
    /// registered nowhere.
    /// </summary>
    [Fact]
    public void SecondDatabase_ChangesNothingAndUnknownPicturesAnswerNone()
    {
        var first = game.World.CreateObject("Tables").AddComponent(new BackendDatabase
        {
            ImageDatabase = [new ImageTemplate("bundle.startbundle", "offer.start"), new ImageTemplate("bundle.startbundle", "offer.other")],
        });
        var second = game.World.CreateObject("Tables 2").AddComponent(new BackendDatabase
        {
            ImageDatabase = [new ImageTemplate("souls.small", "offer.souls")],
        });

        Assert.Same(first, BackendDatabase._Instance);
        Assert.False(second.SceneObject.IsDestroyed);
        // Two entries share this name with different pictures, and the earlier one in the list
        // wins.
        Assert.Equal("offer.start", BackendDatabase.GetMivoraSprite("bundle.startbundle"));
        Assert.Null(BackendDatabase.GetMivoraSprite("souls.small"));
        Assert.Null(BackendDatabase.GetMivoraSprite("never.registered"));
    }

    [Fact]
    public void SecondPalette_RemovesItselfAndTheFirstColoursStay()
    {
        var first = game.World.CreateObject("Palette").AddComponent<ColorDeterminerSystem>();
        first.AccentColor = new ColorRgba(0.8f, 0.1f, 0.1f);
        var second = game.World.CreateObject("Palette 2").AddComponent(new ColorDeterminerSystem { AccentColor = ColorRgba.Blue });
        game.Step();

        Assert.Same(first, ColorDeterminerSystem.Instance);
        // Only the component goes; its object can still be asked for it. The step above comes
        // first so that the removal has been carried out.
        Assert.Null(second.SceneObject.GetComponent<ColorDeterminerSystem>());
        Assert.Equal(new ColorRgba(0.8f, 0.1f, 0.1f), ColorDeterminerSystem.Instance![ArtColorEnum.Accent]);
        Assert.Equal(new ColorRgba(1, 1, 1), first[ArtColorEnum.White]);
        Assert.Equal(new ColorRgba(0, 0, 0), first[ArtColorEnum.Black]);
    }

    [Fact]
    public void WeaponTable_HasOneUsableRecordPerWeaponWhoseModelsBuild()
    {
        var table = WeaponContent.Build();
        // Sequences are compared unsorted, so the table needs one record for each enum value, in
        // enum order.
        Assert.Equal(Enum.GetValues<WeaponDatabase.WeaponType>(), table.WeaponList.Select(w => w.Type));
        foreach (var weapon in table.WeaponList)
        {
            Assert.NotEmpty(weapon.WeaponSocket);
            Assert.NotEmpty(weapon.WeaponModel);
            Assert.False(string.IsNullOrWhiteSpace(weapon.Name));
            Assert.False(string.IsNullOrWhiteSpace(weapon.Description));
            Assert.False(string.IsNullOrWhiteSpace(weapon.UnlockDescription));
            Assert.False(string.IsNullOrEmpty(weapon.UIImage));
            foreach (var model in weapon.WeaponModel)
            {
                // Models are really built in the world, so a recipe that throws while being made
                // fails here and not when the weapon is first equipped.
                var root = model.Instantiate(game.World).SceneObject;
                if (root.GetComponentInChildren<ParticleEffect>(includeInactive: true) is not null)
                {
                    // A strike effect: its particles are its look.
                    continue;
                }
                var parts = root.GetComponentsInChildren<MeshRenderer>();
                Assert.True(parts.Count >= 2, $"{weapon.Name} is made of {parts.Count} part(s).");
                Assert.All(parts, p => Assert.True(p.Mesh is { TriangleCount: > 0 } && p.Material is not null));
                // The root has to keep a scale of one, so a weapon's size must come from its parts
                // and not from scaling the whole.
                Assert.Equal(System.Numerics.Vector3.One, root.Transform.LocalScale);
            }
        }
        // Reach tells the weapons apart from above: the odachi and naginata outreach the wakizashi.
        float Reach(WeaponDatabase.WeaponType type) =>
            table.Find(type)!.WeaponModel[0].Instantiate(game.World).SceneObject
                .GetComponentsInChildren<MeshRenderer>().Max(r => r.Mesh!.BoundsMax.Z);
        // Reach takes the furthest Z among the mesh bounds of a weapon's first model. These bounds
        // belong to the mesh and leave out the part's transform, so length has to be built into
        // the mesh to count.
        Assert.True(Reach(WeaponDatabase.WeaponType.Odachi) > 2 * Reach(WeaponDatabase.WeaponType.Waki));
        Assert.True(Reach(WeaponDatabase.WeaponType.Naginata) > Reach(WeaponDatabase.WeaponType.Odachi));
    }

    [Fact]
    public void BuffTable_MatchesTheCatalogAndKeepsTheStrengthsTheKindsNeed()
    {
        var buffs = BuffContent.Build().BuffsData;
        // Ids must match the catalog in order as well as content, while the types below are sorted
        // first and so may stand in any order.
        Assert.Equal(BuffCatalogIds.All, buffs.Select(b => b.BuffID));
        Assert.Equal(
            Enum.GetValues<BuffDatabase.BuffType>().Where(t => t != BuffDatabase.BuffType.None),
            buffs.Select(b => b.Type).Order());
        // The id conventions decide what kind of item an id names, so a buff whose id read as a
        // soul pack or bundle would be taken for one.
        Assert.All(buffs, b => Assert.False(Backend.Contracts.CatalogConventions.IsSoulPack(b.BuffID) || Backend.Contracts.CatalogConventions.IsBundle(b.BuffID)));
        Assert.All(buffs, b => Assert.True(b.Price > 0 && b.Name.Length > 0 && b.Description.Length > 0));
        // Lower bounds, not exact values, so strengths may be tuned above them without touching
        // this test.
        Assert.True(buffs.Single(b => b.Type == BuffDatabase.BuffType.DoubleDamage).BuffValue >= 100);
        Assert.True(buffs.Single(b => b.Type == BuffDatabase.BuffType.Skip).BuffValue >= 2);
        Assert.Contains(buffs, b => b.ShowOffline);
    }

    /// <summary>
    /// Null stands for a key that was never stored. The cases 2 and -1 show that the flag is not a
    /// test for nonzero: just the value 1 unlocks.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void UnlockFlags_CountOnlyExactlyOne(int? stored, bool unlocked)
    {
        if (stored is { } value)
        {
            // The key is written out as text on purpose of the check: if the constant's name
            // changed, the case with 1 would read no value and fail.
            game.Preferences.SetInt("NagiUnlock", value);
        }
        Assert.Equal(unlocked, PreferenceKeys.NagiUnlock.ReadFlag(game.Preferences));
    }

    [Fact]
    public void StoredValues_HaveDistinctKeysAndTheReaderSuppliesTheAdvertDefault()
    {
        Assert.Equal(PreferenceKeys.All.Count, PreferenceKeys.All.Select(k => k.Name).Distinct().Count());
        Assert.Equal("CHighScore", PreferenceKeys.HighScoreFor(clean: true).Name);
        Assert.Equal("HighWave", PreferenceKeys.HighWaveFor(clean: false).Name);
        // This key has no default of its own, so reading it while nothing is stored throws unless
        // the caller passes one. FPS below has its own default and answers 1.
        Assert.Throws<InvalidOperationException>(() => PreferenceKeys.AdCounter.Read(game.Preferences));
        Assert.Equal(3, PreferenceKeys.AdCounter.Read(game.Preferences, 3));
        Assert.Equal(1, PreferenceKeys.FPS.Read(game.Preferences));
    }
}
