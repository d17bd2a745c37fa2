/*
 * Tests text lookup, table loading and localised picture names. LocTests writes a small Resources
 * folder with deliberately awkward tables, while LocTableTests runs the default host against the
 * shipped tables and compares the translations with English. In both, a test sets
 * Settings.Language, calls Loc.LoadResource, and then reads the static dictionary through Loc and
 * the complaints through Log. Because that state is shared by the whole process, tests clear the
 * log or copy the dictionary where an earlier load would blur the result.
 */
using System.Text;
using System.Text.RegularExpressions;
using Brannock.Engine;

namespace Brannock.Game.Tests.Catalogue;

/// <summary>Lookups, loading and localised pictures, on a small Resources folder of the test's own.</summary>
public sealed class LocTests : IDisposable
{
    /// <summary>
    /// Four entries survive from this text: after, empty, greeting and server error. The comment,
    /// the key without a value and the upper-case duplicate are left out, and one line ends in CRLF
    /// to show that the carriage return does no harm.
    /// </summary>
    private const string EnglishTable =
        "/* a comment line is skipped */\n" +
        "\"Server Error\" = \"Server unreachable\";\n" +
        "\"Orphan\"\n" +
        "\"After\" = \"still loaded\";\r\n" +
        "\"SERVER ERROR\" = \"second entry\";\n" +
        "\"Greeting\" = \"Hi _XXX_, _YYY_ and _ZZZ_, bye _XXX_\";\n" +
        "\"Empty\" = \"\";\n";

    private readonly string root = Path.Combine(Path.GetTempPath(), "brannock-loc-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public LocTests()
    {
        // Each language uses a different file layout: English is named after its language, French
        // has just the Localizable name, and Spanish has the .strings extension. German gets no
        // table at all, which the missing-file tests depend on.
        Write("Localization/English/English.txt", EnglishTable);
        Write("Localization/French/Localizable.txt", "\"Server Error\" = \"Serveur injoignable\";\n");
        Write("Localization/Spanish/Spanish.strings", "\"Server Error\" = \"Servidor inaccesible\";\n");
        // Empty files are enough for the pictures, because the tests compare the names that come
        // back and never decode an image.
        Write("Localization/French/Banner.png", "");
        Write("SignGuns.png", "");
        Write("SignGuns_FR.png", "");
        Write("SignPlay.png", "");
        host = new HeadlessHost(resourcesRoot: root);
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("Server Error", "Server unreachable")]
    [InlineData("server error", "Server unreachable")]
    // The later duplicate is rejected, whatever its case.
    [InlineData("SERVER ERROR", "Server unreachable")]
    // The line with only a key is skipped and the lines after it still load.
    [InlineData("After", "still loaded")]
    [InlineData("Orphan", "Orphan")]
    [InlineData("Empty", "")]
    // A missing key comes back as written, case included.
    [InlineData("Missing KEY", "Missing KEY")]
    public void Lookups_ignore_case_and_fall_back_to_the_key(string key, string expected)
    {
        LoadEnglish();
        Assert.Equal(expected, Loc.L(key));
    }

    [Fact]
    public void The_dictionary_holds_lower_case_keys_and_answers_contains_without_regard_to_case()
    {
        LoadEnglish();
        // The keys are sorted because a dictionary promises no order. "Orphan" is absent here, so
        // its lookup above succeeded through the fallback to the key and not through an entry.
        Assert.Equal(new[] { "after", "empty", "greeting", "server error" }, Loc.LocalizationDictionary.Keys.Order(StringComparer.Ordinal));
        Assert.True(Loc.ContainsL("GREETING"));
        Assert.False(Loc.ContainsL("Orphan"));
    }

    [Fact]
    public void A_duplicate_key_logs_the_warning_and_the_rejection()
    {
        LoadEnglish();
        // The warning quotes the key as the file spells it, while the rejection below quotes the
        // lower-case key under which it would have been stored.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning &&
            e.Message == "Duplicate key 'SERVER ERROR' in language file 'Localization/English/English' detected.");
        var rejection = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Error: ", rejection.Message, StringComparison.Ordinal);
        Assert.EndsWith(" - Key is: server error", rejection.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("French", "Serveur injoignable")] // only the second choice exists
    [InlineData("Spanish", "Servidor inaccesible")]
    public void The_language_table_comes_from_the_first_or_second_choice(string language, string expected)
    {
        // The language must be set first, since LoadResource without an argument works out the
        // table's path from it.
        Settings.Language = language;
        Loc.LoadResource();
        Assert.Equal(expected, Loc.L("Server Error"));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_loaded_table_announces_its_texts_so_their_glyphs_are_made_before_they_show()
    {
        Settings.Language = "French";
        Loc.LoadResource();
        var announced = new List<string>();
        // Taking the texts must also empty the repertoire; otherwise the French ones would still
        // be pending at the last assertion.
        Engine.UI.TextRepertoire.Take(announced.Add);
        Assert.Contains("Serveur injoignable", announced);

        // A table that is not there announces nothing.
        Settings.Language = "German";
        Loc.LoadResource();
        Assert.False(Engine.UI.TextRepertoire.HasPending);
    }

    [Fact]
    public void A_missing_table_keeps_the_texts_loaded_before()
    {
        LoadEnglish();
        // The English table logs an error of its own for the duplicate key, so the log is emptied
        // to leave just what the German attempts add.
        Log.Clear();
        Settings.Language = "German";
        Loc.LoadResource();
        Assert.True(Log.Contains("Missing localization file!", LogLevel.Error));
        Assert.Equal("Server unreachable", Loc.L("Server Error"));

        // The path is given without an extension, and a failure here has a different message from
        // the no-argument call. Neither failure may clear the dictionary.
        Loc.LoadResource("Localization/German/German");
        Assert.True(Log.Contains("Missing localization file at Localization/German/German. Did you mean to use the no-argument version of LoadResource()?", LogLevel.Error));
        Assert.Equal("Server unreachable", Loc.L("Server Error"));
    }

    [Fact]
    public void Loading_by_path_replaces_the_whole_dictionary()
    {
        LoadEnglish();
        Loc.LoadResource("Localization/French/Localizable");
        Assert.Equal("Serveur injoignable", Loc.L("Server Error"));
        // "After" exists in the English table alone. Getting the key back shows that the old
        // entries were dropped and not merged with the French ones.
        Assert.Equal("After", Loc.L("After"));
    }

    [Fact]
    public void Missing_keys_are_reported_only_when_warnings_are_on()
    {
        LoadEnglish();
        Loc.L("Nowhere");
        // The lookup above ran with the switch still off, so a missing key returned quietly. The
        // same lookup is repeated below with the switch on.
        Assert.False(Log.Contains("Nowhere"));
        Loc.ShowWarnings = true;
        Assert.Equal("Nowhere", Loc.L("Nowhere"));
        Assert.True(Log.Contains("Couldn't find key Nowhere in language dictionary", LogLevel.Warning));
    }

    [Fact]
    public void Placeholders_are_replaced_everywhere_they_occur()
    {
        LoadEnglish();
        // The arguments fill _XXX_, _YYY_ and _ZZZ_ in that order, and _XXX_ occurs twice in the
        // text, so "a" appears at both ends.
        Assert.Equal("Hi a, b and c, bye a", Loc.L("Greeting", "a", "b", "c"));
        Assert.Equal("Hi a, b and _ZZZ_, bye a", Loc.L("Greeting", "a", "b"));
        Assert.Equal("Hi 1, _YYY_ and _ZZZ_, bye 1", Loc.L("Greeting", "1"));
        // Passing fewer arguments than the text has placeholders is no error: the unused marks
        // stay visible. The complaint is for an argument whose mark is missing.
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("Couldn't find", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_placeholder_leaves_the_text_and_logs_an_error()
    {
        // No table is loaded in this test; these two calls work on the text they are given, not on
        // a key.
        Assert.Equal("no marks", Loc.ReplaceValueExecute("no marks", "_YYY_", "x"));
        Assert.True(Log.Contains("Couldn't find _YYY_ in: no marks", LogLevel.Error));

        Log.Clear();
        Assert.Equal("only x here", Loc.ReplaceValue("only _XXX_ here", "x", "y"));
        // The message quotes the text as it stood after the first replacement, which shows that
        // the values are applied one after another.
        Assert.True(Log.Contains("Couldn't find _YYY_ in: only x here", LogLevel.Error));
    }

    /// <summary>
    /// SignGuns_FR is the one picture with a language suffix on disk, so every other row ends at
    /// the plain name, either because its suffixed file is missing or because the language has no
    /// code.
    /// </summary>
    [Theory]
    [InlineData("French", "SignGuns", "SignGuns_FR")]
    [InlineData("French", "SignPlay", "SignPlay")] // no French picture: the plain one
    [InlineData("Spanish", "SignGuns", "SignGuns")]
    [InlineData("English", "SignGuns", "SignGuns")]
    [InlineData("ChineseTraditional", "SignGuns", "SignGuns")]
    public void Sign_and_rules_pictures_use_the_language_code_with_a_fallback(string language, string name, string expected)
    {
        Settings.Language = language;
        Assert.Equal(expected, Loc.LocalizedPictureName(name));
    }

    [Theory]
    [InlineData("Spanish", "ES")]
    [InlineData("French", "FR")]
    [InlineData("Chinese", "CN")]
    [InlineData("English", "")]
    [InlineData("German", "")]
    public void Language_codes(string language, string code) => Assert.Equal(code, Loc.LanguageCode(language));

    [Fact]
    public void Folder_pictures_are_found_only_in_their_language()
    {
        // The result is a resource name without the .png extension. Unlike the sign pictures above
        // there is no fallback: another language, or an empty one, gives null.
        Assert.Equal("Localization/French/Banner", Loc.LocalizedFolderPicture("Banner", "French"));
        Assert.Null(Loc.LocalizedFolderPicture("Banner", "Spanish"));
        Assert.Null(Loc.LocalizedFolderPicture("Banner", ""));
    }

    [Fact]
    public void A_process_reset_forgets_the_table_and_the_warning_switch()
    {
        LoadEnglish();
        Loc.ShowWarnings = true;
        Runtime.ResetProcessState();
        Assert.Empty(Loc.LocalizationDictionary);
        Assert.False(Loc.ShowWarnings);
        // A lookup on the emptied dictionary returns the key and does not throw, so text can be
        // asked for before a table is loaded.
        Assert.Equal("Server Error", Loc.L("Server Error"));
    }

    private void LoadEnglish()
    {
        Settings.Language = "English";
        Loc.LoadResource();
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(root, relative);
        // CreateDirectory does nothing when the folder exists, which matters because the French
        // folder receives two files.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

/// <summary>The shipped tables: one key set in four languages, every line well formed, placeholders kept.</summary>
public sealed partial class LocTableTests : IDisposable
{
    /// <summary>
    /// English is left out because it is the reference that the others are compared with.
    /// </summary>
    public static readonly TheoryData<string> Translations = new() { "Spanish", "French", "Chinese" };

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("English")]
    [InlineData("Spanish")]
    [InlineData("French")]
    [InlineData("Chinese")]
    public void Every_line_of_a_table_loads_without_a_complaint(string language)
    {
        byte[] bytes = File.ReadAllBytes(TableFile(language));
        // Checked on the raw bytes, before decoding: GetString would keep the mark as an invisible
        // character at the start of the first line.
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "the table starts with a byte-order mark");
        // With throwOnInvalidBytes a malformed sequence fails the test; the default decoder would
        // silently put replacement characters in its place.
        string text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);

        var table = Load(language);

        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
        // Each line that quotes anything is one entry of exactly four quotes; nothing is dropped quietly.
        var quoted = text.Split('\n').Where(l => l.Contains('"', StringComparison.Ordinal)).ToList();
        Assert.All(quoted, l => Assert.Equal(4, l.Count(c => c == '"')));
        // A duplicate or skipped line would leave the table smaller than the number of quoted
        // lines.
        Assert.Equal(quoted.Count, table.Count);
        Assert.All(table, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), $"empty text for {e.Key}"));
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void A_translation_has_the_english_keys_and_keeps_their_placeholders(string language)
    {
        var english = Load("English");
        var translated = Load(language);

        // The difference is taken both ways, so a key missing from the translation and a key
        // unknown to English both fail, and the failure lists them.
        Assert.Empty(english.Keys.Except(translated.Keys).Order(StringComparer.Ordinal));
        Assert.Empty(translated.Keys.Except(english.Keys).Order(StringComparer.Ordinal));
        foreach (var (key, value) in english)
        {
            // Placeholders are compared as sorted sets. A translation may move or repeat _XXX_,
            // but may not lose one or bring in a new one.
            var expected = Placeholder().Matches(value).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal);
            var actual = Placeholder().Matches(translated[key]).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal);
            Assert.True(expected.SequenceEqual(actual), $"{language} '{key}': placeholders {string.Join(" ", actual)}, English has {string.Join(" ", expected)}");
        }
    }

    private static Dictionary<string, string> Load(string language)
    {
        // Emptying the log first means that whatever a caller finds in it afterwards was logged by
        // this load.
        Log.Clear();
        Settings.Language = language;
        Loc.LoadResource();
        Assert.NotEmpty(Loc.LocalizationDictionary);
        // The copy lets a caller hold the English table while the next load changes the shared
        // dictionary.
        return new Dictionary<string, string>(Loc.LocalizationDictionary, StringComparer.Ordinal);
    }

    private static string TableFile(string language) =>
        Path.Combine(Resources.Root, "Localization", language, language + ".txt");

    [GeneratedRegex("_(XXX|YYY|ZZZ)_")]
    private static partial Regex Placeholder();
}
