using System.Security.Cryptography;

namespace Brannock.Server.Rules;

/// <summary>Friend codes: six characters a player can read out and type without confusing 0/O or 1/I.</summary>
public static class FriendCodes
{
    public const int Length = 6;
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static string NewCode() => RandomNumberGenerator.GetString(Alphabet, Length);

    public static bool IsValid(string? code) =>
        code is { Length: Length } && code.All(c => Alphabet.Contains(c, StringComparison.Ordinal));
}

/// <summary>The per-account value handed out with the friend code.</summary>
public static class Secrets
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    // 16 characters of 62 carry about 95 bits; none of them is a field separator of any reply.
    public static string NewSecret() => RandomNumberGenerator.GetString(Alphabet, 16);
}
