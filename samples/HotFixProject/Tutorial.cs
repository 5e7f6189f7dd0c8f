using daFramework;
using Manager;
using Qpnt.Engine;

namespace HotFixProject;

/// <summary>
/// The first-run tutorial on the guide layer: a dark overlay with a hole over Play. Touches in the
/// hole reach Play; the first round marks the tutorial done in the preferences.
/// </summary>
internal static class Tutorial
{
    public const string DoneKey = "tutorial";

    private static SceneObject? _overlay;

    public static void Show(SceneObject play)
    {
        ResourceManager.Instance!.LoadUI("ui/menu", "Tutorial", tutorial =>
        {
            if (!play.IsAlive || da_PlayerPrefs.GetInt(DoneKey, 0) != 0)
            {
                SceneObject.Destroy(tutorial);
                return;
            }
            _overlay = Ui.Place(tutorial, Ui.Guide);
            // The hole sits where Play is, whatever the safe area did to the menu.
            Ui.Part(tutorial, "Hole").Transform.Position = play.Transform.Position;
            var hint = (RectTransform)Ui.Part(tutorial, "Hint").Transform;
            hint.Position = play.Transform.Position;
            hint.AnchoredPosition += new System.Numerics.Vector2(0f, 150f);
            Ui.Get<da_rMask>(tutorial, "Hole").EventClick = (_, _) => Loger.Debug("[game] tutorial: tap Play");
            Refresh();
            Loger.Debug("[game] tutorial shown");
        });
    }

    public static void Refresh()
    {
        if (_overlay is { IsAlive: true } overlay) Ui.Label(overlay, "Hint", Lang.Hint);
    }

    /// <summary>Hides the overlay while another layer is up, and shows it again after.</summary>
    public static void SetShown(bool shown)
    {
        if (_overlay is { IsAlive: true } overlay) overlay.SetActive(shown);
    }

    public static void Done()
    {
        if (_overlay is { IsAlive: true } overlay) SceneObject.Destroy(overlay);
        _overlay = null;
        if (da_PlayerPrefs.GetInt(DoneKey, 0) != 0) return;
        da_PlayerPrefs.SetInt(DoneKey, 1);
        Loger.Debug("[game] tutorial done");
    }
}
