/*
 * Plays synthetic clips in a GameWorld and checks the samples that Render produces, with no audio
 * device involved. Constant and Source build the input, Render pulls interleaved stereo from the
 * world's audio system, and Left picks out a moment of it. Two clocks matter here: Render moves
 * the rendered position on, while RunFor advances the world's clock, on which the tests check
 * playing state and mixer gain.
 */
using Shirokage.Engine;
using Shirokage.Engine.Audio;

namespace Shirokage.Desktop.Tests.Audio;

/// <summary>The engine's own mix, read directly: what the host streams to the device.</summary>
public sealed class AudioMixTests
{
    private const int Rate = AudioSystem.SampleRate;

    /// <summary>
    /// A constant level makes a sample in the mix equal the level times its gain, so expected
    /// values can be worked out by hand. The array holds frames times channels.
    /// </summary>
    private static AudioClip Constant(string name, float value, float seconds, int sampleRate = Rate, int channels = 2)
    {
        var samples = new float[(int)(seconds * sampleRate) * channels];
        Array.Fill(samples, value);
        return new AudioClip(name, samples, sampleRate, channels);
    }

    /// <summary>
    /// The source is left stopped, so a test can set loop, group or position before calling Play.
    /// </summary>
    private static AudioSource Source(GameWorld world, AudioClip clip, float volume = 1f)
    {
        var source = world.CreateObject(clip.Name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        return source;
    }

    /// <summary>
    /// Index 0 is the first frame rendered by this call, so times passed to Left count from here
    /// and not from the world's start.
    /// </summary>
    private static float[] Render(GameWorld world, float seconds)
    {
        var buffer = new float[(int)(seconds * Rate) * 2];
        world.Audio.Render(buffer);
        return buffer;
    }

    /// <summary>
    /// The frame number is cut to an integer before doubling, which keeps the index even and so on
    /// the left channel; adding 1 gives the right.
    /// </summary>
    private static float Left(float[] mix, float seconds) => mix[2 * (int)(seconds * Rate)];

    [Fact]
    public void Overlapping_clips_sum_while_both_sound_and_each_stops_at_its_length()
    {
        var world = new GameWorld();
        var a = Source(world, Constant("a", 0.25f, 0.1f));
        var b = Source(world, Constant("b", 0.5f, 0.2f), volume: 0.5f);
        a.Play();
        b.Play();

        var mix = Render(world, 0.3f);

        Assert.Equal(0.5f, Left(mix, 0.05f), 4);   // 0.25 + 0.5 * 0.5
        Assert.Equal(0.5f, mix[(2 * (int)(0.05f * Rate)) + 1], 4);
        Assert.Equal(0.25f, Left(mix, 0.15f), 4);  // a has ended
        Assert.Equal(0f, Left(mix, 0.25f), 4);     // both ended
    }

    [Fact]
    public void Playing_state_follows_the_clip_length_on_real_frame_time_even_while_paused()
    {
        var world = new GameWorld();
        // With scaled time standing still, only unscaled frame time can carry the source to its
        // end.
        world.Time.TimeScale = 0;
        var source = Source(world, Constant("short", 0.1f, 0.5f));
        source.Play();

        world.RunFor(0.4f, 0.1f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);

        // The total is now 0.6 s, past the clip's 0.5 s.
        world.RunFor(0.2f, 0.1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, world.Audio.PlayingCount);
    }

    [Fact]
    public void Delayed_start_is_silent_and_playing_until_the_delay_then_sounds_for_the_clip_length()
    {
        var world = new GameWorld();
        var source = Source(world, Constant("late", 0.3f, 0.1f));
        source.PlayDelayed(0.05f);

        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        var mix = Render(world, 0.2f);

        // Samples 1 ms either side of each edge pin the start to 0.05 s and the end to 0.15 s, the
        // delay plus the 0.1 s clip.
        Assert.Equal(0f, Left(mix, 0.049f));
        Assert.Equal(0.3f, Left(mix, 0.051f), 4);
        Assert.Equal(0.3f, Left(mix, 0.149f), 4);
        Assert.Equal(0f, Left(mix, 0.151f));
        // 0.16 s passes the end at 0.15 s on the world's clock, so the delay has to count towards
        // the playing time.
        world.RunFor(0.16f, 0.01f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Snapshot_transition_ramps_the_master_gain_over_real_time_and_back()
    {
        var world = new GameWorld();
        var music = Source(world, Constant("music", 0.8f, 2f));
        music.OutputGroup = AudioOutputGroups.Music;
        music.Play();

        // The gain falls from 1 to 0 in 0.3 s, so at 0.15 s it is 0.5 and the 0.8 clip reads 0.4.
        world.Audio.Mixer.TransitionTo(AudioMixer.MuteMaster, 0.3f);
        var mix = Render(world, 0.4f);
        Assert.Equal(0.8f, Left(mix, 0f), 3);
        Assert.Equal(0.4f, Left(mix, 0.15f), 2);
        Assert.Equal(0f, Left(mix, 0.35f), 4);

        world.RunFor(0.4f, 0.1f);
        Assert.Equal(0f, world.Audio.Mixer.MasterGain);

        // The weighted pair the mute switch uses: all on the default snapshot means full volume.
        world.Audio.Mixer.TransitionTo([AudioMixer.DefaultSnapshot, AudioMixer.MuteMaster], [1f, 0f], 0.3f);
        // Half of the 0.3 s ramp gives 0.5; the next 0.2 s overshoots its end, where the gain must
        // rest at exactly 1.
        world.RunFor(0.15f, 0.05f);
        Assert.Equal(0.5f, world.Audio.Mixer.MasterGain, 2);
        world.RunFor(0.2f, 0.05f);
        Assert.Equal(1f, world.Audio.Mixer.MasterGain);
    }

    [Fact]
    public void Mono_clip_at_another_rate_is_converted_and_lasts_as_long()
    {
        var world = new GameWorld();
        // A 24 kHz ramp from 0 to 1 over 0.1 s: halfway through the mix it must read 0.5 on both sides.
        var frames = 2400;
        var ramp = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            // The cast prevents integer division, which would make the whole ramp zero. Frame 1200
            // of 2400, at 0.05 s, holds 0.5.
            ramp[i] = i / (float)frames;
        }
        var source = Source(world, new AudioClip("ramp", ramp, 24000, 1));
        source.Play();

        var mix = Render(world, 0.12f);

        Assert.Equal(0.5f, Left(mix, 0.05f), 2);
        // The single channel must reach both sides unchanged, hence no tolerance.
        Assert.Equal(Left(mix, 0.05f), mix[(2 * (int)(0.05f * Rate)) + 1]);
        Assert.Equal(0f, Left(mix, 0.11f));
    }

    [Fact]
    public void Stopped_disabled_and_destroyed_sources_fall_silent_and_a_looping_one_keeps_playing()
    {
        var world = new GameWorld();
        var looped = Source(world, Constant("loop", 0.1f, 0.05f));
        looped.Loop = true;
        // The three clips that get silenced last 1 s, longer than the 0.7 s run and rendered
        // below, so their silence cannot come from simply ending.
        var stopped = Source(world, Constant("stopped", 0.2f, 1f));
        var disabled = Source(world, Constant("disabled", 0.2f, 1f));
        var destroyed = Source(world, Constant("destroyed", 0.2f, 1f));
        foreach (var s in new[] { looped, stopped, disabled, destroyed })
        {
            s.Play();
        }

        stopped.Stop();
        disabled.Enabled = false;
        world.Destroy(destroyed.SceneObject);
        // Half a second is ten lengths of the looping clip, so it has to have wrapped around to be
        // playing still.
        world.RunFor(0.5f);

        Assert.True(looped.IsPlaying);
        Assert.False(stopped.IsPlaying);
        Assert.False(disabled.IsPlaying);
        var mix = Render(world, 0.2f);
        // Any of the other sources would lift a sample by 0.2, and a gap at a loop seam would drop
        // it to 0.
        Assert.All(mix, sample => Assert.Equal(0.1f, sample, 4));
    }

    [Fact]
    public void Render_never_plays_the_past_so_a_game_that_never_renders_starts_fresh()
    {
        var world = new GameWorld();
        // The clock moves on a full second with nothing rendered, leaving the rendered position
        // behind.
        world.RunFor(1f);
        var source = Source(world, Constant("now", 0.6f, 0.01f));
        source.Play();

        var mix = Render(world, 0.02f);

        // Rendering must start at the clock and not at frame 0, so it ends 0.02 s of frames ahead
        // of it.
        Assert.Equal(world.Audio.ClockFrame + (int)(0.02f * Rate), world.Audio.RenderedFrame);
        Assert.Equal(0.6f, Left(mix, 0f), 4);
        Assert.Equal(0f, Left(mix, 0.015f));
    }

    [Fact]
    public void A_positioned_source_fades_with_distance_from_the_listener_and_leans_to_its_side()
    {
        var world = new GameWorld();
        world.CreateObject("Ears").AddComponent<AudioListener>();
        var near = Source(world, Constant("near", 0.8f, 0.1f));
        var right = Source(world, Constant("right", 0.8f, 0.1f));
        var far = Source(world, Constant("far", 0.8f, 0.1f));
        // With full volume up to 1 and silence from 21, x = 11 gives (21 - 11) / 20 = 0.5, while x
        // = 30 is out of range.
        foreach (var (source, x) in new[] { (near, 0.5f), (right, 11f), (far, 30f) })
        {
            source.SpatialBlend = 1;
            source.MinDistance = 1;
            source.MaxDistance = 21;
            source.Transform.Position = new System.Numerics.Vector3(x, 0, 0);
        }

        near.Play();
        var mix = Render(world, 0.01f);
        Assert.Equal(0.8f, mix[0], 4);
        // The source sits slightly to the right, yet inside MinDistance both sides must be equal.
        Assert.Equal(mix[0], mix[1]);

        // The near clip has 0.09 s left and would add to the next mix if it were not stopped.
        near.Stop();
        right.Play();
        // Played along with the right one to show that it adds nothing: the sums below leave no
        // room for it.
        far.Play();
        mix = Render(world, 0.01f);
        // Half way through the roll-off, on the listener's right: the left side gets half of that.
        Assert.Equal(0.4f, mix[1], 3);
        Assert.Equal(0.2f, mix[0], 3);
    }
}
