namespace Qpnt.Engine;

/// <summary>
/// Base of the interactive widgets: interactable or not, a state from the pointer (normal,
/// highlighted when hovered, pressed, selected, disabled) shown by tinting a target graphic.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _pointerInside, _pointerDown, _selected;
    private Graphic? _targetGraphic;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.CurrentSelected == SceneObject) EventSystem.SetSelected(null);
            ApplyState(instant: false);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted for the state; the graphic on this object when none is set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? (Transform is RectTransform { Graphic: { IsAlive: true } g } ? g : null);
        set => _targetGraphic = value;
    }

    /// <summary>Interactable, enabled and on an active object.</summary>
    public virtual bool IsInteractable() => _interactable && IsActiveAndEnabled;

    protected SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        ApplyState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        ApplyState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        ApplyState(instant: false);
    }

    protected internal override void OnEnable() => ApplyState(instant: true);

    protected internal override void OnDisable()
    {
        _pointerDown = _pointerInside = false;
        ApplyState(instant: true);
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected virtual void ApplyState(bool instant)
    {
        if (Transition != SelectableTransition.ColorTint || !IsAttached || TargetGraphic is not { } g) return;
        var c = Colors;
        var tint = CurrentSelectionState switch
        {
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Selected => c.Selected,
            SelectionState.Disabled => c.Disabled,
            _ => c.Normal,
        };
        var m = c.ColorMultiplier;
        g.CrossFadeColor(new Color(tint.R * m, tint.G * m, tint.B * m, tint.A * m), instant ? 0f : c.FadeDuration);
    }
}
