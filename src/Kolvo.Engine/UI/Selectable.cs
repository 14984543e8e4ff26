namespace Kolvo.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>
/// A control the pointer can press: it tracks hover, press and selection, and tints its target graphic with the
/// state's colour. It is interactable only when it and every canvas group above it are.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private ColorBlock colors = ColorBlock.Default;
    private bool hovered, pressed, selected;
    private SelectionState? shown;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && PointerDispatch.For(GameObject.engine).Selected == GameObject) PointerDispatch.For(GameObject.engine).SetSelected(null);
            RefreshState(instant: false);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors
    {
        get => colors;
        set { colors = value; shown = null; RefreshState(instant: false); }
    }

    private Graphic? targetGraphic;

    /// <summary>The graphic tinted by the state colours.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set { targetGraphic = value; shown = null; } // the new graphic takes the present state's tint at the next update
    }

    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }

    public bool IsHovered => hovered;
    public bool IsPressed => pressed;
    public bool IsSelected => selected;

    /// <summary>Interactable and every canvas group above it allows interaction.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.Effective(GameObject).Interactable;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressed ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : selected ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>Makes this the selected control.</summary>
    public void Select()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        PointerDispatch.For(GameObject.engine).SetSelected(GameObject);
    }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => RefreshState(instant: true);

    protected internal override void OnDisable()
    {
        hovered = pressed = false;
        shown = null;
        // A switched-off control shows its normal tint, not whatever state it was in.
        if (Transition == Transition.ColorTint && TargetGraphic.IsAlive()) TargetGraphic!.CrossFadeColor(Tint(SelectionState.Normal), 0);
    }

    protected internal override void Update() => RefreshState(instant: false);

    private void RefreshState(bool instant)
    {
        if (destroyed || !IsActiveAndEnabled) return;
        var s = CurrentState;
        if (shown == s) return;
        var first = shown is null;
        shown = s;
        OnStateChanged(s, instant || first);
    }

    /// <summary>Applies the look of a state; the colour tint by default.</summary>
    protected virtual void OnStateChanged(SelectionState state, bool instant)
    {
        if (Transition != Transition.ColorTint || !TargetGraphic.IsAlive()) return;
        TargetGraphic!.CrossFadeColor(Tint(state), instant ? 0 : colors.FadeDuration, true, true);
    }

    private Color Tint(SelectionState state)
    {
        var c = colors.For(state);
        var m = colors.ColorMultiplier;
        return new Color(Math.Min(1, c.R * m), Math.Min(1, c.G * m), Math.Min(1, c.B * m), Math.Min(1, c.A * m));
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        Select();
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; RefreshState(false); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; RefreshState(false); }
    public virtual void OnSelect() { selected = true; RefreshState(false); }
    public virtual void OnDeselect() { selected = false; RefreshState(false); }
}
