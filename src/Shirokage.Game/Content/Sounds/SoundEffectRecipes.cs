/*
 * Synthesises one mono sample array per sound effect. Make picks the recipe for an id; the recipe
 * allocates a silent buffer, adds voices from SynthVoices on top of each other, and Make then
 * scales the sum to a common peak. Voice amplitudes therefore set only the balance inside a clip,
 * not its final level. No state is shared between recipes and the noise seeds are fixed, so clips
 * can be made in parallel and come out the same each time.
 */
using Shirokage.Game.Run;
using static Shirokage.Game.Content.Sounds.SynthVoices;

namespace Shirokage.Game.Content.Sounds;

/// <summary>
/// How each sound effect is made: short mono clips built from the synth voices. Menu sounds are soft
/// bells and blips, blades are band-passed air, hits are low thumps; pitches keep to one pentatonic
/// scale so effects that overlap the music do not clash with it.
/// </summary>
internal static class SoundEffectRecipes
{
    /// <summary>
    /// The loudest sample of a finished clip lands here, whether the raw mix was quieter or louder;
    /// loudness between effects is set later by the volumes in SoundContent.
    /// </summary>
    private const float Peak = 0.8f;

    /// <summary>
    /// SoundBank passes in each value of SFX, so a new effect needs an arm here or start-up fails
    /// with the exception below.
    /// </summary>
    public static float[] Make(SFX id)
    {
        var clip = id switch
        {
            SFX.ButtonPositive => ButtonPositive(),
            SFX.ButtonNegative => ButtonNegative(),
            SFX.ItemPurchase => ItemPurchase(),
            SFX.SwitchScreen => SwitchScreen(),
            SFX.G_Damage => Hurt(),
            SFX.G_Death => EnemyDeath(),
            SFX.G_Equip => Equip(),
            SFX.G_PDeath => PlayerDeath(),
            SFX.G_Waki_Attack => WakizashiSwish(),
            SFX.G_Nagi_Attack => NaginataThrust(),
            SFX.G_Odachi_Attack => OdachiSweep(),
            SFX.G_Bow_Draw => BowDraw(),
            SFX.G_Bow_Shoot => BowRelease(),
            SFX.G_Sheath => Sheath(),
            SFX.HighScorePass => HighScore(),
            SFX.Revive => Revive(),
            _ => throw new ArgumentOutOfRangeException(nameof(id), id, "No recipe for this effect."),
        };
        Normalize(clip, Peak);
        return clip;
    }

    /// <summary>
    /// Voices add to what is already there, so the zeros of a new array matter. At 48000 samples a
    /// second, 0.2 s gives 9600.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[ToSamples(seconds)];

    /// <summary>
    /// Two blips a fifth apart, rising. The second starts at 0.055 s while the first still sounds,
    /// and ends at 0.195 s, inside the buffer, so its closing fade is not cut off.
    /// </summary>
    private static float[] ButtonPositive()
    {
        var b = Buffer(0.2f);
        Tone(b, 0, 0.09f, 1318.5f, 1318.5f, Wave.Triangle, 0.5f, 0.003f, 30);
        Tone(b, ToSamples(0.055f), 0.14f, 1975.5f, 1975.5f, Wave.Sine, 0.55f, 0.003f, 22);
        return b;
    }

    /// <summary>
    /// The counterpart of ButtonPositive: the second blip is lower than the first, and each also
    /// sags in pitch.
    /// </summary>
    private static float[] ButtonNegative()
    {
        var b = Buffer(0.24f);
        Tone(b, 0, 0.1f, 880f, 860f, Wave.Triangle, 0.5f, 0.003f, 22);
        Tone(b, ToSamples(0.08f), 0.15f, 659.3f, 620f, Wave.Triangle, 0.5f, 0.003f, 18);
        return b;
    }

    private static float[] ItemPurchase()
    {
        var b = Buffer(0.75f);
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (var i = 0; i < notes.Length; i++)
        {
            // Each bell starts 0.06 s after the last and is shortened by the same amount, so they
            // end together with the buffer: the fourth starts at 0.18 s and lasts 0.57 s. A longer
            // one would be cut before its fade and click.
            Bell(b, ToSamples(0.06f * i), 0.75f - (0.06f * i), notes[i], 0.4f, ratio: 2f, index: 1.5f, decayPerSecond: 6);
        }
        // A tiny shimmer of air, like coins settling.
        NoiseSweep(b, 0, 0.3f, 6000, 5000, 0.4f, 0.15f, 0.005f, 10, seed: 11);
        return b;
    }

    private static float[] SwitchScreen()
    {
        var b = Buffer(0.32f);
        NoiseSweep(b, 0, 0.32f, 500, 2400, 0.9f, 0.7f, 0.12f, 4, seed: 21);
        Tone(b, 0, 0.3f, 392f, 587.3f, Wave.Sine, 0.15f, 0.1f, 5);
        return b;
    }

    /// <summary>
    /// The drum's pitch drops quickly: after 0.1 s it is already near 78 Hz on its way from 240 to
    /// 70. The noise lasts only 0.12 s and marks the strike.
    /// </summary>
    private static float[] Hurt()
    {
        var b = Buffer(0.28f);
        Drum(b, 0, 0.28f, 240, 70, 0.9f, 0.6f, seed: 31);
        NoiseSweep(b, 0, 0.12f, 2500, 900, 1.2f, 0.5f, 0.001f, 20, seed: 32);
        return b;
    }

    private static float[] EnemyDeath()
    {
        var b = Buffer(0.7f);
        Drum(b, 0, 0.5f, 180, 45, 0.8f, 0.8f, seed: 41);
        // The ink burst: a falling rush of noise.
        NoiseSweep(b, 0, 0.7f, 3200, 300, 1.0f, 0.6f, 0.004f, 5, seed: 42);
        // The glide is exponential, so halfway through the tone is at about 191 Hz, not at 220.
        Tone(b, 0, 0.6f, 330f, 110f, Wave.Sine, 0.25f, 0.005f, 5);
        return b;
    }

    private static float[] Equip()
    {
        var b = Buffer(0.55f);
        // Inharmonic partials read as a struck steel blade.
        Bell(b, 0, 0.55f, 1250f, 0.45f, ratio: 2.76f, index: 2.5f, decayPerSecond: 7);
        Bell(b, ToSamples(0.01f), 0.45f, 1870f, 0.25f, ratio: 1.41f, index: 1.2f, decayPerSecond: 9);
        // A tick of contact noise; its decay of 50 per second leaves about 8% by the end of its
        // 0.05 s.
        NoiseSweep(b, 0, 0.05f, 5000, 4000, 0.6f, 0.4f, 0.001f, 50, seed: 51);
        return b;
    }

    private static float[] PlayerDeath()
    {
        var b = Buffer(1.6f);
        Drum(b, 0, 0.6f, 160, 40, 0.9f, 0.7f, seed: 61);
        // Both tones fall exactly an octave in the same time, so the interval between them holds
        // all the way down. Only this one has vibrato, which makes the pair waver against each
        // other.
        Tone(b, 0, 1.6f, 440f, 220f, Wave.Triangle, 0.3f, 0.01f, 1.6f, vibratoSemitones: 0.3f, vibratoHz: 4);
        Tone(b, 0, 1.6f, 523.3f, 261.6f, Wave.Sine, 0.22f, 0.01f, 1.8f);
        NoiseSweep(b, 0, 1.4f, 1800, 200, 1.2f, 0.35f, 0.01f, 2, seed: 62);
        return b;
    }

    private static float[] WakizashiSwish()
    {
        var b = Buffer(0.2f);
        // With a single voice the amplitude cancels out in Make; the sweep, attack and decay shape
        // the sound.
        NoiseSweep(b, 0, 0.2f, 1800, 6500, 0.5f, 1f, 0.05f, 6, seed: 71);
        return b;
    }

    /// <summary>
    /// Longer and lower than the wakizashi, with a slower swell (0.09 s against 0.05 s) and a short
    /// low tone for weight.
    /// </summary>
    private static float[] NaginataThrust()
    {
        var b = Buffer(0.32f);
        NoiseSweep(b, 0, 0.32f, 900, 3800, 0.6f, 1f, 0.09f, 5, seed: 81);
        Tone(b, 0, 0.2f, 180, 120, Wave.Sine, 0.2f, 0.05f, 10);
        return b;
    }

    /// <summary>
    /// The longest and deepest of the three swings. The second sweep enters 0.05 s late with a
    /// higher damping, which gives a broader, duller band under the first.
    /// </summary>
    private static float[] OdachiSweep()
    {
        var b = Buffer(0.5f);
        NoiseSweep(b, 0, 0.5f, 500, 2600, 0.7f, 1f, 0.16f, 3, seed: 91);
        NoiseSweep(b, ToSamples(0.05f), 0.4f, 300, 1200, 1.2f, 0.5f, 0.12f, 4, seed: 92);
        Tone(b, 0, 0.45f, 110, 70, Wave.Sine, 0.3f, 0.12f, 6);
        return b;
    }

    private static float[] BowDraw()
    {
        var b = Buffer(0.55f);
        // Creak of wood and string under tension: a slow rising buzz with rough air over it.
        Tone(b, 0, 0.55f, 95, 150, Wave.SoftSaw, 0.25f, 0.15f, 1, vibratoSemitones: 0.6f, vibratoHz: 23);
        NoiseSweep(b, 0, 0.55f, 700, 1500, 0.4f, 0.45f, 0.2f, 1, seed: 101);
        return b;
    }

    private static float[] BowRelease()
    {
        var b = Buffer(0.45f);
        // Pluck's envelope has no decay of its own, so damping decides how fast the string dies.
        // It applies once per trip round a 436-sample line, about 50 trips here, and being below
        // the default it gives a shorter twang.
        Pluck(b, 0, 0.45f, 110f, 0.9f, seed: 111, damping: 0.985f);
        NoiseSweep(b, 0, 0.18f, 2500, 5500, 0.6f, 0.55f, 0.01f, 10, seed: 112);
        return b;
    }

    private static float[] Sheath()
    {
        var b = Buffer(0.4f);
        // Steel sliding through the mouth of the scabbard: narrow ringing noise.
        NoiseSweep(b, 0, 0.35f, 3200, 4200, 0.08f, 0.5f, 0.04f, 6, seed: 121);
        NoiseSweep(b, 0, 0.3f, 5000, 6000, 0.5f, 0.3f, 0.02f, 8, seed: 122);
        // The closing click of the guard: it starts at 0.28 s and its 0.12 s run exactly to the
        // buffer's end.
        Bell(b, ToSamples(0.28f), 0.12f, 2400f, 0.15f, ratio: 2.76f, index: 1f, decayPerSecond: 25);
        return b;
    }

    private static float[] HighScore()
    {
        var b = Buffer(1.1f);
        float[] notes = [784f, 988f, 1175f, 1568f];
        for (var i = 0; i < notes.Length; i++)
        {
            var at = ToSamples(0.09f * i);
            Bell(b, at, 1.1f - (0.09f * i), notes[i], 0.35f, ratio: 2f, index: 1.2f, decayPerSecond: 3.5f);
            // Doubles each bell an octave lower. The last one starts at 0.27 s and ends at 0.77 s,
            // well inside the clip.
            Tone(b, at, 0.5f, notes[i] / 2, notes[i] / 2, Wave.Triangle, 0.12f, 0.004f, 6);
        }
        return b;
    }

    private static float[] Revive()
    {
        var b = Buffer(1.4f);
        // The attack takes half of the 1.2 s, so the air swells under the chord as it gathers
        // rather than striking first.
        NoiseSweep(b, 0, 1.2f, 400, 6000, 0.5f, 0.35f, 0.6f, 1.5f, seed: 131);
        float[] chord = [523.3f, 659.3f, 784f, 1046.5f];
        for (var i = 0; i < chord.Length; i++)
        {
            // Notes enter 0.1 s apart but end together at 1.3 s: the fourth starts at 0.3 s and
            // lasts 1 s. Changing the stagger means changing both uses of it.
            Tone(b, ToSamples(0.1f * i), 1.3f - (0.1f * i), chord[i], chord[i], Wave.Sine, 0.25f, 0.25f, 2.2f,
                vibratoSemitones: 0.15f, vibratoHz: 6);
        }
        return b;
    }
}
