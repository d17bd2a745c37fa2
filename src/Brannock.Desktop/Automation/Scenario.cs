using System.Numerics;
using System.Text.Json;

namespace Brannock.Desktop.Automation;

public enum StepAction
{
    TouchDown,
    TouchMove,
    TouchUp,
    MouseMove,
    MouseMoveBy,
    MouseDown,
    MouseUp,
    Click,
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
    /// <summary>Touch or pointer position as fractions of the screen, 0..1 from the bottom-left corner.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Movement of a held cursor in screen pixels, y up.</summary>
    public Vector2 Motion { get; init; }

    public int Finger { get; init; }

    /// <summary>Mouse button: 0 left, 1 right, 2 middle.</summary>
    public int Button { get; init; }

    /// <summary>The step is a window's mouse event, which the desktop's mouse and keyboard scheme reads.</summary>
    public bool IsMouse => Action is StepAction.MouseMove or StepAction.MouseMoveBy or StepAction.MouseDown or StepAction.MouseUp or StepAction.Click;

    public Key Key { get; init; }

    public string Text { get; init; } = "";

    /// <summary>Absolute path of a screenshot.</summary>
    public string Path { get; init; } = "";

    public bool IsDue(long frame, double time) =>
        Frame is { } f ? frame >= f : time >= At!.Value - 1e-9;
}

/// <summary>A scenario: its steps in the file's order, and the screen size and language it pins, if any.</summary>
public sealed record ScenarioFile(List<ScenarioStep> Steps, (int Width, int Height)? Screen, string? Language)
{
    /// <summary>Played with the mouse, as a window's events arrive, rather than with touches.</summary>
    public bool UsesMouse => Steps.Exists(s => s.IsMouse);
}

/// <summary>
/// A scenario file: {"screen": "1280x720", "language": "English", "steps": [{"at": 1.5, "action": "touchDown",
/// "x": 0.5, "y": 0.5}, ...]}; the screen and the language are optional and make a run the same everywhere.
/// </summary>
public static class Scenario
{
    /// <summary>The languages a scenario or the command line can pin.</summary>
    public static readonly string[] Languages = { "English", "Spanish", "French", "Chinese" };

    /// <summary>The language of that name, whatever its case; null when the game has no such language.</summary>
    public static string? LanguageNamed(string? name) =>
        Array.Find(Languages, l => string.Equals(l, name, StringComparison.OrdinalIgnoreCase));

    // Far beyond any scenario a person or a tool writes (a million steps is some 80 MB).
    private const long MaxFileBytes = 256L << 20;

    /// <summary>The scenario of a file, or null with the reason.</summary>
    public static ScenarioFile? Load(string file, out string error)
    {
        byte[] bytes;
        try
        {
            // Only a regular file: a pipe would hang the start, a device would never end.
            bytes = AtomicFile.ReadAllBytes(file, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"scenario {file} could not be read: {e.Message}";
            return null;
        }
        // Read as the UTF-8 it is, without a text copy of the whole file.
        int bom = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return Parse(bytes.AsMemory(bom), out error);
    }

    public static ScenarioFile? Parse(string json, out string error) => Parse(System.Text.Encoding.UTF8.GetBytes(json), out error);

    public static ScenarioFile? Parse(ReadOnlyMemory<byte> json, out string error)
    {
        error = "";
        var steps = new List<ScenarioStep>();
        (int, int)? screen = null;
        string? language = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("steps", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "a scenario is an object with a \"steps\" array";
                return null;
            }
            if (doc.RootElement.TryGetProperty("screen", out var sc))
            {
                if (!TryString(sc, out string size) || !DesktopOptions.TryParseSize(size, out int w, out int h))
                {
                    error = "\"screen\" is WIDTHxHEIGHT, for example \"1280x720\"";
                    return null;
                }
                screen = (w, h);
            }
            if (doc.RootElement.TryGetProperty("language", out var lang))
            {
                language = TryString(lang, out string name) ? LanguageNamed(name) : null;
                if (language is null)
                {
                    error = "\"language\" is one of " + string.Join(", ", Languages);
                    return null;
                }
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
        return new ScenarioFile(steps, screen, language);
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
            if (a.ValueKind != JsonValueKind.Number || !a.TryGetDouble(out double seconds) || !double.IsFinite(seconds) || seconds < 0)
                return Fail(out why, "\"at\" is seconds, 0 or more");
            at = seconds;
        }
        if (e.TryGetProperty("frame", out var f))
        {
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt64(out long fv) || fv < 0)
                return Fail(out why, "\"frame\" is a frame number, 0 or more");
            frame = fv;
        }
        if ((at is null) == (frame is null))
            return Fail(out why, "give exactly one of \"at\" (seconds) and \"frame\"");
        if (!e.TryGetProperty("action", out var act) || !TryString(act, out string actionName) || Named<StepAction>(actionName) is not { } action)
        {
            return Fail(out why, "\"action\" is one of touchDown, touchMove, touchUp, mouseMove, mouseMoveBy, mouseDown, mouseUp, click, keyDown, keyUp, key, type, screenshot, quit");
        }
        var step = new ScenarioStep(action, at, frame);
        int finger = 0;
        if (e.TryGetProperty("finger", out var fg) && (fg.ValueKind != JsonValueKind.Number || !fg.TryGetInt32(out finger) || finger is < 0 or > 9))
            return Fail(out why, "\"finger\" is 0 to 9");
        step = step with { Finger = finger };
        switch (action)
        {
            case StepAction.TouchDown or StepAction.TouchMove or StepAction.MouseMove:
                if (!TryFraction(e, "x", out float x) || !TryFraction(e, "y", out float y))
                    return Fail(out why, "a touch or pointer position needs \"x\" and \"y\", fractions of the screen from 0 to 1");
                return step with { Position = new Vector2(x, y) };
            case StepAction.MouseMoveBy:
                if (!TryNumber(e, "dx", out float dx) || !TryNumber(e, "dy", out float dy))
                    return Fail(out why, "mouseMoveBy needs \"dx\" and \"dy\", pixels (y up)");
                return step with { Motion = new Vector2(dx, dy) };
            case StepAction.MouseDown or StepAction.MouseUp or StepAction.Click:
                int button = 0;
                if (e.TryGetProperty("button", out var bt) && (!TryString(bt, out string buttonName) || (button = ButtonNamed(buttonName)) < 0))
                    return Fail(out why, "\"button\" is left, right or middle");
                return step with { Button = button };
            case StepAction.KeyDown or StepAction.KeyUp or StepAction.Key:
                if (!e.TryGetProperty("key", out var k) || !TryString(k, out string keyName) || Named<Key>(keyName) is not { } key || key == Key.None)
                {
                    return Fail(out why, "\"key\" names a key, for example Escape, Space, Enter, A, Alpha1, F1");
                }
                return step with { Key = key };
            case StepAction.Type:
                if (!e.TryGetProperty("text", out var t) || !TryString(t, out string text))
                    return Fail(out why, "\"text\" is the text to type, whole characters only");
                return step with { Text = text };
            case StepAction.Screenshot:
                if (!e.TryGetProperty("path", out var p) || !TryString(p, out string path) || path.Length == 0)
                    return Fail(out why, "\"path\" is the picture's file");
                if (DesktopOptions.OutputProblem(path, out string full) is { } problem)
                    return Fail(out why, "\"path\": " + problem);
                return step with { Path = full };
            default:
                return step;
        }
    }

    private static int ButtonNamed(string? name) => name switch
    {
        "left" => 0,
        "right" => 1,
        "middle" => 2,
        _ => -1,
    };

    /// <summary>The value of that exact name, whatever its case: no numbers, no lists of names.</summary>
    private static T? Named<T>(string name)
        where T : struct, Enum
    {
        foreach (var value in Enum.GetValues<T>())
        {
            if (string.Equals(value.ToString(), name, StringComparison.OrdinalIgnoreCase))
                return value;
        }
        return null;
    }

    // A JSON text can escape half of a two-unit character, which no .NET string can be read from.
    private static bool TryString(JsonElement e, out string text)
    {
        text = "";
        if (e.ValueKind != JsonValueKind.String)
            return false;
        try
        {
            text = e.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryNumber(JsonElement e, string name, out float value)
    {
        value = 0;
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d))
            return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    private static bool TryFraction(JsonElement e, string name, out float value) =>
        TryNumber(e, name, out value) && value is >= 0f and <= 1f;

    private static ScenarioStep? Fail(out string why, string message)
    {
        why = message;
        return null;
    }
}
