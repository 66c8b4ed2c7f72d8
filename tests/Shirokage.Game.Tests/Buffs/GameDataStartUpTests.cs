using Shirokage.Backend.Contracts;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using static Shirokage.Game.Run.BuffDatabase;

namespace Shirokage.Game.Tests.Buffs;

public sealed class GameDataStartUpTests
{
    private static readonly CatalogItem[] FullCatalog =
    [
        GameDataService.Item(BuffCatalogIds.HealthUp, 110),
        GameDataService.Item(BuffCatalogIds.DoubleDamage, 160),
        GameDataService.Item(BuffCatalogIds.Revive, 210),
        GameDataService.Item(BuffCatalogIds.Skip, 260),
        GameDataService.Item(CatalogConventions.StartBundleId),
        GameDataService.Item(CatalogConventions.NoAdsId),
    ];

    [Fact]
    public void Offline_offers_the_buffs_shown_offline_at_their_table_prices_and_counts_three_steps()
    {
        var game = new BuffRunGame();
        var run = game.Run;

        Assert.Equal([BuffType.HealthUp, BuffType.DoubleDamage, BuffType.Retry], run.BuffsList.Select(b => b.BuffType));
        Assert.Equal([100, 150, 200], run.BuffsList.Select(b => b.Price));
        Assert.All(run.BuffsList, b => Assert.Equal(0, b.BuffCount));
        // Offline start-up counts to 3 where a logged-in one ends at 2. The 500 souls are the
        // starting purse, which also stays when a logged-in read of the souls fails.
        Assert.Equal((3, 500, false), (run.InitializeCounter, run.Souls, run.AdFree));
        Assert.Equal(WeaponDatabase.WeaponType.Waki, game.Main.Scene.Player.CurrWeapon?.Type);
        // The buff shop is told once the list is made: a row per buff.
        Assert.Equal(run.BuffsList.Select(b => b.BuffID), BuffShopRows(game));
        Assert.Null(game.SpecialShop.Bundles);
    }

    /// <summary>
    /// A name must match exactly, case included, and a number must belong to a weapon: "2" gives
    /// the naginata, while "7" falls back to the wakizashi. Enum.TryParse alone would accept both
    /// "7" and "Bow, Odachi", because it takes undefined numbers and joins comma lists.
    /// </summary>
    [Theory]
    [InlineData("Bow", WeaponDatabase.WeaponType.Bow)]
    [InlineData("bow", WeaponDatabase.WeaponType.Waki)]
    [InlineData(null, WeaponDatabase.WeaponType.Waki)]
    [InlineData("2", WeaponDatabase.WeaponType.Naginata)]
    [InlineData("Odachi", WeaponDatabase.WeaponType.Odachi)]
    [InlineData("7", WeaponDatabase.WeaponType.Waki)]
    [InlineData("Bow, Odachi", WeaponDatabase.WeaponType.Waki)]
    public void The_saved_weapon_arms_the_fighter_by_its_exact_name_or_number(string? saved, WeaponDatabase.WeaponType expected)
    {
        var game = new BuffRunGame(backend =>
        {
            backend.Catalog.AddRange(FullCatalog);
            if (saved is not null)
            {
                backend.PlayerData[PlayerDataKeys.CurrentWeapon] = saved;
            }
        });
        game.Main.Game.Step();

        Assert.Equal(expected, game.Main.Scene.Player.CurrWeapon?.Type);
    }

    [Fact]
    public void Logged_in_the_backends_unlocks_replace_the_devices()
    {
        var game = new BuffRunGame(
            backend =>
            {
                backend.PlayerData[PlayerDataKeys.OdachiUnlock] = "1";
                backend.PlayerData[PlayerDataKeys.BowUnlock] = "yes";
            },
            world =>
            {
                PreferenceKeys.NagiUnlock.Write(world.Preferences, 1);
                PreferenceKeys.BowUnlock.Write(world.Preferences, 1);
            });
        game.Main.Game.Step();

        var preferences = game.Main.Game.Preferences;
        // The odachi takes the backend's "1". The naginata drops from 1 to 0 because the backend
        // has no entry for it, and the bow does so because "yes" is no number.
        Assert.Equal((1, 0, 0), (PreferenceKeys.OdachiUnlock.Read(preferences), PreferenceKeys.NagiUnlock.Read(preferences), PreferenceKeys.BowUnlock.Read(preferences)));
    }

    [Fact]
    public void Logged_in_the_catalog_and_inventory_give_the_buffs_counts_souls_bundles_and_advert_removal()
    {
        var inventoryUpdates = 0;
        var game = new BuffRunGame(backend =>
        {
            // The catalog does not sell the health buff, though the table shows it offline.
            backend.Catalog.AddRange(FullCatalog.Where(i => i.ItemId != BuffCatalogIds.HealthUp));
            backend.Currency[VirtualCurrencies.Souls] = 1234;
            backend.Inventory.AddRange(
            [
                BuffRunGame.Entry(BuffCatalogIds.DoubleDamage, "dd-first", 2),
                BuffRunGame.Entry(BuffCatalogIds.Skip, "skip-1", 1),
                BuffRunGame.Entry(BuffCatalogIds.DoubleDamage, "dd-second", 3),
                BuffRunGame.Entry(CatalogConventions.StartBundleId, "bundle-1", null),
                BuffRunGame.Entry(CatalogConventions.NoAdsId, "noads-1", null),
            ]);
        });
        var run = game.Run;
        // Subscribed before the frames below, since the event is raised when the inventory answer
        // arrives and a later handler would miss it.
        run.InventoryUpdate += () => inventoryUpdates++;
        // Catalog in this frame's answers, inventory in the next.
        game.Main.Game.Step(2);

        Assert.Equal([BuffType.DoubleDamage, BuffType.Retry, BuffType.Skip], run.BuffsList.Select(b => b.BuffType));
        Assert.Equal([160, 210, 260], run.BuffsList.Select(b => b.Price));
        Assert.Equal(FullCatalog.Length - 1, run.PlayFabCatalogs!.Count);
        // Two inventory entries share one id: their uses add up, 2 + 3 = 5, while HexString keeps
        // the instance id of the later entry.
        Assert.Equal((5, "dd-second"), (game.Buff(BuffType.DoubleDamage).BuffCount, game.Buff(BuffType.DoubleDamage).HexString));
        Assert.Equal((0, 1, 6), (game.Buff(BuffType.Retry).BuffCount, game.Buff(BuffType.Skip).BuffCount, run.TotalBuffsOwned));
        Assert.Equal(1234, run.Souls);
        Assert.True(run.AdFree);
        Assert.Equal([CatalogConventions.StartBundleId], game.SpecialShop.BundlesDonDisplay);
        Assert.Equal([CatalogConventions.StartBundleId], game.SpecialShop.Bundles!.Select(b => b.bundleId));
        Assert.Equal(game.Run.BuffsList.Select(b => b.BuffID), BuffShopRows(game));
        Assert.Equal(1, inventoryUpdates);
        Assert.Equal(2, run.InitializeCounter);

        // A later read refreshes everything and raises the update again.
        game.Backend!.Inventory.Clear();
        run.UpdatePlayerInventory();
        game.Main.Game.Step();
        // With the inventory empty, the counts and the advert removal are taken back: a read
        // replaces the earlier state instead of adding to it.
        Assert.Equal((0, false, 2), (run.TotalBuffsOwned, run.AdFree, inventoryUpdates));
    }

    [Theory]
    [InlineData("ReadCatalog")]
    [InlineData("ReadInventory")]
    [InlineData("ReadPlayerData")]
    public void A_failed_read_shows_the_backends_report_keeps_what_was_known_and_still_counts(string failing)
    {
        var game = new BuffRunGame(backend =>
        {
            backend.Catalog.AddRange(FullCatalog);
            backend.PlayerData[PlayerDataKeys.CurrentWeapon] = "Bow";
            backend.Currency[VirtualCurrencies.Souls] = 77;
            backend.Failing.Add(failing);
        });
        game.Main.Game.Step(2);
        var run = game.Run;

        Assert.Equal($"{failing}: the service could not be reached", game.PopUpText);
        Assert.Equal(2, run.InitializeCounter);
        Assert.Equal(failing == "ReadPlayerData" ? WeaponDatabase.WeaponType.Waki : WeaponDatabase.WeaponType.Bow, game.Main.Scene.Player.CurrWeapon?.Type);
        // Just the catalog failure leaves no buffs, and it also stops the inventory from being
        // asked for. Souls arrive with the inventory, so 77 shows up when player data alone fails
        // and the starting 500 stays in the other two cases.
        Assert.Equal(failing == "ReadCatalog" ? 0 : 4, run.BuffsList.Count);
        Assert.Equal(failing == "ReadCatalog", !game.Backend!.Calls.Contains("ReadInventory"));
        Assert.Equal(failing is "ReadCatalog" or "ReadInventory" ? 500 : 77, run.Souls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reload_of_the_main_scene_counts_again_and_keeps_the_buff_objects_and_prices(bool online)
    {
        var game = online ? new BuffRunGame(backend => backend.Catalog.AddRange(FullCatalog)) : new BuffRunGame();
        game.Main.Game.Step(2);
        var before = game.Run.BuffsList.ToArray();
        var prices = before.Select(b => b.Price).ToArray();
        if (online)
        {
            game.Backend!.Catalog[1] = GameDataService.Item(BuffCatalogIds.DoubleDamage, 999);
            game.Backend.Inventory.Add(BuffRunGame.Entry(BuffCatalogIds.Revive, "r-1", 2));
        }

        game.Main.Game.World.Scenes.LoadScene(Content.Scenes.MainScene.Name);
        game.Main.Game.Step(3);

        Assert.Equal(online ? 2 : 3, game.Run.InitializeCounter);
        Assert.Equal(before, game.Run.BuffsList);
        Assert.Equal(prices, game.Run.BuffsList.Select(b => b.Price));
        Assert.Equal(online ? 2 : 0, game.Buff(BuffType.Retry).BuffCount);
        // The new scene's fighter is armed on behalf of the run controller that survived.
        var fighter = game.Run.Player!.playerControlled!;
        Assert.NotSame(game.Main.Scene.Player, fighter);
        Assert.Equal(WeaponDatabase.WeaponType.Waki, fighter.CurrWeapon?.Type);
    }

    [Fact]
    public void Linking_google_asks_first_and_only_a_confirmation_starts_the_sign_in()
    {
        var google = new Account.ScriptedGoogleSignIn();
        var game = new BuffRunGame(backend => backend.Catalog.AddRange(FullCatalog));
        Game.Account.AccountManager.Instance!.GoogleSignIn = google;
        var question = game.PopUps.ConfirmCancelElement!;

        game.Run.TryLinkGoogle();
        game.Main.Game.RunFor(0.6f);
        Assert.Equal(Game.Account.AccountManager.LinkConfirmationText, question.DisplayText!.Text);
        question.CancelButton!.Click();
        game.Main.Game.RunFor(0.6f);
        Assert.Equal(0, google.Authentications);

        game.Run.TryLinkGoogle();
        game.Main.Game.RunFor(0.6f);
        question.ConfirmButton!.Click();
        // No frame runs between the click and this check, so the sign-in has to begin within the
        // click itself.
        Assert.Equal(1, google.Authentications);
    }

    /// <summary>
    /// The query is deferred, so the rows are walked during the assertion; a missing list or a row
    /// without a buff throws instead of passing as an empty shop.
    /// </summary>
    private static IEnumerable<string> BuffShopRows(BuffRunGame game) =>
        game.Main.Phases.ShopUI!.UpgradeUI!.ListOfUpgrades!.Select(static r => r.buffAssigned!.BuffID);
}
