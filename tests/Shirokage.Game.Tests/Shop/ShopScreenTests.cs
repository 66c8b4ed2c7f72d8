using Shirokage.Backend.Contracts;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Run;
using Shirokage.Game.Shop;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Shop;

public sealed class ShopScreenTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so scene, backend record and
    /// pop-ups start fresh and call counts begin at zero.
    /// </summary>
    private readonly MenuRig rig = new();

    private ShopManager Shop => rig.Shop;

    [Fact]
    public void The_weapons_button_opens_the_weapon_panel_where_its_tab_does_nothing_and_the_buff_tab_switches()
    {
        Assert.True(rig.Main.Scene.MainMenu.Weapons.Click());
        rig.Main.Game.RunFor(0.5f);

        Assert.Equal(Phase.Shop, rig.Phases.currPhase);
        Assert.Same(rig.Weapons, Shop.CurrShopUI);
        Assert.True(rig.Weapons.SceneObject.ActiveSelf);
        Assert.False(rig.Buffs.SceneObject.ActiveSelf);
        Assert.Same(rig.Phases.WeaponCamera, rig.Phases.currCamera);

        // Counts the playing switch sounds before the tab is pressed. Comparing counts instead of
        // asking for silence keeps the check valid if the opening left one playing.
        var switchSounds = rig.Main.Scene.Audio.SFXList[SFX.SwitchScreen].PooledObject.Count(static s => s.IsPlaying);
        Shop.ChangeToWeapon();
        Assert.Same(rig.Weapons, Shop.CurrShopUI);
        Assert.True(rig.Weapons.targetOn);
        Assert.Equal(switchSounds, rig.Main.Scene.Audio.SFXList[SFX.SwitchScreen].PooledObject.Count(static s => s.IsPlaying));

        Shop.ChangeToUpgrade();
        // The sound is checked right after the switch, before the half second that lets the panels
        // and camera settle.
        Assert.True(rig.Sounding(SFX.SwitchScreen));
        rig.Main.Game.RunFor(0.5f);
        Assert.Same(rig.Buffs, Shop.CurrShopUI);
        Assert.True(rig.Buffs.SceneObject.ActiveSelf);
        Assert.False(rig.Weapons.SceneObject.ActiveSelf);
        Assert.Same(rig.Phases.ShopCamera, rig.Phases.currCamera);
    }

    /// <summary>
    /// The shop is opened once on the buff panel and closed again, so CurrShopUI still names that
    /// panel. A tab press that got through would change it, show the weapon panel or move the
    /// camera off the menu.
    /// </summary>
    [Fact]
    public void The_tabs_do_nothing_while_the_shop_is_closed()
    {
        rig.OpenShop();
        rig.Phases.ChangePhase(Phase.MainMenu);
        rig.Main.Game.RunFor(0.5f);
        Assert.False(Shop.OnShop);

        Shop.ChangeToWeapon();
        rig.Main.Game.RunFor(0.5f);

        Assert.Same(rig.Buffs, Shop.CurrShopUI);
        Assert.False(rig.Weapons.SceneObject.ActiveSelf);
        Assert.Same(rig.Phases.MainMenuCamera, rig.Phases.currCamera);
    }

    [Fact]
    public void Every_opening_reads_the_inventory_again()
    {
        rig.LogIn();
        for (var opening = 1; opening <= 3; opening++)
        {
            // Openings 1 and 3 land on the weapon panel and opening 2 on the buff panel, so both
            // ways in are covered. The count must equal the opening number, which means one read
            // per opening, although the test answers none of the earlier ones.
            rig.OpenShop(onUpgrade: opening % 2 == 0);
            Assert.Equal(opening, rig.Backend.Of(nameof(IBackendClient.ReadInventory)).Count);
            rig.Phases.ChangePhase(Phase.MainMenu);
        }
    }

    [Fact]
    public void The_panels_slide_in_from_their_sides_the_buffs_on_real_time_the_weapons_on_game_time()
    {
        rig.OpenShop();
        var buffsShown = rig.Buffs.originalPosition;
        // The hidden positions lie one reference width away on opposite sides: the buff panel
        // leaves towards larger X, the weapon panel towards smaller X.
        Assert.Equal(buffsShown.X + Canvas.ReferenceWidth, rig.Buffs.offPosition.X);
        Assert.Equal(rig.Weapons.originalPosition.X - Canvas.ReferenceWidth, rig.Weapons.offPosition.X);
        // Positions are compared by distance with a tolerance of one unit, since a slide need not
        // land exactly on its target.
        Assert.InRange(System.Numerics.Vector3.Distance(PanelAt(rig.Buffs), buffsShown), 0, 1);

        // Paused, the buff panel still slides away; the weapon panel stands where it is.
        rig.Run.SetPause(true);
        Shop.ChangeToWeapon();
        rig.Main.Game.RunFor(0.5f);
        Assert.InRange(System.Numerics.Vector3.Distance(PanelAt(rig.Buffs), rig.Buffs.offPosition), 0, 1);
        Assert.InRange(System.Numerics.Vector3.Distance(PanelAt(rig.Weapons), rig.Weapons.offPosition), 0, 1);

        rig.Run.SetPause(false);
        // Three frames after the pause ends the panel must be more than one unit from both ends.
        // That proves it is sliding, neither still standing nor jumped to its place.
        rig.Main.Game.Step(3);
        var partWay = PanelAt(rig.Weapons).X;
        Assert.InRange(partWay, rig.Weapons.offPosition.X + 1, rig.Weapons.originalPosition.X - 1);
        rig.Main.Game.RunFor(0.3f);
        Assert.InRange(System.Numerics.Vector3.Distance(PanelAt(rig.Weapons), rig.Weapons.originalPosition), 0, 1);
    }

    /// <summary>
    /// Widens the anchored position to a vector with Z zero, so that its distance to
    /// originalPosition and offPosition can be taken.
    /// </summary>
    private static System.Numerics.Vector3 PanelAt(Screens.BaseUIManager panel)
    {
        var at = UIRect.Of(panel.SceneObject).AnchoredPosition;
        return new System.Numerics.Vector3(at.X, at.Y, 0);
    }

    /// <summary>
    /// The shop is opened on the buff panel and no weapon is touched, so the one extra write comes
    /// from leaving the shop. This differs from switching tabs, where an unchanged weapon is not
    /// written.
    /// </summary>
    [Fact]
    public void Back_returns_to_the_menu_and_stores_the_weapon_even_unchanged()
    {
        rig.LogIn();
        rig.OpenShop();
        // Taken after login and opening, so writes made by those steps do not count towards the
        // one expected from the back button.
        var writesBefore = rig.Backend.Of(nameof(IBackendClient.WritePlayerData)).Count;

        Assert.True(Shop.SceneObject.GetComponentsInChildren<Button>().Single(b => b.Name == "BackButton").Click());
        rig.Main.Game.RunFor(0.5f);

        Assert.Equal(Phase.MainMenu, rig.Phases.currPhase);
        Assert.False(Shop.SceneObject.ActiveSelf);
        Assert.True(rig.Main.Scene.MainMenu.Menu.SceneObject.ActiveSelf);
        var writes = rig.Backend.Of(nameof(IBackendClient.WritePlayerData));
        Assert.Equal(writesBefore + 1, writes.Count);
        Assert.Equal(
            new Dictionary<string, string> { [PlayerDataKeys.CurrentWeapon] = "Waki" },
            writes[^1].RequestAs<Dictionary<string, string>>());
    }

    /// <summary>
    /// Walks the whole prompt: opens it, checks its text and its empty field, types, confirms and
    /// runs one frame. The empty-field check matters on a second call within a test, where it shows
    /// that earlier text was cleared.
    /// </summary>
    private void ConfirmName(string typed)
    {
        Assert.True(Shop.SceneObject.GetComponentsInChildren<Button>().Single(b => b.Name == "ChangeNameButton").Click());
        var box = rig.PopUps.TextBoxElement!;
        Assert.Equal(ShopManager.NamePrompt, box.DisplayText!.Text);
        Assert.Equal(string.Empty, box.InputField!.Text);
        box.InputField.Text = typed;
        Assert.True(box.ConfirmButton!.Click());
        rig.Main.Game.Step();
    }

    /// <summary>
    /// An empty name and one with outer spaces and markup both reach the backend unchanged.
    /// Trimming, escaping or a local length check would break this test; judging the name is left
    /// to the service.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  Ronin <b>7</b>  ")]
    public void The_name_is_sent_as_typed_and_its_success_is_told(string typed)
    {
        rig.LogIn();
        rig.OpenShop();

        ConfirmName(typed);

        var request = rig.Backend.Pending(nameof(IBackendClient.UpdateDisplayName)).RequestAs<UpdateDisplayNameRequest>();
        Assert.Equal(typed, request.DisplayName);
        rig.Succeed(nameof(IBackendClient.UpdateDisplayName), new UpdateDisplayNameAnswer(typed));
        Assert.Equal(ShopManager.NameChangedText, rig.ShownPopUp());
    }

    [Fact]
    public void A_second_name_change_tells_its_success_once_and_the_pop_up_closes_with_one_OK()
    {
        rig.LogIn();
        rig.OpenShop();
        var told = 0;
        foreach (var name in new[] { "Ronin", "Kaze" })
        {
            ConfirmName(name);
            rig.Succeed(nameof(IBackendClient.UpdateDisplayName), new UpdateDisplayNameAnswer(name));
            told += rig.Account.ChangeDisplayNameResult?.GetInvocationList().Length ?? 0;
            Assert.Equal(ShopManager.NameChangedText, rig.ShownPopUp());
            rig.Main.Game.RunFor(0.6f);
            Assert.True(rig.PopUps.NormalTextElement!.ConfirmButton!.Click());
            rig.Main.Game.RunFor(0.6f);
            Assert.Null(rig.ShownPopUp());
            Assert.False(rig.PopUps.AllBlock!.ActiveSelf);
        }
        Assert.Equal(2, told);
    }

    [Fact]
    public void A_refused_name_shows_the_services_reason_keeps_the_login_and_the_next_prompt_starts_empty()
    {
        rig.LogIn();
        rig.OpenShop();
        // Counts LoginFailed events, because a refused name must not be handled as a failed login.
        var loginFailures = 0;
        rig.Account.LoginFailed += _ => loginFailures++;

        ConfirmName("x");
        rig.Fail(nameof(IBackendClient.UpdateDisplayName), BackendErrorCode.InvalidDisplayName, "A display name has 3 to 25 characters; this one has 1.");

        // The rig's error carries a plain message and a report with a suffix. The pop-up must show
        // the plain message.
        Assert.Equal("A display name has 3 to 25 characters; this one has 1.", rig.ShownPopUp());
        Assert.True(rig.Account.LoggedIn);
        Assert.Equal(0, loginFailures);
        // The refusal is dismissed and given 0.6 seconds to go before the prompt is opened again.
        rig.PopUps.NormalTextElement!.ConfirmButton!.Click();
        rig.Main.Game.RunFor(0.6f);

        // The next prompt does not offer the refused text again.
        ConfirmName("Ronin");
        Assert.Equal("Ronin", rig.Backend.Pending(nameof(IBackendClient.UpdateDisplayName)).RequestAs<UpdateDisplayNameRequest>().DisplayName);
    }

    /// <summary>
    /// No LogIn here. The prompt still opens and takes a name; the refusal comes after confirming,
    /// as a pop-up and with no call recorded.
    /// </summary>
    [Fact]
    public void Offline_the_name_change_says_so_and_sends_nothing()
    {
        rig.OpenShop();

        ConfirmName("Ronin");

        Assert.Equal(ShopManager.NotLoggedInText, rig.ShownPopUp());
        Assert.Empty(rig.Backend.Of(nameof(IBackendClient.UpdateDisplayName)));
    }
}
