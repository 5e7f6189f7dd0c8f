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

    /// <summary>Whether the widget reacts to the pointer; true by default. Turning it off deselects it and shows the disabled tint.</summary>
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

    /// <summary>How the state is shown; <see cref="SelectableTransition.ColorTint"/> by default.</summary>
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    /// <summary>The tint for each state, the multiplier and the fade time; <see cref="ColorBlock.Default"/> at first. Applies from the next state change.</summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted for the state; the graphic on this object when none is set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? (Transform is RectTransform { Graphic: { IsAlive: true } g } ? g : null);
        set => _targetGraphic = value;
    }

    /// <summary>Interactable, enabled and on an active object.</summary>
    public virtual bool IsInteractable() => _interactable && IsActiveAndEnabled;

    /// <summary>The state shown now, in order of precedence: disabled, pressed, selected, highlighted, normal.</summary>
    protected SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Shows the pressed state if the widget is interactable.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        ApplyState(instant: false);
    }

    /// <summary>Leaves the pressed state.</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        ApplyState(instant: false);
    }

    /// <summary>Shows the highlighted state while the pointer is over the widget.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState(instant: false);
    }

    /// <summary>Leaves the highlighted state.</summary>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState(instant: false);
    }

    /// <summary>Shows the selected state.</summary>
    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        ApplyState(instant: false);
    }

    /// <summary>Leaves the selected state.</summary>
    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        ApplyState(instant: false);
    }

    /// <summary>Sets the tint for the current state at once, without a fade.</summary>
    protected internal override void OnEnable() => ApplyState(instant: true);

    /// <summary>Forgets the pointer's press and hover and sets the disabled tint at once.</summary>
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
