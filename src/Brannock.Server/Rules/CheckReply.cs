using System.Globalization;
using System.Text;
using Brannock.Server.Store;

namespace Brannock.Server.Rules;

/// <summary>The text of a check reply: the fixed fields of its code, then the tune values.</summary>
public static class CheckReply
{
    public const int Account = 3;
    public const int AccountWithFriends = 2;
    public const int AccountWithGrants = 10;
    public const int Ban = 69;
    public const int Unban = 70;

    public static string Format(CheckIn checkIn, long unixSeconds, IReadOnlyList<string> tunes)
    {
        var account = checkIn.Account;
        int code = checkIn.Outcome switch
        {
            CheckOutcome.Grants => AccountWithGrants,
            CheckOutcome.Banned => Ban,
            CheckOutcome.Unbanned => Unban,
            CheckOutcome.Friends => AccountWithFriends,
            _ => Account,
        };
        var text = new StringBuilder(64);
        // Code 2 carries the count where the others carry the time: it is only sent when the device's
        // clock is synced by a clock request of its own.
        long fourth = checkIn.Outcome == CheckOutcome.Friends ? checkIn.FriendsEntered : unixSeconds;
        text.Append(CultureInfo.InvariantCulture, $"{code}:{account.FriendCode}:{account.Secret}:{fourth}");
        if (checkIn.Outcome == CheckOutcome.Grants)
        {
            // Position 0 of the list is the receipt the client hands back once it has saved the grant
            // (a client that does not know receipts skips it); position 1 is coins. The game data field
            // stays empty: nothing in the game reads it.
            text.Append(CultureInfo.InvariantCulture, $":{checkIn.Receipt},{checkIn.Coins}:");
        }
        foreach (var tune in tunes)
            text.Append(':').Append(tune);
        return text.ToString();
    }
}

/// <summary>Tune values must survive the reply's ":"-split unchanged.</summary>
public static class Tunes
{
    public const int MaxLength = 256;

    public static string? Problem(IReadOnlyList<string> tunes)
    {
        for (int i = 0; i < tunes.Count; i++)
        {
            var tune = tunes[i];
            if (tune.Length > MaxLength)
                return $"tune {i} is longer than {MaxLength} characters";
            if (tune.Any(c => c == ':' || char.IsControl(c)))
                return $"tune {i} holds a ':' or a control character";
        }
        return null;
    }
}
