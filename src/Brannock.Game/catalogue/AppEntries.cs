namespace Brannock.Game;

/// <summary>One leaderboard; its number towards the game server is its position plus one.</summary>
public sealed class LeaderboardClass
{
    public LeaderboardClass(string name, string id, string gameServicesID, bool gameCenterOnly, bool invisible)
    {
        Name = name;
        ID = id;
        GameServicesID = gameServicesID;
        GameCenterOnly = gameCenterOnly;
        Invisible = invisible;
    }

    /// <summary>The title shown; replaced by its localised text when the boards start.</summary>
    public string Name;

    /// <summary>The key, also the save key of the player's value.</summary>
    public string ID;

    public string GameServicesID;

    /// <summary>The player's current value, loaded from the save store and updated by each report.</summary>
    public int Score;

    /// <summary>Skipped on the game's own boards screen.</summary>
    public bool GameCenterOnly;

    public bool Invisible;

    public override string ToString() => ID;
}

public sealed class AchievementClass
{
    public AchievementClass(string name, string description, string id, string gameServicesID, int value, int trophyImage, bool gameCenterOnly)
    {
        Name = name;
        Description = description;
        ID = id;
        GameServicesID = gameServicesID;
        Value = value;
        TrophyImage = trophyImage;
        GameCenterOnly = gameCenterOnly;
    }

    public string Name;

    public string Description;

    /// <summary>The key, also the save key of its progress.</summary>
    public string ID;

    public string GameServicesID;

    /// <summary>Coins paid on completion when payout is switched on.</summary>
    public int Value;

    /// <summary>Index of its picture.</summary>
    public int TrophyImage;

    public bool GameCenterOnly;

    /// <summary>0 to 100.</summary>
    public float Progress;

    public bool LocalReported;

    public override string ToString() => ID;
}

/// <summary>The coin price of one unlock, looked up by name.</summary>
public sealed class UnlockClass
{
    public UnlockClass(string name, int value)
    {
        Name = name;
        Value = value;
    }

    public string Name;

    public int Value;

    public override string ToString() => Name;
}

/// <summary>One of the maker's other apps, for the screen that advertises them.</summary>
public sealed class MoreApp
{
    public MoreApp(string imageName, string appleID, string bundleIDGoogle, string bundleIDAmazon, string bundleIDWindowsStore, string bundleIDWindowsPhone)
    {
        ImageName = imageName;
        AppleID = appleID;
        BundleIDGoogle = bundleIDGoogle;
        BundleIDAmazon = bundleIDAmazon;
        BundleIDWindowsStore = bundleIDWindowsStore;
        BundleIDWindowsPhone = bundleIDWindowsPhone;
    }

    public string ImageName;

    public string AppleID;

    public string BundleIDGoogle;

    public string BundleIDAmazon;

    public string BundleIDWindowsStore;

    public string BundleIDWindowsPhone;

    public override string ToString() => ImageName;
}

/// <summary>Store categories of the listing.</summary>
public enum Genre
{
    Action,
    Adventure,
    Arcade,
    Board,
    Card,
    Casino,
    Dice,
    Educational,
    Family,
    Music,
    Puzzle,
    Racing,
    RolePlaying,
    Simulation,
    Sports,
    Strategy,
    Trivia,
    Word,
}
