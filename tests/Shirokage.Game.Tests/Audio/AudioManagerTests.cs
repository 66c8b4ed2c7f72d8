using System.Numerics;
using Shirokage.Engine.Audio;
using Shirokage.Engine.Core;
using Shirokage.Engine.Preferences;
using Shirokage.Engine.UI;
using Shirokage.Game.Audio;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// The random name keeps test instances from sharing stored preferences.
    /// </summary>
    private readonly string preferencesFolder = Path.Combine(Path.GetTempPath(), "shirokage-audio-" + Guid.NewGuid().ToString("N"));
    private HeadlessGame game = new();
    private AudioManager audio = null!;
    private Toggle toggle = null!;
    private Image onImage = null!;

    public AudioManagerTests() => Build();

    public void Dispose()
    {
        // Only the mute test stores anything here, so after the others the folder may not exist,
        // and deleting it would throw.
        if (Directory.Exists(preferencesFolder))
        {
            Directory.Delete(preferencesFolder, recursive: true);
        }
    }

    /// <summary>A scene with a small sound table: a 1 s effect in a pool of 3 and two 4 s music loops.</summary>
    private void Build()
    {
        game.LoadScene("Sound", world =>
        {
            var tables = new SceneObject(world, "Tables").AddComponent<BackendDatabase>();
            // Three rows share one effect id. The row without a sound is passed over and the first
            // usable one sets the pool size to 3, so the later row with 7 has no effect.
            var blip = TestSounds.Source(TestSounds.Tone("blip", 1f), loop: false);
            tables.SoundData = new SoundDatabase
            {
                SFXList =
                [
                    new SFXData(SFX.ButtonPositive, null, 5),
                    new SFXData(SFX.ButtonPositive, blip, 3),
                    new SFXData(SFX.ButtonPositive, blip, 7),
                ],
                BGMList =
                [
                    new BGMData(BGM.MainMenu, TestSounds.Source(TestSounds.Tone("menu", 4f), loop: true)),
                    new BGMData(BGM.Ingame, TestSounds.Source(TestSounds.Tone("ingame", 4f), loop: true)),
                ],
            };
            var widget = new SceneObject(world, "SoundToggle");
            onImage = widget.AddComponent<Image>();
            toggle = widget.AddComponent<Toggle>();
            audio = new SceneObject(world, "Audio").AddComponent<AudioManager>();
            audio.AudioToggle = toggle;
            // This would throw at the first change of the toggle, so the mute test also proves
            // that the manager clears the listeners when it starts.
            toggle.ValueChanged.AddListener(_ => throw new InvalidOperationException("Listeners added before the manager must be dropped."));
        });
        game.Step();
    }

    private AudioSource Track(BGM id) => audio.BGMList[id];

    [Fact]
    public void EffectPool_CapsOverlappingCopiesAtItsSize()
    {
        var pool = audio.SFXList[SFX.ButtonPositive].PooledObject;
        Assert.Equal(3, pool.Count);

        // The fourth request finds all three sources busy and is dropped. The positions stay 0, 1
        // and 2, so no playing copy was taken over and moved to 3.
        for (var i = 0; i < 4; i++)
        {
            audio.PlaySFX(SFX.ButtonPositive, new Vector3(i, 0, 0), 0);
        }
        Assert.Equal(3, pool.Count(s => s.IsPlaying));
        Assert.Equal([0f, 1f, 2f], pool.Select(s => s.Transform.Position.X));

        game.RunFor(1.1f);
        Assert.DoesNotContain(pool, s => s.IsPlaying);
        // The number is a delay in seconds, and without a position the effect plays at the
        // manager. The source counts as playing at once, but its time stands at 0 after 0.25 s and
        // has reached about 0.25 after 0.75 s.
        audio.PlaySFX(SFX.ButtonPositive, 0.5f);
        Assert.True(pool[0].IsPlaying);
        Assert.Equal(audio.Transform.Position, pool[0].Transform.Position);
        game.RunFor(0.25f);
        Assert.Equal(0f, pool[0].Time);
        game.RunFor(0.5f);
        Assert.True(pool[0].Time > 0.2f);
    }

    [Fact]
    public void UnknownEffectOrTrack_IsIgnoredWithAWarning()
    {
        audio.PlaySFX(SFX.Revive, 0);
        audio.ChangeBGM(BGM.Death, 1);
        Assert.Null(audio.CurrentBGM);
        Assert.Equal(2, game.LogLines.Lines.Count(l => l.Level == Engine.Diagnostics.LogLevel.Warning && (l.Message.Contains("Revive") || l.Message.Contains("Death"))));
    }

    [Fact]
    public void SameTrackAgain_DoesNothing()
    {
        audio.ChangeBGM(BGM.MainMenu, -1);
        game.RunFor(1.5f);
        var menu = Track(BGM.MainMenu);
        var playedFor = menu.Time;
        Assert.False(audio.InTransition);

        // The track is already current, so the request starts no fade and does not rewind it.
        audio.ChangeBGM(BGM.MainMenu, -1);

        Assert.False(audio.InTransition);
        Assert.Empty(audio.TransitionBGM);
        Assert.Equal(1f, menu.Volume);
        Assert.Equal(playedFor, menu.Time);
    }

    [Fact]
    public void MenuToGameplay_MenuFallsSilentInHalfASecondWhileTheGameTrackRisesOverTwo()
    {
        var menu = Track(BGM.MainMenu);
        var ingame = Track(BGM.Ingame);
        audio.ChangeBGM(BGM.MainMenu, -1);
        game.RunFor(0.5f);
        // From silence the cross-fade rises at one per second.
        Assert.InRange(menu.Volume, 0.48f, 0.54f);
        game.RunFor(0.6f);
        Assert.Equal(1f, menu.Volume);
        Assert.False(audio.InTransition);

        // Gameplay starts while the game is paused: the fade runs on real time all the same.
        game.World.Time.TimeScale = 0;
        // The 2 is the time in seconds for the new track to rise, 0.5 a second, while the old one
        // falls at 2 a second whatever that time is. After 0.5 s the menu is at 0 and the game
        // track at 0.25; the transition lasts until the slower rise ends.
        audio.ChangeBGM(BGM.Ingame, 2);
        Assert.True(audio.InTransition);
        Assert.Equal([menu], audio.TransitionBGM);
        game.RunFor(0.25f);
        Assert.InRange(menu.Volume, 0.45f, 0.52f);
        game.RunFor(0.25f);
        Assert.Equal(0f, menu.Volume);
        Assert.InRange(ingame.Volume, 0.24f, 0.27f);
        game.RunFor(0.5f);
        Assert.InRange(ingame.Volume, 0.49f, 0.52f);
        game.RunFor(0.95f);
        Assert.True(audio.InTransition);
        game.RunFor(0.1f);
        Assert.Equal(1f, ingame.Volume);
        Assert.False(audio.InTransition);

        // Faded-out tracks keep playing silently.
        Assert.True(menu.IsPlaying);
        Assert.Same(ingame, audio.CurrentBGM);
    }

    [Fact]
    public void BackToATrackStillFading_TakesItOutOfTheFadingListAndRestartsIt()
    {
        var menu = Track(BGM.MainMenu);
        var ingame = Track(BGM.Ingame);
        audio.ChangeBGM(BGM.MainMenu, -1);
        game.RunFor(3f);
        audio.ChangeBGM(BGM.Ingame, 2);
        game.RunFor(0.2f);
        // A fall of 2 a second over 0.2 s leaves about 0.6.
        var menuLeft = menu.Volume;
        Assert.InRange(menuLeft, 0.5f, 0.7f);

        // The running fade carries on with its own fade-in time; the new request's cross-fade is not applied.
        audio.ChangeBGM(BGM.MainMenu, -1);

        Assert.Same(menu, audio.CurrentBGM);
        Assert.Equal([ingame], audio.TransitionBGM);
        // The track starts again from its beginning, although its volume goes on from where the
        // fade had left it.
        Assert.True(menu.Time < 0.05f);
        game.RunFor(0.1f);
        // The volume gains about 0.05 in 0.1 s, the pace of the 2 s fade; the one-second
        // cross-fade would have given 0.1.
        Assert.InRange(menu.Volume, menuLeft + 0.04f, menuLeft + 0.07f);
        game.RunFor(2.5f);
        Assert.Equal(1f, menu.Volume);
        Assert.Equal(0f, ingame.Volume);
        Assert.False(audio.InTransition);
    }

    [Fact]
    public void Mute_IsRememberedAcrossARestart()
    {
        var path = Path.Combine(preferencesFolder, "preferences.json");
        game = new HeadlessGame(PreferenceStore.Open(path, new Engine.Diagnostics.Log()));
        Build();

        // A first start: sound on, the switch off, the on-picture shown, and the choice stored.
        Assert.False(toggle.IsOn);
        Assert.True(onImage.Enabled);
        Assert.Equal(1, game.Preferences.GetInt(PreferenceKeys.Music.Name, -1));
        Assert.Equal(1f, audio.MainMixer!.TargetMasterGain);

        toggle.IsOn = true;
        Assert.Equal(0, game.Preferences.GetInt(PreferenceKeys.Music.Name, -1));
        Assert.False(onImage.Enabled);
        // Blended over 0.3 s, not cut: halfway through, the sound is at about half.
        game.RunFor(0.15f);
        Assert.InRange(audio.MainMixer.MasterGain, 0.3f, 0.7f);
        game.RunFor(0.2f);
        Assert.Equal(0f, audio.MainMixer.MasterGain);

        game = new HeadlessGame(PreferenceStore.Open(path, new Engine.Diagnostics.Log()));
        Build();
        Assert.True(toggle.IsOn);
        Assert.False(onImage.Enabled);
        Assert.Equal(0f, audio.MainMixer.TargetMasterGain);

        toggle.IsOn = false;
        Assert.Equal(1f, audio.MainMixer.TargetMasterGain);
        Assert.Equal(1, game.Preferences.GetInt(PreferenceKeys.Music.Name, -1));
    }

    [Fact]
    public void SecondManager_RemovesItselfAndTheFirstKeepsPlaying()
    {
        var first = audio;
        var second = game.World.CreateObject("Audio 2").AddComponent<AudioManager>();
        // The step gives the second manager time to find the first one and destroy its own object,
        // so Instance never moves to the newcomer.
        game.Step();
        Assert.Same(first, AudioManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }
}
