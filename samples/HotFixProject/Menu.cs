using daFramework;
using Manager;
using Qpnt.Engine;

namespace HotFixProject;

/// <summary>
/// The menu: title, best score in number sprites, the hero, a rich-text and an emoji line, the
/// score server's lines, Play, and the buttons for the settings layer and the language.
/// </summary>
internal static class Menu
{
    /// <summary>da_Text's picture block: the target sprite of the art bundle.</summary>
    private const string Picture = "{\"ab\":\"art\",\"img\":\"target\",\"y\":\"0\"}";

    private static SceneObject? _root;
    private static bool _webStarted;

    public static SceneObject Root => _root ?? throw new InvalidOperationException("The menu is not loaded.");

    /// <summary>Makes the menu (under the loading screen); <paramref name="made"/> follows once it stands.</summary>
    public static void Load(Action made)
    {
        _root = null;
        _webStarted = false;
        // The emoji table must be in place before the first emoji text is laid out.
        ResourceManager.Instance!.LoadAsset<TextAsset>("art", "emoji", table =>
        {
            var text = table?.Text ?? "Name\tKey\tFrames\tX\tY\tSize\n";
            EmojiText.m_EmojiIndexDict = null;
            EmojiText.EmojiResource = () => text;
            ResourceManager.Instance!.LoadUI("ui/menu", "Menu", root =>
            {
                _root = Ui.Place(root, Ui.Main);
                Wire(root);
                Refresh();
                Hero.Make(Ui.Part(root, "Safe/Top/Hero"));
                Loger.Debug("[game] menu shown");
                made();
            });
        });
    }

    /// <summary>The loading screen is gone: music, the first-run tutorial, the servers, and a held screen if one is asked for.</summary>
    public static void Shown()
    {
        Sound.Start();
        if (Shot.Active) ShowScores(Scores.Offline);
        else Scores.Top(ShowScores);
        switch (Shot.Screen)
        {
            case "settings":
                Settings.Show();
                break;
            case "round":
                Round.Start();
                break;
            default:
                if (da_PlayerPrefs.GetInt(Tutorial.DoneKey, 0) == 0) Tutorial.Show(Ui.Part(Root, "Safe/Play"));
                Shot.Reached("menu");
                break;
        }
    }

    /// <summary>Back from a round: the best score as stored and the hero's cheer; the round's score goes to the score server.</summary>
    public static void Return(int score, bool newBest)
    {
        if (!Shot.Active) Scores.Submit(score, ShowScores);
        Refresh();
        Hero.Cheer(newBest);
    }

    /// <summary>Every text of the menu in the current language, and the best score.</summary>
    public static void Refresh()
    {
        if (_root is not { IsAlive: true } root) return;
        Ui.Label(root, "Safe/Top/Title", Lang.Title);
        Ui.Label(root, "Safe/Top/SettingsButton/Label", Lang.Settings);
        Ui.Label(root, "Safe/Top/LangButton/Label", Lang.OtherLanguage);
        Ui.Label(root, "Safe/Top/BestLabel", Lang.Best);
        Ui.Label(root, "Safe/Play/Label", Lang.Play);
        Ui.Get<da_Text>(root, "Safe/Top/Rich").text = Lang.Rich(Picture);
        Ui.Get<EmojiText>(root, "Safe/Top/Emoji").Value = Lang.Emoji;
        Ui.Get<da_number>(root, "Safe/Top/BestDigits").value = da_PlayerPrefs.GetInt("best", 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Wire(SceneObject root)
    {
        // The emoji quads come from the atlas through the emoji material.
        ResourceManager.Instance!.LoadAsset<Texture2D>("art", "emoji-atlas", atlas =>
        {
            if (atlas is not null && root.IsAlive) Ui.Get<EmojiText>(root, "Safe/Top/Emoji").Material = EmojiText.CreateMaterial(atlas);
        });
        Ui.OnClick(root, "Safe/Play", () =>
        {
            Tutorial.Done();
            Round.Start();
        });
        Ui.OnClick(root, "Safe/Top/SettingsButton", Settings.Show);
        Ui.OnClick(root, "Safe/Top/LangButton", SwitchLanguage);
    }

    /// <summary>Switches between English and Hebrew: the texts change and the menu mirrors.</summary>
    public static void SwitchLanguage()
    {
        Lang.Set(!Lang.Rtl);
        Loger.Debug($"[game] language {(Lang.Rtl ? "he" : "en")}");
        Refresh();
        Settings.Refresh();
        Tutorial.Refresh();
    }

    private static void ShowScores(string line)
    {
        // The menu may be gone by the time the server answers (a restart loads the start scene).
        if (_root is not { IsAlive: true } root) return;
        Ui.Label(root, "Safe/Top/Scores", line);
        Loger.Debug("[game] " + line);
        // The rest of the server is asked for only once it answered: an absent server costs one quiet call.
        if (_webStarted) return;
        if (line == Scores.Offline)
        {
            Online.ShowOffline(root);
            return;
        }
        _webStarted = true;
        Online.Start(root);
    }
}
