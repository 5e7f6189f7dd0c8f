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

    public static void Start()
    {
        _score = 0;
        SetPlaying(true);
        var round = Ui.Part(Menu.Root, "Safe/Round");
        var score = Ui.Get<Text>(round, "Score");
        var time = Ui.Get<Text>(round, "Time");
        var rect = (RectTransform)Ui.Part(round, "Target").Transform;
        score.Value = "Score: 0";
        time.Value = $"{Seconds} s";

        var button = Ui.Get<Button>(round, "Target");
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            score.Value = $"Score: {++_score}";
            Sound.Effect("tap");
            // Every hit moves the swing to another height.
            _height = (_score * 137 % 5 - 2) * 160f;
        });

        _height = 0;
        rect.AnchoredPosition = new Vector2(-260f, 0f);
        da_update.ClearTweener(Key);
        da_update.Tweener(Key, v => rect.AnchoredPosition = new Vector2(-260f + 520f * v, _height), 1.1f, 0f, null)?.Play(da_tweenType.PINGPONG);
        da_update.doInterval(Key, n =>
        {
            time.Value = $"{Seconds - n} s";
            if (n >= Seconds) End();
        }, 1f, Seconds + 1);
        Sound.Effect("start");
        Loger.Debug("[game] round started");
        Shot.Reached("round");
    }

    private static void End()
    {
        da_update.RemoveInterval(Key);
        da_update.ClearTweener(Key);
        var before = da_PlayerPrefs.GetInt("best", 0);
        var best = Math.Max(_score, before);
        da_PlayerPrefs.SetInt("best", best);
        Sound.Effect("over");
        Loger.Debug($"[game] round over: score {_score}, best {best}");
        SetPlaying(false);
        Menu.Return(_score, _score > before);
    }

    // A round takes the menu's place on the safe area, and gives it back.
    private static void SetPlaying(bool playing)
    {
        var root = Menu.Root;
        Ui.Part(root, "Safe/Top").SetActive(!playing);
        Ui.Part(root, "Safe/Play").SetActive(!playing);
        Ui.Part(root, "Safe/Round").SetActive(playing);
    }
}
