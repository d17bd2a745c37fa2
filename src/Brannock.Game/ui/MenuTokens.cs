using Brannock.Engine;

namespace Brannock.Game;

/// <summary>A scene object of the menu tree whose name cannot be read; start-up stops with its name.</summary>
public sealed class MenuSceneException : Exception
{
    public MenuSceneException(string objectName, string problem)
        : base($"Menu object \"{objectName}\": {problem}")
    {
        ObjectName = objectName;
    }

    public MenuSceneException()
        : base("Malformed menu object")
    {
        ObjectName = "";
    }

    public MenuSceneException(string message, Exception inner)
        : base(message, inner)
    {
        ObjectName = "";
    }

    public string ObjectName { get; }
}

/// <summary>What the control token of an image makes it.</summary>
public enum ControlKind
{
    None,
    Button,
    Scroll,
}

/// <summary>The first button or scroll token of an image's name, read.</summary>
public readonly record struct ControlToken(ControlKind Kind, float ZoneX, float ZoneY, bool Horizontal, float Extent)
{
    public static readonly ControlToken None = new(ControlKind.None, 1f, 1f, false, 0f);
}

/// <summary>A layout anchor: 1 right or top, 0 centre, −1 left or bottom; anything else keeps that axis where it was authored.</summary>
public readonly record struct Anchor(int H, int V);

/// <summary>
/// Reads the tokens that menu objects carry in their names: the lookup name, button and scroll tokens,
/// layout anchors and picture overrides. Malformed tokens are authoring errors and throw with the name.
/// </summary>
public static class MenuTokens
{
    private static readonly char[] Blank = { ' ' };

    /// <summary>A full-screen backdrop: "EXIT" closes its menu when touched, "DARK" only takes the touch.</summary>
    public static bool IsBackdrop(string name) => FirstToken(name) is "EXIT" or "DARK";

    /// <summary>The part before the first blank; the whole name when it has none.</summary>
    public static string FirstToken(string name)
    {
        int i = name.IndexOf(' ', StringComparison.Ordinal);
        return i < 0 ? name : name[..i];
    }

    public static string[] Tokens(string name) => name.Split(Blank);

    /// <summary>The token at that index, or "" when the name has fewer tokens.</summary>
    public static string TokenAt(string name, int index)
    {
        var tokens = Tokens(name);
        return index < tokens.Length ? tokens[index] : "";
    }

    /// <summary>Only the first token after the first that begins with "B" or "S" counts; those after it are not read.</summary>
    public static ControlToken ReadControl(string name)
    {
        var tokens = Tokens(name);
        for (int i = 1; i < tokens.Length; i++)
        {
            string t = tokens[i];
            if (t.StartsWith('B'))
                return ReadButton(name, t);
            if (t.StartsWith('S'))
                return ReadScroll(name, t);
        }
        return ControlToken.None;
    }

    /// <summary>Whether any token after the first begins with "S" (such an image loads no picture).</summary>
    public static bool HasScrollToken(string name)
    {
        var tokens = Tokens(name);
        for (int i = 1; i < tokens.Length; i++)
        {
            if (tokens[i].StartsWith('S'))
                return true;
        }
        return false;
    }

    private static ControlToken ReadButton(string name, string token)
    {
        if (!token.Contains(',', StringComparison.Ordinal))
            return new ControlToken(ControlKind.Button, 1f, 1f, false, 0f);
        var parts = token.Split(',');
        if (parts.Length != 3)
            throw new MenuSceneException(name, $"button token \"{token}\" needs the form B,zx,zy");
        return new ControlToken(ControlKind.Button, Decimal(name, token, parts[1]), Decimal(name, token, parts[2]), false, 0f);
    }

    private static ControlToken ReadScroll(string name, string token)
    {
        var parts = token.Split(',');
        if (parts.Length != 3)
            throw new MenuSceneException(name, $"scroll token \"{token}\" needs the form S,H,n or S,V,n");
        return new ControlToken(ControlKind.Scroll, 1f, 1f, parts[1] == "H", Decimal(name, token, parts[2]));
    }

    private static float Decimal(string name, string token, string part)
    {
        // The invariant culture only: "1,5" would already have split at its comma.
        if (!Num.TryParseFloat(part, out float v) || !float.IsFinite(v))
            throw new MenuSceneException(name, $"\"{part}\" in token \"{token}\" is not a decimal number");
        return v;
    }

    private static bool IsInteger(string part, out int value) => Num.TryParseInt(part, out value);

    /// <summary>
    /// The anchor of an image and its picture name. <paramref name="names"/> holds the image's own full
    /// name first, then its parent's, up to (not including) the root. The last anchor token of the nearest
    /// name that has one wins; a picture override between apostrophes is taken from the image's own name
    /// or, failing that, from the nearest ancestor up to the one whose anchor is used.
    /// </summary>
    public static (Anchor Anchor, string Picture) ReadImageAnchor(IReadOnlyList<string> names)
    {
        string own = names[0];
        string picture = FirstToken(own);
        bool overridden = false;
        for (int level = 0; level < names.Count; level++)
        {
            var tokens = Tokens(names[level]);
            Anchor? found = null;
            for (int i = 1; i < tokens.Length; i++)
            {
                string t = tokens[i];
                if (t.StartsWith('\'') && !overridden)
                {
                    picture = Unquote(own, t);
                    overridden = true;
                }
                if (IsInteger(t.Split(',')[0], out int h))
                    found = new Anchor(h, SecondInteger(names[level], t));
            }
            if (found is { } a)
                return (a, picture);
        }
        throw new MenuSceneException(own, "no anchor token h,v in its name or in any ancestor's");
    }

    private static int SecondInteger(string name, string token)
    {
        var parts = token.Split(',');
        if (parts.Length < 2 || !IsInteger(parts[1], out int v))
            throw new MenuSceneException(name, $"anchor token \"{token}\" needs the form h,v with two whole numbers");
        return v;
    }

    private static string Unquote(string name, string token)
    {
        if (token.Length < 2 || !token.EndsWith('\''))
            throw new MenuSceneException(name, $"picture override {token} must be a name between apostrophes");
        return token[1..^1];
    }

    /// <summary>
    /// The anchor of a text: its own second token, where the first whole-number part gives h and the last
    /// further whole-number part gives v; failing that, the nearest ancestor whose second token has a whole
    /// number as its second part gives (first part, second part).
    /// </summary>
    public static Anchor ReadTextAnchor(IReadOnlyList<string> names)
    {
        string own = names[0];
        var ownParts = TokenAt(own, 1).Split(',');
        int? h = null, v = null;
        for (int i = 0; i < ownParts.Length; i++)
        {
            if (!IsInteger(ownParts[i], out int n))
                continue;
            if (h is null)
                h = n;
            else
                v = n;
        }
        if (h is { } hh)
        {
            if (v is not { } vv)
                throw new MenuSceneException(own, $"anchor token \"{TokenAt(own, 1)}\" has no vertical part");
            return new Anchor(hh, vv);
        }
        for (int level = 1; level < names.Count; level++)
        {
            var parts = TokenAt(names[level], 1).Split(',');
            if (parts.Length >= 2 && IsInteger(parts[1], out int av))
            {
                if (!IsInteger(parts[0], out int ah))
                    throw new MenuSceneException(names[level], $"anchor token \"{TokenAt(names[level], 1)}\" needs a whole number as its first part");
                return new Anchor(ah, av);
            }
        }
        throw new MenuSceneException(own, "no anchor h,v in its second token or in any ancestor's");
    }
}
