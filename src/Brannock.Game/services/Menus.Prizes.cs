using Brannock.Engine;

namespace Brannock.Game;

// Grants the server poller left waiting in the save store, paid out after each check.
public sealed partial class Menus
{
    /// <summary>The currency numbers a grant may wait under.</summary>
    public const int DeliveryCurrencies = 10;

    private static readonly string[] DeliveryKeys = MakeDeliveryKeys();

    /// <summary>Pays every waiting grant of a currency the game has, and clears it.</summary>
    public void ProcessRemotePrizes()
    {
        if (Game.This is not { } game)
            return;
        bool paid = false;
        for (int n = 0; n < DeliveryCurrencies; n++)
        {
            // Only coins exist; a grant in any other currency waits rather than turning into coins.
            if (!Enum.IsDefined((Curr)n))
                continue;
            int amount = Saver.GetInt(DeliveryKeys[n]);
            if (amount <= 0)
                continue;
            // Cleared before the coins are added: the save that books the coins then also clears the
            // grant, so no file ever holds both and a crash cannot pay it twice.
            Saver.Set(DeliveryKeys[n], 0);
            game.AddCurrency((Curr)n, amount);
            paid = true;
        }
        if (paid)
            Saver.Save();
    }

    private static string[] MakeDeliveryKeys()
    {
        var keys = new string[DeliveryCurrencies];
        for (int n = 0; n < keys.Length; n++)
            keys[n] = Remotes.DeliveryKey + Num.Format(n);
        return keys;
    }
}
