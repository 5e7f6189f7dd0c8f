namespace daFramework;

/// <summary>
/// Turns elapsed scaled time into a progress value from 0 to 1, shaped by a play type and an
/// optional curve, reported every frame; a tweener played once also reports its end. The
/// scheduler hands tweeners out, advances them and pools them (<see cref="da_update.Tweener"/>).
/// </summary>
public class da_tweener
{
    /// <summary>The id the next new tweener takes; pooled ones keep theirs.</summary>
    public static int TWEENID;

    /// <summary>A number unique to this tweener object for the process's life (pooled tweeners keep theirs).</summary>
    public int tween_id;
    /// <summary>Run once when a once-tween finishes; the scheduler sets it (to the game's finish callback, then the return to the pool).</summary>
    public Action? event_finish;
    /// <summary>Run every frame while playing; the scheduler sets it to call the game's update callback with <see cref="TweenValue"/>.</summary>
    public Action? event_update;
    /// <summary>How time turns into the value: ONCE (0 to 1, then finished), LOOP (0 to 1 again and again), PINGPONG (0 to 1 to 0 …).</summary>
    public da_tweenType TType = da_tweenType.ONCE;
    /// <summary>Scaled seconds from value 0 to value 1 (one way, for a ping-pong).</summary>
    public float duration = 1f;

    /// <summary>Seconds at the start during which progress stays 0.</summary>
    public float delay;

    /// <summary>Recorded by the play calls; the value does not depend on it.</summary>
    public bool isForward = true;
    /// <summary>True while time advances it; <see cref="Pause"/> clears it, the play calls set it.</summary>
    public bool isPlaying;
    /// <summary>True once a once-tween has reached its end; the value then stays 1.</summary>
    public bool isFinish;

    private float paly_time;
    private da_delegate_ff? _curve_func;

    /// <summary>A tweener that is not playing, with the next id from <see cref="TWEENID"/>.</summary>
    public da_tweener() => tween_id = TWEENID++;

    private float tween_time => paly_time < delay ? 0f : paly_time - delay;

    /// <summary>The current value: 0 for a duration of 0 or less, 1 once finished, the curve applied when one is set.</summary>
    public float TweenValue
    {
        get
        {
            if (duration <= 0f) return 0f;
            var p = tween_time / duration;
            float a;
            switch (TType)
            {
                case da_tweenType.PINGPONG:
                    a = p % 2f;
                    if (a > 1f) a = 2f - a;
                    break;
                case da_tweenType.LOOP:
                    a = p % 1f;
                    break;
                case da_tweenType.ONCE:
                    a = p > 1f ? 1f : p;
                    break;
                default:
                    a = p;
                    break;
            }
            var v = isFinish ? 1f : a;
            // A chained curve gives the last function's result, as a multicast call does.
            return _curve_func is null ? v : _curve_func(v);
        }
    }

    /// <summary>Sets or (with null) clears the curve function.</summary>
    public void SetCuve(da_delegate_ff? _curve) => _curve_func = _curve;

    /// <summary>Back to idle: play time 0, not playing, not finished.</summary>
    public void Reset()
    {
        paly_time = 0f;
        isPlaying = false;
        isFinish = false;
    }

    /// <summary>Starts over from value 0 as a once-tween and plays.</summary>
    public void PlayForwards() => Restart(forward: true);

    /// <summary>Starts over from value 0 as a once-tween and plays, recording the backward direction (<see cref="isForward"/>); the value still runs from 0 to 1.</summary>
    public void PlayBackwards() => Restart(forward: false);

    /// <summary>Plays on from where it is; a finished tweener stays finished.</summary>
    public void Play(da_tweenType _type)
    {
        isPlaying = true;
        TType = _type;
    }

    /// <summary>Stops time for this tweener; <see cref="Play"/> goes on from the same value.</summary>
    public void Pause() => isPlaying = false;

    /// <summary>Drops both callbacks; the curve stays.</summary>
    public void Clear()
    {
        event_finish = null;
        event_update = null;
    }

    /// <summary>
    /// Going back to the pool: callbacks and curve dropped. A pooled tweener must hold nothing of
    /// the game that used it, or it would keep a replaced domain loaded.
    /// </summary>
    internal void Release()
    {
        Clear();
        _curve_func = null;
    }

    /// <summary>True when a callback or the curve is code of <paramref name="domain"/>.</summary>
    internal bool HoldsCodeOf(HotfixDomain domain) =>
        (event_update is { } u && domain.Owns(u)) || (event_finish is { } f && domain.Owns(f)) || (_curve_func is { } c && domain.Owns(c));

    /// <summary>Advances by <paramref name="_dt"/> scaled seconds (the delay counts too), reports, and finishes a once-tweener at its end.</summary>
    public void tweenUpdate(float _dt)
    {
        if (isFinish || !isPlaying) return;
        paly_time += _dt;
        if (event_update is not null)
        {
            try
            {
                event_update();
            }
            catch (Exception e)
            {
                Loger.Error("tweener error: " + e.Message);
            }
        }
        if (TType != da_tweenType.ONCE) return;
        if (tween_time >= duration) tween_finish();
    }

    /// <summary>Marks finished and runs the finish callback at most once per play; its errors go to the caller.</summary>
    protected void tween_finish()
    {
        if (isFinish) return;
        isFinish = true;
        var finish = event_finish;
        event_finish = null;
        finish?.Invoke();
    }

    /// <summary>The state the scheduler hands a tweener out in.</summary>
    internal void Prepare(float _duration, float _delay)
    {
        _curve_func = null;
        duration = _duration;
        delay = _delay;
        Restart(forward: true);
    }

    private void Restart(bool forward)
    {
        isFinish = false;
        paly_time = 0f;
        isForward = forward;
        isPlaying = true;
        TType = da_tweenType.ONCE;
    }
}
