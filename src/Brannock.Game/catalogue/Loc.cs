using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

/// <summary>
/// The texts of the device language. One table is loaded into a process-wide dictionary; a key
/// without an entry is shown as the key itself, which is why many keys are plain English.
/// Pictures with words in them are localised by name (see <see cref="LocalizedPictureName(string)"/>).
/// </summary>
public static class Loc
{
    public const string FirstPlaceholder = "_XXX_";
    public const string SecondPlaceholder = "_YYY_";
    public const string ThirdPlaceholder = "_ZZZ_";

    private const string TableFolder = "Localization/";

    /// <summary>Lower-case key to text. Lookups ignore case, so no lookup has to lower-case its key.</summary>
    public static Dictionary<string, string> LocalizationDictionary = NewDictionary();

    /// <summary>When set, looking up a missing key logs a warning.</summary>
    public static bool ShowWarnings;

    static Loc() => Runtime.RegisterReset(ResetStatics);

    /// <summary>The table of <see cref="Settings.Language"/>; a missing table keeps the texts loaded before.</summary>
    public static void LoadResource()
    {
        string language = Settings.Language;
        string first = TableFolder + language + "/" + language;
        string second = TableFolder + language + "/Localizable";
        string? text = Resources.LoadText(first);
        string path = first;
        if (text is null)
        {
            text = Resources.LoadText(second);
            path = second;
        }
        if (text is null)
        {
            Log.Error("Missing localization file!");
            return;
        }
        LoadLanguage(text, path);
    }

    /// <summary>The table at a resource path, whatever the language.</summary>
    public static void LoadResource(string value)
    {
        string? text = Resources.LoadText(value);
        if (text is null)
        {
            Log.Error("Missing localization file at " + value + ". Did you mean to use the no-argument version of LoadResource()?");
            return;
        }
        LoadLanguage(text, value);
    }

    /// <summary>The text for a key, or the key as written when the table has none.</summary>
    public static string L(string key)
    {
        if (LocalizationDictionary.TryGetValue(key, out string? value))
            return value;
        if (ShowWarnings)
            Log.Warning("Couldn't find key " + key + " in language dictionary");
        return key;
    }

    public static string L(string key, string rep0) => ReplaceValue(L(key), rep0);

    public static string L(string key, string rep0, string rep1) => ReplaceValue(L(key), rep0, rep1);

    public static string L(string key, string rep0, string rep1, string rep2) => ReplaceValue(L(key), rep0, rep1, rep2);

    public static string ReplaceValue(string workingString, string rep0) =>
        ReplaceValueExecute(workingString, FirstPlaceholder, rep0);

    public static string ReplaceValue(string workingString, string rep0, string rep1) =>
        ReplaceValueExecute(ReplaceValue(workingString, rep0), SecondPlaceholder, rep1);

    public static string ReplaceValue(string workingString, string rep0, string rep1, string rep2) =>
        ReplaceValueExecute(ReplaceValue(workingString, rep0, rep1), ThirdPlaceholder, rep2);

    /// <summary>Every occurrence of one placeholder replaced; a text without it comes back unchanged, with an error logged.</summary>
    public static string ReplaceValueExecute(string workingString, string originalBit, string replacementBit)
    {
        if (string.IsNullOrEmpty(originalBit) || !workingString.Contains(originalBit, StringComparison.Ordinal))
        {
            Log.Error("Couldn't find " + originalBit + " in: " + workingString);
            return workingString;
        }
        return workingString.Replace(originalBit, replacementBit ?? "", StringComparison.Ordinal);
    }

    public static bool ContainsL(string key) => LocalizationDictionary.ContainsKey(key);

    /// <summary>The short code that signs and rules pictures append after an underscore; "" for English and any other language.</summary>
    public static string LanguageCode(string language) => language switch
    {
        "Spanish" => "ES",
        "French" => "FR",
        "Chinese" => "CN",
        _ => "",
    };

    /// <summary>The code of <see cref="Settings.Language"/>.</summary>
    public static string CurrentLanguageCode => LanguageCode(Settings.Language);

    /// <summary>A sign or rules picture in the current language: name + "_" + code when that picture exists, else the name.</summary>
    public static string LocalizedPictureName(string name) => LocalizedPictureName(name, Settings.Language);

    public static string LocalizedPictureName(string name, string language)
    {
        string code = LanguageCode(language);
        if (code.Length == 0)
            return name;
        string localized = name + "_" + code;
        return Resources.PictureExists(localized) ? localized : name;
    }

    /// <summary>
    /// A picture from the language folder: "Localization/" + language + "/" + name when it exists, else
    /// null, so that the caller goes on with its own unlocalised choices (variant suffixes included).
    /// </summary>
    public static string? LocalizedFolderPicture(string name, string language)
    {
        if (language.Length == 0)
            return null;
        string path = TableFolder + language + "/" + name;
        return Resources.PictureExists(path) ? path : null;
    }

    public static string? LocalizedFolderPicture(string name) => LocalizedFolderPicture(name, Settings.Language);

    /// <summary>A table's text as key to text, lookups ignoring case; a repeated key keeps its first text and is logged.</summary>
    public static Dictionary<string, string> ParseTable(string text, string tableName)
    {
        var table = NewDictionary();
        using var reader = new StringReader(text);
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            string[] pieces = line.Split('"');
            if (pieces.Length < 4)
                continue;
            string key = pieces[1].ToLowerInvariant();
            if (table.ContainsKey(key))
            {
                Log.Warning("Duplicate key '" + pieces[1] + "' in language file '" + tableName + "' detected.");
                Log.Error("Error: An item with the same key has already been added. Key: " + key + " - Key is: " + key);
                continue;
            }
            table.Add(key, pieces[3]);
        }
        return table;
    }

    private static void LoadLanguage(string text, string tableName)
    {
        LocalizationDictionary = ParseTable(text, tableName);
        TextRepertoire.Announce(LocalizationDictionary.Values);
    }

    private static Dictionary<string, string> NewDictionary() => new(StringComparer.OrdinalIgnoreCase);

    private static void ResetStatics()
    {
        LocalizationDictionary = NewDictionary();
        ShowWarnings = false;
    }
}
