namespace daFramework;

public sealed partial class da_update
{
    /// <summary>
    /// A playing once-tweener from the pool (or a new one) that calls <paramref name="_update"/>
    /// with its value every frame and <paramref name="_finish"/> at its end, after which it goes
    /// back to the pool by itself. Keep it only until it finishes or is removed. Null without a
    /// live scheduler.
    /// </summary>
    /// <param name="key">The owner of the tween: <see cref="ClearTweener"/> with the same object stops all of its tweens at once (one key per screen clears that screen's tweens when it closes).</param>
    /// <param name="_update">Called every frame with the tween's value, from 0 at the start to 1 at the end (shaped by the play type and curve); null for none.</param>
    /// <param name="_duration">Scaled seconds from value 0 to value 1, the delay not counted; 0 or less keeps the value at 0.</param>
    /// <param name="_delay">Scaled seconds before the value starts moving; the update callback already runs, with 0, while it waits.</param>
    /// <param name="_finish">Called once when a once-tween reaches 1, just before it goes back to the pool; null for none. Looping and ping-pong tweens never finish.</param>
    public static da_tweener? Tweener(object key, Action<float>? _update, float _duration, float _delay, Action? _finish)
    {
        CheckKey(key);
        CheckTime(_duration, nameof(_duration));
        CheckTime(_delay, nameof(_delay));
        if (ins is not { } s) return null;
        var t = s.tweener_pool.Count > 0 ? s.tweener_pool.Dequeue() : new da_tweener();
        t.Prepare(_duration, _delay);
        t.event_update = _update is null ? null : () => _update(t.TweenValue);
        t.event_finish = () =>
        {
            _finish?.Invoke();
            RemoveTweener(key, t);
        };
        if (!s.tweener_list.TryGetValue(key, out var list)) s.tweener_list[key] = list = new List<da_tweener>();
        list.Add(t);
        return t;
    }

    /// <summary>
    /// Stops <paramref name="t"/> and pools it, if the key's list holds it. A tweener the key does
    /// not hold (already pooled, or handed out again since) is left alone, so a stale handle cannot
    /// silence another owner's tween.
    /// </summary>
    /// <param name="key">The owner the tweener was handed out under.</param>
    /// <param name="t">The tweener <see cref="Tweener"/> returned.</param>
    public static void RemoveTweener(object key, da_tweener t)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(t);
        if (ins is not { } s || !s.tweener_list.TryGetValue(key, out var list) || !list.Remove(t)) return;
        t.Release();
        s.tweener_pool.Enqueue(t);
        if (list.Count == 0) s.tweener_list.Remove(key);
    }

    /// <summary>Stops and pools every tweener of the key.</summary>
    public static void ClearTweener(object key)
    {
        CheckKey(key);
        if (ins is not { } s || !s.tweener_list.Remove(key, out var list)) return;
        foreach (var t in list)
        {
            t.Release();
            s.tweener_pool.Enqueue(t);
        }
        // A tweener pass walking this list right now must not advance pooled tweeners.
        list.Clear();
    }
}
