/*
 * Checks the name filter behind Menus.Profanity, which replaces listed words with random filler
 * letters. A name without a listed word keeps its capitals, while a match lowercases the whole
 * name. Since the filler is random, AssertMasked compares the fixed letters exactly and the filled
 * ones only against WordFilter.Filler.
 */
using Brannock.Engine;
using Brannock.Game;

namespace Brannock.Game.Tests.Profile;

public class WordFilterTests
{
    // '#' stands for one filler letter.
    private static void AssertMasked(string expected, string actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            if (expected[i] == '#')
                Assert.Contains(actual[i], WordFilter.Filler);
            else
                Assert.Equal(expected[i], actual[i]);
        }
    }

    [Theory]
    [InlineData("QuickPanda17")]
    [InlineData("Dr. Who")]
    [InlineData("ÉLODIE Müller")]
    [InlineData("Shi T")]
    [InlineData("")]
    public void A_clean_name_comes_back_unchanged(string name) => Assert.Equal(name, Menus.Profanity(name));

    [Theory]
    [InlineData("xXShItXx", "xx####xx")]
    [InlineData("BIG Twat 99", "big #### 99")]
    [InlineData("Bitchfield", "#####field")]
    [InlineData("FuckSlut", "########")]
    [InlineData("Real BASTARD and Whore", "real ####### and #####")]
    public void A_listed_word_in_any_case_lowercases_the_name_and_is_filled(string name, string masked)
    {
        EngineRandom.SetSeed(3);
        AssertMasked(masked, Menus.Profanity(name));
    }

    [Fact]
    public void Every_listed_word_is_caught_and_repeats_of_one_word_share_their_filler()
    {
        Assert.Equal(9, WordFilter.Words.Count);
        foreach (string word in WordFilter.Words)
        {
            Assert.InRange(word.Length, 4, 7);
            Assert.Equal(word.ToLowerInvariant(), word);
            // The word appears once in capitals and once as listed. With a word of 4 letters the
            // result is a####b####c, so the fillers start at 1 and at 2 + 4 = 6, and both must be
            // the same letters.
            string masked = Menus.Profanity("A" + word.ToUpperInvariant() + "b" + word + "C");
            AssertMasked("a" + new string('#', word.Length) + "b" + new string('#', word.Length) + "c", masked);
            Assert.Equal(masked.Substring(1, word.Length), masked.Substring(2 + word.Length, word.Length));
        }
    }

    [Fact]
    public void Fillers_draw_on_all_eight_letters()
    {
        EngineRandom.SetSeed(11);
        // Each call adds the 7 letters of its result. The comparison is exact, so a b or s left
        // over from the input would fail it too.
        var seen = new HashSet<char>();
        for (int i = 0; i < 200; i++)
            seen.UnionWith(Menus.Profanity("bastard"));
        Assert.True(seen.SetEquals(new[] { 'f', 'a', 'n', 'd', 'r', 'u', 'l', 't' }));
    }
}
