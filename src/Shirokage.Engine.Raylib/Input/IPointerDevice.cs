namespace Shirokage.Engine.Raylib.Input;

/// <summary>Where the host reads the mouse from: the window's mouse, or a script in tests.</summary>
public interface IPointerDevice
{
    /// <summary>Called once per frame on the window's thread.</summary>
    PointerSample Sample();
}
