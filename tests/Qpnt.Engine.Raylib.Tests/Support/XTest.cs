using System.Runtime.InteropServices;

namespace Qpnt.Engine.Raylib.Tests.Support;

/// <summary>
/// Real input events through the X server's XTEST extension (Xvfb has it): the window receives
/// them exactly as from a mouse and a keyboard.
/// </summary>
public sealed class XTest : IDisposable
{
    private readonly nint _display;

    public XTest()
    {
        _display = XOpenDisplay(null);
        if (_display == 0) throw new InvalidOperationException($"Cannot open X display '{Environment.GetEnvironmentVariable("DISPLAY")}'.");
    }

    /// <summary>Moves the pointer to a point of the root window (screen pixels).</summary>
    public void MoveTo(int x, int y) => Send(() => XTestFakeMotionEvent(_display, -1, x, y, 0));

    public void Button(bool pressed) => Send(() => XTestFakeButtonEvent(_display, 1, pressed ? 1 : 0, 0));

    /// <summary>Presses or releases the key of an X keysym (e.g. 0xff0d Return, 'a' for a).</summary>
    public void Key(ulong keysym, bool pressed)
    {
        var code = XKeysymToKeycode(_display, keysym);
        if (code == 0) throw new ArgumentException($"No key produces keysym 0x{keysym:x}.", nameof(keysym));
        Send(() => XTestFakeKeyEvent(_display, code, pressed ? 1 : 0, 0));
    }

    private void Send(Func<int> call)
    {
        if (call() == 0) throw new InvalidOperationException("The X server refused a test event (no XTEST extension?).");
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(nint display, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, int pressed, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int pressed, ulong delay);
}
