using System.Numerics;
using System.Text;

namespace Brannock.Engine.UI;

/// <summary>One piece of a laid-out text: plain characters in one style at a place in the rectangle.</summary>
/// <param name="X">From the rectangle's left edge, in canvas units.</param>
/// <param name="Y">From the rectangle's top edge down to the top of the line, in canvas units.</param>
public readonly record struct PlacedRun(string Text, float X, float Y, float Width, bool Bold, Color? Color, int Line);

/// <summary>
/// A text broken into lines and placed in its rectangle: markup parsed, hard breaks at line feeds, soft
/// breaks at blanks (and between wide characters, which have no blanks) when wrapping, each line aligned.
/// Shared by the renderer, which draws the runs, and by layout code that asks for sizes.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextRun> runs = new();
    private readonly List<Token> tokens = new();
    private readonly List<(int First, int End, float Width)> lines = new();
    private readonly StringBuilder piece = new();

    public List<PlacedRun> Runs { get; } = new();

    /// <summary>The widest line's width.</summary>
    public float Width { get; private set; }

    /// <summary>The height of every line, shown or not.</summary>
    public float Height { get; private set; }

    public int LineCount { get; private set; }

    public int FontSize { get; private set; }

    /// <summary>Characters that take a full em and may break anywhere: CJK ideographs, kana, hangul, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;

    public static int CodepointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    public static TextLayout Build(Text text, Vector2 size, ITextMeasurer measurer, TextLayout into)
    {
        into.Lay(text, size, measurer);
        return into;
    }

    private void Lay(Text text, Vector2 size, ITextMeasurer m)
    {
        Runs.Clear();
        runs.Clear();
        tokens.Clear();
        lines.Clear();
        int fontSize = text.FontSize;
        FontSize = fontSize;
        if (text.SupportRichText)
            RichText.Parse(text.Content, text.IsBold, runs);
        else if (text.Content.Length > 0)
            runs.Add(new TextRun(text.Content, text.IsBold, null));

        Tokenize(m, fontSize);
        bool wrap = text.HorizontalOverflow == HorizontalWrapMode.Wrap && !float.IsPositiveInfinity(size.X);
        BreakLines(wrap ? MathF.Max(0, size.X) : float.PositiveInfinity, m, fontSize);

        float pitch = m.LineHeight(fontSize) * text.LineSpacing;
        LineCount = lines.Count;
        Height = pitch * lines.Count;
        Width = 0;
        foreach (var l in lines)
            Width = MathF.Max(Width, l.Width);

        int shown = lines.Count;
        if (text.VerticalOverflow == VerticalWrapMode.Truncate && !float.IsPositiveInfinity(size.Y) && pitch > 0)
            shown = Math.Min(shown, (int)MathF.Floor(size.Y / pitch + 1e-4f));
        float blockHeight = pitch * shown;
        float h = float.IsPositiveInfinity(size.Y) ? blockHeight : size.Y;
        float w = float.IsPositiveInfinity(size.X) ? Width : size.X;
        int a = (int)text.Alignment;
        float vFrac = a / 3 * 0.5f;
        float hFrac = a % 3 * 0.5f;
        float top = (h - blockHeight) * vFrac;
        for (int li = 0; li < shown; li++)
        {
            var (first, end, lineWidth) = lines[li];
            float x = (w - lineWidth) * hFrac;
            float y = top + li * pitch;
            Place(first, end, x, y, li, m, fontSize);
        }
    }

    // Tokens: a word, a blank, one wide character, or a line feed; each in one style run.
    private void Tokenize(ITextMeasurer m, int fontSize)
    {
        for (int r = 0; r < runs.Count; r++)
        {
            string s = runs[r].Text;
            bool bold = runs[r].Bold;
            int i = 0;
            while (i < s.Length)
            {
                int start = i;
                TokenKind kind;
                char c = s[i];
                if (c == '\n')
                {
                    kind = TokenKind.Break;
                    i++;
                }
                else if (c == '\r')
                {
                    i++;
                    continue;
                }
                else if (c == ' ' || c == '\t')
                {
                    kind = TokenKind.Space;
                    while (i < s.Length && (s[i] == ' ' || s[i] == '\t'))
                        i++;
                }
                else if (IsWide(CodepointAt(s, i)))
                {
                    kind = TokenKind.Wide;
                    i += char.IsHighSurrogate(c) && i + 1 < s.Length ? 2 : 1;
                }
                else
                {
                    kind = TokenKind.Word;
                    while (i < s.Length && s[i] is not (' ' or '\t' or '\n' or '\r') && !IsWide(CodepointAt(s, i)))
                        i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? 2 : 1;
                }
                string t = s[start..i];
                float width = kind == TokenKind.Break ? 0 : m.MeasureWidth(t, fontSize, bold);
                tokens.Add(new Token(r, t, kind, width));
            }
        }
    }

    private void BreakLines(float limit, ITextMeasurer m, int fontSize)
    {
        if (!float.IsPositiveInfinity(limit))
            SplitLongWords(limit, m, fontSize);
        int lineStart = 0;
        float width = 0;   // up to the last non-blank token
        float pending = 0; // blanks after it
        bool hasInk = false;
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == TokenKind.Break)
            {
                lines.Add((lineStart, i, width));
                lineStart = i + 1;
                width = pending = 0;
                hasInk = false;
                continue;
            }
            if (t.Kind == TokenKind.Space)
            {
                pending += t.Width;
                continue;
            }
            if (hasInk && width + pending + t.Width > limit + 1e-3f)
            {
                // A soft break swallows the blanks at it.
                int next = i;
                while (next > lineStart && tokens[next - 1].Kind == TokenKind.Space)
                    next--;
                lines.Add((lineStart, next, width));
                lineStart = i;
                width = pending = 0;
            }
            width += pending + t.Width;
            pending = 0;
            hasInk = true;
        }
        lines.Add((lineStart, tokens.Count, width));
    }

    // A word longer than the line is cut between characters into pieces that each fit.
    private void SplitLongWords(float limit, ITextMeasurer m, int fontSize)
    {
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind != TokenKind.Word || t.Width <= limit + 1e-3f || t.Text.Length < 2)
                continue;
            bool bold = runs[t.Run].Bold;
            int cut = 0;
            for (int k = 1; k <= t.Text.Length; k++)
            {
                if (k < t.Text.Length && char.IsLowSurrogate(t.Text[k]))
                    continue;
                if (m.MeasureWidth(t.Text[..k], fontSize, bold) > limit + 1e-3f)
                    break;
                cut = k;
            }
            if (cut == 0)
                cut = char.IsHighSurrogate(t.Text[0]) ? 2 : 1;
            if (cut >= t.Text.Length)
                continue;
            string head = t.Text[..cut];
            string tail = t.Text[cut..];
            tokens[i] = t with { Text = head, Width = m.MeasureWidth(head, fontSize, bold) };
            tokens.Insert(i + 1, new Token(t.Run, tail, TokenKind.Word, m.MeasureWidth(tail, fontSize, bold)));
        }
    }

    private void Place(int first, int end, float x, float y, int line, ITextMeasurer m, int fontSize)
    {
        // Trailing blanks take no room.
        while (end > first && tokens[end - 1].Kind is TokenKind.Space or TokenKind.Break)
            end--;
        int k = first;
        while (k < end)
        {
            int run = tokens[k].Run;
            piece.Clear();
            float w = 0;
            while (k < end && tokens[k].Run == run)
            {
                if (tokens[k].Kind != TokenKind.Break)
                {
                    piece.Append(tokens[k].Text);
                    w += tokens[k].Width;
                }
                k++;
            }
            if (piece.Length == 0)
                continue;
            var r = runs[run];
            Runs.Add(new PlacedRun(piece.ToString(), x, y, w, r.Bold, r.Color, line));
            x += w;
        }
    }

    private enum TokenKind
    {
        Word,
        Space,
        Wide,
        Break,
    }

    private readonly record struct Token(int Run, string Text, TokenKind Kind, float Width);
}
