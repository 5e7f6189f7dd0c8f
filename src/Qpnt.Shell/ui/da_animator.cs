using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Game code's handle on the <see cref="Animator"/> of a scene object: play a state at a speed
/// from an offset, stop where it stands, switch the controller on or off.
/// </summary>
public class da_animator
{
    /// <summary>The object whose animator this controls.</summary>
    public SceneObject gameObject;
    private readonly Animator? animator;

    /// <summary>Controls the animator of <paramref name="go"/>; without an <see cref="Animator"/> every call but the constructor throws.</summary>
    public da_animator(SceneObject go)
    {
        gameObject = go ?? throw new ArgumentNullException(nameof(go));
        animator = go.GetComponent<Animator>();
    }

    /// <summary>The wrapped object.</summary>
    public SceneObject SceneObject => gameObject;

    private Animator Anim => animator ?? throw new InvalidOperationException($"'{gameObject.Name}' has no Animator.");

    /// <summary>A disabled controller holds its pose; enabled again, it goes on from there.</summary>
    public void SetEnabled(bool enable) => Anim.Enabled = enable;

    /// <summary>
    /// Plays state <paramref name="_name"/> at <paramref name="speed"/>; <paramref name="offset"/> is the
    /// normalised start, counted from the end when playing backwards (speed below 0).
    /// </summary>
    public void Play(string _name, float speed, float offset)
    {
        var anim = Anim;
        if (!float.IsFinite(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, $"Animator on '{gameObject.Name}': the speed must be a finite number.");
        // The state first: a refused name or offset leaves the speed and playback as they were.
        anim.Play(_name, 0, speed < 0f ? 1f - offset : offset);
        anim.speed = speed;
        anim.StartPlayback();
    }

    /// <summary>Holds the current pose: the controller keeps its state at speed 0.</summary>
    public void Stop() => Anim.speed = 0f;
}
