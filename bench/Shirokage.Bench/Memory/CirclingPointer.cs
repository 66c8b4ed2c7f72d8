using System.Numerics;
using Shirokage.Engine.Raylib.Input;

namespace Shirokage.Bench.Memory;

/// <summary>
/// A player's mouse: once started, drags round a circle from the window's middle and lets go every
/// <paramref name="strikeEvery"/> frames to strike, turning a little each time.
/// </summary>
internal sealed class CirclingPointer(Vector2 middle, int strikeEvery = 40) : IPointerDevice
{
    private int frame;
    private long startFrame = long.MaxValue;

    /// <summary>Starts playing at the given frame of the window.</summary>
    public void StartAt(long frameNumber) => startFrame = frameNumber;

    public PointerSample Sample()
    {
        frame++;
        if (frame < startFrame)
        {
            return new PointerSample(middle, Primary: false);
        }
        var inStroke = (int)((frame - startFrame) % strikeEvery);
        var stroke = (int)((frame - startFrame) / strikeEvery);
        if (inStroke == 0)
        {
            // The release of the last stroke, then the next one begins where the mouse rests.
            return new PointerSample(middle, Primary: false);
        }
        var angle = stroke * 0.9f;
        var reach = MathF.Min(1, inStroke / 10f) * 120;
        var at = middle + (reach * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        return new PointerSample(at, Primary: true);
    }
}
