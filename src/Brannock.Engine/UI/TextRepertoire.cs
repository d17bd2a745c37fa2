namespace Brannock.Engine.UI;

/// <summary>
/// Texts the interface will show before they are on screen, such as a whole language table, so that a
/// backend can make the glyphs of all of them in one go rather than one new text at a time. Texts not
/// announced here are still drawn; they only cost their glyphs when they first appear.
/// </summary>
public static class TextRepertoire
{
    // A set: the table is loaded again whenever the menus start, and headless runs have no backend to take it.
    private static readonly HashSet<string> pending = new(StringComparer.Ordinal);

    static TextRepertoire() => Runtime.RegisterReset(pending.Clear);

    /// <summary>True while announced texts wait for the backend.</summary>
    public static bool HasPending => pending.Count > 0;

    public static void Announce(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        pending.UnionWith(texts);
    }

    /// <summary>Hands every waiting text to the backend, once.</summary>
    public static void Take(Action<string> prepare)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        var texts = pending.ToArray();
        pending.Clear();
        foreach (var t in texts)
            prepare(t);
    }
}
