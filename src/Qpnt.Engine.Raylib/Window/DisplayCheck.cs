using System.Runtime.InteropServices;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// Raylib does not stop when GLFW finds no display: it carries on and crashes the process. On
/// Linux the X display is therefore tried first, so that a missing one is a clear error instead.
/// </summary>
internal static class DisplayCheck
{
    public static void EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new InvalidOperationException("No display: DISPLAY is not set. Run under X (or Xvfb), or run with --headless.");
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            throw new InvalidOperationException("libX11.so.6 is missing; the window needs X11 (scripts/bootstrap installs it).");
        unsafe
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            // The name is passed, not left to Xlib's own reading of the C environment, so that
            // both this check and its message speak of the same display.
            var cname = Marshal.StringToHGlobalAnsi(name);
            var display = open(cname);
            Marshal.FreeHGlobal(cname);
            if (display == 0) throw new InvalidOperationException($"The X display '{name}' cannot be opened. Run under X (or Xvfb), or run with --headless.");
            close(display);
        }
    }
}
