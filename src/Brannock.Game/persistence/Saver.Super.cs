namespace Brannock.Game;

/// <summary>A <see cref="Super"/> kept under a key as two entries: key + "b" (float) and key + "t" (int).</summary>
public static partial class Saver
{
    public static Super GetSuper(string key) => new(GetFloat(key + "b"), GetInt(key + "t"));

    public static void Set(string key, Super value)
    {
        SetFloat(key + "b", value.Base);
        Set(key + "t", value.Tens);
    }

    /// <summary>Adds to the value under the key in place.</summary>
    public static void Add(string key, Super value) => Set(key, GetSuper(key) + value);
}
