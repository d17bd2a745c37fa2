using System.Net;
using System.Text;

namespace Brannock.Server.Rules;

/// <summary>
/// Player names on the boards: what the server keeps of a posted name, and how it goes out so that no
/// ":", "," or "-" of a name reaches the reply's format.
/// </summary>
public static class BoardNames
{
    public const int MaxLength = 24;

    // Matched anywhere in the name, as the client's own filter does with names from other players.
    private static readonly string[] Words = ["fuck", "shit", "bitch", "bastard", "asshole", "wanker", "twat", "whore", "slut"];

    /// <summary>
    /// The plain name of a posted tag (escaped by the client: spaces as "%20"), or null when it is not a
    /// name: empty, too long, or holding control characters. Offensive words become asterisks.
    /// </summary>
    public static string? FromTag(string tag)
    {
        string name = WebUtility.UrlDecode(tag.Replace("%20", "+", StringComparison.Ordinal)).Trim();
        if (name.Length == 0 || name.Length > MaxLength || name.Contains('\uFFFD', StringComparison.Ordinal))
            return null;
        foreach (char c in name)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '~')
                return null;
        }
        return Mask(name);
    }

    public static string Mask(string name)
    {
        string lower = name.ToLowerInvariant();
        StringBuilder? masked = null;
        foreach (var word in Words)
        {
            for (int at = lower.IndexOf(word, StringComparison.Ordinal); at >= 0; at = lower.IndexOf(word, at + word.Length, StringComparison.Ordinal))
            {
                masked ??= new StringBuilder(name);
                for (int i = 0; i < word.Length; i++)
                    masked[at + i] = '*';
            }
        }
        return masked?.ToString() ?? name;
    }

    /// <summary>The client's escaping, with "-" escaped too: the board reply separates name and score by it.</summary>
    public static string Escape(string name) =>
        WebUtility.UrlEncode(name).Replace("+", "%20", StringComparison.Ordinal).Replace("-", "%2D", StringComparison.Ordinal);
}
