using System.Numerics;
using System.Runtime.InteropServices;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// The window's left-button presses and releases as GLFW delivers them, in order, each with the
/// pointer's place at that moment. Raylib keeps only the button's state per poll, so a press and
/// release within one poll (a fast click, a touchpad tap) would cancel out; this callback sits in
/// front of Raylib's own and passes every event on to it. Reached through the symbol table of
/// Raylib's library (GLFW is linked in, not exported); where that fails, <see cref="Installed"/>
/// stays false and the feed falls back to Raylib's per-poll state.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const string Library = "libraylib.so";

    private static readonly Queue<(bool Pressed, Vector2 Position)> Pending = new();
    private static delegate* unmanaged<nint, int, int, int, void> _raylibCallback;

    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in front of Raylib's on the open window; call after the window opened.</summary>
    public static void Install()
    {
        Pending.Clear();
        Installed = false;
        string? why;
        try
        {
            why = TryInstall();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or OverflowException)
        {
            why = e.Message;
        }
        if (why is not null)
            EngineLog.Warning($"Mouse buttons are read once per frame ({why}); a click faster than a frame may be lost.", "input");
    }

    /// <summary>Null when installed, else why not.</summary>
    private static string? TryInstall()
    {
        if (ElfSymbols.FindLoaded(Library) is not { } lib) return $"{Library} is not loaded from a file";
        var values = ElfSymbols.Values(lib.Path, "glfwSetMouseButtonCallback", "GetWindowHandle");
        if (!values.TryGetValue("glfwSetMouseButtonCallback", out var setter) || !values.TryGetValue("GetWindowHandle", out var anchor))
            return $"{lib.Path} has no symbol table with GLFW's button callback";
        // The exported function must sit where the table says, or the table is not this library's.
        if (!NativeLibrary.TryLoad(lib.Path, out var handle) || !NativeLibrary.TryGetExport(handle, "GetWindowHandle", out var exported)
            || exported != lib.Base + (nint)anchor)
            return $"the symbol table of {lib.Path} does not match the loaded library";
        var window = (nint)RL.GetWindowHandle();
        if (window == 0) return "no window";
        var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)(lib.Base + (nint)setter);
        _raylibCallback = set(window, &OnButton);
        Installed = true;
        return null;
    }

    /// <summary>The next press (true) or release since the last frame, with where it happened (window pixels).</summary>
    public static bool TryTake(out bool pressed, out Vector2 position)
    {
        if (Pending.TryDequeue(out var e))
        {
            (pressed, position) = e;
            return true;
        }
        (pressed, position) = (false, default);
        return false;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Raylib's state first, so its position and button queries agree with what is queued.
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
        try
        {
            if (button == 0 && action is 0 or 1) Pending.Enqueue((action == 1, RL.GetMousePosition()));
        }
        catch (Exception)
        {
            // Nothing may leave a native callback; the per-frame state still corrects the button.
        }
    }
}
