/*
 * Plays a generated tone through the whole audio path and inspects what the sound device was
 * given. A temporary HOME holds an ALSA configuration that sends output to a file; the host runs a
 * few frames with that HOME in place, and the file's peak level is then compared with the tone's.
 */
using Shirokage.Engine;
using Shirokage.Engine.Audio;
using Shirokage.Engine.Raylib.Hosting;

namespace Shirokage.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SoundOutputTests
{
    [WindowFact]
    public void A_playing_clip_reaches_the_sound_device_through_the_stream()
    {
        var home = Directory.CreateTempSubdirectory("shirokage-alsa-").FullName;
        var output = Path.Combine(home, "out.raw");
        try
        {
            // An ALSA device that writes the mixed output to a file. It is not paced by real time, so the
            // window stays open only a few frames.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), $"pcm.!default {{ type file slave.pcm \"null\" file \"{output}\" format \"raw\" }}\n");
            var world = new GameWorld();
            // One second of interleaved stereo at 48000 frames per second: left at index 2 * i,
            // right at 2 * i + 1.
            var tone = new float[48000 * 2];
            for (var i = 0; i < tone.Length / 2; i++)
            {
                tone[2 * i] = tone[(2 * i) + 1] = 0.5f * MathF.Sin(i * MathF.Tau * 440 / 48000);
            }
            var source = world.CreateObject("Tone").AddComponent<AudioSource>();
            source.Clip = new AudioClip("tone", tone);
            source.Loop = true;
            source.Play();

            HostResult result;
            // HOME has to change before the host opens the audio device, because ALSA looks for
            // .asoundrc there.
            using (NativeEnvironment.Set("HOME", home))
            {
                result = RaylibHost.Run(world, new HostOptions { MaxFrames = 8, FixedFrameDelta = 1 / 60f });
            }

            Assert.True(result.AudioDeviceReady, "the file device did not open");
            var bytes = File.ReadAllBytes(output);
            // The length is rounded down to whole 4-byte floats, so 4099 bytes would give 1024
            // samples.
            var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, bytes.Length / 4 * 4));
            var loudest = 0f;
            foreach (var sample in samples)
            {
                loudest = MathF.Max(loudest, MathF.Abs(sample));
            }
            // The tone peaks at 0.5; silence falls below the range, and doubled or clipped output
            // rises above it.
            Assert.InRange(loudest, 0.3f, 0.55f);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
