namespace Wobbleport.Engine;

/// <summary>
/// The base of the controls a finger presses (buttons, checkboxes, text fields): an interactable flag, and
/// the press feedback. While pressed (and the pointer is still over it) the control draws slightly smaller
/// (<see cref="PressedScale"/>, about its centre, children included) and its target graphic takes
/// <see cref="PressedTint"/>; a control that is not interactable, or under a group that is not, takes
/// <see cref="DisabledTint"/> and ignores the pointer. Tints multiply the graphic's own colour.
/// </summary>
public abstract class Selectable : Component, IPointerHandler
{
    Graphic? targetGraphic;
    int presses;
    bool inside;

    public bool Interactable { get; set; } = true;

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.86f, 0.86f, 0.86f, 1f);
    public Color DisabledTint { get; set; } = new(0.8f, 0.8f, 0.8f, 0.5f);

    /// <summary>Scale drawn while pressed (1 = no shrink).</summary>
    public float PressedScale { get; set; } = 0.95f;

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>The graphic the state tints: the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? RectTransform.graphic;
        set
        {
            if (targetGraphic != null && targetGraphic.tinter == this) targetGraphic.tinter = null;
            targetGraphic = value;
            if (value != null) value.tinter = this;
        }
    }

    internal bool HasExplicitTarget => targetGraphic != null;

    /// <summary>Held down by a pointer that is still over it.</summary>
    public bool IsPressed => presses > 0 && inside && IsInteractable();

    /// <summary>Interactable itself, under interactable groups, and running.</summary>
    public bool IsInteractable() => Interactable && RectTransform.groupInteractable && IsActiveAndEnabled;

    internal Color CurrentTint => !IsInteractable() ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    internal override void OnAttached()
    {
        RectTransform = RectTransform.Of(SceneObject);
        RectTransform.Register(this);
    }

    protected override void OnDisabled()
    {
        presses = 0;
        inside = false;
    }

    void IPointerHandler.OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        presses++;
        inside = true;
        PointerDown(e);
    }

    void IPointerHandler.OnPointerUp(PointerEvent e)
    {
        if (presses > 0) presses--;
        if (presses == 0) inside = false;
        PointerUp(e);
    }

    void IPointerHandler.OnPointerDrag(PointerEvent e)
    {
        inside = e.IsOverTarget;
        PointerDrag(e);
    }

    void IPointerHandler.OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) Clicked(e);
    }

    private protected virtual void PointerDown(PointerEvent e) { }
    private protected virtual void PointerUp(PointerEvent e) { }
    private protected virtual void PointerDrag(PointerEvent e) { }
    private protected virtual void Clicked(PointerEvent e) { }
}

/// <summary>A button: <see cref="OnClick"/> runs when a press is released over it.</summary>
public sealed class Button : Selectable
{
    public event Action? OnClick;

    /// <summary>Runs the click as if it had been tapped (when interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick?.Invoke();
    }

    private protected override void Clicked(PointerEvent e) => OnClick?.Invoke();
}

/// <summary>A checkbox: a tap flips <see cref="IsOn"/>; the check graphic is shown while on.</summary>
public sealed class Checkbox : Selectable
{
    bool isOn;
    Graphic? checkmark;

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>The graphic shown while on (enabled or disabled to follow <see cref="IsOn"/>).</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set { checkmark = value; ShowMark(); }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowMark();
    }

    void ShowMark()
    {
        if (checkmark is { IsDestroyed: false }) checkmark.Enabled = isOn;
    }

    private protected override void Clicked(PointerEvent e) => IsOn = !IsOn;
}
