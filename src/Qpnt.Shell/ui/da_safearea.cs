using System.Globalization;
using Manager;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Fits its rectangle to the screen's safe area once, when it is created, and then removes
/// itself: the bottom edge rises to the safe area's bottom and the top edge drops by the top
/// inset (or by the host's "bscreen_height" fraction of the canvas height, when the start data
/// carries one).
/// </summary>
public sealed class da_safearea : Behaviour
{
    private const float ReferenceWidth = 750f;

    private RectTransform? rt;

    /// <summary>Fits the rectangle to the safe area once and removes the component; an object without a RectTransform is left as it is, with a warning.</summary>
    protected override void Awake()
    {
        rt = Transform as RectTransform;
        if (rt is null)
            EngineLog.Warning($"da_safearea on '{SceneObject.Name}' needs a UI object (one made with a RectTransform); nothing was fitted.", "shell");
        else
            Fit(rt);
        Destroy(this);
    }

    /// <summary>Insets the rectangle from its parent's edges, in canvas units.</summary>
    public void SetRect(float left, float right, float top, float bottom)
    {
        var r = rt ??= Transform as RectTransform ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no RectTransform.");
        r.OffsetMin = new System.Numerics.Vector2(left, bottom);
        r.OffsetMax = new System.Numerics.Vector2(-right, -top);
    }

    private static void Fit(RectTransform r)
    {
        var safe = Screen.SafeArea;
        if (!(safe.Width > 0f && safe.Height > 0f)) return;
        var k = ReferenceWidth / Screen.Width;
        var vHeight = k * Screen.Height;
        // The safe area's y is in pixels; it is taken to canvas units like every other term, so
        // that a screen with only a top inset gets exactly that inset (and the bottom one its own).
        var y = safe.Y * k;
        var b = vHeight - ReferenceWidth / safe.Width * safe.Height - y;
        if (GameManager.GameData is { } data && data.IsObject && data.TryGetValue("bscreen_height", out var value))
        {
            try
            {
                var h = double.Parse(value.IsString ? value.GetString() : value.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture);
                Loger.Debug("bsHeight:" + h.ToString(CultureInfo.InvariantCulture));
                Loger.Debug("vHeight:" + vHeight.ToString(CultureInfo.InvariantCulture));
                if (double.IsFinite(h)) b = (float)(vHeight * h);
            }
            catch (FormatException)
            {
                // Not a number: the safe rectangle decides.
            }
            catch (OverflowException)
            {
            }
        }
        r.OffsetMin = new System.Numerics.Vector2(0f, y);
        r.OffsetMax = new System.Numerics.Vector2(0f, -b);
    }
}
