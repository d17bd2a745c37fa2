using System.Text;

namespace Brannock.Engine.UI;

/// <summary>A stretch of text in one style; a null colour means the text component's own colour.</summary>
public readonly record struct TextRun(string Text, bool Bold, Color? Color);

/// <summary>
/// The markup texts may carry: &lt;b&gt;…&lt;/b&gt; and &lt;color=#rrggbb&gt; or &lt;color=#rrggbbaa&gt;…&lt;/color&gt;,
/// nested. Anything else that starts with '&lt;' is text. A tag left open runs to the end; a closing tag
/// with nothing open is dropped.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text, bool bold = false)
    {
        var runs = new List<TextRun>();
        Parse(text, bold, runs);
        return runs;
    }

    public static void Parse(string text, bool bold, List<TextRun> into)
    {
        var sb = new StringBuilder(text.Length);
        int boldDepth = 0;
        var colors = new List<Color>();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<' && TryTag(text, i, out int length, out var tag, out var color))
            {
                Flush();
                switch (tag)
                {
                    case Tag.Bold:
                        boldDepth++;
                        break;
                    case Tag.EndBold:
                        if (boldDepth > 0)
                            boldDepth--;
                        break;
                    case Tag.Color:
                        colors.Add(color);
                        break;
                    case Tag.EndColor:
                        if (colors.Count > 0)
                            colors.RemoveAt(colors.Count - 1);
                        break;
                }
                i += length;
                continue;
            }
            sb.Append(c);
            i++;
        }
        Flush();

        void Flush()
        {
            if (sb.Length == 0)
                return;
            bool b = bold || boldDepth > 0;
            Color? col = colors.Count > 0 ? colors[^1] : null;
            if (into.Count > 0 && into[^1].Bold == b && into[^1].Color == col)
                into[^1] = into[^1] with { Text = into[^1].Text + sb.ToString() };
            else
                into.Add(new TextRun(sb.ToString(), b, col));
            sb.Clear();
        }
    }

    /// <summary>
    /// Text that shows as it stands inside markup: each "&lt;" is followed by an empty bold pair, so
    /// nothing in it can open or close a tag.
    /// </summary>
    public static string Literal(string text) =>
        text.Contains('<', StringComparison.Ordinal) ? text.Replace("<", "<<b></b>", StringComparison.Ordinal) : text;

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<', StringComparison.Ordinal) < 0)
            return text;
        var sb = new StringBuilder(text.Length);
        foreach (var r in Parse(text))
            sb.Append(r.Text);
        return sb.ToString();
    }

    private enum Tag
    {
        Bold,
        EndBold,
        Color,
        EndColor,
    }

    private static bool TryTag(string s, int at, out int length, out Tag tag, out Color color)
    {
        color = default;
        tag = default;
        length = 0;
        var rest = s.AsSpan(at);
        if (rest.StartsWith("<b>", StringComparison.OrdinalIgnoreCase))
        {
            (tag, length) = (Tag.Bold, 3);
            return true;
        }
        if (rest.StartsWith("</b>", StringComparison.OrdinalIgnoreCase))
        {
            (tag, length) = (Tag.EndBold, 4);
            return true;
        }
        if (rest.StartsWith("</color>", StringComparison.OrdinalIgnoreCase))
        {
            (tag, length) = (Tag.EndColor, 8);
            return true;
        }
        if (rest.StartsWith("<color=", StringComparison.OrdinalIgnoreCase))
        {
            int close = rest.IndexOf('>');
            if (close < 0)
                return false;
            var value = rest[7..close].Trim('"');
            if (!Color.TryParseHex(value, out color) || value.Length == 0 || value[0] != '#')
                return false;
            (tag, length) = (Tag.Color, close + 1);
            return true;
        }
        return false;
    }
}
