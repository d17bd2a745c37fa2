using System.Text.Json;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// Configuration of the build: identity towards stores, the game server and the advertising network.
/// Three layers, the later winning: the defaults below, the optional resource "BuildConfig.json"
/// (a JSON object; nested objects and arrays flatten to dotted keys such as "MoreApps.0.ImageName",
/// an array also giving "MoreApps.Count"),
/// and overrides set by the host, typically from the command line ("Key=Value").
/// </summary>
public static class BuildConfig
{
    /// <summary>The resource path of the optional configuration file (Resources/BuildConfig.json).</summary>
    public const string ResourcePath = "BuildConfig";

    private static readonly Dictionary<string, string> Defaults = new(StringComparer.Ordinal)
    {
        ["Name"] = "Brannock: Range Duel",
        ["BundleDisplayName"] = "Brannock",
        ["BundleIDiOS"] = "com.velquist.brannock",
        ["BundleIDAndroid"] = "com.velquist.brannock",
        ["SystemName"] = "Brannock",
        ["MultiplayerName"] = "Brannock",
        ["PushName"] = "Brannock",
        ["AppleID"] = "1480236571",
        ["AdiOSID"] = "5d3f1a2b9c8e7d6f5a4b3c2d",
        ["AdiOSInterstitialID"] = "ios-interstitial-a41f",
        ["AdiOSRewardedID"] = "ios-rewarded-b52e",
        ["AdiOSHouseID"] = "ios-house-c63d",
        ["AdGoogleID"] = "6e4a2b3c0d9f8e7a6b5c4d3e",
        ["AdGoogleInterstitialID"] = "google-interstitial-d74c",
        ["AdGoogleRewardedID"] = "google-rewarded-e85b",
        ["AdGoogleHouseID"] = "google-house-f96a",
        ["AdAmazonID"] = "7f5b3c4d1e0a9f8b7c6d5e4f",
        ["AdAmazonInterstitialID"] = "amazon-interstitial-0a7b",
        ["AdAmazonRewardedID"] = "amazon-rewarded-1b8c",
        ["AdAmazonHouseID"] = "amazon-house-2c9d",
        ["WindowsStoreBundleID"] = "9NVQBRANNOCK",
        ["WindowsPhoneBundleID"] = "",
        ["ServerBaseAddress"] = "http://127.0.0.1:8470",
        // The constants of the check numbers the server expects with claims, friend codes and board posts.
        ["CheckNumbers.Prize"] = "3,5,9",
        ["CheckNumbers.Friend"] = "7,11,4,13",
        ["CheckNumbers.Board"] = "3,2,5,7,1,17,29",

        // The advertising network's consent configuration (a path is on the game server) and the
        // maker's privacy policy.
        ["DataConsentAddress"] = "/Consent/config.json",
        ["PrivacyPolicyAddress"] = "https://www.velquist.example/privacy",

        // The stores' addresses for links. The desktop has no Amazon app store, so its app link is the web store's page.
        ["Store.GooglePlay"] = "https://play.google.com",
        ["Store.AmazonApp"] = "https://www.amazon.com/gp/mas/dl/android",
        ["Store.AmazonWeb"] = "https://www.amazon.com",
        ["Store.AmazonTag"] = "velquist-20",
        ["Store.AppStore"] = "https://apps.apple.com",
        ["Store.Windows"] = "https://www.microsoft.com/store",

        // The boot scene's switches.
        ["Boot.RequireInternetCheckIn"] = "true",
        ["Boot.AllowOfflinePlay"] = "true",
        ["Boot.DebugDataConsent"] = "false",
        ["Boot.DebugAds"] = "false",

        ["GameServices.Leaderboard.totalWins"] = "CgkIqbr7lKMNEAIQAQ",
        ["GameServices.Leaderboard.friends"] = "CgkIqbr7lKMNEAIQAg",
        ["GameServices.Leaderboard.friendWins"] = "CgkIqbr7lKMNEAIQAw",
        ["GameServices.Leaderboard.careerCoins"] = "CgkIqbr7lKMNEAIQBA",
        ["GameServices.Leaderboard.silhouetteScore"] = "CgkIqbr7lKMNEAIQBQ",
        ["GameServices.Leaderboard.platesScore"] = "CgkIqbr7lKMNEAIQBg",
        ["GameServices.Leaderboard.flipScore"] = "CgkIqbr7lKMNEAIQBw",
        ["GameServices.Leaderboard.bullseyeScore"] = "CgkIqbr7lKMNEAIQCA",
        ["GameServices.Leaderboard.reflexScore"] = "CgkIqbr7lKMNEAIQCQ",
        ["GameServices.Leaderboard.tireScore"] = "CgkIqbr7lKMNEAIQCg",
        ["GameServices.Leaderboard.truckScore"] = "CgkIqbr7lKMNEAIQCw",
        ["GameServices.Leaderboard.fragScore"] = "CgkIqbr7lKMNEAIQDA",
        ["GameServices.Leaderboard.chainScore"] = "CgkIqbr7lKMNEAIQDQ",
        ["GameServices.Leaderboard.games"] = "CgkIqbr7lKMNEAIQDg",
        ["GameServices.Achievement.allModes"] = "CgkIqbr7lKMNEAIQEA",
        ["GameServices.Achievement.gangsta"] = "CgkIqbr7lKMNEAIQEQ",
        ["GameServices.Achievement.unlockGuns"] = "CgkIqbr7lKMNEAIQEg",
        ["GameServices.Achievement.wins10"] = "CgkIqbr7lKMNEAIQEw",
        ["GameServices.Achievement.wins100"] = "CgkIqbr7lKMNEAIQFA",
        ["GameServices.Achievement.reflexWin"] = "CgkIqbr7lKMNEAIQFQ",

        ["MoreApps.0.ImageName"] = "MoreApps/SkeetStorm",
        ["MoreApps.0.AppleID"] = "1480236572",
        ["MoreApps.0.BundleIDGoogle"] = "com.velquist.skeetstorm",
        ["MoreApps.0.BundleIDAmazon"] = "com.velquist.skeetstorm",
        ["MoreApps.0.BundleIDWindowsStore"] = "9NVQSKEETSTM",
        ["MoreApps.0.BundleIDWindowsPhone"] = "",
        ["MoreApps.1.ImageName"] = "MoreApps/HarborDarts",
        ["MoreApps.1.AppleID"] = "1480236573",
        ["MoreApps.1.BundleIDGoogle"] = "com.velquist.harbordarts",
        ["MoreApps.1.BundleIDAmazon"] = "com.velquist.harbordarts",
        ["MoreApps.1.BundleIDWindowsStore"] = "",
        ["MoreApps.1.BundleIDWindowsPhone"] = "",
        ["MoreApps.2.ImageName"] = "MoreApps/PinfallAlley",
        ["MoreApps.2.AppleID"] = "1480236574",
        ["MoreApps.2.BundleIDGoogle"] = "com.velquist.pinfallalley",
        ["MoreApps.2.BundleIDAmazon"] = "",
        ["MoreApps.2.BundleIDWindowsStore"] = "9NVQPINFALLY",
        ["MoreApps.2.BundleIDWindowsPhone"] = "",
        ["MoreApps.3.ImageName"] = "MoreApps/CurlingClub",
        ["MoreApps.3.AppleID"] = "1480236575",
        ["MoreApps.3.BundleIDGoogle"] = "com.velquist.curlingclub",
        ["MoreApps.3.BundleIDAmazon"] = "com.velquist.curlingclub",
        ["MoreApps.3.BundleIDWindowsStore"] = "",
        ["MoreApps.3.BundleIDWindowsPhone"] = "",
        ["MoreApps.4.ImageName"] = "MoreApps/TinCanTrick",
        ["MoreApps.4.AppleID"] = "1480236576",
        ["MoreApps.4.BundleIDGoogle"] = "com.velquist.tincantrick",
        ["MoreApps.4.BundleIDAmazon"] = "",
        ["MoreApps.4.BundleIDWindowsStore"] = "",
        ["MoreApps.4.BundleIDWindowsPhone"] = "",
        ["MoreApps.5.ImageName"] = "MoreApps/LongshotGolf",
        ["MoreApps.5.AppleID"] = "1480236577",
        ["MoreApps.5.BundleIDGoogle"] = "com.velquist.longshotgolf",
        ["MoreApps.5.BundleIDAmazon"] = "com.velquist.longshotgolf",
        ["MoreApps.5.BundleIDWindowsStore"] = "",
        ["MoreApps.5.BundleIDWindowsPhone"] = "",
    };

    private static readonly Dictionary<string, string> overrides = new(StringComparer.Ordinal);
    private static Dictionary<string, string>? fromFile;
    private static string fromFileRoot = "";

    static BuildConfig() => Runtime.RegisterReset(Reset);

    /// <summary>The configured text for a key; <paramref name="fallback"/> when no layer has it.</summary>
    public static string Get(string key, string fallback = "")
    {
        if (overrides.TryGetValue(key, out var value))
            return value;
        if (FileValues.TryGetValue(key, out value))
            return value;
        if (InFileList(key))
            return fallback;
        return Defaults.TryGetValue(key, out value) ? value : fallback;
    }

    public static bool Has(string key) =>
        overrides.ContainsKey(key) || FileValues.ContainsKey(key) || (!InFileList(key) && Defaults.ContainsKey(key));

    /// <summary>Whether the file or the built-in values have the key at all: only such a key can be overridden.</summary>
    public static bool IsKnown(string key) => FileValues.ContainsKey(key) || Defaults.ContainsKey(key);

    // A row field the file's own list leaves out is empty, not the built-in row's.
    private static bool InFileList(string key)
    {
        var values = FileValues;
        int dot = key.IndexOf('.', StringComparison.Ordinal);
        while (dot > 0)
        {
            if (values.ContainsKey(string.Concat(key.AsSpan(0, dot), ".Count")))
                return true;
            dot = key.IndexOf('.', dot + 1);
        }
        return false;
    }

    /// <summary>Replaces one value for the rest of the run, above the file and the defaults.</summary>
    public static void Override(string key, string value) => overrides[key] = value;

    /// <summary>Applies one "Key=Value" assignment; false (and nothing changed) when it has no key.</summary>
    public static bool TryOverride(string assignment)
    {
        int eq = assignment.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
            return false;
        Override(assignment[..eq].Trim(), assignment[(eq + 1)..]);
        return true;
    }

    /// <summary>Reads the configuration file again on the next lookup (after the resource root moved).</summary>
    public static void Reload() => fromFile = null;

    // Read once per resource root: a host that moves the root gets that root's file.
    private static Dictionary<string, string> FileValues
    {
        get
        {
            if (fromFile is null || fromFileRoot != Resources.Root)
            {
                fromFileRoot = Resources.Root;
                fromFile = LoadFile();
            }
            return fromFile;
        }
    }

    private static Dictionary<string, string> LoadFile()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string? text = Resources.LoadText(ResourcePath);
        if (text is null)
            return values;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("BuildConfig.json is not a JSON object; the built-in configuration is used");
                return values;
            }
            Flatten(doc.RootElement, "", values);
        }
        catch (JsonException e)
        {
            // A broken file must not take the app down; the defaults are a complete configuration.
            Log.Warning("BuildConfig.json could not be read, the built-in configuration is used: " + e.Message);
            values.Clear();
        }
        return values;
    }

    private static void Flatten(JsonElement element, string prefix, Dictionary<string, string> into)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                    Flatten(property.Value, prefix.Length == 0 ? property.Name : prefix + "." + property.Name, into);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in element.EnumerateArray())
                    Flatten(item, prefix + "." + Num.Format(i++), into);
                // A list given in the file replaces the built-in one whole, shorter or longer.
                into[prefix + ".Count"] = Num.Format(i);
                break;
            case JsonValueKind.String:
                into[prefix] = element.GetString() ?? "";
                break;
            case JsonValueKind.Null:
                into[prefix] = "";
                break;
            default:
                // Numbers and flags keep their JSON text, which is already invariant.
                into[prefix] = element.GetRawText();
                break;
        }
    }

    private static void Reset()
    {
        overrides.Clear();
        fromFile = null;
    }
}
