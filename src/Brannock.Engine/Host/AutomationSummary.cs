using System.Text.Json;

namespace Brannock.Engine;

/// <summary>
/// The fields of the JSON summary an automated run writes when it ends. The host adds its own (frames,
/// time, scene, screen); the game adds what it wants checked, each read at the moment the run ends.
/// </summary>
public static class AutomationSummary
{
    private static readonly List<(string Key, Func<object?> Value)> fields = new();

    static AutomationSummary() => Runtime.RegisterReset(fields.Clear);

    /// <summary>Adds a field, or replaces the one with that key.</summary>
    public static void Add(string key, Func<object?> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int i = fields.FindIndex(f => f.Key == key);
        if (i >= 0)
            fields[i] = (key, value);
        else
            fields.Add((key, value));
    }

    public static IReadOnlyList<string> Keys => fields.ConvertAll(f => f.Key);

    /// <summary>The summary as indented JSON. A field whose reader throws is written as its error text, and logged.</summary>
    public static string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, read) in fields)
            {
                w.WritePropertyName(key);
                object? value;
                try
                {
                    value = read();
                }
                catch (Exception e)
                {
                    Log.Error($"Summary field {key} could not be read: {e.Message}");
                    value = "error: " + e.Message;
                }
                JsonSerializer.Serialize(w, value, value?.GetType() ?? typeof(object));
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
