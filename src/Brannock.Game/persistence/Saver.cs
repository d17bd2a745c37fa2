using System.Globalization;
using System.Text;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The player's state that outlives the process: one key/value map held in memory and written whole
/// to "faults.def" (and its backup "2faults.def"). Keys are scrambled in the file, numbers are stored
/// transformed, and the first line is a verification number; a file that fails it is replaced by the
/// backup. Every getter and setter opens the store first when it is not open yet.
/// </summary>
public static partial class Saver
{
    // ---------------------------------------------------------------------------------------------
    // The file format's constants. NEVER CHANGE ANY OF THEM: every player's save file was written with
    // these, and a changed value makes all of those files fail verification or decode to wrong values.
    // ---------------------------------------------------------------------------------------------

    /// <summary>Its characters feed the verification number.</summary>
    public const string SettingsDeviceID = "R7K2WQ9M4TX6";

    // Verification number = S × VerifyMultiplierS + (P × VerifyMultiplierP + VerifyAddendP) × (L + VerifyAddendL) + VerifyAddend.
    private const int VerifyMultiplierS = 7;
    private const int VerifyMultiplierP = 13;
    private const int VerifyAddendP = 29;
    private const int VerifyAddendL = 11;
    private const int VerifyAddend = 4099;

    // Key characters rotate within codes 32..125 by the key's length plus this.
    private const int KeyShift = 19;

    // Ints are stored as value × IntFactor + IntAddend (the addend a multiple of the factor).
    private const long IntFactor = 3;
    private const long IntAddend = 3 * 41;

    // Floats are stored as (value + FloatAddend) × FloatFactor. A power-of-two factor and a whole
    // addend keep the round trip exact for every float a player can reach.
    private const double FloatFactor = 4.0;
    private const double FloatAddend = 7.0;

    // A bool is an int carrier drawn from these three-digit numbers, odd for true, even for false.
    private const int BoolCarrierMin = 100;
    private const int BoolCarrierMax = 998;

    // "en-US" general date and time, written out so that no locale data (some of which puts a
    // narrow no-break space before AM/PM) changes what goes into the file.
    private const string DateFormat = "M/d/yyyy h:mm:ss tt";

    // ---------------------------------------------------------------------------------------------

    private const char Separator = '`';
    private const char SeparatorStandIn = (char)30;
    private const string EscapedSeparator = "-_-_X_-_-";
    private const int FirstKeyCode = 32;
    private const int KeyCodeCount = 94;
    private const long MaxFileBytes = 16L << 20;

    private static readonly DateTime DefaultDate = new(2011, 1, 1, 1, 0, 0);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding LenientUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private static readonly Dictionary<string, string> myData = new(StringComparer.Ordinal);

    /// <summary>The main file's name; the backup has "2" in front.</summary>
    public const string fileName = "faults.def";

    // 0 not open, 1 in step with the last file read or written, 2 changed since.
    private static int saverState;

    /// <summary>Above 0 the store logs each step.</summary>
    public static int ShowDebug;

    /// <summary>The directory of both files, set on every open.</summary>
    public static string ThePath = "";

    static Saver() => Runtime.RegisterReset(Reset);

    // ---- state ----

#pragma warning disable IDE1006 // the store's established names
    public static bool isOpen() => saverState > 0;

    public static bool needsSave() => saverState == 2;
#pragma warning restore IDE1006

    public static void VerifySaver()
    {
        if (saverState == 0)
            Open();
    }

    public static string GetPath() => ThePath;

    /// <summary>The map as it stands, in its stored encodings.</summary>
    internal static IReadOnlyDictionary<string, string> Data => myData;

    public static bool HasKey(string key)
    {
        VerifySaver();
        return myData.ContainsKey(key);
    }

    // ---- getters ----

    public static string Get(string key)
    {
        VerifySaver();
        return myData.TryGetValue(key, out var value) ? value : "";
    }

    public static int GetInt(string key) => DecodeInt(Get(key));

    public static float GetFloat(string key)
    {
        string text = Get(key);
        if (!double.TryParse(text, NumberStyles.Float, Num.Invariant, out double stored))
            return 0f;
        return (float)(stored / FloatFactor - FloatAddend);
    }

    public static bool GetBoolean(string key) => GetInt(key) % 2 == 1;

    public static DateTime GetDate(string key)
    {
        string text = Get(key).Replace('\u202F', ' ').Replace('\u00A0', ' ');
        return DateTime.TryParseExact(text, DateFormat, Num.Invariant, DateTimeStyles.AllowWhiteSpaces, out var date) ? date : DefaultDate;
    }

    /// <summary>The decoded bytes, or null when the key is absent or not Base64.</summary>
    public static byte[]? GetBytes(string key)
    {
        string text = Get(key);
        if (text.Length == 0)
            return null;
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    // ---- setters: each leaves the store changed (state 2) and never writes the file ----

    /// <summary>Stores a text; an empty or absent one removes the key.</summary>
    public static void Set(string key, string? value)
    {
        VerifySaver();
        if (!IsValidKey(key))
        {
            // A character outside 32..125 would not survive the key scrambling (a line break would
            // even split the file), so such a key is refused rather than written damaged.
            Log.Error("Saver: refused the key \"" + key + "\": keys use the characters 32 to 125 only");
            return;
        }
        if (string.IsNullOrEmpty(value))
            myData.Remove(key);
        else
            myData[key] = AsWritten(value);
        saverState = 2;
    }

    // The file is UTF-8, where half of a two-unit character becomes U+FFFD: the map holds the text as
    // the file will, so that what the verification number sums is what is read back.
    private static string AsWritten(string value)
    {
        int i = 0;
        while (i < value.Length)
        {
            if (char.IsSurrogate(value[i]))
            {
                if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                {
                    i += 2;
                    continue;
                }
                return LenientUtf8.GetString(LenientUtf8.GetBytes(value));
            }
            i++;
        }
        return value;
    }

    // ---- when progress cannot be saved ----

    /// <summary>Text keys of the reasons, in the language tables.</summary>
    public const string UnreadableProblem = "SaveUnreadable";
    public const string NoSpaceProblem = "SaveNoSpace";
    public const string NoAccessProblem = "SaveNoAccess";
    public const string FailedProblem = "SaveFailed";

    /// <summary>
    /// Why progress is not being saved, as the key of its text (the first reason since the last save
    /// that worked); null while saves work.
    /// </summary>
    public static string? Problem { get; private set; }

    /// <summary>The player has been shown <see cref="Problem"/>; it is shown once a run.</summary>
    public static bool ProblemTold;

    // A save file is there that could not be read: neither file is written for the rest of the run.
    private static bool writesRefused;

    private static void Report(string problem) => Problem ??= problem;

    private static string WriteProblem(Exception e) => e switch
    {
        UnauthorizedAccessException => NoAccessProblem,
        // The system's own error numbers: no space, over quota, a read-only file system.
        IOException { HResult: 28 or 122 } => NoSpaceProblem,
        IOException { HResult: 30 or 13 or 1 } => NoAccessProblem,
        _ => FailedProblem,
    };

    public static void Set(string key, int value) => Set(key, EncodeInt(value));

    public static void Set(string key, bool value)
    {
        int carrier = EngineRandom.Range(BoolCarrierMin, BoolCarrierMax + 1);
        if ((carrier % 2 == 1) != value)
            carrier++;
        Set(key, carrier);
    }

    public static void Set(string key, float value) =>
        Set(key, ((value + FloatAddend) * FloatFactor).ToString("R", Num.Invariant));

    public static void SetFloat(string key, float value) => Set(key, value);

    /// <summary>Rounds to the nearest whole number, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static void SetInt(string key, float value) => Set(key, Num.RoundToInt(value));

    public static void Set(string key, byte[]? value) =>
        Set(key, value is null ? null : Convert.ToBase64String(value));

    public static void Set(string key, DateTime value) => Set(key, value.ToString(DateFormat, Num.Invariant));

    // ---- the file ----

    /// <summary>Loads the map from the main file, or from the backup.</summary>
    public static void Open(bool OpenBackup = false)
    {
        // The per-user data directory is already the app's own, so the files sit directly in it.
        ThePath = Application.DataDirectory;
        string path = Path.Combine(ThePath, OpenBackup ? "2" + fileName : fileName);

        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                // Nothing this store writes comes near this; don't pull it into memory to find out.
                Discard("SaverFailed000", OpenBackup, "(" + Num.Format(info.Length) + " bytes)");
                return;
            }
            bytes = AtomicFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Missing: the map and the state stay as they were.
            if (ShowDebug > 0)
                Log.Info("Error: " + e.Message);
            if (!OpenBackup)
                Open(true);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // There, but not readable (no permission, not a regular file): it may hold the player's
            // progress, so nothing is written over it or its backup this run.
            writesRefused = true;
            Log.Error("The save file " + path + " cannot be read, so progress is not saved this run: " + e.Message);
            Report(UnreadableProblem);
            if (!OpenBackup)
                Open(true);
            // Open on whatever could be read, so that the file is not tried again at every value read.
            if (saverState == 0)
                saverState = 1;
            return;
        }

        var file = Parse(bytes, out string text);
        if (file.Failure is { } failure)
        {
            Discard(failure, OpenBackup, text);
            return;
        }

        if (file.Stored != file.Computed)
        {
            if (ShowDebug > 0)
                Log.Info("Failed Verify: " + Num.Format(file.Stored) + " != " + Num.Format(file.Computed) + " (S " + Num.Format(file.S) + ", pieces " + Num.Format(file.Pieces) + ", length " + Num.Format(file.Length) + ")");
            Discard("SaverFailed111", OpenBackup, text);
            return;
        }

        if (ShowDebug > 0)
            Log.Info("Passed Verify");
        myData.Clear();
        foreach (var (key, value) in file.Entries)
            myData[key] = value;
        saverState = 1;
    }

    /// <summary>Writes the whole map to the main file, or to the backup.</summary>
    public static void Save(bool IsBackup = false)
    {
        // Saving a store that was never read would replace the player's file with an empty one.
        VerifySaver();
        if (writesRefused)
            return;
        int s = CodeUnitSum(SettingsDeviceID);
        var line = new StringBuilder();
        foreach (var (key, stored) in myData)
        {
            string value = stored.Contains('\n', StringComparison.Ordinal) || stored.Contains('\r', StringComparison.Ordinal) ? "0" : stored;
            value = value.Replace("`", EscapedSeparator, StringComparison.Ordinal);
            if (line.Length > 0)
                line.Append(Separator);
            line.Append(obfuscate(key)).Append(Separator).Append(value);
            s = unchecked(s + value[0]);
        }
        int number = Verification(s, 2 * myData.Count, line.Length);
        string text = Num.Format(number) + Environment.NewLine + line + Environment.NewLine;
        string path = Path.Combine(ThePath, IsBackup ? "2" + fileName : fileName);
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The map stays authoritative; the next save tries again.
            Log.Error("Progress could not be saved to " + path + ": " + e.Message);
            Report(WriteProblem(e));
            return;
        }
        saverState = 1;
        // Saving works again (space was freed): the quit question no longer says otherwise.
        Problem = null;
        if (ShowDebug > 0)
            Log.Info("Saved " + Num.Format(myData.Count) + " entries, length " + Num.Format(line.Length) + ", S " + Num.Format(s) + ", number " + Num.Format(number));
    }

    // A file that was read but is not a valid save is dropped: the main file gives way to the
    // backup, a bad backup to an empty store. A development build shows it whole and quits.
    private static void Discard(string reason, bool wasBackup, string text)
    {
        bool development = Application.IsDevelopmentBuild;
        if (development)
            Log.Error(reason + (wasBackup ? "True" : "False") + ": " + text);
        else
            Log.Warning("The save file " + (wasBackup ? "2" : "") + fileName + " failed its checks (" + reason + ") and was set aside");
        myData.Clear();
        if (!wasBackup)
            Open(true);
        else
            saverState = 1;
        // Quitting only ends the loop at the end of the frame; whoever runs until then (or listens
        // for the quit) finds the store already on its fallback.
        if (development)
            Application.Quit();
    }

    private readonly record struct ParsedFile(string? Failure, int Stored, int Computed, int S, int Pieces, int Length, List<(string Key, string Value)> Entries);

    private static ParsedFile Parse(byte[] bytes, out string text)
    {
        var entries = new List<(string, string)>();
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            // Not text this store wrote (a torn multi-byte character, binary garbage).
            text = LenientUtf8.GetString(bytes);
            return new ParsedFile("SaverFailed000", 0, 0, 0, 0, 0, entries);
        }

        int pos = 0;
        if (!ReadLine(text, ref pos, out string first) || !Num.TryParseInt(first, out int stored))
            return new ParsedFile("SaverFailed000", 0, 0, 0, 0, 0, entries);
        if (!ReadLine(text, ref pos, out string data))
            return new ParsedFile("SaverFailed000", stored, 0, 0, 0, 0, entries);

        // An empty store writes an empty data line: no pieces, not one empty piece.
        string[] pieces = data.Length == 0 ? Array.Empty<string>() : data.Split(Separator);
        int s = CodeUnitSum(SettingsDeviceID);
        if (ShowDebug > 0)
            Log.Info("Openstuff: " + data + " " + Num.Format(s));
        for (int i = 0; i + 1 < pieces.Length; i += 2)
        {
            string? key = defuscate(pieces[i]);
            string value = pieces[i + 1];
            if (ShowDebug > 0)
                Log.Info("OPEN0: " + pieces[i] + " (" + key + ")");
            if (key is null || key.Length == 0 || value.Length == 0)
                return new ParsedFile("SaverFailed000", stored, 0, s, pieces.Length, data.Length, entries);
            s = unchecked(s + value[0]);
            if (value.Length > 8)
                value = value.Replace(EscapedSeparator, "`", StringComparison.Ordinal);
            entries.Add((key, value));
        }
        int computed = Verification(s, pieces.Length, data.Length);
        if (ShowDebug > 0)
            Log.Info("Opening " + Num.Format(pieces.Length) + " pieces, length " + Num.Format(data.Length) + ", S " + Num.Format(s) + ", stored " + Num.Format(stored));
        return new ParsedFile(null, stored, computed, s, pieces.Length, data.Length, entries);
    }

    // One line as a text reader sees it: ended by "\n", "\r\n" or "\r"; false when nothing is left.
    private static bool ReadLine(string text, ref int pos, out string line)
    {
        if (pos >= text.Length)
        {
            line = "";
            return false;
        }
        int end = text.IndexOfAny(['\r', '\n'], pos);
        if (end < 0)
        {
            line = text[pos..];
            pos = text.Length;
            return true;
        }
        line = text[pos..end];
        pos = end + 1;
        if (text[end] == '\r' && pos < text.Length && text[pos] == '\n')
            pos++;
        return true;
    }

    private static int Verification(int s, int pieces, int length) => unchecked(
        s * VerifyMultiplierS + (pieces * VerifyMultiplierP + VerifyAddendP) * (length + VerifyAddendL) + VerifyAddend);

    private static int CodeUnitSum(string text)
    {
        int sum = 0;
        foreach (char c in text)
            sum = unchecked(sum + c);
        return sum;
    }

    // ---- encodings ----

    private static string EncodeInt(int value) => Num.Format(value * IntFactor + IntAddend);

    // Parsed as a 64-bit number so that every 32-bit value survives the factor.
    private static int DecodeInt(string text)
    {
        if (!long.TryParse(text, NumberStyles.Integer, Num.Invariant, out long stored))
            return 0;
        return unchecked((int)(stored / IntFactor - IntAddend / IntFactor));
    }

    private static bool IsValidKey(string key)
    {
        if (string.IsNullOrEmpty(key))
            return false;
        foreach (char c in key)
        {
            if (c < FirstKeyCode || c >= FirstKeyCode + KeyCodeCount)
                return false;
        }
        return true;
    }

#pragma warning disable IDE1006 // the store's established names
    private static string obfuscate(string key)
    {
        var chars = new char[key.Length];
        int turn = key.Length + KeyShift;
        for (int i = 0; i < key.Length; i++)
        {
            int c = (key[i] - FirstKeyCode + turn) % KeyCodeCount + FirstKeyCode;
            chars[i] = c == Separator ? SeparatorStandIn : (char)c;
        }
        return new string(chars);
    }

    // Null when a character could not have come from obfuscate.
    private static string? defuscate(string scrambled)
    {
        var chars = new char[scrambled.Length];
        int turn = (scrambled.Length + KeyShift) % KeyCodeCount;
        for (int i = 0; i < scrambled.Length; i++)
        {
            int c = scrambled[i] == SeparatorStandIn ? Separator : scrambled[i];
            if (c < FirstKeyCode || c >= FirstKeyCode + KeyCodeCount)
                return null;
            chars[i] = (char)((c - FirstKeyCode - turn + KeyCodeCount) % KeyCodeCount + FirstKeyCode);
        }
        return new string(chars);
    }
#pragma warning restore IDE1006

    private static void Reset()
    {
        myData.Clear();
        saverState = 0;
        ThePath = "";
        ShowDebug = 0;
        Problem = null;
        ProblemTold = false;
        writesRefused = false;
    }
}
