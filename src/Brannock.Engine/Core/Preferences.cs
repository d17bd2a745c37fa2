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

    private static Dictionary<string, string> Read()
    {
        try
        {
            if (File.Exists(FilePath))
                return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath)) ?? new();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences could not be read, starting empty: {e.Message}");
        }
        return new();
    }

    private static void Write()
    {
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
    internal static void Reset() => values = null;
}
