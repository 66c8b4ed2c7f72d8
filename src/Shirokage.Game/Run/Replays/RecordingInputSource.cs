using Shirokage.Engine.Input;

namespace Shirokage.Game.Run.Replays;

/// <summary>Passes the frame on from the real source and lets the recorder copy it as the simulation will see it.</summary>
internal sealed class RecordingInputSource(IInputSource? inner, RunRecorder recorder) : IInputSource
{
    public IInputSource? Inner { get; } = inner;

    public void Read(InputFrame frame)
    {
        Inner?.Read(frame);
        recorder.OnInputRead(frame);
    }
}
