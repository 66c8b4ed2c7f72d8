using Shirokage.Game.Run;
using static Shirokage.Game.Content.Sounds.SynthVoices;

namespace Shirokage.Game.Content.Sounds;

/// <summary>
/// The three music loops, written as note lists and rendered with every voice wrapping around the loop's
/// end, so the last notes' tails sound over the first beat and the loop has no seam. Each loop is a
/// whole number of bars.
/// </summary>
internal static class MusicRecipes
{
    /// <summary>Every track's loudness (RMS): a sparse, drum-led loop is not quieter than a pad-led one.</summary>
    private const float Loudness = 0.12f;

    /// <summary>The loudest a track may peak, leaving room for the effects over it.</summary>
    private const float Peak = 0.85f;

    public static float[] Make(BGM id) => id switch
    {
        BGM.MainMenu => MainMenu(),
        BGM.Ingame => Ingame(),
        BGM.Death => Death(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "No music for this track."),
    };

    /// <summary>Frequency of a note given in semitones from A4.</summary>
    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);

    private sealed class Score(float bpm, int beats)
    {
        public int BeatSamples { get; } = (int)MathF.Round(Rate * 60f / bpm);
        public float BeatSeconds => BeatSamples / (float)Rate;
        public float[] Left { get; } = new float[(int)MathF.Round(Rate * 60f / bpm) * beats];
        public float[] Right { get; } = new float[(int)MathF.Round(Rate * 60f / bpm) * beats];

        public int At(float beat) => (int)MathF.Round(beat * BeatSamples);

        private readonly List<(float Pan, Action<float[]> Voice)> voices = [];

        /// <summary>Adds a voice part at a pan (-1 left, 1 right); the parts are rendered together by <see cref="Finish"/>.</summary>
        public void Add(float pan, Action<float[]> voice) => voices.Add((pan, voice));

        private void RenderVoices()
        {
            // Each part renders into its own channel on a worker; the mix-down is in part order, so the
            // result does not depend on which part finished first. A part is mixed (and let go of) as soon
            // as every part before it has been, so only the parts still waiting for an earlier one are
            // held at once, not a whole loop's length for every voice of every track.
            var parts = new float[voices.Count][];
            var nextToMix = 0;
            var mixing = new Lock();
            Parallel.For(0, voices.Count, i =>
            {
                var part = new float[Left.Length];
                voices[i].Voice(part);
                lock (mixing)
                {
                    parts[i] = part;
                    while (nextToMix < parts.Length && parts[nextToMix] is { } ready)
                    {
                        Mix(nextToMix, ready);
                        parts[nextToMix++] = null!;
                    }
                }
            });
        }

        private void Mix(int voice, float[] part)
        {
            var angle = (voices[voice].Pan + 1) * MathF.PI / 4;
            var l = MathF.Cos(angle) * MathF.Sqrt(2);
            var r = MathF.Sin(angle) * MathF.Sqrt(2);
            for (var i = 0; i < part.Length; i++)
            {
                Left[i] += part[i] * l;
                Right[i] += part[i] * r;
            }
        }

        public float[] Finish(float echoBeats, float feedback)
        {
            RenderVoices();
            var delay = (int)(echoBeats * BeatSamples);
            var left = LoopEcho(Left, delay, feedback, 4);
            // The right echo lags a little more: width without a second reverb.
            var right = LoopEcho(Right, delay + (BeatSamples / 8), feedback, 4);
            var stereo = Interleave(left, right);
            NormalizeLoudness(stereo, Loudness, Peak);
            return stereo;
        }
    }

    /// <summary>Calm A minor pentatonic: a slow pad, a soft bass and a koto-like melody.</summary>
    private static float[] MainMenu()
    {
        var s = new Score(76, 32);
        var beat = s.BeatSeconds;
        int[][] chords = [[-12, -9, -5], [-16, -12, -9], [-9, -5, -2], [-14, -10, -7]];
        s.Add(0, b =>
        {
            for (var c = 0; c < chords.Length; c++)
            {
                foreach (var n in chords[c])
                {
                    var hz = Note(n);
                    Tone(b, s.At(c * 8), beat * 9.5f, hz, hz, Wave.Triangle, 0.09f, beat * 2.5f, 0.12f, wrap: true,
                        vibratoSemitones: 0.06f, vibratoHz: 4.5f);
                    Tone(b, s.At(c * 8), beat * 9.5f, hz * 1.003f, hz * 1.003f, Wave.Sine, 0.07f, beat * 3f, 0.12f, wrap: true);
                }
            }
        });
        int[] roots = [-24, -28, -21, -26];
        s.Add(-0.1f, b =>
        {
            for (var c = 0; c < roots.Length; c++)
            {
                for (var k = 0; k < 4; k++)
                {
                    var hz = Note(roots[c] + (k == 3 ? 7 : 0));
                    Tone(b, s.At((c * 8) + (k * 2)), beat * 2.2f, hz, hz, Wave.Sine, 0.22f, 0.02f, 1.4f, wrap: true);
                }
            }
        });
        // Melody in eighths (beat, semitone): A minor pentatonic, answered in the second half.
        (float Beat, int Note)[] melody =
        [
            (0, 3), (1, 7), (1.5f, 10), (2, 12), (3.5f, 10), (4, 7), (6, 5), (6.5f, 7),
            (8, 3), (9, 0), (10, 3), (11, 5), (12, 7), (14, 3),
            (16, 10), (17, 12), (17.5f, 15), (18, 12), (19.5f, 10), (20, 7), (22, 10), (22.5f, 7),
            (24, 5), (25, 3), (26, 0), (27, -2), (28, 0), (30, 3),
        ];
        s.Add(0.35f, b =>
        {
            uint seed = 500;
            foreach (var (at, n) in melody)
            {
                Pluck(b, s.At(at), beat * 2.5f, Note(n), 0.32f, seed++, damping: 0.997f, wrap: true);
            }
        });
        s.Add(-0.4f, b =>
        {
            // High bell accents every two bars.
            for (var bar = 0; bar < 8; bar += 2)
            {
                Bell(b, s.At((bar * 4) + 3), beat * 3, Note(19), 0.06f, ratio: 2f, index: 1f, decayPerSecond: 1.5f, wrap: true);
            }
        });
        return s.Finish(0.75f, 0.35f);
    }

    /// <summary>Driving D minor: taiko drums, an eighth-note bass ostinato and a plucked call.</summary>
    private static float[] Ingame()
    {
        var s = new Score(112, 32);
        var beat = s.BeatSeconds;
        s.Add(0, b =>
        {
            uint seed = 900;
            for (var bar = 0; bar < 8; bar++)
            {
                var o = bar * 4f;
                Drum(b, s.At(o), 0.7f, 120, 48, 0.9f, 0.5f, seed++, wrap: true);
                Drum(b, s.At(o + 1.5f), 0.5f, 130, 55, 0.55f, 0.4f, seed++, wrap: true);
                Drum(b, s.At(o + 2), 0.7f, 120, 48, 0.8f, 0.5f, seed++, wrap: true);
                if (bar % 2 == 1)
                {
                    Drum(b, s.At(o + 3.5f), 0.4f, 150, 60, 0.5f, 0.4f, seed++, wrap: true);
                }
            }
        });
        s.Add(0.3f, b =>
        {
            uint seed = 1300;
            for (var e = 0; e < 64; e++)
            {
                // Rim clicks on the off-beats.
                if (e % 2 == 1)
                {
                    NoiseSweep(b, s.At(e * 0.5f), 0.06f, 3500, 3000, 0.3f, e % 4 == 3 ? 0.3f : 0.18f, 0.001f, 50, seed++, wrap: true);
                }
            }
        });
        int[] ostinato = [-31, -31, -28, -31, -26, -31, -24, -22];
        int[] barShift = [0, 0, -2, 0, 0, 0, -4, -2];
        s.Add(-0.15f, b =>
        {
            for (var bar = 0; bar < 8; bar++)
            {
                for (var e = 0; e < 8; e++)
                {
                    var hz = Note(ostinato[e] + barShift[bar]);
                    Tone(b, s.At((bar * 4) + (e * 0.5f)), beat * 0.55f, hz, hz, Wave.SoftSaw, 0.2f, 0.005f, 5, wrap: true);
                }
            }
        });
        (float Beat, int Note)[] call =
        [
            (0, -7), (0.5f, -4), (1, -2), (2, 0), (3, -2), (3.5f, -4),
            (8, -7), (8.5f, -4), (9, -2), (10, 3), (11, 0),
            (16, 5), (16.5f, 3), (17, 0), (18, -2), (19, 0), (19.5f, -2),
            (24, -4), (25, -2), (26, -7), (28, -9), (29, -7),
        ];
        s.Add(0.4f, b =>
        {
            uint seed = 1700;
            foreach (var (at, n) in call)
            {
                Pluck(b, s.At(at), beat * 1.8f, Note(n + 12), 0.3f, seed++, damping: 0.995f, wrap: true);
            }
        });
        s.Add(-0.3f, b =>
        {
            int[][] chords = [[-7, -4, 0], [-9, -5, -2], [-11, -7, -4], [-8, -5, -1]];
            for (var c = 0; c < 4; c++)
            {
                foreach (var n in chords[c])
                {
                    var hz = Note(n);
                    Tone(b, s.At(c * 8), beat * 9, hz, hz, Wave.Sine, 0.05f, beat * 2, 0.1f, wrap: true);
                }
            }
        });
        return s.Finish(0.5f, 0.25f);
    }

    /// <summary>Slow and low: a D minor pad falling through B flat and G minor to A, with distant bells.</summary>
    private static float[] Death()
    {
        var s = new Score(60, 16);
        var beat = s.BeatSeconds;
        int[][] chords = [[-19, -16, -12], [-23, -19, -16], [-26, -19, -14], [-24, -20, -17]];
        s.Add(0, b =>
        {
            for (var c = 0; c < chords.Length; c++)
            {
                foreach (var n in chords[c])
                {
                    var hz = Note(n);
                    Tone(b, s.At(c * 4), beat * 5.5f, hz, hz, Wave.Triangle, 0.1f, beat * 1.5f, 0.2f, wrap: true,
                        vibratoSemitones: 0.05f, vibratoHz: 3.5f);
                    Tone(b, s.At(c * 4), beat * 5.5f, hz * 0.997f, hz * 0.997f, Wave.Sine, 0.08f, beat * 2, 0.2f, wrap: true);
                }
                var root = Note(chords[c][0] - 12);
                Tone(b, s.At(c * 4), beat * 4.5f, root, root, Wave.Sine, 0.18f, 0.3f, 0.5f, wrap: true);
            }
        });
        (float Beat, int Note)[] bells = [(1, 5), (2.5f, 3), (5, 1), (6.5f, 0), (9, -2), (10.5f, -4), (13, -3), (14.5f, -7)];
        s.Add(0.3f, b =>
        {
            foreach (var (at, n) in bells)
            {
                Bell(b, s.At(at), beat * 3, Note(n + 12), 0.1f, ratio: 3.01f, index: 1.5f, decayPerSecond: 1.6f, wrap: true);
            }
        });
        return s.Finish(1f, 0.4f);
    }
}
