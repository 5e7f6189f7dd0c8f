/*
 * Loads the settings template onto the popup layer, wires its buttons and keeps its labels in step
 * with the stored switches and the language. Loading answers through a callback, so _panel is set
 * only once the template arrives, and its IsAlive check guards each use. While the panel is up the
 * tutorial overlay stays hidden; Close brings it back.
 */
using daFramework;
using Manager;
using Qpnt.Engine;

namespace HotFixProject;

/// <summary>The settings panel on the popup layer, above the menu: music, sound and language.</summary>
internal static class Settings
{
    private static SceneObject? _panel;

    public static void Show()
    {
        if (_panel is { IsAlive: true }) return;
        ResourceManager.Instance!.LoadUI("ui/menu", "Settings", panel =>
        {
            // A second tap while the first panel was loading: one panel is enough.
            if (_panel is { IsAlive: true })
            {
                SceneObject.Destroy(panel);
                return;
            }
            _panel = Ui.Place(panel, Ui.Popup);
            Ui.OnClick(panel, "Panel/Music", () =>
            {
                Sound.ToggleMusic();
                Refresh();
            });
            Ui.OnClick(panel, "Panel/Sound", () =>
            {
                Sound.ToggleEffects();
                Refresh();
            });
            Ui.OnClick(panel, "Panel/Language", Menu.SwitchLanguage);
            Ui.OnClick(panel, "Panel/Close", Close);
            // The tutorial's guide layer has number 20 against the popup's 10, so its overlay
            // would otherwise cover the panel.
            Tutorial.SetShown(false);
            Refresh();
            Loger.Debug("[game] settings shown");
            // Comes last because a held screen stops the game's clock here, when the labels are
            // already set.
            Shot.Reached("settings");
        });
    }

    public static void Refresh()
    {
        if (_panel is not { IsAlive: true } panel) return;
        Ui.Label(panel, "Panel/Title", Lang.Settings);
        Ui.Label(panel, "Panel/Music/Label", Lang.Music(Sound.MusicOn));
        Ui.Label(panel, "Panel/Sound/Label", Lang.Sound(Sound.EffectsOn));
        Ui.Label(panel, "Panel/Language/Label", Lang.Language);
        Ui.Label(panel, "Panel/Close/Label", Lang.Close);
    }

    private static void Close()
    {
        if (_panel is { IsAlive: true } panel) SceneObject.Destroy(panel);
        _panel = null;
        Tutorial.SetShown(true);
        Loger.Debug("[game] settings closed");
    }
}
