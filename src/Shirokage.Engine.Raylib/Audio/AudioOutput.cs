using Shirokage.Engine.Audio;
using Shirokage.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Audio;

/// <summary>
/// Streams the engine's mix to the sound device: 32-bit float stereo at 48 kHz in small buffers,
/// refilled after each frame. Without a device the game runs silent after one warning.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    /// <summary>Frames per device buffer: about 21 ms, two of them in flight.</summary>
    public const int BufferFrames = 1024;

    // Raylib keeps two buffers per stream; more refills per frame than that would only spin on a sink
    // that is not paced by real time.
    private const int MaxRefillsPerFrame = 2;

    private readonly float[] buffer = new float[BufferFrames * AudioSystem.Channels];
    private Raylib_cs.AudioStream stream;
    private bool deviceOpen;
    private bool streamLoaded;

    public bool IsReady => streamLoaded;

    public void Open(Log log)
    {
        AlsaErrorSilencer.Install();
        RL.InitAudioDevice();
        deviceOpen = RL.IsAudioDeviceReady();
        if (!deviceOpen)
        {
            log.Warning("No sound device: the game runs silent.");
            return;
        }
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = RL.LoadAudioStream(AudioSystem.SampleRate, 32, AudioSystem.Channels);
        if (!RL.IsAudioStreamValid(stream))
        {
            log.Warning("The sound device refused the game's stream: the game runs silent.");
            return;
        }
        streamLoaded = true;
        RL.PlayAudioStream(stream);
    }

    /// <summary>Refills the device's buffers that have played out, from the game's mix.</summary>
    public unsafe void Feed(AudioSystem mix)
    {
        if (!streamLoaded)
        {
            return;
        }
        for (var i = 0; i < MaxRefillsPerFrame && RL.IsAudioStreamProcessed(stream); i++)
        {
            mix.Render(buffer);
            fixed (float* data = buffer)
            {
                RL.UpdateAudioStream(stream, data, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (streamLoaded)
        {
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
            streamLoaded = false;
        }
        if (deviceOpen)
        {
            RL.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
