using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// The animation controller of a UI object: named states of property curves, one of them
/// playing on layer 0. While in playback mode each frame moves the state's time by the frame
/// delta times <see cref="speed"/> (a negative speed plays backwards, 0 holds the pose) and
/// poses the object; outside playback mode, or disabled, it leaves the object alone.
/// </summary>
/// <remarks>
/// Authored in templates as a component with its <c>states</c> list; <see cref="da_animator"/>
/// is game code's handle on it.
/// </remarks>
public class Animator : Behaviour
{
    /// <summary>The states game code can play by name; the first of a name wins.</summary>
    public List<AnimatorState> states = new();

    /// <summary>Seconds of state time per second of frame time; negative plays backwards, 0 holds the pose.</summary>
    public float speed = 1f;

    private float _time;
    private Transform?[] _targets = Array.Empty<Transform?>();

    /// <summary>Whether frames move the state's time; off until <see cref="StartPlayback"/>.</summary>
    public bool IsInPlayback { get; private set; }

    /// <summary>The state the last <see cref="Play"/> chose, or null before any.</summary>
    public AnimatorState? CurrentState { get; private set; }

    /// <summary>
    /// Where the current state stands, 0 at its start and 1 at its end: wrapped into [0, 1)
    /// for a looping state, clamped to [0, 1] for one that plays once; 0 with no state.
    /// </summary>
    public float NormalizedTime
    {
        get
        {
            if (CurrentState is not { } s || s.Duration <= 0f) return 0f;
            var n = _time / s.Duration;
            return s.loop ? n - MathF.Floor(n) : Math.Clamp(n, 0f, 1f);
        }
    }

    /// <summary>Lets frames move the state's time again (after <see cref="StopPlayback"/> or at first).</summary>
    public void StartPlayback() => IsInPlayback = true;

    /// <summary>Frames stop moving the time; the object keeps its pose.</summary>
    public void StopPlayback() => IsInPlayback = false;

    /// <summary>
    /// Switches to state <paramref name="stateName"/> at <paramref name="normalizedTime"/> of
    /// its length and poses the object at once, so the pose is right before the next frame.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (layer != 0)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Animator on '{SceneObject.Name}' has only layer 0.");
        if (!float.IsFinite(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "The start time must be a finite number.");
        var state = states.FirstOrDefault(s => s?.name == stateName)
            ?? throw new ArgumentException($"Animator on '{SceneObject.Name}' has no state '{stateName}'; it has: {string.Join(", ", states.Select(s => s?.name))}.", nameof(stateName));
        state.Validate();
        CurrentState = state;
        // Targets are looked up once per Play, not every frame; a path that names no object is skipped.
        _targets = state.curves.Select(c => Transform.Find(c.path)).ToArray();
        _time = normalizedTime * state.Duration;
        Settle(state);
        Pose(state);
    }

    /// <summary>While a state plays and the speed is not 0: advances its time by the frame's time times the speed and poses the targets.</summary>
    protected override void Update()
    {
        if (!IsInPlayback || CurrentState is not { } state || speed == 0f) return;
        _time += Time.DeltaTime * speed;
        Settle(state);
        Pose(state);
    }

    // A looping state wraps its time into [0, length), kept small so that long loops keep their
    // precision; one that plays once stops at its ends instead of running on past them unseen.
    private void Settle(AnimatorState state)
    {
        var d = state.Duration;
        if (d <= 0f) _time = 0f;
        else if (!state.loop) _time = Math.Clamp(_time, 0f, d);
        else
        {
            _time -= MathF.Floor(_time / d) * d;
            if (_time >= d) _time = 0f; // a rounding step onto the end is the start again
        }
    }

    private void Pose(AnimatorState state)
    {
        // The list may have been edited since Play; only the curves looked up then are driven.
        var count = Math.Min(_targets.Length, state.curves.Count);
        for (var i = 0; i < count; i++)
            if (_targets[i] is { IsAlive: true } target)
                state.curves[i].ApplyTo(target, _time);
    }
}
