using Qpnt.Engine;
using Qpnt.Shell;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// The few host views through which the shell measures the keyboard, as a phone host offers them
/// (player object, its view and soft-input dialog, a rectangle). On the desktop the "keyboard" is
/// the host's text box: while it is shown, the window's visible frame ends above it.
/// </summary>
internal static class AndroidViews
{
    /// <summary>The text box's height in screen pixels; 0 while it is hidden.</summary>
    public static int KeyboardHeight { get; set; }

    public static void Register()
    {
        HostClasses.Register(KeyboardHostSettings.ActivityClass, typeof(DesktopActivity));
        HostClasses.Register("qpnt.Player", typeof(DesktopPlayer));
        HostClasses.Register("android.view.View", typeof(DesktopView));
        HostClasses.Register("android.app.Dialog", typeof(DesktopDialog));
        HostClasses.Register("android.view.Window", typeof(DesktopWindow));
        HostClasses.Register(KeyboardHostSettings.RectClass, typeof(AndroidRect));
    }

    /// <summary>Called when the box is first shown: from then on the player has a soft-input dialog.</summary>
    public static void KeyboardShown(int height)
    {
        KeyboardHeight = height;
        DesktopActivity.Current.mPlayer.mSoftInputDialog ??= new DesktopDialog();
    }
}

internal sealed class DesktopPlayer
{
    public DesktopDialog? mSoftInputDialog;

    public DesktopView getView() => new(() => Screen.Height);
}

internal sealed class DesktopActivity
{
    public static readonly DesktopActivity Current = new();

    public static DesktopActivity currentActivity => Current;

    public DesktopPlayer mPlayer = new();
}

internal sealed class DesktopView(Func<int> height)
{
    public int getHeight() => height();

    /// <summary>The window less the keyboard, measured from the top as Android does.</summary>
    public void getWindowVisibleDisplayFrame(AndroidRect frame)
    {
        frame.left = 0;
        frame.top = 0;
        frame.right = Screen.Width;
        frame.bottom = Math.Max(0, Screen.Height - AndroidViews.KeyboardHeight);
    }
}

internal sealed class DesktopDialog
{
    public DesktopWindow getWindow() => new();
}

internal sealed class DesktopWindow
{
    // The input line lives inside the box, so above the keyboard there is nothing more.
    public DesktopView getDecorView() => new(() => 0);
}

internal sealed class AndroidRect
{
    public int left;
    public int top;
    public int right;
    public int bottom;

    public int height() => bottom - top;
}
