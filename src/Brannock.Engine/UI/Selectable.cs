using System.Numerics;

namespace Brannock.Engine.UI;

public enum Transition
{
    None,

    /// <summary>The target graphic is tinted by the state's colour.</summary>
    ColorTint,
}

/// <summary>The tints of a selectable's states.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float Multiplier = 1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A UI control that pointers act on through the <see cref="EventSystem"/>: interactable (also through
/// every canvas group above it), with a tint transition on its target graphic.
/// </summary>
public abstract class Selectable : Component
{
    private bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyTint();
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by the transition; the image on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public SelectionState State { get; private set; }

    internal bool PointerDown { get; set; }

    internal bool PointerInside { get; set; }

    internal bool Hovered { get; set; }

    /// <summary>Interactable itself, enabled, active, and allowed by every canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled)
            return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { } g && g.Enabled)
            {
                if (!g.Interactable)
                    return false;
                if (g.IgnoreParentGroups)
                    break;
            }
        }
        return true;
    }

    /// <summary>The pointer went down on this control.</summary>
    internal virtual void HandlePointerDown(Vector2 screenPoint)
    {
    }

    /// <summary>The pointer that went down here moved (wherever it is now).</summary>
    internal virtual void HandleDrag(Vector2 screenPoint)
    {
    }

    /// <summary>The pointer that went down here was lifted.</summary>
    internal virtual void HandlePointerUp(Vector2 screenPoint)
    {
    }

    /// <summary>Down and up on this control.</summary>
    internal virtual void HandleClick()
    {
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        PointerDown = PointerInside = Hovered = false;
        ApplyTint();
    }

    internal void ApplyTint()
    {
        var state = !IsInteractable() ? SelectionState.Disabled
            : PointerDown && PointerInside ? SelectionState.Pressed
            : Hovered ? SelectionState.Highlighted
            : SelectionState.Normal;
        State = state;
        if (TargetGraphic is null || TargetGraphic.IsDestroyed)
            return;
        if (Transition != Transition.ColorTint)
        {
            TargetGraphic.TransitionTint = Color.White;
            return;
        }
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Highlighted => c.Highlighted,
            _ => c.Normal,
        };
        TargetGraphic.TransitionTint = tint * c.Multiplier;
    }
}

/// <summary>A control that reports a click: pointer down on it and up on it again.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; private set; } = new();

    internal override void HandleClick()
    {
        if (IsInteractable())
            OnClick.Invoke();
    }

    protected internal override void OnCloned(Component original) => OnClick = new();
}
