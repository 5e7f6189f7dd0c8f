/*
 * Supplies plain C# classes that stand for the host objects InputManage visits when it measures
 * the keyboard. Install registers them by name, publishes an activity holding the given player and
 * redirects the activity setting; disposing the result reverses this. A test shapes the outcome by
 * leaving links of the chain null or choosing the heights. The journal, the current activity and
 * the registrations are static, so only one installation can be in use at a time.
 */
namespace Qpnt.Shell.Tests.Input;

/// <summary>
/// Host classes shaped as the keyboard measurement walks them (activity → player → view and
/// soft-input dialog → window → decor view; a rectangle the view fills), registered under the
/// names the settings give; every call is journaled.
/// </summary>
public static class KeyboardHost
{
    /// <summary>
    /// Gets an entry from getView, getWindowVisibleDisplayFrame and getWindow, in call order;
    /// Install empties it.
    /// </summary>
    public static readonly List<string> Calls = new();

    public sealed class Activity
    {
        public static Activity? currentActivity;

        public Player? mPlayer;
    }

    public sealed class Player
    {
        public View? View;

        public Dialog? mSoftInputDialog;

        public View? getView()
        {
            Calls.Add("getView");
            return View;
        }
    }

    public sealed class View
    {
        public int Visible;

        public void getWindowVisibleDisplayFrame(Rect r)
        {
            Calls.Add("getWindowVisibleDisplayFrame");
            // The frame starts at 40 instead of 0, so height() equals Visible only if top is
            // subtracted: 834 gives 40 to 874. A caller that took bottom alone would be off by 40.
            r.top = 40;
            r.bottom = 40 + Visible;
        }
    }

    public sealed class Dialog
    {
        public Window? Window;

        public Window? getWindow()
        {
            Calls.Add("getWindow");
            return Window;
        }
    }

    public sealed class Window
    {
        public Decor? Decor;

        public Decor? getDecorView() => Decor;
    }

    public sealed class Decor
    {
        public int Height;

        public int getHeight() => Height;
    }

    public sealed class Rect
    {
        public int top, bottom;

        public int height() => bottom - top;
    }

    /// <summary>
    /// Install and Undo both loop over this table, so a class added here is registered and removed
    /// alike. The rectangle uses the name from the settings, read once when the table is built.
    /// </summary>
    private static readonly (string Name, Type Type)[] Classes =
    [
        ("test.Activity", typeof(Activity)), ("test.Player", typeof(Player)), ("test.View", typeof(View)),
        ("test.Dialog", typeof(Dialog)), ("test.Window", typeof(Window)), ("test.Decor", typeof(Decor)),
        (KeyboardHostSettings.RectClass, typeof(Rect)),
    ];

    /// <summary>Registers the classes and points the settings at them; dispose to undo.</summary>
    public static IDisposable Install(Player? player)
    {
        Calls.Clear();
        foreach (var (name, type) in Classes) HostClasses.Register(name, type);
        Activity.currentActivity = new Activity { mPlayer = player };
        var previous = KeyboardHostSettings.ActivityClass;
        KeyboardHostSettings.ActivityClass = "test.Activity";
        return new Undo(previous);
    }

    /// <summary>
    /// Holds the activity name that was set before Install, so disposing puts back that value and
    /// not a fixed default.
    /// </summary>
    private sealed class Undo(string previous) : IDisposable
    {
        public void Dispose()
        {
            KeyboardHostSettings.ActivityClass = previous;
            Activity.currentActivity = null;
            foreach (var (name, _) in Classes) HostClasses.Unregister(name);
        }
    }
}
