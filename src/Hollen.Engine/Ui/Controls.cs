using System.Numerics;
using Hollen.Engine.Input;

namespace Hollen.Engine.Ui;

/// <summary>Base of the controls: interactable flag and the tint of its graphic per state.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;

    /// <summary>The graphic tinted by the state; the one on the same object when not set.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.9f, 0.9f, 0.9f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    internal Color StateTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    internal Graphic? Target => TargetGraphic ? TargetGraphic : GetComponent<Graphic>();

    public virtual void OnPointerEnter(PointerEventData e) => IsHovered = true;
    public virtual void OnPointerExit(PointerEventData e) => IsHovered = false;
    public virtual void OnPointerDown(PointerEventData e) => IsPressed = Interactable;
    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    protected internal override void OnDisable()
    {
        IsHovered = IsPressed = false;
    }
}

/// <summary>A push button: its click listeners run when it is pressed and released under the pointer.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled)
            OnClick.Invoke(this);
    }
}

/// <summary>A value between a minimum and a maximum, set by dragging along the element.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;

    /// <summary>Stretched from the left to the value (its anchors are set).</summary>
    public RectTransform? FillRect;

    /// <summary>Placed at the value (its anchors are set).</summary>
    public RectTransform? HandleRect;

    public UiEvent<float> OnValueChanged = new();

    [Setting]
    private float value;

    /// <summary>The value, kept in range (and whole when asked); setting it tells the listeners when it changes.</summary>
    public float Value
    {
        get => Clamp(value);
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    private float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        float next = Clamp(v);
        float before = Clamp(value);
        value = next;
        UpdateVisuals();
        if (notify && next != before)
            OnValueChanged.Invoke(next, this);
    }

    protected internal override void OnEnable() => UpdateVisuals();

    internal void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect)
        {
            FillRect!.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }
        if (HandleRect)
        {
            HandleRect!.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e);

    public void OnDrag(PointerEventData e) => SetFromPointer(e);

    private void SetFromPointer(PointerEventData e)
    {
        if (!Interactable || GetComponent<RectTransform>() is not { } rt)
            return;
        Rect r = rt.ScreenRect;
        if (r.Width <= 0f)
            return;
        NormalizedValue = Mathx.Clamp01((e.ScreenPosition.X - r.X) / r.Width);
    }
}

/// <summary>A choice from a list: clicking opens the options below it; picking one selects it.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public List<string> Options = new();

    /// <summary>Shows the selected option's text.</summary>
    public Text? CaptionText;

    public UiEvent<int> OnValueChanged = new();

    public Color ListColor = new(0.12f, 0.12f, 0.14f, 0.96f);
    public Color ItemTextColor = Color.White;
    public int ItemFontSize = 14;

    [Setting]
    private int value;

    public bool IsOpen { get; internal set; }

    /// <summary>The selected index (kept inside the options); setting it tells the listeners when it changes.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    private void Set(int v, bool notify)
    {
        int next = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = next != value;
        value = next;
        RefreshShownValue();
        if (notify && changed)
            OnValueChanged.Invoke(next, this);
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText)
            CaptionText!.Value = value >= 0 && value < Options.Count ? Options[value] : "";
    }

    protected internal override void OnEnable() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        IsOpen = false;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable)
            return;
        IsOpen = !IsOpen;
        World?.GetSystem<Gui.GuiSystem>()?.Ui.SetOpenDropdown(IsOpen ? this : null);
    }

    /// <summary>The screen rectangle of option <paramref name="i"/> while the list is open.</summary>
    public Rect OptionRect(int i)
    {
        Rect r = GetComponent<RectTransform>() is { } rt ? rt.ScreenRect : new Rect(0, 0, 0, 0);
        return new Rect(r.X, r.YMax + i * r.Height, r.Width, r.Height);
    }

    internal void Pick(int i)
    {
        IsOpen = false;
        Value = i;
    }
}

/// <summary>A one-line text input: click to type; Return or a click elsewhere ends the edit.</summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>Shows the text.</summary>
    public Text? TextComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit;

    public UiEvent<string> OnValueChanged = new();
    public UiEvent<string> OnEndEdit = new();

    [Setting]
    private string text = "";

    public bool IsFocused { get; internal set; }

    public string Value
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string v) => SetText(v ?? "", notify: false);

    private void SetText(string v, bool notify)
    {
        if (CharacterLimit > 0 && v.Length > CharacterLimit)
            v = v[..CharacterLimit];
        bool changed = v != text;
        text = v;
        Refresh();
        if (notify && changed)
            OnValueChanged.Invoke(text, this);
    }

    private void Refresh()
    {
        if (TextComponent)
            TextComponent!.Value = text;
        if (Placeholder)
            Placeholder!.Enabled = text.Length == 0;
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused)
            World?.GetSystem<Gui.GuiSystem>()?.Ui.Focus(null);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable)
            World?.GetSystem<Gui.GuiSystem>()?.Ui.Focus(this);
    }

    internal void Type(InputSystem input)
    {
        string t = text;
        foreach (KeyCode k in input.KeyEvents)
        {
            if (k == KeyCode.Backspace && t.Length > 0)
                t = t[..^1];
        }
        foreach (char c in input.TypedText)
        {
            if (!char.IsControl(c))
                t += c;
        }
        if (!ReferenceEquals(t, text))
            Value = t;
    }

    internal void EndEdit() => OnEndEdit.Invoke(text, this);
}

/// <summary>Scrolls its content by dragging and by the wheel, clipped to the viewport.</summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;

    /// <summary>The visible area; this element's rectangle when not set.</summary>
    public RectTransform? Viewport;

    public bool Horizontal = true;
    public bool Vertical = true;

    /// <summary>Pixels per wheel notch.</summary>
    public float ScrollSensitivity = 40f;

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e) => Move(e.Delta);

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e) => Move(new Vector2(0f, -e.Scroll * ScrollSensitivity));

    internal RectTransform? ViewRect => Viewport ? Viewport : GetComponent<RectTransform>();

    /// <summary>Moves the content by a canvas-space delta (y up), kept inside the viewport.</summary>
    public void Move(Vector2 delta)
    {
        if (!Content || ViewRect is not { } view)
            return;
        if (!Horizontal)
            delta.X = 0f;
        if (!Vertical)
            delta.Y = 0f;
        Content!.AnchoredPosition += delta;
        Rect c = Content.CanvasRect, v = view.CanvasRect;
        Vector2 fix = Vector2.Zero;
        // Content smaller than the view sits at its top-left; larger content may not leave a gap.
        if (c.Width <= v.Width) fix.X = v.X - c.X;
        else if (c.X > v.X) fix.X = v.X - c.X;
        else if (c.XMax < v.XMax) fix.X = v.XMax - c.XMax;
        if (c.Height <= v.Height) fix.Y = v.YMax - c.YMax;
        else if (c.YMax < v.YMax) fix.Y = v.YMax - c.YMax;
        else if (c.Y > v.Y) fix.Y = v.Y - c.Y;
        Content.AnchoredPosition += fix;
    }
}
