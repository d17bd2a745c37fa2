namespace Brannock.Engine;

/// <summary>
/// Loading by path from the game's Resources folder. Paths have no extension, as the game names
/// them ("Localization/French/French"); the loader tries the extensions each kind of resource uses.
/// Pictures and sounds are decoded by the backend through <see cref="IAssetLoader"/>.
/// </summary>
public static class Resources
{
    private static readonly string[] TextExtensions = { ".txt", ".strings", ".bytes", ".json", "" };
    private static readonly string[] PictureExtensions = { ".png", ".jpg" };
    private static readonly string[] SoundExtensions = { ".wav" };
    private static readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);

    /// <summary>The folder holding Resources; by default the one beside the binaries.</summary>
    public static string Root { get; set; } = DefaultRoot;

    public static IAssetLoader Loader { get; set; } = NullAssetLoader.Instance;

    /// <summary>The text of a resource, or null when it does not exist (never throws).</summary>
    public static string? LoadText(string path)
    {
        string? file = Locate(path, TextExtensions);
        if (file is null)
            return null;
        try
        {
            return File.ReadAllText(file);
        }
        catch (IOException e)
        {
            Log.Error($"Resource {path} could not be read: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"Resource {path} could not be read: {e.Message}");
            return null;
        }
    }

    public static bool TextExists(string path) => Locate(path, TextExtensions) is not null;

    public static bool PictureExists(string path) => Locate(path, PictureExtensions) is not null;

    /// <summary>A picture, loaded once and cached; null when it does not exist, which is logged once.</summary>
    public static Texture? LoadTexture(string path)
    {
        // A cached hit is the common case, many times a frame: it must not allocate.
        path ??= "";
        if (textures.TryGetValue(path, out var texture))
            return texture;
        texture = Locate(path, PictureExtensions) is { } f ? Loader.LoadTexture(path, f) : Missing<Texture>("Picture", path);
        textures[path] = texture;
        return texture;
    }

    /// <summary>A picture that may well not exist (a variant tried before another): loaded as above, its absence not logged.</summary>
    public static Texture? LoadTextureIfAny(string path) =>
        textures.TryGetValue(path ?? "", out var texture) ? texture : PictureExists(path ?? "") ? LoadTexture(path!) : null;

    /// <summary>A sound clip, loaded once and cached; null when it does not exist.</summary>
    public static AudioClip? LoadClip(string path)
    {
        path ??= "";
        if (clips.TryGetValue(path, out var clip))
            return clip;
        clip = Locate(path, SoundExtensions) is { } f ? Loader.LoadClip(path, f) : Missing<AudioClip>("Sound", path);
        clips[path] = clip;
        return clip;
    }

    // Once per path, as the miss is cached: the game carries on without it, and the log says what is gone.
    private static T? Missing<T>(string kind, string path)
        where T : class
    {
        Log.Warning($"{kind} {path} is missing from the resources");
        return null;
    }

    /// <summary>The file behind a path with one of the given extensions, or null.</summary>
    public static string? Locate(string path, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrEmpty(path) || !IsSafeRelative(path))
            return null;
        string basePath = Path.Combine(Root, path.Replace('\\', '/'));
        for (int i = 0; i < extensions.Count; i++)
        {
            string candidate = basePath + extensions[i];
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    // A resource path names a file under Root and nothing outside it.
    private static bool IsSafeRelative(string path) =>
        !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");

    private static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    internal static void ClearCache()
    {
        textures.Clear();
        clips.Clear();
    }

    internal static void Reset()
    {
        ClearCache();
        Root = DefaultRoot;
        Loader = NullAssetLoader.Instance;
    }
}

/// <summary>Decodes pictures and sounds; the backend supplies the real one.</summary>
public interface IAssetLoader
{
    Texture? LoadTexture(string name, string file);

    AudioClip? LoadClip(string name, string file);
}

/// <summary>Headless loading: reads the picture's size from its PNG header, keeps sounds as names.</summary>
public sealed class NullAssetLoader : IAssetLoader
{
    public static readonly NullAssetLoader Instance = new();

    public Texture? LoadTexture(string name, string file)
    {
        var (w, h) = PngSize(file);
        return new Texture(name, w, h);
    }

    public AudioClip? LoadClip(string name, string file) => new AudioClip(name, 0f);

    internal static (int Width, int Height) PngSize(string file)
    {
        try
        {
            Span<byte> header = stackalloc byte[24];
            using var s = File.OpenRead(file);
            if (s.Read(header) == 24 && header[1] == (byte)'P' && header[2] == (byte)'N' && header[3] == (byte)'G')
            {
                int w = header[16] << 24 | header[17] << 16 | header[18] << 8 | header[19];
                int h = header[20] << 24 | header[21] << 16 | header[22] << 8 | header[23];
                return (w, h);
            }
        }
        catch (IOException)
        {
        }
        return (1, 1);
    }
}

/// <summary>A picture: its name and size; the backend keeps its GPU handle.</summary>
public class Texture
{
    public Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The backend's own data for this picture.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>A sound clip: its name and length; the backend keeps the samples.</summary>
public class AudioClip
{
    public AudioClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; }

    public float Length { get; }

    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
