using Brannock.Engine;

namespace Brannock.Game;

// The unlock catalogue by name ("Gun2" … "Gun6"): whether an entry exists, its price, whether it is unlocked.
public sealed partial class Menus
{
    public const string UnlockedKeyPrefix = "Unlocked";

    public static bool UnlockCheckIfExists(string Name)
    {
        if (App.UnlockPrice(Name) is not null)
            return true;
        Log.Error(Name + " does not exist in the App.Unlocks register");
        return false;
    }

    /// <summary>The coin price, 0 when there is no such entry.</summary>
    public static int UnlockValue(string Name) => App.UnlockPrice(Name) ?? 0;

    public static bool Unlocked(string Name) => UnlockCheckIfExists(Name) && Saver.GetBoolean(UnlockedKeyPrefix + Name);
}
