using System.Numerics;
using daFramework;
using Manager;
using Qpnt.Engine;

namespace HotFixProject;

/// <summary>
/// The loading screen: first an update from the update server when one is set (its progress on
/// the bar), then the game's bundles one after another, the bar showing how many are in.
/// A bundle that fails to load is logged by the shell and skipped: the game runs without it.
/// </summary>
internal static class Loading
{
    private static readonly string[] Bundles = ["sound.ab", "art.ab", "ui/menu.ab"];

    private static SceneObject? _screen;
    private static RectTransform? _fill;
    private static Text? _label;

    public static void Show(SceneObject screen)
    {
        _screen = Ui.Place(screen, Ui.Loading);
        // Looked up once: a download reports its progress many times.
        _fill = (RectTransform)Ui.Part(screen, "Bar/Fill").Transform;
        _label = Ui.Get<Text>(screen, "Label");
        Ui.Label(screen, "Title", Lang.Title);
        Progress(0f, Lang.Loading);
        Loger.Debug("[game] loading screen shown");
        if (!Shot.Active && Update.Configured) Update.Run(p => Progress(p, Lang.Updating), LoadNext);
        else LoadNext();
    }

    private static void LoadNext() => Load(0);

    private static void Load(int index)
    {
        if (index == Bundles.Length)
        {
            // A short look at the full bar; the menu is made meanwhile, under this screen.
            Menu.Load(() => da_update.doLater("loading", Hide, 0.3f));
            return;
        }
        // Held at the loading screen: two of the bundles are in and the bar stays at that.
        if (Shot.Screen == "loading" && index == 2)
        {
            Shot.Reached("loading");
            return;
        }
        ResourceManager.Instance!.AsyncLoadAssetBundle(Bundles[index], (bundle, _) =>
        {
            if (bundle is null) Loger.Warning($"[game] {Bundles[index]} did not load; going on without it");
            Progress((index + 1f) / Bundles.Length, Lang.Loading);
            Load(index + 1);
        });
    }

    private static void Progress(float share, string what)
    {
        if (_fill is not { IsAlive: true } fill || _label is null) return;
        fill.AnchorMax = new Vector2(Math.Clamp(share, 0f, 1f), 1f);
        var percent = MathF.Round(share * 100f);
        _label.Value = Lang.Rtl ? $"{percent}% {what}" : $"{what} {percent}%";
    }

    private static void Hide()
    {
        if (_screen is { IsAlive: true } screen) SceneObject.Destroy(screen);
        _screen = null;
        _fill = null;
        _label = null;
        Loger.Debug("[game] loading done");
        Menu.Shown();
    }
}
