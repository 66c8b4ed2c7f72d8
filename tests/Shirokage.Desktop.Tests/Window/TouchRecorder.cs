using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Input;

namespace Shirokage.Desktop.Tests.Window;

/// <summary>Writes down, each frame, the first touch the game sees and where it lands on the canvas.</summary>
public sealed class TouchRecorder : Component
{
    public List<(TouchPhase? Phase, Vector2 Position, Vector2 Canvas)> Frames { get; } = [];

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.TouchCount == 0)
        {
            Frames.Add((null, default, default));
            return;
        }
        var touch = input.GetTouch(0);
        Frames.Add((touch.Phase, touch.Position, input.ScreenToCanvas(touch.Position)));
    }
}
