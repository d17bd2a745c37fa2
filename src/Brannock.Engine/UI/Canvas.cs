using System.Numerics;

namespace Brannock.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D picture in screen pixels; the only mode this engine draws.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// The area in which UI elements are laid out and drawn. A root canvas (no canvas above it) covers the
/// screen: its rectangle is the screen in canvas units, centred on the origin, scaled to pixels by its
/// scale factor. A nested canvas draws its subtree as a group of its own; with
/// <see cref="OverrideSorting"/> it takes its own <see cref="SortingOrder"/>, otherwise its parent's.
/// Canvases with a higher sorting order draw on top and are hit first.
/// </summary>
public sealed class Canvas : Component
{
    private float scaleFactor = 1f;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder { get; set; }

    /// <summary>Whether a nested canvas sorts by its own order instead of its parent canvas's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Canvas units to screen pixels; set by a <see cref="CanvasScaler"/> on a root canvas.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? scaleFactor : RootCanvas.ScaleFactor;
        set
        {
            scaleFactor = value > 0 ? value : 1f;
            Refresh();
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } c)
                    return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p)
                c = p;
            return c;
        }
    }

    /// <summary>The order this canvas's subtree is drawn and hit by.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>The nearest canvas at or above an object, or null when it is not UI.</summary>
    public static Canvas? Of(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c)
                return c;
        }
        return null;
    }

    /// <summary>Brings every root canvas to the current screen size; the event system and the renderer call it each frame.</summary>
    public static void RefreshAll() => World.ForEach<Canvas>(static c => c.Refresh());

    /// <summary>Lays out a root canvas for the current screen and scale; nested canvases have nothing to do.</summary>
    public void Refresh()
    {
        if (IsDestroyed || !IsRootCanvas || SceneObject.Transform is not RectTransform rt)
            return;
        if (GetComponent<CanvasScaler>() is { IsDestroyed: false } scaler)
            scaleFactor = scaler.ComputeScaleFactor();
        float s = scaleFactor;
        rt.DriveAsCanvasRoot(new Vector2(Screen.Width / s, Screen.Height / s), s);
    }

    protected internal override void Awake() => Refresh();
}

public enum ScaleMode
{
    /// <summary>A fixed number of pixels per canvas unit, the scale factor.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is stretched to the screen, matching its width, its height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>Chooses the scale factor of the root canvas on the same object.</summary>
public sealed class CanvasScaler : Component
{
    private ScaleMode mode = ScaleMode.ConstantPixelSize;
    private float scaleFactor = 1f;
    private Vector2 referenceResolution = new(800f, 600f);
    private float match;

    public ScaleMode UiScaleMode
    {
        get => mode;
        set
        {
            mode = value;
            Apply();
        }
    }

    /// <summary>Pixels per canvas unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            scaleFactor = value;
            Apply();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            referenceResolution = value;
            Apply();
        }
    }

    /// <summary>0 matches the width, 1 the height; between, a blend on a logarithmic scale.</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set
        {
            match = Num.Clamp01(value);
            Apply();
        }
    }

    /// <summary>The scale factor for the current screen.</summary>
    public float ComputeScaleFactor()
    {
        if (mode == ScaleMode.ConstantPixelSize)
            return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return 1f;
        // Logarithmic blend, so that halfway between a screen twice as wide and one twice as high is 1.
        float logW = MathF.Log2(Screen.Width / referenceResolution.X);
        float logH = MathF.Log2(Screen.Height / referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    protected internal override void Awake() => Apply();

    private void Apply()
    {
        if (Awoken && !IsDestroyed && GetComponent<Canvas>() is { } canvas)
            canvas.Refresh();
    }
}

/// <summary>Fades and disables a subtree: alpha multiplies down, and raycasts or interaction can be switched off.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Num.Clamp01(value);
    }

    /// <summary>Whether the selectables below can be used.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the elements below can be hit by a pointer at all.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether the groups above are ignored, so that this one starts afresh.</summary>
    public bool IgnoreParentGroups { get; set; }
}
