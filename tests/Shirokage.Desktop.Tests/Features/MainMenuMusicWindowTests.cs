using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Game.Run;

namespace Shirokage.Desktop.Tests.Features;

[Collection(WindowCollection.Name)]
public sealed class MainMenuMusicWindowTests
{
    [WindowFact]
    public void The_main_menu_music_fading_in_is_heard_from_the_sound_device()
    {
        var game = new WindowedMainScene();
        HostResult result;
        float[] samples;
        using (var sink = new AlsaFileSink())
        {
            // A handful of frames: the file device is not paced and fills its file at disk speed.
            result = RaylibHost.Run(game.World, new HostOptions { MaxFrames = 10, FixedFrameDelta = WindowedMainScene.FrameTime });
            samples = sink.ReadSamples();
        }

        Assert.True(result.AudioDeviceReady, "the file device did not open");
        var audio = game.Scene.Audio;
        Assert.Same(audio.BGMList[BGM.MainMenu], audio.CurrentBGM);
        Assert.True(audio.CurrentBGM!.IsPlaying);
        // The track is still fading in, so it is quiet, but it is music: far more than a click's worth of
        // samples above the noise floor, and none clipped.
        var peak = samples.Length == 0 ? 0 : samples.Max(MathF.Abs);
        var heard = samples.Count(static s => MathF.Abs(s) > 0.002f);
        Assert.InRange(peak, 0.01f, 1f);
        Assert.True(heard > 4 * 2048, $"only {heard} samples above the noise floor (peak {peak})");
    }
}
