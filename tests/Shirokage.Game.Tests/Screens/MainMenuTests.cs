/*
 * Checks the main menu of a complete main scene: where its buttons lie, what they say, and which
 * phase, sound and shop tab each leads to. One test presses the screen through simulated touch to
 * cover the whole input path, while the theory clicks the widgets directly. Most checks first run
 * the game for half a second so that the menu is ready for input.
 */
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Play;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.GameScreens;

public sealed class MainMenuTests
{
    private readonly MainSceneGame game = new();

    private MainMenuWidgets Menu => game.Scene.MainMenu;

    /// <summary>
    /// An effect has a pool of sources, so one playing source in it is enough.
    /// </summary>
    private bool Sounding(SFX effect) => game.Scene.Audio.SFXList[effect].PooledObject.Exists(static s => s.IsPlaying);

    [Fact]
    public void Each_button_is_the_topmost_widget_at_its_centre_and_reads_as_it_should()
    {
        game.Game.RunFor(0.5f);
        var buttons = new[] { Menu.Start, Menu.Leaderboard, Menu.Shop, Menu.Weapons };
        string[] labels = [MainMenuLayout.StartText, MainMenuLayout.LeaderboardText, MainMenuLayout.ShopText, MainMenuLayout.WeaponsText];

        for (var i = 0; i < buttons.Length; i++)
        {
            var centre = buttons[i].GetComponent<Image>()!.Rect.ScreenRect.Center;
            Assert.Equal(MainMenuLayout.ButtonCentres[i], centre);
            // The raycast returns the topmost widget at that point, so anything covering the
            // button's centre fails here.
            Assert.Same(buttons[i], game.Game.World.UI.Raycast(centre)?.Widget);
            Assert.Equal(labels[i], buttons[i].GetComponentInChildren<Label>()!.Text);
        }
        Assert.Equal("Shirokage", Menu.Title.Text);
    }

    [Fact]
    public void Pressing_start_on_the_screen_begins_a_run_at_level_one_in_play()
    {
        game.Game.RunFor(0.5f);
        var centre = MainMenuLayout.ButtonCentres[0];

        game.Finger.Press(centre);
        game.Game.Step();
        // Press and release fall in separate steps so that the game sees both states.
        game.Finger.Release();
        game.Game.Step();

        Assert.Equal(1, game.Run.CurrLevel);
        Assert.Equal(Phase.Gameplay, game.Phases.currPhase);
        Assert.True(game.Scene.Steering.Enabled);
        Assert.Same(game.Scene.Player.Transform, game.Scene.Rig.targetView);
        Assert.Single(game.Run.EnemyList);
        Assert.True(Sounding(SFX.ButtonPositive));
        Assert.Same(game.Scene.Audio.BGMList[BGM.Ingame], game.Scene.Audio.CurrentBGM);
    }

    /// <summary>
    /// The last value is the expected OnUpgrade: true for Shop, false for Weapons, and null where
    /// the shop tab does not matter.
    /// </summary>
    public static TheoryData<string, Phase, bool?> Buttons => new()
    {
        { nameof(MainMenuWidgets.Leaderboard), Phase.Leaderboard, null },
        { nameof(MainMenuWidgets.Shop), Phase.Shop, true },
        { nameof(MainMenuWidgets.Weapons), Phase.Shop, false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_other_buttons_switch_screen_with_the_switch_sound(string button, Phase phase, bool? onUpgrade)
    {
        game.Game.RunFor(0.5f);
        var shop = game.Phases.ShopUI!;
        // Starts the shop on the opposite tab, so the later check can only pass if the click set
        // it: an expected true starts as false.
        shop.OnUpgrade = !(onUpgrade ?? false);
        // The theory data is static and holds only a property name, since the widgets belong to
        // the game of this test instance.
        var widget = (Button)typeof(MainMenuWidgets).GetProperty(button)!.GetValue(Menu)!;

        Assert.True(widget.Click());

        Assert.Equal(phase, game.Phases.currPhase);
        Assert.True(Sounding(SFX.SwitchScreen));
        if (onUpgrade is { } expected)
        {
            Assert.Equal(expected, shop.OnUpgrade);
        }
        game.Game.RunFor(0.5f);
        Assert.False(Menu.Menu.SceneObject.ActiveSelf);
        Assert.False(widget.IsInteractable);
    }
}
