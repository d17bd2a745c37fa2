using System.Text;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// Hides offensive words in names that come from other players. A name that holds one is lower-cased
/// and each listed word in it becomes filler letters of the same length; a clean name is left as it is.
/// </summary>
public static class WordFilter
{
    // Matched anywhere in the text, so none of them should sit inside ordinary names.
    private static readonly string[] words =
    {
        "fuck", "shit", "bitch", "bastard", "asshole", "wanker", "twat", "whore", "slut",
    };

    private static readonly char[] filler = { 'f', 'a', 'n', 'd', 'r', 'u', 'l', 't' };

    public static IReadOnlyList<string> Words => words;

    public static IReadOnlyList<char> Filler => filler;

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        foreach (string word in words)
        {
            string lower = text.ToLowerInvariant();
            if (!lower.Contains(word, StringComparison.Ordinal))
                continue;
            // Every occurrence of one word gets the same filler.
            text = lower.Replace(word, RandomFiller(word.Length), StringComparison.Ordinal);
        }
        return text;
    }

    private static string RandomFiller(int length)
    {
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++)
            sb.Append(filler[EngineRandom.Range(0, filler.Length)]);
        return sb.ToString();
    }
}
