using System.Text.RegularExpressions;

namespace Brannock.AssetGen.Core;

/// <summary>
/// The words painted into pictures. A word whose key is in the game's localisation table for a
/// language takes the table's text, so pictures and menus say the same thing; the rest come from the
/// generator's own list below.
/// </summary>
internal sealed partial class Words
{
    private readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);

    public Words(string? tablesRoot)
    {
        foreach (string lang in Art.Languages)
        {
            var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            string? file = tablesRoot is null ? null : Path.Combine(tablesRoot, "Localization", lang, lang + ".txt");
            if (file is not null && File.Exists(file))
            {
                foreach (string line in File.ReadAllLines(file))
                {
                    var m = EntryPattern().Match(line);
                    if (m.Success)
                        map[m.Groups[1].Value] = m.Groups[2].Value;
                }
            }

            tables[lang] = map;
        }
    }

    /// <summary>How many table entries were read, per language (for the generator's report).</summary>
    public IReadOnlyDictionary<string, int> TableSizes => tables.ToDictionary(t => t.Key, t => t.Value.Count);

    /// <summary>The text of a word: the table's entry for <paramref name="key"/> when there is one, else our own.</summary>
    public string Get(string language, string key, string english, string spanish, string french, string chinese)
    {
        if (tables.TryGetValue(language, out var map) && map.TryGetValue(key, out var v) && v.Length > 0 && v != key)
            return v;
        if (language == "English" && tables["English"].TryGetValue(key, out var e) && e.Length > 0)
            return e;
        return language switch
        {
            "Spanish" => spanish,
            "French" => french,
            "Chinese" => chinese,
            _ => english,
        };
    }

    [GeneratedRegex("^\\s*\"([^\"]*)\"\\s*=\\s*\"([^\"]*)\"\\s*;?\\s*$")]
    private static partial Regex EntryPattern();
}
