/*
 * Holds process-wide static data that other code reads directly from public fields. The static
 * constructor builds the tables and registers the reset handler, so the tables are there before
 * any member can be used. Initialize then copies the identity strings out of BuildConfig,
 * refreshes the service IDs inside the existing table entries and reads the list of other apps
 * again. A reset builds new tables and blanks the identity strings, which stay blank until
 * Initialize runs again.
 */
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The values that make this app this app: identity, leaderboards, achievements, unlock prices and
/// the languages it has texts for. The tables exist from first use; the identity values from
/// <see cref="Initialize"/> on, read from the build configuration.
/// </summary>
public static class App
{
    /// <summary>False: the app runs in landscape.</summary>
    public static readonly bool IsPortrait;

    public static string Name = "";
    public static string BundleDisplayName = "";
    public static string BundleIDiOS = "";
    public static string BundleIDAndroid = "";

    /// <summary>The package identifier of the running platform; the desktop uses the Android one.</summary>
    public static string BundleID = "";

    public static string SystemName = "";
    public static string MultiplayerName = "";
    public static string PushName = "";
    public static string AppleID = "";

    public static string AdiOSID = "";
    public static string AdiOSInterstitialID = "";
    public static string AdiOSRewardedID = "";
    public static string AdiOSHouseID = "";
    public static string AdGoogleID = "";
    public static string AdGoogleInterstitialID = "";
    public static string AdGoogleRewardedID = "";
    public static string AdGoogleHouseID = "";
    public static string AdAmazonID = "";
    public static string AdAmazonInterstitialID = "";
    public static string AdAmazonRewardedID = "";
    public static string AdAmazonHouseID = "";

    public static string WindowsStoreBundleID = "";
    public static string WindowsPhoneBundleID = "";

    /// <summary>
    /// The empty array lasts only until the static constructor body runs, so callers do not see
    /// null or an unfilled table. A reset assigns a new array with new entries; read it through
    /// this field, since a kept reference would go on showing the old entries.
    /// </summary>
    public static LeaderboardClass[] Leaderboards = Array.Empty<LeaderboardClass>();
    public static AchievementClass[] Achievements = Array.Empty<AchievementClass>();
    public static UnlockClass[] Unlocks = Array.Empty<UnlockClass>();
    public static MoreApp[] MoreApps = Array.Empty<MoreApp>();

    /// <summary>Engine system-language names, in order.</summary>
    public static string[] SupportedLanguages = Array.Empty<string>();

    // Store-listing fields: they describe the store page and nothing reads them while the game runs.
    public static Genre PrimaryFirstSubCategory;
    public static Genre PrimarySecondSubCategory;
    public static List<string> Titles = new();
    public static List<string> Subtitles = new();
    public static List<string> ShortDescriptions = new();
    public static List<string> PromotionalText = new();
    public static List<string> Keywords = new();
    public static List<string> ReleaseNotes = new();
    public static string TrailerThumbnail = "";
    public static string TrailerYoutube = "";

    /// <summary>
    /// Runs once, on the first access to any member and after the field initialisers above. An
    /// exception thrown here, for instance while reading the configuration, would make the whole
    /// class unusable for the rest of the process.
    /// </summary>
    static App()
    {
        FillTables();
        Runtime.RegisterReset(ResetState);
    }

    /// <summary>Fills the identity values from the build configuration.</summary>
    public static void Initialize()
    {
        Name = BuildConfig.Get("Name");
        BundleDisplayName = BuildConfig.Get("BundleDisplayName");
        BundleIDiOS = BuildConfig.Get("BundleIDiOS");
        BundleIDAndroid = BuildConfig.Get("BundleIDAndroid");
        // A copy, not a link: it has to follow the line that reads BundleIDAndroid, and a later
        // change to that field does not reach it.
        BundleID = BundleIDAndroid;
        SystemName = BuildConfig.Get("SystemName");
        MultiplayerName = BuildConfig.Get("MultiplayerName");
        PushName = BuildConfig.Get("PushName");
        AppleID = BuildConfig.Get("AppleID");
        AdiOSID = BuildConfig.Get("AdiOSID");
        AdiOSInterstitialID = BuildConfig.Get("AdiOSInterstitialID");
        AdiOSRewardedID = BuildConfig.Get("AdiOSRewardedID");
        AdiOSHouseID = BuildConfig.Get("AdiOSHouseID");
        AdGoogleID = BuildConfig.Get("AdGoogleID");
        AdGoogleInterstitialID = BuildConfig.Get("AdGoogleInterstitialID");
        AdGoogleRewardedID = BuildConfig.Get("AdGoogleRewardedID");
        AdGoogleHouseID = BuildConfig.Get("AdGoogleHouseID");
        AdAmazonID = BuildConfig.Get("AdAmazonID");
        AdAmazonInterstitialID = BuildConfig.Get("AdAmazonInterstitialID");
        AdAmazonRewardedID = BuildConfig.Get("AdAmazonRewardedID");
        AdAmazonHouseID = BuildConfig.Get("AdAmazonHouseID");
        WindowsStoreBundleID = BuildConfig.Get("WindowsStoreBundleID");
        WindowsPhoneBundleID = BuildConfig.Get("WindowsPhoneBundleID");

        // Overrides the host applied after the tables were built count from here on.
        foreach (var board in Leaderboards)
            board.GameServicesID = BuildConfig.Get("GameServices.Leaderboard." + board.ID);
        // Entries are updated in place rather than rebuilt, so progress and localised names
        // already stored in them survive. The key prefix must match the one used when the entry
        // was created.
        foreach (var achievement in Achievements)
            achievement.GameServicesID = BuildConfig.Get("GameServices.Achievement." + achievement.ID);
        // Replaces the array built with the tables, so both the number of rows and their contents
        // follow the configuration as it is now.
        MoreApps = ReadMoreApps();
    }

    /// <summary>The store-listing fields stay empty in the running game.</summary>
    public static void InitializeMetadata()
    {
    }

    /// <summary>The coin price of an unlock by name, or null when there is no such unlock.</summary>
    public static int? UnlockPrice(string name)
    {
        // The comparison is exact and case-sensitive, and the first match wins: "Gun3" gives 300,
        // while "gun3" or "Gun1" gives null. Callers must treat null as "not priced", which is
        // different from a price of 0.
        foreach (var unlock in Unlocks)
        {
            if (unlock.Name == name)
                return unlock.Value;
        }
        return null;
    }

    /// <summary>
    /// Creates new entry objects on each call, so scores, progress and reported flags return to
    /// their defaults and names to the English texts below.
    /// </summary>
    private static void FillTables()
    {
        // Order matters, because a board's number towards the game server is its position plus
        // one: "totalWins" is 1 and "games" is 14. Inserting or moving a row renumbers the boards
        // after it. The id is also a save key, so renaming it cuts the board off from the stored
        // value.
        Leaderboards = new[]
        {
            Board("Total Wins", "totalWins", false),
            Board("Friends", "friends", false),
            Board("Friend Wins", "friendWins", true),
            Board("Career Coins", "careerCoins", false),
            Board("Silhouette Score", "silhouetteScore", false),
            Board("Plates Score", "platesScore", false),
            Board("Flip Score", "flipScore", false),
            Board("Bullseye Score", "bullseyeScore", false),
            Board("Reflex Score", "reflexScore", false),
            Board("Tire Score", "tireScore", false),
            Board("Truck Score", "truckScore", false),
            Board("Frag Score", "fragScore", false),
            Board("Chain Score", "chainScore", false),
            Board("Games Played", "games", false),
        };
        // The last two numbers are the coin payout and the picture index. The index is stored
        // explicitly, so moving a row does not change its picture.
        Achievements = new[]
        {
            Achievement("Well Rounded Shooter", "Win at least one online game in every mode", "allModes", 50, 0),
            Achievement("Win like a Gangsta", "Win a game with your device held gangsta style the entire time", "gangsta", 500, 1),
            Achievement("Unlock Every Gun", "Unlock all the guns", "unlockGuns", 1000, 2),
            Achievement("10 Wins", "Win 10 times in online games", "wins10", 200, 3),
            Achievement("100 Wins", "Win 100 times in online games", "wins100", 1000, 4),
            Achievement("Win a Reflex Game", "Win an online match of the Reflex mode ", "reflexWin", 10, 5),
        };
        Unlocks = new[]
        {
            new UnlockClass("Gun2", 40),
            new UnlockClass("Gun3", 300),
            new UnlockClass("Gun4", 1500),
            new UnlockClass("Gun5", 6000),
            new UnlockClass("Gun6", 9000),
        };
        // These strings must match the cases in Loc.LanguageCode; a name it does not know gets an
        // empty code and therefore the unlocalised pictures.
        SupportedLanguages = new[] { "English", "Spanish", "French", "Chinese" };
        MoreApps = ReadMoreApps();
        TrailerThumbnail = "";
        TrailerYoutube = "";
    }

    /// <summary>
    /// Reads the service ID at build time, so the entry has one before Initialize runs.
    /// </summary>
    private static LeaderboardClass Board(string name, string id, bool gameCenterOnly) =>
        new(name, id, BuildConfig.Get("GameServices.Leaderboard." + id), gameCenterOnly, false);

    private static AchievementClass Achievement(string name, string description, string id, int value, int trophyImage) =>
        new(name, description, id, BuildConfig.Get("GameServices.Achievement." + id), value, trophyImage, false);

    private static MoreApp[] ReadMoreApps()
    {
        // A configured count wins, with negatives raised to 0: "-2" gives no rows. Only when the
        // value does not parse as a number are the rows counted by probing.
        int count = Num.TryParseInt(BuildConfig.Get("MoreApps.Count"), out int n) ? Math.Max(0, n) : CountRows();
        var rows = new MoreApp[count];
        for (int i = 0; i < count; i++)
        {
            string row = "MoreApps." + Num.Format(i) + ".";
            rows[i] = new MoreApp(
                BuildConfig.Get(row + "ImageName"),
                BuildConfig.Get(row + "AppleID"),
                BuildConfig.Get(row + "BundleIDGoogle"),
                BuildConfig.Get(row + "BundleIDAmazon"),
                BuildConfig.Get(row + "BundleIDWindowsStore"),
                BuildConfig.Get(row + "BundleIDWindowsPhone"));
        }
        return rows;
    }

    private static int CountRows()
    {
        int i = 0;
        // Stops at the first index without an ImageName, so rows must be numbered from 0 without
        // gaps: with 0, 1 and 3 present the result is 2.
        while (BuildConfig.Has("MoreApps." + Num.Format(i) + ".ImageName"))
            i++;
        return i;
    }

    // The per-entry run-time fields and the localised names change while the game runs.
    private static void ResetState()
    {
        // Called explicitly because the static constructor will not run a second time.
        FillTables();
        Name = BundleDisplayName = BundleIDiOS = BundleIDAndroid = BundleID = "";
        SystemName = MultiplayerName = PushName = AppleID = "";
        AdiOSID = AdiOSInterstitialID = AdiOSRewardedID = AdiOSHouseID = "";
        AdGoogleID = AdGoogleInterstitialID = AdGoogleRewardedID = AdGoogleHouseID = "";
        AdAmazonID = AdAmazonInterstitialID = AdAmazonRewardedID = AdAmazonHouseID = "";
        WindowsStoreBundleID = WindowsPhoneBundleID = "";
    }
}
