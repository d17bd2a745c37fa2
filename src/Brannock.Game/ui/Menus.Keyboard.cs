using System.Text;
using System.Text.RegularExpressions;

namespace Brannock.Game;

// The on-screen keyboard and text input.
public sealed partial class Menus
{
    /// <summary>Keeps ASCII letters and digits only (friend codes).</summary>
    public static string KeyboardLetNum(string? theText)
    {
        if (string.IsNullOrEmpty(theText))
            return "";
        var sb = new StringBuilder(theText.Length);
        foreach (char c in theText)
        {
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9'))
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The player-name filter: word characters of any script, full stops and single blanks, no leading
    /// blank, each word capitalised and the rest lower case.
    /// </summary>
    public static string KeyboardName(string? theText)
    {
        if (string.IsNullOrEmpty(theText))
            return "";
        string kept = NameNoise().Replace(theText, "");
        if (kept.Length == 0)
            return "";
        while (kept.Contains("  ", StringComparison.Ordinal))
            kept = kept.Replace("  ", " ", StringComparison.Ordinal);
        if (kept.StartsWith(' '))
            kept = kept[1..];
        if (kept.Length == 0)
            return "";
        var sb = new StringBuilder(kept.Length);
        for (int i = 0; i < kept.Length; i++)
        {
            char c = kept[i];
            bool wordStart = i == 0 || kept[i - 1] == ' ';
            sb.Append(wordStart ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    // .NET's \w is letters, combining marks, decimal digits and connector punctuation of every script.
    [GeneratedRegex(@"[^\w\. ]")]
    private static partial Regex NameNoise();
}
