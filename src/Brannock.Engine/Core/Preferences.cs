using System.Text.Json;

namespace Brannock.Engine;

/// <summary>
/// Persistent string preferences, kept as one small JSON file in the user's data directory and
/// rewritten atomically on every change (new file, flush, rename over).
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    private static Dictionary<string, string>? values;

    public static string FilePath => Path.Combine(Application.DataDirectory, FileName);

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void SetString(string key, string value)
    {
        if (Values.TryGetValue(key, out var old) && old == value)
            return;
        Values[key] = value;
        Write();
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key))
            Write();
    }

    private static Dictionary<string, string> Values => values ??= Read();

    // Far beyond any file the game writes; a link to a device or a runaway file is not read whole.
    private const long MaxFileBytes = 1L << 20;

    // False while the file on disk could not be read: it is left as it is rather than replaced.
    private static bool writable = true;

    private static Dictionary<string, string> Read()
    {
        var read = new Dictionary<string, string>();
        writable = true;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(AtomicFile.ReadAllBytes(FilePath, MaxFileBytes));
        }
        catch (FileNotFoundException)
        {
            return read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            Log.Warning($"Preferences could not be read, using the defaults and leaving the file as it is: {e.Message}");
            return read;
        }
        catch (JsonException e)
        {
            Log.Warning($"Preferences could not be read, starting empty: {e.Message}");
            return read;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("Preferences could not be read, starting empty: the file is not a JSON object");
                return read;
            }
            bool dropped = false;
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // Every value this class writes is a text; anything else came from elsewhere and is dropped alone.
                string? name = TryName(property);
                if (name is not null && property.Value.ValueKind == JsonValueKind.String && TryText(property.Value, out string value))
                {
                    read[name] = value;
                    continue;
                }
                dropped = true;
                Log.Warning($"Preferences: the value of {name ?? "a key that is not a text"} is not a text ({property.Value.ValueKind}); its default is used");
            }
            if (dropped)
            {
                values = read;
                Write();
            }
        }
        return read;
    }

    private static string? TryName(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static bool TryText(JsonElement element, out string text)
    {
        try
        {
            text = element.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate: no text can hold it as written.
            text = "";
            return false;
        }
    }

    private static void Write()
    {
        if (!writable)
            return;
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences could not be written: {e.Message}");
        }
    }

    /// <summary>Forgets the loaded values so the next read comes from the file (a new process, in tests).</summary>
    internal static void Reset()
    {
        values = null;
        writable = true;
    }
}
