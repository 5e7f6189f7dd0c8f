using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// A virtual X display for window tests and benchmarks on a machine without one (a build
/// server): an Xvfb server on a free display number, made the process's DISPLAY (in the C
/// environment too, where GLFW reads it), and killed when disposed. GL runs on Mesa's software
/// rasteriser, so pictures are the same on every such machine. Call before the window opens.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;
    private nint _keepAlive;

    private VirtualDisplay(Process? server, string display, nint keepAlive)
    {
        _server = server;
        Display = display;
        _keepAlive = keepAlive;
    }

    public string Display { get; }

    /// <summary>Uses the current DISPLAY when there is one; starts Xvfb otherwise.</summary>
    public static VirtualDisplay Ensure()
    {
        SetEnvironment("LIBGL_ALWAYS_SOFTWARE", "1");
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new VirtualDisplay(null, current, 0);
        var (server, display) = Start();
        SetEnvironment("DISPLAY", display);
        // Xvfb runs with -terminate: it ends when its last client goes, so a process that dies
        // without disposing (a crash, a failed benchmark setup) leaves no server behind. This
        // connection is the client that keeps it up until then.
        var keepAlive = XOpenDisplay(display);
        if (keepAlive == 0)
        {
            server.Kill();
            throw new InvalidOperationException($"Xvfb reported display {display} but does not accept clients.");
        }
        return new VirtualDisplay(server, display, keepAlive);
    }

    /// <summary>
    /// Xvfb picks a free display number itself and prints it once it accepts clients
    /// (-displayfd), so parallel test processes never race for a number.
    /// </summary>
    private static (Process Server, string Display) Start()
    {
        Process server;
        try
        {
            server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -terminate -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("No DISPLAY is set and Xvfb is not installed (scripts/bootstrap installs it).", e);
        }
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            if (!server.HasExited) server.Kill();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s.");
        }
        return (server, $":{number}");
    }

    /// <summary>Sets a variable for managed code and for native libraries, which read the C environment.</summary>
    private static void SetEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException($"setenv {name} failed.");
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    public void Dispose()
    {
        if (_keepAlive != 0) XCloseDisplay(_keepAlive);
        _keepAlive = 0;
        if (_server is null) return;
        try
        {
            // With its last client gone the server ends by itself and takes its lock file and
            // socket along; a killed one leaves them for the next server on that number.
            if (!_server.WaitForExit(2000))
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        finally
        {
            _server.Dispose();
        }
    }
}
