using Microsoft.Extensions.Primitives;

namespace Brannock.Server.Http;

/// <summary>Reading one field of a request: present exactly once, bounded, and decoded from valid UTF-8.</summary>
internal static class RequestFields
{
    /// <summary>
    /// Largest body a script accepts. The longest real one is a match report: a round of a fast gun fired
    /// as fast as a player can tap holds some 800 shots of about 24 characters, and form encoding writes
    /// each comma as three.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Longest field, decoded: such a round's record.</summary>
    public const int MaxFieldLength = 32 * 1024;

    public static bool TryGetSingle(IQueryCollection query, string name, out string value) => TrySingle(query[name], out value);

    public static bool TryGetSingle(IFormCollection form, string name, out string value) => TrySingle(form[name], out value);

    private static bool TrySingle(StringValues values, out string value)
    {
        value = "";
        if (values.Count != 1 || values[0] is not { } single || single.Length > MaxFieldLength)
            return false;
        // Percent-decoding turns bytes that are not UTF-8 into U+FFFD; no real field carries one.
        if (single.Contains('\uFFFD', StringComparison.Ordinal))
            return false;
        value = single;
        return true;
    }
}
