/*
 * Judges the game's mix by rendering it to sample buffers: a burst of effects over music must stay
 * under the limiter's ceiling, and the change from menu to fighting music must leave no hole. Both
 * tests load the run scene through RunRig and alternate between stepping the game, which moves the
 * fades and starts sounds, and rendering the next block. Quietest and Rms turn those blocks into
 * the level used to compare the two stretches of music.
 */
using Shirokage.Engine.Audio;
using Shirokage.Game.Audio;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Audio;

public sealed class GameMixTests
{
    [Fact]
    public void A_kill_a_death_and_the_music_together_never_clip()
    {
        var game = new HeadlessGame();
        RunRig.Load(game);
        game.Step();
        var audio = AudioManager.Instance!;
        audio.ChangeBGM(BGM.Ingame, -1);
        game.RunFor(0.5f);

        // The loudest moment of a run: blows, a kill and the fighter's own death at once, over the music.
        foreach (var effect in new[] { SFX.G_Waki_Attack, SFX.G_Damage, SFX.G_Death, SFX.G_Death, SFX.G_PDeath, SFX.HighScorePass })
        {
            audio.PlaySFX(effect, 0);
        }
        var peak = 0f;
        // The buffer is half the size of the 100 ms blocks used for the music, so 40 of them hold
        // 2 s of sound.
        var mix = new float[2 * 2400];
        for (var block = 0; block < 40; block++)
        {
            game.Step();
            game.World.Audio.Render(mix);
            foreach (var sample in mix)
            {
                peak = MathF.Max(peak, MathF.Abs(sample));
            }
        }

        Assert.True(peak <= MasterLimiter.Ceiling, $"The mix peaks at {peak:F3}.");
        // A silent mix would pass the ceiling check too, so the peak must also show that the
        // sounds were really playing.
        Assert.True(peak > 0.3f, $"The mix is too quiet to tell ({peak:F3}).");
    }

    [Fact]
    public void Play_starting_from_the_menu_hands_the_music_over_without_a_hush()
    {
        var game = new HeadlessGame();
        var scene = RunRig.Load(game);
        // This gives the menu music time to reach its full volume before the change.
        game.RunFor(3f);
        var block = new float[2 * 4800];

        scene.Phases.ChangePhase(GamePhaseController.Phase.Gameplay);
        // The quietest 200 ms of the hand-over, against the quietest of the fighting music once it plays alone.
        var handOver = Quietest(game, block, 8);
        game.RunFor(2f);
        var playing = Quietest(game, block, 20);

        // The limit is relative to the fighting music's own quietest window, so it does not depend
        // on how loud the track is.
        Assert.True(handOver > 0.6f * playing, $"The music drops to {handOver:F3} while it changes; on its own it never goes below {playing:F3}.");
    }

    private static float Quietest(HeadlessGame game, float[] block, int windows)
    {
        var quietest = float.MaxValue;
        for (var window = 0; window < windows; window++)
        {
            // Each window is two fresh blocks, so the windows follow one another without overlap
            // and the game moves on by 0.2 s each time.
            quietest = MathF.Min(quietest, Rms(game, block, 2));
        }
        return quietest;
    }

    /// <summary>The mix's RMS over <paramref name="blocks"/> blocks of 100 ms, stepping the game with it.</summary>
    private static float Rms(HeadlessGame game, float[] block, int blocks)
    {
        double sum = 0;
        for (var b = 0; b < blocks; b++)
        {
            // The game advances by exactly as much time as the block holds, which keeps the fades
            // in pace with the sound that is measured.
            game.RunFor(0.1f);
            game.World.Audio.Render(block);
            foreach (var sample in block)
            {
                sum += sample * sample;
            }
        }
        // The squares of the samples in all blocks are summed, so the divisor is the total number
        // of samples, not of blocks.
        return (float)Math.Sqrt(sum / (blocks * block.Length));
    }
}
