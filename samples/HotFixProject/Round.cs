using System.Numerics;
using daFramework;
using Qpnt.Engine;

namespace HotFixProject;

/// <summary>
/// One round: ten seconds on the scheduler's clock, a target swinging across the screen on a
/// tween, a point for every tap on it. The best score goes to the host-mirrored preferences.
/// </summary>
internal static class Round
{
    private const int Seconds = 10;

    // The owner key of the round's scheduler registrations.
    private static readonly object Key = new();

    private static int _score;
    private static float _height;

    public static void Start(SceneObject root)
    {
        _score = 0;
        root.Transform.Find("Play")!.SceneObject.SetActive(false);
        var round = root.Transform.Find("Round")!.SceneObject;
        round.SetActive(true);
        var score = round.Transform.Find("Score")!.SceneObject.GetComponent<Text>()!;
        var time = round.Transform.Find("Time")!.SceneObject.GetComponent<Text>()!;
        var target = round.Transform.Find("Target")!.SceneObject;
        var rect = (RectTransform)target.Transform;
        score.Value = "Score: 0";

        var button = target.GetComponent<Button>()!;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            score.Value = $"Score: {++_score}";
            // Every hit moves the swing to another height.
            _height = (_score * 137 % 5 - 2) * 160f;
        });

        _height = 0;
        da_update.ClearTweener(Key);
        da_update.Tweener(Key, v => rect.AnchoredPosition = new Vector2(-260f + 520f * v, _height), 1.1f, 0f, null)?.Play(da_tweenType.PINGPONG);
        da_update.doInterval(Key, n =>
        {
            time.Value = $"{Seconds - n} s";
            if (n >= Seconds) End();
        }, 1f, Seconds + 1);
        Loger.Debug("[game] round started");
    }

    private static void End()
    {
        da_update.RemoveInterval(Key);
        da_update.ClearTweener(Key);
        var best = Math.Max(_score, da_PlayerPrefs.GetInt("best", 0));
        da_PlayerPrefs.SetInt("best", best);
        Loger.Debug($"[game] round over: score {_score}, best {best}");
        Menu.Return(_score);
    }
}
