using System.Numerics;

namespace Brannock.Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>Where the text block sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at blanks (or between Chinese characters) to fit the width.</summary>
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height entirely are not shown.</summary>
    Truncate,
    Overflow,
}

/// <summary>Widths of text as the drawing backend will draw it; the backend installs its own.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of one line of plain text at a font size (canvas units).</summary>
    float MeasureWidth(string text, int fontSize, bool bold);

    /// <summary>The distance from one line to the next at line spacing 1.</summary>
    float LineHeight(int fontSize);
}

/// <summary>A fixed-width estimate for headless runs: Chinese and other wide characters one em, the rest 0.55 em.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(string text, int fontSize, bool bold)
    {
        float em = 0;
        foreach (var rune in text.EnumerateRunes())
            em += TextLayout.IsWide(rune.Value) ? 1f : bold ? 0.6f : 0.55f;
        return em * fontSize;
    }

    public float LineHeight(int fontSize) => fontSize * 1.15f;
}

/// <summary>A text drawn in its rectangle: font size and style, alignment, line spacing, rich text, wrapping.</summary>
public sealed class Text : Graphic
{
    private TextLayout layout = new();
    private string content = "";
    private int fontSize = 14;
    private FontStyle fontStyle;
    private TextAnchor alignment;
    private float lineSpacing = 1f;
    private bool richText = true;
    private HorizontalWrapMode horizontalOverflow;
    private VerticalWrapMode verticalOverflow;
    private int version;
    private int builtVersion = -1;
    private Vector2 builtSize;
    private ITextMeasurer? builtWith;

    /// <summary>The measurer every text lays out with; the backend sets its own at start-up.</summary>
    public static ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    public string Content
    {
        get => content;
        set => Set(ref content, value ?? "");
    }

    public int FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, Math.Max(0, value));
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set => Set(ref fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    /// <summary>A multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => Set(ref lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => richText;
        set => Set(ref richText, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => Set(ref horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => Set(ref verticalOverflow, value);
    }

    public bool IsBold => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    /// <summary>The text as shown, without markup.</summary>
    public string PlainText => richText ? RichText.Strip(content) : content;

    /// <summary>The width the text needs on one line per line break.</summary>
    public float PreferredWidth => TextLayout.Build(this, new Vector2(float.PositiveInfinity, float.PositiveInfinity), Measurer, new TextLayout()).Width;

    /// <summary>The height the text needs when wrapped to the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            float w = RectTransform?.Size.X ?? float.PositiveInfinity;
            return TextLayout.Build(this, new Vector2(w, float.PositiveInfinity), Measurer, new TextLayout()).Height;
        }
    }

    /// <summary>The lines and runs for the current rectangle, rebuilt only when something they depend on changed.</summary>
    public TextLayout GetLayout()
    {
        var size = RectTransform?.Size ?? Vector2.Zero;
        var measurer = Measurer;
        if (builtVersion != version || builtSize != size || !ReferenceEquals(builtWith, measurer))
        {
            TextLayout.Build(this, size, measurer, layout);
            builtVersion = version;
            builtSize = size;
            builtWith = measurer;
        }
        return layout;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        layout = new TextLayout();
        builtVersion = -1;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        version++;
    }
}
