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
        Assert.True(peak > 0.3f, $"The mix is too quiet to tell ({peak:F3}).");
    }
}
