using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>Sprites a selectable shows on its image per state (null keeps the image's own).</summary>
public sealed class SpriteState
{
    public string? Pressed { get; set; }
    public string? Disabled { get; set; }
}

/// <summary>
/// Shared by the widgets the player presses: <see cref="Interactable"/>, the pressed state, and how the object's
/// <see cref="Image"/> looks in each state (a tint, or sprites from <see cref="SpriteState"/>).
/// A branch under a <see cref="CanvasGroup"/> that is not interactable counts as not interactable.
/// </summary>
public abstract class Selectable : UiElement
{
    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; private protected set; }
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.8f);
    public SpriteState SpriteState { get; } = new();

    internal override bool HandlesPointer => true;

    /// <summary>Interactable here and in every group above.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable) return false;
            for (var o = SceneObject; o != null; o = o.Parent)
                if (o.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
            return true;
        }
    }

    internal Color StateTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    internal string? StateSprite => !Interactable ? SpriteState.Disabled : IsPressed ? SpriteState.Pressed : null;

    internal override void PointerCancel() => IsPressed = false;
}

/// <summary>
/// A button. A tap (press and release on the button) raises <see cref="OnClick"/>. A press raises
/// <see cref="OnPointerDown"/>; its release raises <see cref="OnPointerUp"/> wherever the pointer is by then: the
/// button keeps the pointer while it is held, so a hold ends only when the finger lifts.
/// A button that is not interactable ignores the pointer, except that a tap on it raises <see cref="OnRefusedClick"/>
/// (a screen may tell the player why the button is off); <see cref="RaiseClick"/> clicks it from code regardless
/// (the back key closes a panel even while a tutorial has locked its close button).
/// </summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();
    public UiEvent OnPointerDown { get; } = new();
    public UiEvent OnPointerUp { get; } = new();

    /// <summary>
    /// A tap on the button while it is switched off itself (<see cref="Selectable.Interactable"/> false). A button
    /// shut by a group above it (a panel locked as a whole) stays silent.
    /// </summary>
    public UiEvent OnRefusedClick { get; } = new();

    private bool _refusedPress;

    public void RaiseClick() => OnClick.Invoke();

    internal override void PointerDown(Vector2 position)
    {
        if (!IsInteractable)
        {
            _refusedPress = !Interactable && GroupsAllow;
            return;
        }
        IsPressed = true;
        OnPointerDown.Invoke();
    }

    internal override void PointerUp(Vector2 position, bool over)
    {
        if (_refusedPress)
        {
            _refusedPress = false;
            if (over && !Interactable && GroupsAllow) OnRefusedClick.Invoke();
            return;
        }
        if (!IsPressed) return;
        IsPressed = false;
        OnPointerUp.Invoke();
        if (over && IsInteractable) OnClick.Invoke();
    }

    private bool GroupsAllow
    {
        get
        {
            for (var o = SceneObject; o != null; o = o.Parent)
                if (o.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
            return true;
        }
    }

    internal override void PointerCancel()
    {
        _refusedPress = false;
        if (!IsPressed) return;
        IsPressed = false;
        OnPointerUp.Invoke();
    }
}

/// <summary>How a toggle draws itself: not at all (its own images show its state), a check box, a sliding switch, or a tab's plate, lit while on.</summary>
public enum ToggleStyle { None, Checkbox, Switch, Tab }

/// <summary>
/// An on/off switch. Setting <see cref="IsOn"/> (from code or by a tap) raises <see cref="OnValueChanged"/> at once,
/// and only when the value actually changes. <see cref="Graphic"/> (a check mark) is enabled while on.
/// In a <see cref="ToggleGroup"/>, switching one on switches the others off.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();
    public UiElement? Graphic { get; set; }
    public ToggleStyle Style { get; set; }
    public Color OnColor { get; set; } = Color.FromBytes(80, 190, 110);
    public Color OffColor { get; set; } = Color.FromBytes(70, 74, 88);

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Members.Remove(this);
            _group = value;
            value?.Members.Add(this);
            if (_isOn) value?.TurnOthersOff(this);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (Graphic != null) Graphic.Enabled = value;
        // The old choice goes off first, so listeners hear "off" then "on" and the new one is the last word.
        if (value) _group?.TurnOthersOff(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    internal override void PointerDown(Vector2 position)
    {
        if (IsInteractable) IsPressed = true;
    }

    internal override void PointerUp(Vector2 position, bool over)
    {
        if (!IsPressed) return;
        IsPressed = false;
        if (!over || !IsInteractable) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    /// <summary>The plate of a <see cref="ToggleStyle.Tab"/>: the chosen tab's and the others'.</summary>
    public static readonly Color TabOnColor = Color.FromBytes(84, 120, 210), TabOffColor = Color.FromBytes(44, 50, 70);

    public override void Draw(ICanvas canvas, RectF rect, float alpha)
    {
        if (Style == ToggleStyle.None) return;
        var tint = StateTint;
        if (Style == ToggleStyle.Tab)
        {
            var plate = (_isOn ? TabOnColor : TabOffColor) * tint;
            canvas.FillRoundedRect(rect, 0.3f, plate.WithAlpha(plate.A * alpha));
            return;
        }
        var box = Style == ToggleStyle.Switch
            ? new RectF(rect.X, rect.Centre.Y - 14, 52, 28)
            : new RectF(rect.X, rect.Centre.Y - 13, 26, 26);
        var back = (_isOn ? OnColor : OffColor) * tint;
        back = back.WithAlpha(back.A * alpha);
        if (Style == ToggleStyle.Switch)
        {
            canvas.FillRoundedRect(box, 1f, back);
            var knobX = _isOn ? box.Right - 14 : box.X + 14;
            canvas.FillCircle(new Vector2(knobX, box.Centre.Y), 11, Color.White.WithAlpha(alpha));
        }
        else
        {
            canvas.FillRoundedRect(box, 0.3f, back);
            if (_isOn)
            {
                var ink = Color.White.WithAlpha(alpha);
                canvas.Line(new Vector2(box.X + 6, box.Centre.Y), new Vector2(box.X + 11, box.Bottom - 7), 3, ink);
                canvas.Line(new Vector2(box.X + 11, box.Bottom - 7), new Vector2(box.Right - 5, box.Y + 6), 3, ink);
            }
        }
    }
}

/// <summary>
/// Toggles that exclude each other. With <see cref="AllowSwitchOff"/> (the default) all may be off, and code may
/// switch the one that is on off; without it a tap on the toggle that is on leaves it on.
/// </summary>
public sealed class ToggleGroup : Component
{
    internal readonly List<Toggle> Members = new(4);

    public bool AllowSwitchOff { get; set; } = true;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in Members) if (t.IsOn) return t;
            return null;
        }
    }

    internal void TurnOthersOff(Toggle on)
    {
        for (var i = 0; i < Members.Count; i++)
            if (Members[i] != on) Members[i].IsOn = false;
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged along its width. <see cref="OnValueChanged"/>
/// is raised only when the value changes. With <see cref="FillImage"/> set, that image's fill follows the value;
/// otherwise the slider draws its own track, fill and knob.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();
    public Image? FillImage { get; set; }
    public Color TrackColor { get; set; } = Color.FromBytes(50, 54, 66);
    public Color FillColor { get; set; } = Color.FromBytes(90, 160, 240);
    public bool ShowKnob { get; set; } = true;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, MinValue, MaxValue);
        if (WholeNumbers) value = MathF.Round(value);
        if (FillImage != null) FillImage.FillAmount = MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
        if (value == _value) return;
        _value = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    internal override void PointerDown(Vector2 position)
    {
        if (!IsInteractable) return;
        IsPressed = true;
        DragTo(position);
    }

    internal override void PointerDrag(Vector2 position)
    {
        if (IsPressed) DragTo(position);
    }

    internal override void PointerUp(Vector2 position, bool over) => IsPressed = false;

    private void DragTo(Vector2 p)
    {
        var r = RectTransform.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = (p.X - r.X) / r.Width;
    }

    public override void Draw(ICanvas canvas, RectF rect, float alpha)
    {
        if (FillImage != null) return;
        var track = new RectF(rect.X, rect.Centre.Y - 6, rect.Width, 12);
        var tint = StateTint;
        canvas.FillRoundedRect(track, 1f, (TrackColor * tint).WithAlpha(TrackColor.A * alpha));
        var n = NormalizedValue;
        if (n > 0f) canvas.FillRoundedRect(new RectF(track.X, track.Y, track.Width * n, track.Height), 1f, (FillColor * tint).WithAlpha(FillColor.A * alpha));
        if (ShowKnob) canvas.FillCircle(new Vector2(track.X + track.Width * n, track.Centre.Y), 11, (Color.White * tint).WithAlpha(alpha));
    }
}
