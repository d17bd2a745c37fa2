/*
 * Checks how markup becomes styled runs and how a Text component breaks and places those runs.
 * RichTextTests needs no host: it parses markup and compares a compact written form of the runs.
 * TextLayoutTests builds a Text in a fixed rectangle and reads GetLayout, whose numbers rest on
 * the headless measurer's fixed character widths. A change to those widths or to the 1.15 line
 * height would shift most expected values here.
 */
using System.Numerics;
using Brannock.Engine.UI;

namespace Brannock.Engine.Tests.UI;

public class RichTextTests
{
    // Runs written as text, "b:" for bold and "#rrggbbaa:" for a colour, joined by "|".
    private static string Show(string markup, bool bold = false) =>
        string.Join("|", RichText.Parse(markup, bold).Select(r =>
            (r.Bold ? "b:" : "") + (r.Color is { } c ? "#" + Hex(c) + ":" : "") + r.Text));

    /// <summary>
    /// Two lower-case hex digits per channel with alpha last, so a colour given as six digits shows
    /// up with ff at the end.
    /// </summary>
    private static string Hex(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return $"{r:x2}{g:x2}{b:x2}{a:x2}";
    }

    /// <summary>
    /// Closing a nested colour returns to the one around it, not to the default: after the inner
    /// green ends, the text is red again until the outer tag closes.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>Ronda 3</b> — ¡Blanco!", "b:Ronda 3| — ¡Blanco!")]
    [InlineData("a<color=#ff0000>red<color=#00ff0080>green</color>red</color>a", "a|#ff0000ff:red|#00ff0080:green|#ff0000ff:red|a")]
    [InlineData("<b>bold <color=#47e7ff>both</color></b>", "b:bold |b:#47e7ffff:both")]
    [InlineData("<B>upper</B>", "b:upper")]
    [InlineData("<color=\"#102030\">q</color>", "#102030ff:q")]
    public void Tags_switch_bold_and_colour_and_nest(string markup, string expected) =>
        Assert.Equal(expected, Show(markup));

    /// <summary>
    /// Bold is nested like colour. With two openers, the first closer leaves "still" bold and the
    /// second one ends it.
    /// </summary>
    [Theory]
    [InlineData("<b>never closed", "b:never closed")]
    [InlineData("<color=#ffffff>open <b>both", "#ffffffff:open |b:#ffffffff:both")]
    [InlineData("stray</b> closer</color>", "stray closer")]
    [InlineData("<b><b>twice</b> still</b> not", "b:twice still| not")]
    public void Unclosed_tags_run_to_the_end_and_stray_closers_are_dropped(string markup, string expected) =>
        Assert.Equal(expected, Show(markup));

    /// <summary>
    /// A rejected opener stays as text, but its closer is still recognised as a stray and dropped,
    /// so "&lt;color=red&gt;x&lt;/color&gt;" loses just its end. In "a&lt;&lt;b&gt;c" the first
    /// "&lt;" is text and the second begins a real tag.
    /// </summary>
    [Theory]
    [InlineData("3 < 4 > 2", "3 < 4 > 2")]
    [InlineData("<i>not ours</i>", "<i>not ours</i>")]
    [InlineData("<color=red>x</color>", "<color=red>x")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("<color=#ff0000", "<color=#ff0000")]
    [InlineData("<", "<")]
    [InlineData("a<<b>c", "a<|b:c")]
    public void Anything_that_is_not_one_of_our_tags_is_text(string markup, string expected) =>
        Assert.Equal(expected, Show(markup));

    [Fact]
    public void A_bold_text_is_bold_throughout_and_strip_leaves_the_characters()
    {
        Assert.Equal("b:x|b:#ff0000ff:y", Show("x<color=#ff0000>y", bold: true));
        Assert.Equal("Ronda 3 — 射击场", RichText.Strip("<b>Ronda 3</b> — <color=#47e7ff>射击场</color>"));
    }
}

public class TextLayoutTests : UiTest
{
    // With the headless measurer a narrow character is 0.55 em and a Chinese one 1 em; at size 20 that is 11 and 20 units.
    private static Text NewText(string content, Vector2 size, TextAnchor alignment = TextAnchor.UpperLeft, int fontSize = 20)
    {
        var root = NewCanvas();
        var t = NewRect("T", root.Transform, Vector2.Zero, size).SceneObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>
    /// Joins the runs of each line and separates lines with "/". A line without runs forms no
    /// group, which is why "a\n\nb" reads "a/b".
    /// </summary>
    private static string Lines(Text t) =>
        string.Join("/", t.GetLayout().Runs.GroupBy(r => r.Line).Select(g => string.Concat(g.Select(r => r.Text))));

    /// <summary>
    /// Chinese characters are 20 wide, so a 50-unit line takes two (40) and not three (60). "Ronda
    /// " is 6 × 11 = 66; one Chinese character makes 86, and a second would pass 100.
    /// </summary>
    [Theory]
    [InlineData("one two three", 200f, "one two three")]
    [InlineData("one two three", 90f, "one two/three")]   // "one two" is 77 wide; adding " three" would be 143
    [InlineData("one two three", 40f, "one/two/thr/ee")]  // "three" is 55: longer than the line, cut between characters
    [InlineData("line\nbreak", 500f, "line/break")]
    [InlineData("a\n\nb", 500f, "a/b")]
    [InlineData("射击场决斗", 50f, "射击/场决/斗")]
    [InlineData("Ronda 射击场", 100f, "Ronda 射/击场")]
    public void Lines_break_at_line_feeds_at_blanks_and_between_chinese_characters(string content, float width, string expected)
    {
        var t = NewText(content, new Vector2(width, 500));
        Assert.Equal(expected, Lines(t));
    }

    [Fact]
    public void Overflow_keeps_one_line_and_truncate_drops_lines_that_do_not_fit()
    {
        var t = NewText("aa bb cc dd", new Vector2(30, 50));
        Assert.Equal("aa/bb", Lines(t)); // 23 per line at 1.15 × 20: two lines fit in 50
        // LineCount still reports the four wrapped lines, including the two that truncation leaves
        // out of the runs.
        Assert.Equal(4, t.GetLayout().LineCount);

        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal("aa/bb/cc/dd", Lines(t));
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal("aa bb cc dd", Lines(t));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 45f, 0f)]
    [InlineData(TextAnchor.MiddleRight, 90f, 27f)]
    [InlineData(TextAnchor.LowerCenter, 45f, 54f)]
    public void Each_line_is_aligned_in_the_rectangle(TextAnchor alignment, float firstX, float firstY)
    {
        // "abc" is 33 wide and "de" 22 in a 123 x 100 box; two lines are 46 high.
        var t = NewText("abc\nde", new Vector2(123, 100), alignment);
        var runs = t.GetLayout().Runs;
        Assert.Equal(firstX, runs[0].X, 3);
        Assert.Equal(firstY, runs[0].Y, 3);
        Assert.Equal(firstY + 23f, runs[1].Y, 3);
        // The alignment's remainder by 3 is its column: 0 left, 1 centre, 2 right, giving 0, 0.5
        // or 1 of the free width. "de" leaves 123 - 22 = 101, so it starts at 50.5 when centred,
        // apart from the wider first line.
        float frac = (int)alignment % 3 * 0.5f;
        Assert.Equal((123 - 22) * frac, runs[1].X, 3);
    }

    [Fact]
    public void Styled_runs_sit_side_by_side_and_markup_takes_no_room()
    {
        var t = NewText("ab<b>cd</b><color=#ff0000>e</color>", new Vector2(500, 100));
        var runs = t.GetLayout().Runs;
        Assert.Equal(new[] { "ab", "cd", "e" }, runs.Select(r => r.Text));
        // "ab" takes 2 × 11 = 22. The bold "cd" runs from 22 to 46, so a bold character is 12 wide
        // here and not 11.
        Assert.Equal(new[] { 0f, 22f, 46f }, runs.Select(r => r.X));
        Assert.Equal(new[] { false, true, false }, runs.Select(r => r.Bold));
        Assert.Equal(Color.Red, runs[2].Color);
        Assert.Null(runs[0].Color);

        t.SupportRichText = false;
        Assert.Equal("ab<b>cd</b><color=#ff0000>e</color>", Lines(t));
    }

    [Fact]
    public void The_layout_is_rebuilt_when_the_content_or_the_rectangle_changes()
    {
        var t = NewText("aaa bbb", new Vector2(500, 100));
        Assert.Equal("aaa bbb", Lines(t));
        // At 50 wide "aaa" (33) fits but "aaa bbb" (77) does not. Lines has already read a layout
        // at 500, so a stale cached one would fail here.
        t.RectTransform!.SizeDelta = new Vector2(50, 100);
        Assert.Equal("aaa/bbb", Lines(t));
        t.Content = "c";
        Assert.Equal("c", Lines(t));
        Assert.Equal(11f, t.PreferredWidth, 3);
    }
}
