using System.Numerics;
using System.Text.Json;

namespace Brannock.Desktop.Automation;

public enum StepAction
{
    TouchDown,
    TouchMove,
    TouchUp,
    KeyDown,
    KeyUp,
    Key,
    Type,
    Screenshot,
    Quit,
}

/// <summary>
/// One step of a scenario: due before the frame numbered <see cref="Frame"/> (from 0), or before the first
/// frame that starts at or after <see cref="At"/> seconds of game time.
/// </summary>
public sealed record ScenarioStep(StepAction Action, double? At, long? Frame)
{
    /// <summary>Touch position as fractions of the screen, 0..1 from the bottom-left corner.</summary>
    public Vector2 Position { get; init; }

    public int Finger { get; init; }

    public Key Key { get; init; }

    public string Text { get; init; } = "";

    /// <summary>Absolute path of a screenshot.</summary>
    public string Path { get; init; } = "";

    public bool IsDue(long frame, double time) =>
        Frame is { } f ? frame >= f : time >= At!.Value - 1e-9;
}

/// <summary>A scenario file: {"steps": [{"at": 1.5, "action": "touchDown", "x": 0.5, "y": 0.5}, ...]}.</summary>
public static class Scenario
{
    /// <summary>The steps of a file in the order they are due, or null with the reason.</summary>
    public static List<ScenarioStep>? Load(string file, out string error)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"scenario {file} could not be read: {e.Message}";
            return null;
        }
        return Parse(text, out error);
    }

    public static List<ScenarioStep>? Parse(string json, out string error)
    {
        error = "";
        var steps = new List<ScenarioStep>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("steps", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "a scenario is an object with a \"steps\" array";
                return null;
            }
            int n = 0;
            foreach (var e in list.EnumerateArray())
            {
                n++;
                var step = ParseStep(e, out string why);
                if (step is null)
                {
                    error = $"step {n}: {why}";
                    return null;
                }
                steps.Add(step);
            }
        }
        catch (JsonException e)
        {
            error = "the scenario is not valid JSON: " + e.Message;
            return null;
        }
        return steps;
    }

    private static ScenarioStep? ParseStep(JsonElement e, out string why)
    {
        why = "";
        if (e.ValueKind != JsonValueKind.Object)
            return Fail(out why, "a step is an object");
        double? at = null;
        long? frame = null;
        if (e.TryGetProperty("at", out var a))
        {
            if (a.ValueKind != JsonValueKind.Number || a.GetDouble() < 0)
                return Fail(out why, "\"at\" is seconds, 0 or more");
            at = a.GetDouble();
        }
        if (e.TryGetProperty("frame", out var f))
        {
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt64(out long fv) || fv < 0)
                return Fail(out why, "\"frame\" is a frame number, 0 or more");
            frame = fv;
        }
        if ((at is null) == (frame is null))
            return Fail(out why, "give exactly one of \"at\" (seconds) and \"frame\"");
        if (!e.TryGetProperty("action", out var act) || act.ValueKind != JsonValueKind.String
            || !Enum.TryParse<StepAction>(act.GetString(), ignoreCase: true, out var action) || int.TryParse(act.GetString(), out _))
        {
            return Fail(out why, "\"action\" is one of touchDown, touchMove, touchUp, keyDown, keyUp, key, type, screenshot, quit");
        }
        var step = new ScenarioStep(action, at, frame);
        int finger = 0;
        if (e.TryGetProperty("finger", out var fg) && (!fg.TryGetInt32(out finger) || finger is < 0 or > 9))
            return Fail(out why, "\"finger\" is 0 to 9");
        step = step with { Finger = finger };
        switch (action)
        {
            case StepAction.TouchDown or StepAction.TouchMove:
                if (!TryFraction(e, "x", out float x) || !TryFraction(e, "y", out float y))
                    return Fail(out why, "a touch needs \"x\" and \"y\", fractions of the screen from 0 to 1");
                return step with { Position = new Vector2(x, y) };
            case StepAction.KeyDown or StepAction.KeyUp or StepAction.Key:
                if (!e.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String
                    || !Enum.TryParse<Key>(k.GetString(), ignoreCase: true, out var key) || key == Key.None || int.TryParse(k.GetString(), out _))
                {
                    return Fail(out why, "\"key\" names a key, for example Escape, Space, Enter, A, Alpha1, F1");
                }
                return step with { Key = key };
            case StepAction.Type:
                if (!e.TryGetProperty("text", out var t) || t.ValueKind != JsonValueKind.String)
                    return Fail(out why, "\"text\" is the text to type");
                return step with { Text = t.GetString()! };
            case StepAction.Screenshot:
                if (!e.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String || p.GetString() is not { Length: > 0 } path)
                    return Fail(out why, "\"path\" is the picture's file");
                return step with { Path = System.IO.Path.GetFullPath(path) };
            default:
                return step;
        }
    }

    private static bool TryFraction(JsonElement e, string name, out float value)
    {
        value = 0;
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number)
            return false;
        value = (float)v.GetDouble();
        return value is >= 0f and <= 1f;
    }

    private static ScenarioStep? Fail(out string why, string message)
    {
        why = message;
        return null;
    }
}
