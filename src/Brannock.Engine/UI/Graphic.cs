namespace Brannock.Engine.UI;

/// <summary>A drawn UI element: a colour, and whether a pointer can hit it. Needs a <see cref="RectTransform"/> under a canvas.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this element (and so stop at it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable's transition lays over the colour; white when none.</summary>
    public Color TransitionTint { get; internal set; } = Color.White;

    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;

    /// <summary>The nearest canvas at or above this element.</summary>
    public Canvas? Canvas => Canvas.Of(SceneObject);

    /// <summary>The colour as drawn, before canvas-group alpha.</summary>
    public Color DrawColor => Color * TransitionTint;

    protected internal override void OnCloned(Component original) => TransitionTint = Color.White;
}

public enum ImageType
{
    Simple,

    /// <summary>Only a fraction of the picture shows, cut along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A picture stretched over the rectangle, tinted by the colour; a flat colour when there is no picture.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture? Texture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Num.Clamp01(value);
    }

    /// <summary>Keeps the picture's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// What is drawn: the part of the rectangle (as fractions, 0,0 bottom-left) and the part of the
    /// picture shown there (as fractions, 0,0 bottom-left), after the aspect box and the fill.
    /// </summary>
    public (Rect Area, Rect Uv) GetDrawRegion()
    {
        float x0 = 0, y0 = 0, x1 = 1, y1 = 1;
        if (PreserveAspect && Texture is { Width: > 0, Height: > 0 } t && RectTransform is { } rt)
        {
            var size = rt.Size;
            if (size.X > 0 && size.Y > 0)
            {
                float texAspect = (float)t.Width / t.Height;
                float rectAspect = size.X / size.Y;
                if (texAspect > rectAspect)
                {
                    float h = rectAspect / texAspect;
                    y0 = (1 - h) * 0.5f;
                    y1 = y0 + h;
                }
                else
                {
                    float w = texAspect / rectAspect;
                    x0 = (1 - w) * 0.5f;
                    x1 = x0 + w;
                }
            }
        }
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (Type == ImageType.Filled)
        {
            float f = fillAmount;
            bool fromEnd = FillOrigin == 1;
            if (FillMethod == FillMethod.Horizontal)
            {
                if (fromEnd)
                {
                    x0 = x1 - (x1 - x0) * f;
                    u0 = 1 - f;
                }
                else
                {
                    x1 = x0 + (x1 - x0) * f;
                    u1 = f;
                }
            }
            else if (fromEnd)
            {
                y0 = y1 - (y1 - y0) * f;
                v0 = 1 - f;
            }
            else
            {
                y1 = y0 + (y1 - y0) * f;
                v1 = f;
            }
        }
        return (new Rect(x0, y0, x1 - x0, y1 - y0), new Rect(u0, v0, u1 - u0, v1 - v0));
    }
}
