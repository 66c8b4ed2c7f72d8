using Shirokage.Backend.Contracts;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Shop;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Shop;
using Shirokage.Game.Tests.Support;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Shop;

public sealed class WeaponPanelTests
{
    private readonly MenuRig rig = new();

    /// <summary>
    /// Single also guards the list: a missing or doubled row for the weapon throws here.
    /// </summary>
    private WeaponShopUIElement Row(WeaponType weapon) => rig.Weapons.ListOfWeapons.Single(r => r.theWeapon == weapon);

    /// <summary>
    /// Reads the weapon from the player, so a test sees what was really equipped and not just what
    /// the panel displays.
    /// </summary>
    private WeaponType InHand => rig.Main.Scene.Player.CurrWeapon!.Type;

    /// <summary>
    /// Makes a new list at each use, so a count taken earlier stays comparable with a later one.
    /// </summary>
    private List<ScriptedCall> Writes => [.. rig.Backend.Of(nameof(IBackendClient.WritePlayerData))];

    /// <summary>Presses and releases the finger on the middle of a widget.</summary>
    private void Tap(Engine.Core.Component widget)
    {
        // Press and release get a frame each, so the input system sees the finger down before it
        // sees it lifted.
        var centre = UIRect.Of(widget.SceneObject).ScreenRect.Center;
        rig.Main.Finger.Press(centre);
        rig.Main.Game.Step();
        rig.Main.Finger.Release();
        rig.Main.Game.Step();
    }

    [Fact]
    public void Opened_on_the_buff_panel_the_weapon_panel_is_off_screen_from_the_first_frame()
    {
        var onScreen = UIRect.Of(rig.Weapons.SceneObject).ScreenRect;
        rig.Shop.OnUpgrade = true;
        rig.Phases.ChangePhase(GamePhaseController.Phase.Shop);

        // Set up off screen at once: it never shows over the buff panel, not even while that slides in.
        for (var frame = 0; frame < 30; frame++)
        {
            var at = UIRect.Of(rig.Weapons.SceneObject).ScreenRect;
            Assert.True(at.X + at.Width <= onScreen.X + 1, $"frame {frame}: the weapon panel is on screen at {at.X}");
            rig.Main.Game.Step();
        }
    }

    [Fact]
    public void Each_weapon_has_a_row_in_table_order_and_a_locked_one_shows_its_hint_and_cannot_be_chosen()
    {
        PreferenceKeys.OdachiUnlock.WriteFlag(rig.Main.Game.Preferences, true);
        rig.OpenShop(onUpgrade: false);
        var table = rig.Main.Scene.Tables.WeaponData.WeaponList;

        Assert.Equal(WeaponDefinitions.Table.All.Select(static d => d.Type), rig.Weapons.ListOfWeapons.Select(r => r.theWeapon));
        Assert.Equal(table.Select(w => w.Type), rig.Weapons.ListOfWeapons.Select(r => r.theWeapon));
        Assert.Equal(table.Select(w => w.Name), rig.Weapons.ListOfWeapons.Select(r => r.Text!.Text));
        Assert.True(Row(WeaponType.Waki).ToggleButton!.IsOn);
        Assert.Equal(table[1].Description, Row(WeaponType.Odachi).Description!.Text);
        var bow = Row(WeaponType.Bow);
        Assert.Equal(table[3].UnlockDescription, bow.Description!.Text);
        Assert.True(bow.LockedMark!.ActiveSelf);
        Assert.False(Row(WeaponType.Odachi).LockedMark!.ActiveSelf);

        Tap(bow);

        Assert.False(bow.ToggleButton!.IsOn);
        Assert.True(Row(WeaponType.Waki).ToggleButton!.IsOn);
        Assert.Equal(WeaponType.Waki, InHand);
    }

    [Fact]
    public void A_tap_on_a_locked_row_shakes_it_and_lights_its_hint_again_and_both_settle()
    {
        PreferenceKeys.OdachiUnlock.WriteFlag(rig.Main.Game.Preferences, true);
        rig.OpenShop(onUpgrade: false);
        var bow = Row(WeaponType.Bow);
        var odachi = Row(WeaponType.Odachi);
        var rest = UIRect.Of(bow.SceneObject).AnchoredPosition;
        var dim = bow.Description!.Color;
        Assert.True(bow.LockedCatcher!.SceneObject.ActiveSelf);
        Assert.False(odachi.LockedCatcher!.SceneObject.ActiveSelf);

        Tap(bow);
        rig.Main.Game.Step(3);

        Assert.True(bow.Shaking);
        Assert.NotEqual(rest, UIRect.Of(bow.SceneObject).AnchoredPosition);
        Assert.Equal(rest.Y, UIRect.Of(bow.SceneObject).AnchoredPosition.Y);
        Assert.Equal(rig.Main.Scene.Tables.WeaponData.WeaponList[3].UnlockDescription, bow.Description.Text);
        Assert.True(bow.Description.Color.A > dim.A, "the hint is not lit");
        Assert.True(rig.Sounding(SFX.ButtonNegative));
        Assert.False(bow.ToggleButton!.IsOn);

        rig.Main.Game.RunFor(2);

        Assert.False(bow.Shaking || bow.HintRepeated);
        Assert.Equal(rest, UIRect.Of(bow.SceneObject).AnchoredPosition);
        Assert.Equal(dim, bow.Description.Color);
    }

    [Fact]
    public void Choosing_a_row_equips_its_weapon_at_once_with_the_equip_sound_and_shows_its_attack()
    {
        PreferenceKeys.OdachiUnlock.WriteFlag(rig.Main.Game.Preferences, true);
        rig.OpenShop(onUpgrade: false);

        Tap(Row(WeaponType.Odachi));
        Assert.Equal(WeaponType.Odachi, InHand);
        Assert.True(rig.Sounding(SFX.G_Equip));
        Assert.False(Row(WeaponType.Waki).ToggleButton!.IsOn);
        // The weapon and the toggles are right straight after the tap; the chosen marks are read
        // one frame later.
        rig.Main.Game.Step();
        Assert.True(Row(WeaponType.Odachi).ChosenMark!.ActiveSelf);
        Assert.False(Row(WeaponType.Waki).ChosenMark!.ActiveSelf);

        // The wakizashi's demonstration is its dash strike, heard at once.
        Tap(Row(WeaponType.Waki));
        Assert.Equal(WeaponType.Waki, InHand);
        Assert.True(rig.Sounding(SFX.G_Waki_Attack));
    }

    /// <summary>
    /// The panel compares the weapon in hand at closing with the one it last knew. Odachi to waki
    /// and back to odachi gives no write; odachi to waki gives one write of "Waki", and waki
    /// becomes the weapon it compares with next.
    /// </summary>
    [Fact]
    public void Closing_the_panel_stores_the_weapon_only_when_it_changed()
    {
        PreferenceKeys.OdachiUnlock.WriteFlag(rig.Main.Game.Preferences, true);
        rig.LogIn();
        // The start-up reads equipped the odachi the player chose last time.
        rig.Main.Scene.Player.InitializeWeapon(WeaponType.Odachi, false);
        rig.OpenShop(onUpgrade: false);
        // Counted after the opening, so that only writes caused by closing the panel are measured.
        var before = Writes.Count;

        // Opened and closed without a change, or changed and changed back: nothing is written.
        rig.Shop.ChangeToUpgrade();
        rig.Shop.ChangeToWeapon();
        Tap(Row(WeaponType.Waki));
        Tap(Row(WeaponType.Odachi));
        rig.Shop.ChangeToUpgrade();
        Assert.Equal(before, Writes.Count);

        rig.Shop.ChangeToWeapon();
        Tap(Row(WeaponType.Waki));
        rig.Shop.ChangeToUpgrade();

        Assert.Equal(before + 1, Writes.Count);
        Assert.Equal(new Dictionary<string, string> { [PlayerDataKeys.CurrentWeapon] = "Waki" }, Writes[^1].RequestAs<Dictionary<string, string>>());
        Assert.Equal(WeaponType.Waki, rig.Weapons.LastKnownWeaponUsed);
    }

    [Fact]
    public void Reopening_shows_the_weapon_in_hand_without_equipping_it_again()
    {
        PreferenceKeys.OdachiUnlock.WriteFlag(rig.Main.Game.Preferences, true);
        rig.OpenShop(onUpgrade: false);
        rig.Shop.ChangeToUpgrade();
        rig.Main.Game.RunFor(1);
        // Equips the odachi directly on the player while the panel is closed, so the rows still
        // reflect the waki until the panel is shown again.
        rig.Main.Scene.Player.InitializeWeapon(WeaponType.Odachi, false);
        var inHand = rig.Main.Scene.Player.CurrWeapon;

        rig.Shop.ChangeToWeapon();

        Assert.True(Row(WeaponType.Odachi).ToggleButton!.IsOn);
        Assert.False(Row(WeaponType.Waki).ToggleButton!.IsOn);
        // The same object must still be in hand. Comparing types would miss a second equip that
        // built a new odachi.
        Assert.Same(inHand, rig.Main.Scene.Player.CurrWeapon);
        Assert.False(rig.Sounding(SFX.G_Equip));
    }

    /// <summary>
    /// Both moments that store the weapon for a logged-in player are passed here, closing the panel
    /// and going back to the menu. Without a login neither writes, yet the chosen weapon stays in
    /// hand.
    /// </summary>
    [Fact]
    public void Offline_a_change_of_weapon_is_not_stored()
    {
        PreferenceKeys.OdachiUnlock.WriteFlag(rig.Main.Game.Preferences, true);
        rig.OpenShop(onUpgrade: false);

        Tap(Row(WeaponType.Odachi));
        rig.Shop.ChangeToUpgrade();
        rig.Shop.GoToMainMenu();

        Assert.Empty(Writes);
        Assert.Equal(WeaponType.Odachi, InHand);
    }

    [Fact]
    public void The_rows_draw_their_weapons_pictures()
    {
        rig.OpenShop(onUpgrade: false);

        Assert.All(rig.Weapons.ListOfWeapons, r =>
        {
            // The table's image name must be one that ShopPictures can draw. The sprite then
            // carries no picture id and has child objects instead.
            Assert.True(ShopPictures.Draws(rig.Main.Scene.Tables.WeaponData.Find(r.theWeapon)!.UIImage));
            Assert.Null(r.Sprite!.PictureId);
            Assert.NotEmpty(r.Sprite.SceneObject.Transform.Children);
        });
    }
}
