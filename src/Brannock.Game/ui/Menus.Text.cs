using System.Text;

namespace Brannock.Game;

// Text helpers of the menu tree: quoted localisation keys.
public sealed partial class Menus
{
    /// <summary>
    /// Replaces every key between double quotes (quotes included) by its localised text, one key per
    /// pass; a key whose second character is unchanged by upper-casing upper-cases the whole text. A
    /// quote without a partner ends the work after the last matched pair.
    /// </summary>
    public static string LocalizeQuotedKeys(string text, Func<string, string> localize)
    {
        int quotes = CountQuotes(text);
        while (quotes >= 2)
        {
            int open = text.IndexOf('"', StringComparison.Ordinal);
            int close = text.IndexOf('"', open + 1);
            string key = text[(open + 1)..close];
            string replaced = text.Replace("\"" + key + "\"", localize(key), StringComparison.Ordinal);
            if (key.Length >= 2 && key[1] == char.ToUpperInvariant(key[1]))
                replaced = replaced.ToUpperInvariant();
            int left = CountQuotes(replaced);
            // Each pass must use up quotes; a translation that brings its own quotes must not loop.
            if (left >= quotes)
                return replaced;
            text = replaced;
            quotes = left;
        }
        return text;
    }

    private static int CountQuotes(string text)
    {
        int n = 0;
        foreach (char c in text)
        {
            if (c == '"')
                n++;
        }
        return n;
    }
}
