using daFramework;
using Qpnt.Engine;

namespace HotFixProject;

/// <summary>The menu: title, best score and the Play button, which starts a round.</summary>
internal static class Menu
{
    private static SceneObject? _root;

    public static void Show(SceneObject root)
    {
        _root = root;
        Refresh();
        Part("Play").GetComponent<Button>()!.OnClick.AddListener(() => Round.Start(root));
        Loger.Debug("[game] menu shown");
        Scores.Top(ShowScores);
    }

    /// <summary>Back from a round: the menu again, with the best score as stored; the round's score goes to the score server.</summary>
    public static void Return(int score)
    {
        Scores.Submit(score, ShowScores);
        Part("Play").SetActive(true);
        Part("Round").SetActive(false);
        Refresh();
    }

    private static void ShowScores(string line)
    {
        // The menu may be gone by the time the server answers (a restart loads the start scene).
        if (_root is null || _root.Transform.Find("Scores")?.SceneObject.GetComponent<Text>() is not { } text) return;
        text.Value = line;
        Loger.Debug("[game] " + line);
    }

    private static void Refresh() => Part("Best").GetComponent<Text>()!.Value = $"Best: {da_PlayerPrefs.GetInt("best", 0)}";

    private static SceneObject Part(string path) =>
        _root!.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"The menu has no '{path}'.");
}
