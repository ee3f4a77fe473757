/*
 * Implements the controls that react to the pointer: button, slider, toggle and the group that
 * links toggles. Selectable keeps the pressed state and pushes the matching tint to its graphic,
 * and the controls check IsInteractable before acting on input. Slider and Toggle send their value
 * changes through a private Set, which stores the value, refreshes the visuals and then raises the
 * event if asked to. A toggle that turns on tells its group, which switches the others off through
 * their own IsOn, so they raise their events too.
 */
using System.Numerics;

namespace Tillvale.Platform.UI;

/// <summary>The tints of a selectable's target graphic by state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>Base of the controls: interactable flag, pressed state and the tint of its target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _pressed;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state; by default the first graphic on the object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPressed => _pressed;

    /// <summary>Interactable, enabled on an active object, and not in a group that forbids interaction.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(SceneObject);

    // Wired references are read on enabling, never on waking: a layout sets them before it activates its root.
    protected internal override void OnEnable() => ApplyTint();

    /// <summary>
    /// Drops the press, so a control disabled while held does not come back looking pressed.
    /// </summary>
    protected internal override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyTint();
    }

    /// <summary>
    /// Does not ask IsInteractable: a control that was locked during the press must still let go of
    /// it.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyTint();
    }

    /// <summary>
    /// Finds the graphic on first need and keeps it. Disabled wins over pressed. Only the control's
    /// own flag counts here, so a group that forbids interaction blocks input without changing the
    /// tint.
    /// </summary>
    protected void ApplyTint()
    {
        TargetGraphic ??= Owner?.GetComponent<Graphic>();
        if (TargetGraphic is null) return;
        TargetGraphic.TransitionTint = !_interactable ? Colors.Disabled : _pressed ? Colors.Pressed : Colors.Normal;
    }
}

/// <summary>A button: clicks call <see cref="OnClick"/> while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        // Checked again at the click, because the button may have been locked since it was
        // pressed.
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>
    /// Gives the clone an event object of its own, so listeners added to one button are not called
    /// by the other.
    /// </summary>
    protected internal override void OnCloned(Component source) => OnClick = new UiEvent();
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the slider.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>The filled part; its anchors follow the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The knob; its anchors sit at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Moving a bound clamps the value again and may raise OnValueChanged. On a new slider, setting
    /// the minimum to 5 gives bounds 1 and 5 and the value 1; setting the maximum to 10 then makes
    /// it 5, so listeners hear two changes.
    /// </summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>
    /// Position between the bounds from 0 to 1: with 10 and 20, a value of 15 gives 0.5. Equal
    /// bounds give 0 instead of a division by zero. Setting goes through Value, so whole-number
    /// rounding and the event apply.
    /// </summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        // The bounds may be the wrong way round, if only between two setter calls, and Math.Clamp
        // throws when its minimum exceeds its maximum.
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        // Runs even when the value is unchanged, since a moved bound shifts its position on the
        // track. The value is stored first because the visuals, and any listener, read it back.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Moves anchors only. At 0.25 from left to right the fill spans x 0 to 0.25; from right to
    /// left it spans 0.75 to 1. The handle's anchors meet at the value along the track and span the
    /// full width across it.
    /// </summary>
    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        if (FillRect is { } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (vertical)
            {
                if (reverse) min.Y = 1 - t;
                else max.Y = t;
            }
            else if (reverse) min.X = 1 - t;
            else max.X = t;
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            var p = reverse ? 1 - t : t;
            handle.AnchorMin = vertical ? new Vector2(0, p) : new Vector2(p, 0);
            handle.AnchorMax = vertical ? new Vector2(1, p) : new Vector2(p, 1);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    /// <summary>
    /// Measures within the fill's parent, the rect its anchors are fractions of, so the fill's edge
    /// lands under the pointer. Local points are relative to the pivot: in a centred rect 200 wide,
    /// x = -50 gives (-50 + 100) / 200 = 0.25. Points beyond the ends are clamped by
    /// NormalizedValue.
    /// </summary>
    private void SetFromPointer(Vector2 canvasPoint)
    {
        var area = (FillRect?.ParentRect ?? RectTransform)!;
        var local = area.CanvasToLocal(canvasPoint);
        var r = area.Rect;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var t = vertical ? (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = t;
    }

    protected internal override void OnCloned(Component source) => OnValueChanged = new UiEvent<float>();
}

/// <summary>A switch: a click flips <see cref="IsOn"/>; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            // Must follow Add: the others refuse to switch off while the group counts just one
            // active toggle, so this one has to be in the list already.
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            UpdateGraphic();
            return;
        }
        // The last active toggle of a group that forbids switching off ignores clicks and IsOn =
        // false. SetIsOnWithoutNotify passes this check and can leave the group with none on.
        if (!value && _group is { AllowSwitchOff: false } g && g.ActiveCount <= 1 && notify) return;
        // Set before NotifyOn, so that the group counts two active toggles and lets the old one
        // go. The old toggle's event therefore comes before this one's.
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (Graphic is not null) Graphic.SceneObject.SetActive(_isOn);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphic();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected internal override void OnCloned(Component source)
    {
        OnValueChanged = new UiEvent<bool>();
        // Clears the field and assigns through Group, so that the clone enters the group's list; a
        // clone that is on turns the others off.
        var g = _group;
        _group = null;
        if (g is not null) Group = g;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal int ActiveCount => _toggles.Count(t => t.IsOn);

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Iterates over a copy, because a listener called by the change may add or remove toggles.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }
}
