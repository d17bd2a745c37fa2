/*
 * Checks the text helpers of Menus, which take strings and need no host or scene. Quoted keys are
 * looked up through a small table, long messages are broken into lines, and typed text is filtered
 * for names and codes. Expected values are written out in full, so a change in blanks, quotes or
 * letter case shows up.
 */
using Brannock.Game;

namespace Brannock.Game.Tests.Ui;

public class MenuTextTests
{
    private static readonly Dictionary<string, string> Table = new(StringComparer.Ordinal)
    {
        ["Yes"] = "Sí",
        ["No"] = "no",
        ["PLAY"] = "jugar",
        ["x2"] = "doble",
        ["coins"] = "monedas",
        ["Tricky"] = "a \"b\" c",
    };

    /// <summary>
    /// A missing key comes back unchanged, which is what lets the cases expect "Missing" for an
    /// unknown key.
    /// </summary>
    private static string L(string key) => Table.TryGetValue(key, out var v) ? v : key;

    [Theory]
    // Second character lower case: the text stays as translated.
    [InlineData("\"Yes\"", "Sí")]
    // Second character upper case or a digit: the whole text is upper-cased.
    [InlineData("Now \"PLAY\"!", "NOW JUGAR!")]
    [InlineData("\"x2\" more", "DOBLE MORE")]
    // Both keys are replaced, the second in the next pass.
    [InlineData("\"Yes\" or \"No\"", "Sí or no")]
    [InlineData("\"Yes\" \"Yes\"", "Sí Sí")]
    // A missing key shows the key itself; a one-letter key never upper-cases.
    [InlineData("\"Missing\"", "Missing")]
    [InlineData("\"x\"", "x")]
    [InlineData("no keys", "no keys")]
    // Odd quote counts stop after the last matched pair.
    [InlineData("\"Yes\" and \"dangling", "Sí and \"dangling")]
    [InlineData("only \" one", "only \" one")]
    [InlineData("\"coins\" \"PLAY\" \"", "MONEDAS JUGAR \"")]
    public void Quoted_keys(string text, string expected) =>
        Assert.Equal(expected, Menus.LocalizeQuotedKeys(text, L));

    /// <summary>
    /// If the inner "b" were taken for a key, the lookup would return a bare b and its quotes would
    /// vanish. The expected text keeps them.
    /// </summary>
    [Fact]
    public void A_translation_that_brings_quotes_of_its_own_ends() =>
        Assert.Equal("a \"b\" c", Menus.LocalizeQuotedKeys("\"Tricky\"", L));

    [Fact]
    public void Break_text_splits_a_message_into_lines_near_the_line_length()
    {
        const string message = "You do not have enough credits to unlock this item. Keep playing to earn more!";
        string broken = Menus.BreakText(message, 25);
        var lines = broken.Split('\n');
        // The first line ends after "enough", 22 characters. The next starts with the blank before
        // "credits" and has 23. The break goes in front of a blank and replaces nothing, so
        // removing the breaks restores the message.
        Assert.Equal(new[] { 22, 23, 22, 11 }, lines.Select(l => l.Length));
        Assert.All(lines.Skip(1), l => Assert.StartsWith(" ", l, StringComparison.Ordinal));
        Assert.Equal(message, broken.Replace("\n", "", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("short text")]
    [InlineData("Averyveryverylongwordwithoutanyblankatallinsideit")]
    [InlineData("")]
    public void Break_text_leaves_texts_it_cannot_or_need_not_break(string text) =>
        Assert.Equal(text, Menus.BreakText(text, 25));

    [Fact]
    public void Break_text_keeps_a_word_longer_than_a_line_whole()
    {
        // The word has 43 characters against a limit of 10, and its hyphens do not count as places
        // to break.
        const string word = "Supercalifragilisticexpialidocious-and-more";
        string broken = Menus.BreakText("Say " + word + " again and again", 10);
        Assert.Contains(word, broken, StringComparison.Ordinal);
        Assert.Equal("Say " + word + " again and again", broken.Replace("\n", "", StringComparison.Ordinal));
    }

    /// <summary>
    /// Leading blanks go, inner runs shrink to one and a trailing one stays, so a second word can
    /// still be typed. Capitals follow a blank: the apostrophe and the tab are dropped without
    /// starting a new word.
    /// </summary>
    [Theory]
    [InlineData("  john   SMITH_2", "John Smith_2")]
    [InlineData("o'neil", "Oneil")]
    [InlineData("dr. who", "Dr. Who")]
    [InlineData("ann ", "Ann ")]
    [InlineData("   ", "")]
    [InlineData("!?#$%", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("ÉLODIE\tmüller", "Élodiemüller")]
    [InlineData("李 小龍", "李 小龍")]
    public void Name_filter(string? typed, string expected) =>
        Assert.Equal(expected, Menus.KeyboardName(typed));

    /// <summary>
    /// Case is kept, while blanks, signs, underscores and letters outside ASCII such as Ä are
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("ab-12 cd", "ab12cd")]
    [InlineData("ÄB_9", "B9")]
    [InlineData(null, "")]
    public void Letters_and_digits_filter(string? typed, string expected) =>
        Assert.Equal(expected, Menus.KeyboardLetNum(typed));
}
