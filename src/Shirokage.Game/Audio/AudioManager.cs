using System.Numerics;
using Shirokage.Engine.Audio;
using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Audio;

/// <summary>
/// The single owner of the game's sound: effects from pre-made pools (one per identifier, so an effect
/// can overlap itself up to its pool size), music tracks that fade into each other in real time, and
/// the mute switch, remembered on the device.
/// </summary>
public sealed class AudioManager : Component
{
    private const float MuteBlendSeconds = 0.3f;

    private readonly HashSet<SFX> reportedMissingEffects = [];

    /// <summary>The copies of one effect's source, in creation order.</summary>
    public readonly record struct AudioPoolObject(List<AudioSource> PooledObject);

    public static AudioManager? Instance => RegisteredInstance<AudioManager>.Value;

    /// <summary>The track now playing or fading in.</summary>
    public AudioSource? CurrentBGM;

    /// <summary>Tracks fading out, or faded out and playing silently; never the current track.</summary>
    public List<AudioSource> TransitionBGM = [];

    /// <summary>The mixer with the snapshots "DefaultSnapshot" and "MuteMaster"; the world's when the scene gives none.</summary>
    public AudioMixer? MainMixer;

    /// <summary>Seconds in which one fading track goes from full volume to silence.</summary>
    public float BGMTransitionTime = 0.5f;

    /// <summary>The sound switch; on means muted.</summary>
    public Toggle? AudioToggle;
    public Dictionary<SFX, AudioPoolObject> SFXList = [];
    public Dictionary<BGM, AudioSource> BGMList = [];

    /// <summary>Shown while sound is on; the toggle's own image when the scene gives none.</summary>
    public Image? OnImage;

    /// <summary>A music fade routine is running.</summary>
    public bool InTransition;

    /// <summary>The ears of the mix; the camera rig moves it during play.</summary>
    public AudioListener? AudioListener;

    protected override void OnCreate()
    {
        if (!LiveInstance.Claim(this, surviveSceneLoads: false))
        {
            return;
        }
        TransitionBGM = [];
        SFXList = [];
        BGMList = [];
        MainMixer ??= World.Audio.Mixer;
        if (BackendDatabase._Instance?.SoundData is { } sounds)
        {
            foreach (var track in sounds.BGMList)
            {
                if (!BGMList.ContainsKey(track.BGMID) && track.AudioObject is { } template)
                {
                    BGMList[track.BGMID] = template.Instantiate(World, Transform);
                }
            }
            foreach (var effect in sounds.SFXList)
            {
                if (!SFXList.ContainsKey(effect.SFXID) && effect.AudioObject is { } template)
                {
                    var pool = new List<AudioSource>(Math.Max(0, effect.PooledCount));
                    for (var i = 0; i < effect.PooledCount; i++)
                    {
                        pool.Add(template.Instantiate(World, Transform));
                    }
                    SFXList[effect.SFXID] = new AudioPoolObject(pool);
                }
            }
        }
        else
        {
            World.Log.Warning("AudioManager found no sound table; it will stay silent.");
        }
        AudioToggle?.ValueChanged.RemoveAllListeners();
    }

    protected override void OnStart()
    {
        if (Instance != this)
        {
            return;
        }
        var muted = PreferenceKeys.Music.Read(World.Preferences) == 0;
        SetSoundAsMute(muted);
        if (AudioToggle is not null)
        {
            AudioToggle.IsOn = muted;
            AudioToggle.ValueChanged.AddListener(MuteSoundToggle);
        }
    }

    /// <summary>Plays the effect at the manager's own position.</summary>
    public void PlaySFX(SFX ID, float delay) => PlaySFX(ID, Transform.Position, delay);

    /// <summary>
    /// Plays the effect at a world position after <paramref name="delay"/> seconds, on the first source of
    /// its pool that is free. When every source is sounding the request is dropped.
    /// </summary>
    public void PlaySFX(SFX ID, Vector3 loc, float delay)
    {
        if (!SFXList.TryGetValue(ID, out var pool))
        {
            if (reportedMissingEffects.Add(ID))
            {
                World.Log.Warning($"No sound effect is set up for {ID}.");
            }
            return;
        }
        foreach (var source in pool.PooledObject)
        {
            if (source.IsPlaying)
            {
                continue;
            }
            source.Transform.Position = loc;
            if (delay > 0)
            {
                source.PlayDelayed(delay);
            }
            else
            {
                source.Play();
            }
            return;
        }
    }

    /// <summary>
    /// Switches the music: the current track starts fading out and the new one starts from its beginning
    /// and fades in. A negative <paramref name="FadeInTime"/> cross-fades: the new track rises only into the
    /// room the fading tracks leave. A change during a running fade joins it.
    /// </summary>
    public void ChangeBGM(BGM newBGM, float FadeInTime)
    {
        if (!BGMList.TryGetValue(newBGM, out var next))
        {
            World.Log.Warning($"No music is set up for {newBGM}.");
            return;
        }
        if (next == CurrentBGM)
        {
            return;
        }
        if (CurrentBGM is not null)
        {
            TransitionBGM.Add(CurrentBGM);
        }
        TransitionBGM.Remove(next);
        CurrentBGM = next;
        next.Play();
        if (!InTransition)
        {
            StartSequence(FadeMusic(FadeInTime));
        }
    }

    /// <summary>Handler of the sound switch; <paramref name="toggle"/> true mutes.</summary>
    public void MuteSoundToggle(bool toggle)
    {
        AccountManager.Instance?.SendPlayStreamEvent("player_change_sound", new Dictionary<string, object> { ["soundValue"] = !toggle });
        SetSoundAsMute(toggle);
    }

    private void SetSoundAsMute(bool MuteValue)
    {
        OnImage ??= AudioToggle?.TargetGraphic as Image;
        if (OnImage is not null)
        {
            OnImage.Enabled = !MuteValue;
        }
        MainMixer?.TransitionTo(
            [AudioMixer.DefaultSnapshot, AudioMixer.MuteMaster],
            MuteValue ? [0f, 1f] : [1f, 0f],
            MuteBlendSeconds);
        PreferenceKeys.Music.WriteFlag(World.Preferences, !MuteValue);
    }

    /// <summary>One pass per frame after drawing, on real time, so fades run while the game is paused.</summary>
    private IEnumerator<Wait> FadeMusic(float FadeInTime)
    {
        var fadingSum = 0f;
        InTransition = true;
        var fadeIn = 0f;
        if (CurrentBGM is not null)
        {
            CurrentBGM.Volume = 0;
        }
        try
        {
            while (true)
            {
                var current = CurrentBGM;
                if (current is null || (current.Volume >= 1 && fadingSum <= 0))
                {
                    if (current is not null)
                    {
                        current.Volume = 1;
                    }
                    yield break;
                }
                var frameTime = Time.UnscaledDeltaTime;
                fadingSum = 0;
                var fall = frameTime * TransitionBGM.Count / BGMTransitionTime;
                foreach (var fading in TransitionBGM)
                {
                    fading.Volume -= fall;
                    fadingSum += fading.Volume;
                }
                if (FadeInTime < 0)
                {
                    fadeIn += frameTime;
                    current.Volume = MathF.Min(fadeIn, 1 - fadingSum);
                }
                else
                {
                    var step = FadeInTime > 0 ? frameTime / FadeInTime : 1;
                    current.Volume = MathF.Min(1, current.Volume + step);
                }
                yield return Wait.EndOfFrame;
            }
        }
        finally
        {
            // A stopped routine (its object switched off) must not block the next fade.
            InTransition = false;
        }
    }
}
