/*
 * These tests check the game's sound content: the table that pairs sound ids with audio sources,
 * the decoded samples of the effects and music loops, and the mix a running game renders. The
 * table test instantiates each entry in a headless world and looks at the source it yields. The
 * sample tests read clips from the shared test bank and judge them by RMS level, peak, length,
 * correlation and the step across the loop point. The last test goes through the audio manager
 * instead, so it covers the path from a music change to rendered output.
 */
using Shirokage.Engine.Audio;
using Shirokage.Game.Audio;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Audio;

public sealed class SoundContentTests
{
    /// <summary>
    /// Averages the squares in double and takes the root, so sign does not matter: samples 0.3 and
    /// -0.4 give sqrt(0.25 / 2), about 0.354. The divisor is at least 1, so an empty span yields 0
    /// rather than NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples)
        {
            sum += s * s;
        }
        return (float)Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    /// <summary>
    /// Samples are interleaved by frame, so frame i of a channel lies at i * Channels + channel. In
    /// a stereo clip, channel 1 takes indices 1, 3, 5 and so on.
    /// </summary>
    private static float[] Channel(AudioClip clip, int channel)
    {
        var result = new float[clip.FrameCount];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = clip.Sample((i * clip.Channels) + channel);
        }
        return result;
    }

    [Fact]
    public void Table_HasOnePooledSourcePerEffectAndOneLoopingMusicSourcePerTrack()
    {
        var world = new HeadlessGame().World;
        var table = TestSounds.GameTable();
        // Comparing sorted lists rather than sets catches a missing id and also one entered twice.
        Assert.Equal(Enum.GetValues<SFX>().Order(), table.SFXList.Select(s => s.SFXID).Order());
        Assert.Equal(Enum.GetValues<BGM>().Where(b => b != BGM.None).Order(), table.BGMList.Select(b => b.BGMID).Order());
        foreach (var effect in table.SFXList)
        {
            Assert.InRange(effect.PooledCount, 1, 8);
            var source = effect.AudioObject!.Instantiate(world);
            Assert.False(source.Loop);
            Assert.Equal(AudioOutputGroups.Sfx, source.OutputGroup);
        }
        foreach (var track in table.BGMList)
        {
            var source = track.AudioObject!.Instantiate(world);
            Assert.True(source.Loop);
            Assert.Equal(AudioOutputGroups.Music, source.OutputGroup);
        }
    }

    [Fact]
    public void Effects_AreAudibleShortUnclippedClickFreeAndDistinct()
    {
        var effects = TestSounds.Bank.Effects;
        foreach (var (id, clip) in effects)
        {
            var samples = clip.ToSamples();
            Assert.InRange(clip.Length, 0.1f, 2f);
            Assert.True(Rms(samples) > 0.02f, $"{id} is nearly silent.");
            // A clip holds samples beyond full scale at full scale: reaching it means the effect clipped.
            Assert.True(samples.Max(MathF.Abs) < 1f, $"{id} clips.");
            Assert.True(MathF.Abs(samples[0]) < 0.02f && MathF.Abs(samples[^1]) < 0.02f, $"{id} starts or ends with a click.");
        }
        var ids = effects.Keys.ToArray();
        var decoded = ids.Select(id => effects[id].ToSamples()).ToArray();
        for (var a = 0; a < ids.Length; a++)
        {
            for (var b = a + 1; b < ids.Length; b++)
            {
                var x = decoded[a];
                var y = decoded[b];
                // Clips of different lengths are compared over the shorter one, aligned at their
                // first samples.
                var n = Math.Min(x.Length, y.Length);
                double dot = 0, xx = 0, yy = 0;
                for (var i = 0; i < n; i++)
                {
                    dot += x[i] * y[i];
                    xx += x[i] * x[i];
                    yy += y[i] * y[i];
                }
                // Dividing by both energies removes loudness, and the absolute value removes
                // polarity, so a clip that is merely scaled or inverted scores about 1. The small
                // term keeps the divisor above zero when both stretches are silent.
                var similarity = Math.Abs(dot) / Math.Sqrt((xx * yy) + 1e-12);
                Assert.True(similarity < 0.9, $"{ids[a]} and {ids[b]} sound alike ({similarity:F2}).");
            }
        }
    }

    [Fact]
    public void MusicLoops_AreLongAudibleAndHaveNoSeam()
    {
        foreach (var (id, clip) in TestSounds.Bank.Music)
        {
            Assert.Equal(2, clip.Channels);
            Assert.True(clip.Length >= 10f, $"{id} loops every {clip.Length:F1} s.");
            for (var c = 0; c < 2; c++)
            {
                var samples = Channel(clip, c);
                Assert.True(Rms(samples) > 0.03f, $"{id} is nearly silent.");
                var steps = new float[samples.Length - 1];
                for (var i = 0; i < steps.Length; i++)
                {
                    steps[i] = samples[i + 1] - samples[i];
                }
                // Played on repeat, the step from the last sample to the first is an ordinary one.
                var seam = MathF.Abs(samples[0] - samples[^1]);
                // The limit scales with the loop's own RMS step: with a typical step of 0.01 the
                // seam may be up to 0.0401. The constant leaves a little room for a loop whose
                // steps are tiny.
                Assert.True(seam <= 4 * Rms(steps) + 1e-4f, $"{id} jumps by {seam:F4} at the loop point (typical step {Rms(steps):F4}).");
            }
        }
    }

    [Fact]
    public void MenuMusic_SoundsInTheMix()
    {
        var game = new HeadlessGame();
        RunRig.Load(game);
        game.Step();
        AudioManager.Instance!.ChangeBGM(BGM.MainMenu, -1);
        game.RunFor(1.2f);

        var mix = new float[2 * 4800];
        game.World.Audio.Render(mix);

        Assert.True(Rms(mix) > 0.02f, $"The mix is nearly silent (RMS {Rms(mix):F4}).");
    }
}
