namespace Qpnt.Engine;

public abstract partial class Graphic
{
    private Color _tint = Color.White;
    private Color _fadeFrom, _fadeTo;
    private float _fadeTime, _fadeDuration;
    internal bool Fading;

    /// <summary>
    /// A colour multiplied over the mesh at draw time, without rebuilding it: what buttons fade
    /// between their states.
    /// </summary>
    public Color Tint => _tint;

    /// <summary>Fades <see cref="Tint"/> to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true) =>
        StartFade(target, duration, rgb: true, alpha: useAlpha);

    /// <summary>Fades the alpha of <see cref="Tint"/> only.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true) =>
        StartFade(_tint with { A = alpha }, duration, rgb: false, alpha: true);

    private void StartFade(Color target, float duration, bool rgb, bool alpha)
    {
        var goal = new Color(rgb ? target.R : _tint.R, rgb ? target.G : _tint.G, rgb ? target.B : _tint.B, alpha ? target.A : _tint.A);
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            _tint = goal;
            Fading = false;
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = goal;
        _fadeTime = 0f;
        _fadeDuration = duration;
        if (!Fading)
        {
            Fading = true;
            UISystem.Current.AddFade(this);
        }
    }

    /// <summary>Advances a fade; false once it is done.</summary>
    internal bool StepFade(float delta)
    {
        if (!Fading || !IsAlive) return Fading = false;
        _fadeTime += delta;
        var t = Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f);
        _tint = new Color(
            Lerp(_fadeFrom.R, _fadeTo.R, t), Lerp(_fadeFrom.G, _fadeTo.G, t),
            Lerp(_fadeFrom.B, _fadeTo.B, t), Lerp(_fadeFrom.A, _fadeTo.A, t));
        if (t >= 1f) Fading = false;
        return Fading;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
