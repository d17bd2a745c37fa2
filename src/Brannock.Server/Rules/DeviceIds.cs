namespace Brannock.Server.Rules;

/// <summary>What the server accepts as a device identifier.</summary>
public static class DeviceIds
{
    public const int MaxLength = 64;

    /// <summary>
    /// The client strips its identifier to word characters, dots and underscores; the server takes the
    /// ASCII part of that set only, so an identifier never needs escaping in a query or a log line.
    /// </summary>
    public static bool IsValid(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxLength)
            return false;
        foreach (char c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '.')
                return false;
        }
        return true;
    }
}
