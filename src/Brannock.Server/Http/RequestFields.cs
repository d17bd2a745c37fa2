using Microsoft.Extensions.Primitives;

namespace Brannock.Server.Http;

/// <summary>Reading one field of a request: present exactly once, bounded, and decoded from valid UTF-8.</summary>
internal static class RequestFields
{
    /// <summary>Largest body a script accepts; the longest real one, a match report, is well below it.</summary>
    public const int MaxBodyBytes = 8 * 1024;

    public const int MaxFieldLength = 4 * 1024;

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
