using daFramework;
using Manager;
using Qpnt.Engine;

namespace HotFixProject;

/// <summary>The game's entry: the shell calls <see cref="GameStart"/> once the code and the bundle manifest are loaded.</summary>
public static class Game
{
    /// <summary>The host key the game listens to: "restart" goes back to the start scene, which starts the game anew.</summary>
    public const string HostKey = "sample";

    /// <summary>The shell's start scene.</summary>
    public const string StartScene = "Entrance";

    // Counts starts in this code domain: a fresh domain starts again at 1.
    private static int _domainStarts;

    /// <summary>How many times the game has started on this machine, kept in the host-mirrored preferences.</summary>
    public static int Runs { get; private set; }

    public static void GameStart()
    {
        Runs = da_PlayerPrefs.GetInt("runs", 0) + 1;
        _domainStarts++;
        Loger.Debug($"[game] HotFixProject started (run {Runs}, best {da_PlayerPrefs.GetInt("best", 0)}, domain start {_domainStarts})");
        da_PlayerPrefs.SetInt("runs", Runs);
        daNative.AddListener(HostKey, message =>
        {
            if (message["method"].GetString() != "restart") return;
            Loger.Debug("[game] back to the start scene");
            // The shell boots again and the game starts in a fresh code domain; the menu's
            // connections go with the menu.
            SceneManager.LoadScene(StartScene);
        });
        Shot.Load();
        Lang.Load();
        Ui.MakeRoot();
        ResourceManager.Instance!.LoadUI("ui/loading", "Loading", Loading.Show);
    }
}
