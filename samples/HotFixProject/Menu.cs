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
    }

    /// <summary>Back from a round: the menu again, with the best score as stored.</summary>
    public static void Return()
    {
        Part("Play").SetActive(true);
        Part("Round").SetActive(false);
        Refresh();
    }

    private static void Refresh() => Part("Best").GetComponent<Text>()!.Value = $"Best: {da_PlayerPrefs.GetInt("best", 0)}";

    private static SceneObject Part(string path) =>
        _root!.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"The menu has no '{path}'.");
}
