using System.Runtime.InteropServices;

namespace Shirokage.Desktop.Tests.Window;

/// <summary>
/// Real key events for the window under test, through the X server's XTEST extension (which Xvfb has):
/// they reach the window the way a keyboard's do, through the window's own event queue.
/// </summary>
internal sealed partial class XTestKeyboard : IDisposable
{
    /// <summary>The X keysym of Escape.</summary>
    public const ulong EscapeKeysym = 0xff1b;

    private readonly IntPtr display;

    private XTestKeyboard(IntPtr display) => this.display = display;

    /// <summary>A connection to the display of DISPLAY, or null (with the reason) when there is none or it lacks XTEST.</summary>
    public static XTestKeyboard? Open(out string? reason)
    {
        reason = null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = "the X display could not be opened";
                return null;
            }
            if (!XTestQueryExtension(display, out _, out _, out _, out _))
            {
                XCloseDisplay(display);
                reason = "the X server has no XTEST extension";
                return null;
            }
            return new XTestKeyboard(display);
        }
        catch (DllNotFoundException ex)
        {
            reason = "libX11 or libXtst is missing: " + ex.Message;
            return null;
        }
    }

    /// <summary>Puts the pointer on a point of the screen: without a window manager the keys go to the window under it.</summary>
    public void PointAt(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, false);
    }

    /// <summary>Presses and releases the key at once: both events arrive before the window's next poll.</summary>
    public void Tap(ulong keysym)
    {
        var code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, true, 0);
        XTestFakeKeyEvent(display, code, false, 0);
        XSync(display, false);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
}
