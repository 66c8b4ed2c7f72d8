/*
 * Runs the advert service inside the full main scene and checks its single initialisation, its
 * real-time countdown, its muting of the sound and its hold on taps. xUnit builds a new instance
 * of the class for each test, so each one starts with its own MainSceneGame and reaches the
 * scene's service through the static Instance. The tests call Show, step the game so that the
 * service can advance, and then read its overlay, label and close button.
 */
using Shirokage.Engine.Audio;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Platform.Adverts;
using Shirokage.Game.Tests.Play;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Adverts;

public sealed class HouseAdvertTests
{
    private readonly MainSceneGame game = new();

    private HouseAdvertService Adverts => HouseAdvertService.Instance!;

    [Fact]
    public void The_scene_initialises_the_service_once_with_the_games_id_and_not_in_test_mode()
    {
        Assert.Equal(AdvertisingSettings.HouseGameId, Adverts.GameId);
        Assert.False(Adverts.TestMode);

        // The first initialisation wins: a second call with other arguments must change neither
        // the id nor the mode.
        Adverts.Initialize("another-id", testMode: true);

        Assert.Equal(AdvertisingSettings.HouseGameId, Adverts.GameId);
        Assert.False(Adverts.TestMode);
        // The value from the environment is trimmed, and one made only of spaces counts as unset,
        // so the house id is used instead.
        Assert.Equal("from-env", AdvertisingSettings.FromEnvironment(name => name == AdvertisingSettings.GameIdVariable ? " from-env " : null).GameId);
        Assert.Equal(AdvertisingSettings.HouseGameId, AdvertisingSettings.FromEnvironment(_ => "  ").GameId);
    }

    [Fact]
    public void An_advert_runs_its_countdown_on_real_time_with_the_sound_off_and_closes_only_when_it_has_run()
    {
        var mixer = game.Game.World.Audio.Mixer;
        mixer.SetGroupGain(AudioOutputGroups.Music, 0.8f);
        // Time scale 0 stops game time, so the countdown can only move on if it is driven by real
        // time.
        game.Game.World.Time.TimeScale = 0;

        Adverts.Show();
        game.Game.Step();

        Assert.True(Adverts.Overlay!.ActiveSelf);
        Assert.Equal("Close in 5", Adverts.Countdown!.Text);
        Assert.False(Adverts.CloseButton!.SceneObject.ActiveSelf);
        Assert.Equal((0f, 0f), (mixer.GetGroupGain(AudioOutputGroups.Music), mixer.GetGroupGain(AudioOutputGroups.Sfx)));
        // A second Show during an advert is ignored, so the count stays at 1.
        Adverts.Show();
        Assert.Equal(1, Adverts.AdvertsShown);

        game.Game.RunFor(3);
        Assert.Equal("Close in 2", Adverts.Countdown.Text);
        // Only about 3 of the 5 seconds have passed, so this request must have no effect.
        Adverts.Close();
        Assert.True(Adverts.IsShowing, "closed before its time");

        game.Game.RunFor(2.1f);
        Assert.True(Adverts.CloseButton.SceneObject.ActiveSelf);
        Assert.Equal(1, Adverts.ProgressBar!.FillAmount);
        Assert.True(Adverts.CloseButton.Click());

        Assert.False(Adverts.IsShowing);
        Assert.False(Adverts.Overlay.ActiveSelf);
        // The gains come back as they were before the advert: 0.8 proves that a saved value is
        // restored, not a default of 1.
        Assert.Equal((0.8f, 1f), (mixer.GetGroupGain(AudioOutputGroups.Music), mixer.GetGroupGain(AudioOutputGroups.Sfx)));
    }

    [Fact]
    public void A_tap_on_the_advert_never_reaches_the_screen_behind_it()
    {
        game.Game.RunFor(0.5f);
        Adverts.Show();
        game.Game.Step();

        // The finger lands where the first menu button lies behind the overlay. Press and release
        // fall in separate steps, so the game sees a whole tap, which would leave the main menu
        // phase if it got through.
        game.Finger.Press(MainMenuLayout.ButtonCentres[0]);
        game.Game.Step();
        game.Finger.Release();
        game.Game.Step(2);

        Assert.Equal(Phase.MainMenu, game.Phases.currPhase);
    }

    [Fact]
    public void Before_initialisation_no_advert_is_shown_and_an_empty_id_initialises_nothing()
    {
        // A second service beside the scene's is never registered, and it was never initialised.
        var fresh = game.Game.World.CreateObject("SecondAdverts").AddComponent(new HouseAdvertService());

        // Neither call throws: each one only logs, a warning for the early Show and an error for
        // the blank id, and leaves the service uninitialised.
        fresh.Show();
        fresh.Initialize(" ", testMode: false);

        Assert.False(fresh.IsShowing);
        Assert.False(fresh.IsInitialized);
        Assert.True(game.Game.LogLines.Contains(Engine.Diagnostics.LogLevel.Warning, "before the advert service was initialised"));
        Assert.True(game.Game.LogLines.Contains(Engine.Diagnostics.LogLevel.Error, "needs a game id"));
    }
}
