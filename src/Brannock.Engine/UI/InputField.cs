using System.Numerics;
using System.Text;

namespace Brannock.Engine.UI;

/// <summary>
/// A line of text the player types into. A click gives it the focus; while focused it takes the frame's
/// typed text (Backspace as '\b'; Enter ends the edit), and a pointer going down anywhere else, or
/// <see cref="DeactivateInputField"/>, ends it. The shown text is mirrored into <see cref="TextComponent"/>.
/// </summary>
public sealed class InputField : Selectable
{
    private static readonly bool ResetRegistered = RegisterReset();
    private readonly StringBuilder edit = new();
    private string text = "";
    private Text? textComponent;
    private int characterLimit;

    /// <summary>Raised on every change of the text, typed or set.</summary>
    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised when an edit ends: Enter, a click elsewhere, or losing the focus.</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>The text component that shows the text; typed text is shown as it is, never as markup.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value is not null)
                value.SupportRichText = false;
            Show();
        }
    }

    /// <summary>Shown instead while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public string Text
    {
        get => text;
        set => SetText(value ?? "");
    }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set => characterLimit = Math.Max(0, value);
    }

    public bool IsFocused { get; private set; }

    /// <summary>The focused input field, if any; typed text goes to it.</summary>
    public static InputField? Focused { get; private set; }

    public void ActivateInputField()
    {
        _ = ResetRegistered;
        if (!IsInteractable())
            return;
        if (Focused is { } other && other != this)
            other.DeactivateInputField();
        IsFocused = true;
        Focused = this;
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        if (Focused == this)
            Focused = null;
        OnEndEdit.Invoke(text);
    }

    internal override void HandleClick() => ActivateInputField();

    /// <summary>Takes this frame's typed text; the event system calls it for the focused field.</summary>
    internal void ProcessTyping(string typed, bool enterPressed)
    {
        if (!IsFocused)
            return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        if (typed.Length > 0)
        {
            edit.Clear().Append(text);
            bool ended = false;
            foreach (char c in typed)
            {
                if (c == '\b')
                {
                    if (edit.Length > 0)
                        edit.Length -= edit.Length >= 2 && char.IsLowSurrogate(edit[^1]) ? 2 : 1;
                }
                else if (c is '\n' or '\r')
                {
                    ended = true;
                    break;
                }
                else if (!char.IsControl(c) && (characterLimit == 0 || edit.Length < characterLimit))
                {
                    edit.Append(c);
                }
            }
            SetText(edit.ToString());
            if (ended)
            {
                DeactivateInputField();
                return;
            }
        }
        if (enterPressed)
            DeactivateInputField();
    }

    protected internal override void Awake()
    {
        base.Awake();
        Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void OnCloned(Component original)
    {
        OnValueChanged = new();
        OnEndEdit = new();
        IsFocused = false;
    }

    private static bool RegisterReset()
    {
        Runtime.RegisterReset(static () => Focused = null);
        return true;
    }

    private void SetText(string value)
    {
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..characterLimit];
        if (value == text)
            return;
        text = value;
        Show();
        OnValueChanged.Invoke(text);
    }

    private void Show()
    {
        if (textComponent is not null)
            textComponent.Content = text;
        if (Placeholder is not null)
            Placeholder.Enabled = text.Length == 0;
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along its rectangle. The fill
/// and handle rectangles, when given, follow the value through their anchors.
/// </summary>
public sealed class Slider : Selectable
{
    private float min;
    private float max = 1f;
    private float value;
    private bool wholeNumbers;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => min;
        set
        {
            min = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => max;
        set
        {
            max = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from the minimum to the maximum.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : Num.Clamp01((value - min) / (max - min));
        set => Value = min + (max - min) * Num.Clamp01(value);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    internal override void HandlePointerDown(Vector2 screenPoint) => SetFromPointer(screenPoint);

    internal override void HandleDrag(Vector2 screenPoint) => SetFromPointer(screenPoint);

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    protected internal override void OnCloned(Component original) => OnValueChanged = new();

    private void SetFromPointer(Vector2 screenPoint)
    {
        if (!IsInteractable())
            return;
        // The track is the rectangle the handle (or fill) moves in, else the slider's own.
        var track = (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform ?? Transform as RectTransform;
        if (track is null)
            return;
        var r = track.Rect;
        var local = track.ScreenToLocal(screenPoint);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float t = horizontal
            ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0)
            : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
            t = 1 - t;
        NormalizedValue = Num.Clamp01(t);
    }

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(min, max);
        float hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
            v = Num.Round(v);
        if (v == value)
        {
            UpdateVisuals();
            return;
        }
        value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = horizontal ? 0 : 1;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var aMin = fill.AnchorMin;
            var aMax = fill.AnchorMax;
            if (reverse)
                aMin = With(aMin, axis, 1 - t);
            else
                aMax = With(aMax, axis, t);
            fill.AnchorMin = reverse ? aMin : With(aMin, axis, 0);
            fill.AnchorMax = reverse ? With(aMax, axis, 1) : aMax;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            float p = reverse ? 1 - t : t;
            handle.AnchorMin = With(handle.AnchorMin, axis, p);
            handle.AnchorMax = With(handle.AnchorMax, axis, p);
        }
    }

    private static Vector2 With(Vector2 v, int axis, float x) => axis == 0 ? new Vector2(x, v.Y) : new Vector2(v.X, x);
}
