using Shirokage.Engine.Input;
using Shirokage.Game.Character;

namespace Shirokage.Game.Run.Replays;

/// <summary>
/// Feeds a replay's world the recorded frames: the input of the frame the decoder last read, and the
/// fighter's running speed as the outside world had set it by then.
/// </summary>
internal sealed class ReplayInputSource(RecordedFrameDecoder frames, PlayerMovement? player) : IInputSource
{
    public void Read(InputFrame frame)
    {
        frames.Input.ApplyTo(frame);
        if (player is not null)
        {
            player.MoveSpeed = frames.MoveSpeed;
        }
    }
}

/// <summary>One fixed frame of input (a run's lead-in).</summary>
internal sealed class SnapshotInputSource(InputSnapshot snapshot) : IInputSource
{
    public void Read(InputFrame frame) => snapshot.ApplyTo(frame);
}
