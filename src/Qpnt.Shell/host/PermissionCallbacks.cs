using Qpnt.Engine;

namespace SDK;

/// <summary>
/// The three outcomes of one permission request, as the host reports them. The host may call
/// from any thread, even from inside the request call; the outcome reaches game code on the main
/// thread in the next frame, so it always comes after the request call returned. Only the first
/// outcome of a request counts: a host that reports twice cannot grant after a denial.
/// </summary>
public sealed class PermissionCallbacks
{
    private readonly Action<string> _granted;
    private readonly Action<string> _denied;
    private readonly Action<string> _deniedAndDontAskAgain;
    private int _answered;

    internal PermissionCallbacks(Action<string> granted, Action<string> denied, Action<string> deniedAndDontAskAgain)
    {
        _granted = granted;
        _denied = denied;
        _deniedAndDontAskAgain = deniedAndDontAskAgain;
    }

    /// <summary>The host reports that the user granted <paramref name="permissionName"/>; any thread, only the first outcome of the request counts.</summary>
    public void PermissionGranted(string permissionName) => Answer(_granted, permissionName);

    /// <summary>The host reports that the user denied <paramref name="permissionName"/> (it may be asked again); any thread, only the first outcome counts.</summary>
    public void PermissionDenied(string permissionName) => Answer(_denied, permissionName);

    /// <summary>The host reports that the user denied <paramref name="permissionName"/> and asked not to be asked again; any thread, only the first outcome counts.</summary>
    public void PermissionDeniedAndDontAskAgain(string permissionName) => Answer(_deniedAndDontAskAgain, permissionName);

    private void Answer(Action<string> outcome, string permissionName)
    {
        if (Interlocked.Exchange(ref _answered, 1) != 0) return;
        var name = permissionName ?? "";
        MainThread.Post(() => outcome(name));
    }
}
