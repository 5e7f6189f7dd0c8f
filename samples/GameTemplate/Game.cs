using System.Numerics;
using daFramework;
using Manager;
using Qpnt.Engine;

namespace HotFixProject;

/// <summary>The game's entry: the shell calls <see cref="GameStart"/> once the bundle manifest and this code are loaded.</summary>
public static class Game
{
    // The owner key of the game's scheduler registrations: ClearTweener(Key) stops them all.
    private static readonly object Key = new();

    public static void GameStart()
    {
        Loger.Debug("[game] QpntGame started");
        // ui/main.ab is built from bundles/ui/main/; Main is bundles/ui/main/Main.template.json.
        ResourceManager.Instance!.LoadUI("ui/main", "Main", Show);
    }

    private static void Show(SceneObject root)
    {
        var box = (RectTransform)(root.Transform.Find("Box") ?? throw new InvalidOperationException("Main has no Box.")).SceneObject.Transform;
        var title = root.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!;
        Loger.Debug("[game] UI shown");

        // A tween's value runs from 0 to 1 over its duration on the scheduler's clock.
        da_update.Tweener(Key, v => box.AnchoredPosition = new Vector2(-250f + 500f * v, 0f), 1f, 0f, () =>
        {
            title.Value = "QpntGame is running";
            Loger.Debug("[game] first swing done");
            da_update.Tweener(Key, v => box.AnchoredPosition = new Vector2(250f - 500f * v, 0f), 1f, 0f, null)?.Play(da_tweenType.PINGPONG);
        });
    }
}
