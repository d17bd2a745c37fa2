using System.Text;
using Brannock.Engine;
using Brannock.SaveProbe;
using Xunit.Abstractions;

namespace Brannock.Game.Tests.Persistence;

/// <summary>
/// A realistic save file damaged in every way a disk, a cut-off write or a curious player can damage
/// it, and saves cut short by killing the process that writes them. Whatever happens, the store must
/// run on a file that passed its checks, on the backup's data, or empty, and never throw.
/// </summary>
public sealed class SaverFaultTests : GameProcessTest
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly UTF8Encoding LenientUtf8 = new(false, false);

    private readonly ITestOutputHelper output;

    public SaverFaultTests(ITestOutputHelper output) => this.output = output;

    // ---- the fixture: a few dozen keys of every kind, a distinct backup beside it ----

    // Key, value in the main file, value in the backup.
    private static readonly (string Key, object Main, object Backup)[] RealisticStore =
    {
        ("Source", "main", "the backup"),
        ("StoredDeviceID", "linux-4f1c9a2e", "linux-77aa01"),
        ("PlayerName", "Zoë `Żółw` 中文", "Ōkami ✓"),
        ("code", "K7`Q2`", "Q`7"),
        ("Secret", "`", "``"),
        ("Motto", "`lead and trail`", "plain"),
        ("NearlyEscaped", "a-_-_Y_-_-b", "a-_-_Z_-_-b"),
        ("Greeting", "Crème brûlée – 50% ✓", "Grüße aus Köln"),
        ("RulesPlates", "No", "No"),
        ("RulesTire", "No", "No!"),
        ("NumberOfFriendsWhoEnteredYourCode", 3, 4),
        ("Popularity", 120, 7),
        ("PDelivery0", 500, 0),
        ("DataConsent", 1, 2),
        ("LastUsedGun", 4, 1),
        ("Currency", 123456, 123),
        ("AccuracyUpgrades3", 2, 1),
        ("RangeUpgrades3", 1, 0),
        ("AccuracyUpgrades7", 5, 4),
        ("totalWins", 57, 50),
        ("friends", 4, 3),
        ("careerCoins", 987654, 900000),
        ("totalLosses", 31, 30),
        ("totalPractices", 212, 200),
        ("n3d2er2sa", 45210, 45000),
        ("highPlates", -250, 88),
        ("Banned", false, true),
        ("ClaimedPrizeBefore", true, false),
        ("AdsEnabled", true, false),
        ("DeterminedAdSetting", true, true),
        ("LaunchedBefore", true, true),
        ("HasShared", false, true),
        ("Mute", false, true),
        ("MuteMusic", true, false),
        ("MuteSounds", false, false),
        ("UnlockedRevolver", true, false),
        ("WonMode2", true, false),
        ("WonMode5", true, true),
        ("RefreshedTunes", true, false),
        ("SharpshooterLocalReported", true, false),
        ("SwipeSensitivity", 1.37f, 0.9f),
        ("Sharpshooter", 0.75f, 0.5f),
        ("BulletSpeed", 312.5f, -4.25f),
        ("LastPrize", new DateTime(2026, 12, 22, 18, 30, 5), new DateTime(2026, 12, 20, 9, 0, 0)),
        ("NextPrize", new DateTime(2026, 12, 23, 6, 30, 5), new DateTime(2011, 1, 1, 1, 0, 0)),
        ("LastVideoOffer", new DateTime(2025, 2, 28, 23, 59, 59), new DateTime(2025, 3, 1, 0, 0, 0)),
        ("Snapshot", new byte[] { 0, 96, 255, 10, 13, 42 }, new byte[] { 7 }),
        ("bank", new Super(1.2345f, 42), new Super(9.5f, 3)),
    };

    private sealed record GoodFiles(byte[] Main, byte[] Backup, Dictionary<string, string> MainMap, Dictionary<string, string> BackupMap);

    private static void Write(string key, object value)
    {
        switch (value)
        {
            case string text: Saver.Set(key, text); break;
            case int number: Saver.Set(key, number); break;
            case bool flag: Saver.Set(key, flag); break;
            case float real: Saver.SetFloat(key, real); break;
            case DateTime date: Saver.Set(key, date); break;
            case byte[] bytes: Saver.Set(key, bytes); break;
            case Super super: Saver.Set(key, super); break;
            default: throw new ArgumentException("no setter for " + value.GetType().Name, nameof(value));
        }
    }

    /// <summary>The realistic store in the main file, its other values in the backup, and what each decodes to.</summary>
    private GoodFiles WriteGoodFiles()
    {
        foreach (var (key, main, _) in RealisticStore)
            Write(key, main);
        Saver.Save();
        foreach (string key in Saver.Data.Keys.ToList())
            Saver.Set(key, "");
        foreach (var (key, _, backup) in RealisticStore)
            Write(key, backup);
        Saver.Save(IsBackup: true);

        Restart();
        Saver.Open();
        var mainMap = new Dictionary<string, string>(Saver.Data, StringComparer.Ordinal);
        Restart();
        Saver.Open(OpenBackup: true);
        var backupMap = new Dictionary<string, string>(Saver.Data, StringComparer.Ordinal);
        var files = new GoodFiles(File.ReadAllBytes(MainFile), File.ReadAllBytes(BackupFile), mainMap, backupMap);

        Assert.Equal(RealisticStore.Length + 1, mainMap.Count); // the Super takes two entries
        Assert.Equal("main", mainMap["Source"]);
        Assert.Equal("the backup", backupMap["Source"]);
        Assert.Equal(Sameness.Different, Compare(mainMap, backupMap));
        return files;
    }

    // ---- judging what the store serves ----

    private enum Sameness
    {
        Different,
        Identical,

        /// <summary>Same keys; every value as written has the same length and the same first character.</summary>
        ValueTailChanged,

        /// <summary>One key gone, its value under another key of the same length (which may have existed).</summary>
        KeyChanged,
    }

    private static string Written(string value) => value.Replace("`", "-_-_X_-_-", StringComparison.Ordinal);

    private static Sameness Compare(IReadOnlyDictionary<string, string> reference, IReadOnlyDictionary<string, string> served)
    {
        if (served.Count == reference.Count && served.All(e => reference.TryGetValue(e.Key, out var v) && v == e.Value))
            return Sameness.Identical;
        if (served.Count == reference.Count && served.All(e => reference.TryGetValue(e.Key, out var v) && AlikeOutside(Written(v), Written(e.Value))))
            return Sameness.ValueTailChanged;

        var gone = reference.Keys.Where(k => !served.ContainsKey(k)).ToList();
        var added = served.Keys.Where(k => !reference.ContainsKey(k)).ToList();
        if (gone.Count != 1)
            return Sameness.Different;
        string old = gone[0];
        if (added.Count == 1)
        {
            string renamed = added[0];
            bool restSame = served.All(e => e.Key == renamed || reference[e.Key] == e.Value);
            return renamed.Length == old.Length && served[renamed] == reference[old] && restSame ? Sameness.KeyChanged : Sameness.Different;
        }
        // Renamed onto a key that was there: whichever came later in the file holds it now.
        var changed = served.Where(e => reference[e.Key] != e.Value).ToList();
        bool landed = changed.Count == 0
            ? served.Keys.Any(k => k.Length == old.Length)
            : changed.Count == 1 && changed[0].Key.Length == old.Length && changed[0].Value == reference[old];
        return added.Count == 0 && served.Count == reference.Count - 1 && landed ? Sameness.KeyChanged : Sameness.Different;
    }

    private static bool AlikeOutside(string a, string b) => a.Length == b.Length && a.Length > 0 && a[0] == b[0];

    /// <summary>Where in the good file a byte sits, by what the verification number can see of it.</summary>
    private enum Region
    {
        FirstLine,
        LineBreak,
        Separator,
        Key,
        FirstCharacterOfValue,
        ValueTail,
    }

    private static Region[] Regions(byte[] file)
    {
        var regions = new Region[file.Length];
        int i = 0;
        for (; file[i] != '\n'; i++)
            regions[i] = Region.FirstLine;
        regions[i++] = Region.LineBreak;
        int piece = 0;
        int pieceStart = i;
        for (; file[i] != '\n'; i++)
        {
            if (file[i] == '`')
            {
                regions[i] = Region.Separator;
                piece++;
                pieceStart = i + 1;
            }
            else if (piece % 2 == 0)
            {
                regions[i] = Region.Key;
            }
            else
            {
                regions[i] = i < pieceStart + SequenceLength(file[pieceStart]) ? Region.FirstCharacterOfValue : Region.ValueTail;
            }
        }
        regions[i] = Region.LineBreak;
        Assert.Equal(file.Length - 1, i);
        return regions;
    }

    private static int SequenceLength(byte lead) => lead < 0x80 ? 1 : lead >= 0xF0 ? 4 : lead >= 0xE0 ? 3 : 2;

    private sealed class Tally(string name)
    {
        private readonly List<string> faults = new();
        private readonly Dictionary<string, int> outcomes = new(StringComparer.Ordinal);

        public int Cases { get; private set; }

        public int Count(string outcome) => outcomes.GetValueOrDefault(outcome);

        public string Add(string outcome)
        {
            Cases++;
            outcomes[outcome] = Count(outcome) + 1;
            return outcome;
        }

        public string Fault(string description)
        {
            if (faults.Count < 12)
                faults.Add(description);
            return Add("fault");
        }

        public string Summary => name + ": " + Cases + " cases, " +
            string.Join(", ", outcomes.OrderBy(o => o.Key, StringComparer.Ordinal).Select(o => o.Key + " " + o.Value));

        public void AssertNoFaults() => Assert.True(faults.Count == 0, Summary + "\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Puts the files in place (a null backup: none), opens the store as a fresh process would, and
    /// files what it serves under the tally. The served data must be the main file's (identical, or
    /// changed in a way <paramref name="mainMayPassAs"/> allows), else the backup's (identical when
    /// the backup is the good one), else empty. Returns the outcome it filed.
    /// </summary>
    private string RunCase(Tally tally, string label, GoodFiles good, byte[] main, byte[]? backup, params Sameness[] mainMayPassAs)
    {
        Overwrite(MainFile, main);
        if (backup is null)
            File.Delete(BackupFile);
        else
            Overwrite(BackupFile, backup);
        Restart();

        Dictionary<string, string> served;
        try
        {
            Saver.VerifySaver();
            served = new Dictionary<string, string>(Saver.Data, StringComparer.Ordinal);
        }
        catch (Exception e)
        {
            return tally.Fault(label + ": " + e.GetType().Name + ": " + e.Message);
        }

        bool steady = Saver.isOpen() && !Saver.needsSave();
        var asMain = Compare(good.MainMap, served);
        if (asMain == Sameness.Identical || Array.IndexOf(mainMayPassAs, asMain) >= 0)
            return steady ? tally.Add("main " + asMain) : tally.Fault(label + ": runs on the main file but is not open");
        if (asMain != Sameness.Different)
            return tally.Fault(label + ": the main file passed with a change of kind " + asMain);

        if (backup is not null)
        {
            bool goodBackup = backup.AsSpan().SequenceEqual(good.Backup);
            var asBackup = Compare(good.BackupMap, served);
            if (asBackup == Sameness.Identical || (!goodBackup && asBackup != Sameness.Different))
                return steady ? tally.Add("backup " + asBackup) : tally.Fault(label + ": runs on the backup but is not open");
            if (served.Count == 0 && !goodBackup)
            {
                // Both files failed: the store runs empty, open, and unchanged.
                return steady ? tally.Add("empty") : tally.Fault(label + ": both files failed but the store is not open and steady");
            }
        }
        else if (served.Count == 0 && !Saver.isOpen())
        {
            // No backup to fall back to: nothing was loaded, and the next get tries again.
            return tally.Add("empty, not open");
        }

        return tally.Fault(label + ": serves " + served.Count + " entries that are neither file's (Source \"" + served.GetValueOrDefault("Source") + "\")");
    }

    // Rewriting in place: a file truncated to nothing and written again is flushed to disk on close
    // by some file systems, which made each case a hundred times slower.
    private static void Overwrite(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write);
        stream.Write(bytes);
        stream.SetLength(bytes.Length);
    }

    // ---- single-byte changes and cuts ----

    // Every bit flip, and every byte that means something to the reader: line ends, the separator and
    // its stand-in, the escape's characters, digits, signs, the edges of printable ASCII, and UTF-8
    // continuation, lead and invalid bytes. Set the variable to try all 255 other values instead.
    private static readonly byte[] TellingBytes =
        [0x00, 0x09, 0x0A, 0x0D, 0x1E, 0x20, 0x2B, 0x2D, 0x30, 0x39, 0x58, 0x5F, 0x60, 0x7D, 0x7E, 0x7F, 0x80, 0xBF, 0xC3, 0xE4, 0xF0, 0xFF];

    private const string AllByteValuesVariable = "BRANNOCK_SAVE_FAULTS_ALL_BYTES";

    private static IEnumerable<byte> Replacements(byte original) =>
        Environment.GetEnvironmentVariable(AllByteValuesVariable) == "1"
            ? Enumerable.Range(0, 256).Select(b => (byte)b).Where(b => b != original)
            : Enumerable.Range(0, 8).Select(bit => (byte)(original ^ (1 << bit))).Concat(TellingBytes).Where(b => b != original).Distinct();

    [Fact]
    public void Every_single_byte_change_is_caught_unless_it_stays_inside_a_value_tail_or_a_key()
    {
        var good = WriteGoodFiles();
        var regions = Regions(good.Main);
        var tally = new Tally("single-byte changes");
        var passedAt = new SortedSet<string>(StringComparer.Ordinal);

        for (int at = 0; at < good.Main.Length; at++)
        {
            // A change the verification number is blind to may pass only where it is blind: inside a
            // value after its first character, or inside a key (no key character enters the number).
            var mayPass = regions[at] switch
            {
                Region.ValueTail => new[] { Sameness.ValueTailChanged },
                Region.Key => new[] { Sameness.KeyChanged },
                _ => Array.Empty<Sameness>(),
            };
            foreach (byte b in Replacements(good.Main[at]))
            {
                byte[] damaged = (byte[])good.Main.Clone();
                damaged[at] = b;
                string outcome = RunCase(tally, $"byte {at} ({regions[at]}) 0x{good.Main[at]:X2} -> 0x{b:X2}", good, damaged, good.Backup, mayPass);
                if (outcome.StartsWith("main", StringComparison.Ordinal))
                    passedAt.Add(regions[at] + " " + outcome);
            }
        }

        output.WriteLine(tally.Summary + " over " + good.Main.Length + " bytes; passed in " + string.Join(", ", passedAt));
        tally.AssertNoFaults();
        // The loop saw both sides of the verification, or it proves nothing.
        Assert.True(tally.Count("backup Identical") > 0 && tally.Count("main ValueTailChanged") > 0, tally.Summary);
    }

    [Fact]
    public void Every_cut_of_the_file_is_caught_except_the_loss_of_the_final_line_break()
    {
        var good = WriteGoodFiles();
        var tally = new Tally("truncations");
        for (int length = 0; length < good.Main.Length; length++)
        {
            string label = $"cut to {length} of {good.Main.Length}";
            string outcome = RunCase(tally, label, good, good.Main[..length], good.Backup);
            bool onlyTheLineBreak = length == good.Main.Length - 1;
            if (outcome != "fault" && outcome != (onlyTheLineBreak ? "main Identical" : "backup Identical"))
                tally.Fault(label + ": " + outcome);
        }

        output.WriteLine(tally.Summary);
        tally.AssertNoFaults();
    }

    // ---- random files and random damage ----

    // Characters that steer a parser: separators, line ends, the escape, digits, non-ASCII, the key stand-in.
    private const string Steering = "`\n\r-_X0123456789 +aZé中✓\u001e~\u007f\0";

    private static string RandomText(Random random, int length)
    {
        var text = new StringBuilder(length);
        for (int i = 0; i < length; i++)
            text.Append(random.Next(3) == 0 ? (char)random.Next(32, 127) : Steering[random.Next(Steering.Length)]);
        return text.ToString();
    }

    private static byte[] RandomFile(Random random, out string label)
    {
        switch (random.Next(3))
        {
            case 0:
                {
                    label = "random bytes";
                    var bytes = new byte[random.Next(1500)];
                    random.NextBytes(bytes);
                    return bytes;
                }
            case 1:
                label = "random text";
                return Utf8.GetBytes(RandomText(random, random.Next(1500)));
            default:
                {
                    // Shaped like a save, so the reader gets as far as the verification number.
                    label = "random save-shaped text";
                    var pieces = Enumerable.Range(0, 2 * random.Next(1, 40)).Select(_ => RandomText(random, random.Next(1, 12)).Replace("`", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal));
                    return Utf8.GetBytes(random.Next() + "\n" + string.Join('`', pieces) + "\n");
                }
        }
    }

    /// <summary>One random damage of a good file; none of them keeps the file's length and piece count.</summary>
    private static byte[] Mutate(byte[] good, Random random, out string label)
    {
        string text = Utf8.GetString(good);
        int breakAt = text.IndexOf('\n', StringComparison.Ordinal);
        string first = text[..breakAt];
        string data = text[(breakAt + 1)..^1];
        var separators = Enumerable.Range(0, text.Length).Where(i => text[i] == '`').ToArray();
        int at = random.Next(text.Length);
        switch (random.Next(7))
        {
            case 0:
                {
                    string inserted = RandomText(random, random.Next(1, 9));
                    label = "insert " + Show(inserted) + " at " + at;
                    return Utf8.GetBytes(text.Insert(at, inserted));
                }
            case 1:
                {
                    int count = random.Next(1, Math.Min(24, text.Length - at) + 1);
                    label = "delete " + count + " at " + at;
                    return Utf8.GetBytes(text.Remove(at, count));
                }
            case 2:
                switch (random.Next(4))
                {
                    case 0:
                        label = "lines swapped";
                        return Utf8.GetBytes(data + "\n" + first + "\n");
                    case 1:
                        label = "first line twice";
                        return Utf8.GetBytes(first + "\n" + first + "\n" + data + "\n");
                    case 2:
                        label = "data line twice";
                        return Utf8.GetBytes(first + "\n" + data + "\n" + data + "\n");
                    default:
                        label = "first line dropped";
                        return Utf8.GetBytes(data + "\n");
                }
            case 3:
                {
                    int sep = separators[random.Next(separators.Length)];
                    char instead = Steering[random.Next(1, Steering.Length)]; // anything but the separator itself
                    label = "separator at " + sep + " made " + Show(instead.ToString());
                    return Utf8.GetBytes(text[..sep] + instead + text[(sep + 1)..]);
                }
            case 4:
                {
                    label = "separator put at " + at;
                    return Utf8.GetBytes(random.Next(2) == 0 ? text.Insert(at, "`") : text[..at] + '`' + text[(at + 1)..]);
                }
            case 5:
                {
                    string[] breaks = { "\r\n", "\r", "\n\n", "", " \n", "\n ", "\n\r" };
                    string instead = breaks[random.Next(breaks.Length)];
                    bool second = random.Next(2) == 0;
                    label = (second ? "final" : "first") + " line break made " + Show(instead);
                    return Utf8.GetBytes(second ? first + "\n" + data + instead : first + instead + data + "\n");
                }
            default:
                {
                    // Two whole entries change places: the map is unordered, so this one must pass.
                    var pieces = data.Split('`');
                    int entries = pieces.Length / 2;
                    int x = random.Next(entries);
                    int y = random.Next(entries);
                    (pieces[2 * x], pieces[2 * y]) = (pieces[2 * y], pieces[2 * x]);
                    (pieces[2 * x + 1], pieces[2 * y + 1]) = (pieces[2 * y + 1], pieces[2 * x + 1]);
                    label = "entries " + x + " and " + y + " swapped";
                    return Utf8.GetBytes(first + "\n" + string.Join('`', pieces) + "\n");
                }
        }
    }

    private static string Show(string text) => "\"" + string.Concat(text.Select(c => c < 32 || c == 127 ? $"\\u{(int)c:X4}" : c.ToString())) + "\"";

    [Fact]
    public void Random_files_and_random_damage_never_escape_and_leave_verified_data_the_backup_or_nothing()
    {
        var good = WriteGoodFiles();
        var random = new Random(20261223);
        var files = new Tally("random files beside a good backup");
        var damage = new Tally("random damage beside a good backup");
        var both = new Tally("random damage to both files");
        var alone = new Tally("random damage with no backup");

        for (int i = 0; i < 1500; i++)
        {
            byte[] file = RandomFile(random, out string label);
            RunCase(files, $"#{i} {label}", good, file, good.Backup);
        }
        for (int i = 0; i < 3000; i++)
        {
            byte[] file = Mutate(good.Main, random, out string label);
            RunCase(damage, $"#{i} {label}", good, file, good.Backup);
        }
        for (int i = 0; i < 1000; i++)
        {
            byte[] main = Mutate(good.Main, random, out string mainLabel);
            byte[] backup = random.Next(4) == 0 ? RandomFile(random, out string backupLabel) : Mutate(good.Backup, random, out backupLabel);
            RunCase(both, $"#{i} main: {mainLabel}; backup: {backupLabel}", good, main, backup);
        }
        for (int i = 0; i < 500; i++)
        {
            byte[] main = Mutate(good.Main, random, out string label);
            RunCase(alone, $"#{i} {label}", good, main, null);
        }

        foreach (var tally in new[] { files, damage, both, alone })
        {
            output.WriteLine(tally.Summary);
            tally.AssertNoFaults();
        }
        // Random files never pass; the damage must have hit both sides of the checks.
        Assert.Equal(files.Cases, files.Count("backup Identical"));
        Assert.True(damage.Count("main Identical") > 0 && damage.Count("backup Identical") > 0, damage.Summary);
        Assert.True(both.Count("empty") > 0 && both.Count("backup Identical") > 0, both.Summary);
        Assert.True(alone.Count("empty, not open") > 0, alone.Summary);
    }

    [Fact]
    public void After_a_fallback_the_next_save_puts_a_good_main_file_back()
    {
        var good = WriteGoodFiles();
        var random = new Random(7);
        for (int i = 0; i < 20; i++)
        {
            byte[] damaged = Mutate(good.Main, random, out string label);
            File.WriteAllBytes(MainFile, damaged);
            File.WriteAllBytes(BackupFile, good.Backup);
            Restart();
            bool fellBack = Saver.Get("Source") == "the backup";
            Saver.Set("Currency", 1000 + i);
            Saver.Save();
            Restart();
            Application.IsDevelopmentBuild = true;

            Assert.True(1000 + i == Saver.GetInt("Currency"), label);
            Assert.True((fellBack ? "the backup" : "main") == Saver.Get("Source"), label);
            Assert.False(Log.Contains("SaverFailed"), label);
        }
    }

    // ---- the development build ----

    public static TheoryData<string, string[]> DevelopmentCases => new()
    {
        { "a digit of the first line", new[] { "SaverFailed111False" } },
        { "the first line not a number", new[] { "SaverFailed000False" } },
        { "a byte that is not UTF-8 in a value", new[] { "SaverFailed000False" } },
        { "the data line lost its end", new[] { "SaverFailed111False" } },
        { "a key that does not unscramble", new[] { "SaverFailed000False" } },
        { "both: first line and garbage", new[] { "SaverFailed111False", "SaverFailed000True" } },
        { "both: one line only and a value's first character", new[] { "SaverFailed000False", "SaverFailed111True" } },
    };

    private static byte[] DevelopmentDamage(string damage, byte[] file, bool ofBackup)
    {
        string text = Utf8.GetString(file);
        int breakAt = text.IndexOf('\n', StringComparison.Ordinal);
        string data = text[(breakAt + 1)..];
        byte[] Bytes(string t) => Utf8.GetBytes(t);
        switch (damage)
        {
            case "a digit of the first line":
                return Bytes((text[breakAt - 1] == '7' ? text[..(breakAt - 1)] + "8" : text[..(breakAt - 1)] + "7") + text[breakAt..]);
            case "the first line not a number":
                return Bytes("x" + text);
            case "a byte that is not UTF-8 in a value":
                {
                    byte[] bytes = (byte[])file.Clone();
                    bytes[Array.IndexOf(Regions(file), Region.ValueTail)] = 0xC0;
                    return bytes;
                }
            case "the data line lost its end":
                return file[..^8];
            case "a key that does not unscramble":
                return Bytes(text[..(breakAt + 1)] + "\u007f" + data[1..]);
            case "both: first line and garbage":
                return ofBackup ? LenientUtf8.GetBytes("\u0001\u00ff garbage \u0000") : DevelopmentDamage("a digit of the first line", file, false);
            case "both: one line only and a value's first character":
                {
                    if (!ofBackup)
                        return file[..(breakAt + 1)];
                    byte[] bytes = (byte[])file.Clone();
                    int at = Array.IndexOf(Regions(file), Region.FirstCharacterOfValue);
                    bytes[at] = (byte)(bytes[at] == 'A' ? 'B' : 'A');
                    return bytes;
                }
            default:
                throw new ArgumentException("unknown damage " + damage, nameof(damage));
        }
    }

    [Theory]
    [MemberData(nameof(DevelopmentCases))]
    public void A_development_build_logs_each_failed_file_whole_and_quits(string damage, string[] failures)
    {
        var good = WriteGoodFiles();
        bool backupToo = failures.Length == 2;
        byte[] main = DevelopmentDamage(damage, good.Main, ofBackup: false);
        byte[] backup = backupToo ? DevelopmentDamage(damage, good.Backup, ofBackup: true) : good.Backup;
        File.WriteAllBytes(MainFile, main);
        File.WriteAllBytes(BackupFile, backup);
        Restart();
        Application.IsDevelopmentBuild = true;

        Saver.Open();

        var expected = new List<string> { failures[0] + ": " + LenientUtf8.GetString(main) };
        if (backupToo)
            expected.Add(failures[1] + ": " + LenientUtf8.GetString(backup));
        var logged = Log.Entries.Where(e => e.Message.StartsWith("SaverFailed", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected, logged.Select(e => e.Message));
        Assert.All(logged, e => Assert.Equal(LogLevel.Error, e.Level));
        Assert.True(Application.QuitRequested);
        // Until the loop ends the store runs on its fallback.
        Assert.Equal(backupToo ? new Dictionary<string, string>() : good.BackupMap, Saver.Data);
        Assert.True(Saver.isOpen());
    }

    // ---- a process killed while it saves ----

    private sealed record ChurnRun(int Start, int LastAnnounced, int LastConfirmed, List<string> Lines);

    /// <summary>
    /// Runs a child that saves in a loop and kills it right after it reports the
    /// <paramref name="killAfter"/>-th line of the given kind, spinning a little first so that the
    /// kill lands at different points of the save.
    /// </summary>
    private ChurnRun ChurnUntilKilled(string kind, int killAfter, int spin)
    {
        using var child = SaveProbeProcess.Start("churn", DataDirectory);
        var lines = new List<string>();
        int seen = 0;
        try
        {
            while (seen < killAfter)
            {
                string line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the child ended early: " + string.Join(" | ", lines));
                lines.Add(line);
                if (line.StartsWith(kind + " ", StringComparison.Ordinal))
                    seen++;
            }
            Thread.SpinWait(spin);
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }
        // What it wrote before it died still counts: a line is printed only once its step is done.
        lines.AddRange(child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries));

        int Last(string prefix) => lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => int.Parse(l[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();
        Assert.DoesNotContain(lines, l => l.StartsWith("failed", StringComparison.Ordinal));
        int start = Last("start ");
        return new ChurnRun(start, Math.Max(start, Last("saving ")), Math.Max(start, Last("saved ")), lines);
    }

    /// <summary>The store as a fresh process reads it; null when it is the state of no save.</summary>
    private static int? ReadWholeState()
    {
        int serial = Saver.GetInt(ChurnStates.SerialKey);
        var state = ChurnStates.State(serial);
        bool whole = Saver.Data.Keys.Order(StringComparer.Ordinal).SequenceEqual(ChurnStates.StoredKeys(state).Order(StringComparer.Ordinal))
            && state.All(v => ProbeData.Read(v.Key, v.Kind) == ProbeData.Expected(v));
        return serial == 0 && Saver.Data.Count == 0 ? 0 : whole ? serial : null;
    }

    [Fact]
    public void A_process_killed_during_its_saves_leaves_the_last_good_save_whole()
    {
        const int Kills = 30;
        int previous = 0;
        int cutMidWrite = 0;
        int renamedUnreported = 0;
        for (int i = 0; i < Kills; i++)
        {
            // The first kill comes during the very first save of a fresh directory.
            string kind = i % 3 == 2 ? "saved" : "saving";
            int killAfter = i == 0 ? 1 : 1 + (i * 7 % 11);
            var run = ChurnUntilKilled(kind, killAfter, spin: i * 1973 % 40000);
            string context = $"kill {i} after {kind} #{killAfter}: {string.Join(" | ", run.Lines.TakeLast(4))}";
            Assert.True(previous == run.Start, context + ": the child started from save " + run.Start + ", not " + previous);

            // A file left beside the save means the kill landed while it was being written.
            if (File.Exists(MainFile + ".tmp") || File.Exists(BackupFile + ".tmp"))
                cutMidWrite++;
            Restart();
            Application.IsDevelopmentBuild = true;
            int? main = ReadWholeState();
            Assert.False(Log.Contains("SaverFailed"), context + ": " + string.Join(" | ", Log.Entries.Select(e => e.Message)));
            Assert.True(main is not null, context + ": the store holds no whole state");
            // The save that was confirmed, or the one after it if it got as far as the rename.
            Assert.True(main == run.LastConfirmed || (main == run.LastAnnounced && main == run.LastConfirmed + 1), context + $": read save {main}");

            Restart();
            Saver.Open(OpenBackup: true);
            int? backup = ReadWholeState();
            Assert.True(backup is not null && backup % ChurnStates.BackupEvery == 0 && backup <= main, context + $": the backup holds save {backup?.ToString() ?? "none whole"}");

            if (main != run.LastConfirmed)
                renamedUnreported++;
            previous = main.Value;
        }
        output.WriteLine($"{Kills} kills, up to save {previous}: {cutMidWrite} left a half-written file beside the good one, {renamedUnreported} came after the new file was in place but before the child reported it");
    }
}
