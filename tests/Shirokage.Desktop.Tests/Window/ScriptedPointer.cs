using System.Numerics;
using Shirokage.Engine.Raylib.Input;

namespace Shirokage.Desktop.Tests.Window;

/// <summary>A mouse that plays a list of samples, one per frame, then stays up where it was.</summary>
public sealed class ScriptedPointer(params PointerSample[] samples) : IPointerDevice
{
    private int next;

    public static PointerSample Up(float x, float y) => new(new Vector2(x, y), Primary: false);

    public static PointerSample Down(float x, float y) => new(new Vector2(x, y), Primary: true);

    public PointerSample Sample()
    {
        if (next < samples.Length)
        {
            return samples[next++];
        }
        var last = samples.Length > 0 ? samples[^1] : default;
        return last with { Primary = false };
    }
}
