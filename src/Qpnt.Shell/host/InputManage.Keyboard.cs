using Qpnt.Engine;
using Qpnt.Shell;

namespace Manager;

public sealed partial class InputManage
{
    /// <summary>
    /// The on-screen keyboard's height in screen pixels: the screen height less the view's visible
    /// frame, and less the soft-input dialog's own height when <paramref name="includeInput"/>.
    /// 0 while the host has no view or no soft-input dialog (the keyboard was never shown). A
    /// host member that is missing raises its error here.
    /// </summary>
    public static int GetKeyboardHeight(bool includeInput)
    {
        // Host objects here are plain references of the host's own objects: there is nothing to
        // release beyond dropping them, which leaving this method does, error or not.
        var activity = HostClass.Find(KeyboardHostSettings.ActivityClass).GetStatic<HostObject?>("currentActivity");
        var player = activity?.GetField<HostObject?>(KeyboardHostSettings.PlayerField);
        if (player is null) return 0;
        var view = player.Call<HostObject?>("getView");
        var dialog = player.GetField<HostObject?>(KeyboardHostSettings.SoftInputDialogField);
        if (view is null || dialog is null) return 0;
        var d = 0;
        if (includeInput)
        {
            var decor = dialog.Call<HostObject?>("getWindow")?.Call<HostObject?>("getDecorView");
            if (decor is not null) d = decor.Call<int>("getHeight");
        }
        var rect = new HostObject(KeyboardHostSettings.RectClass);
        view.Call("getWindowVisibleDisplayFrame", rect);
        return Screen.Height - d - rect.Call<int>("height");
    }

    /// <summary>The keyboard height as a fraction of the screen height, from 0 to 1.</summary>
    public static float GetKeyboardHeightRatio(bool includeInput) =>
        Math.Clamp((float)GetKeyboardHeight(includeInput) / Screen.Height, 0f, 1f);
}
