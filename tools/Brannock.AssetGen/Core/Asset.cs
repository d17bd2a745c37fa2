namespace Brannock.AssetGen.Core;

/// <summary>One generated file: its path under Resources, what the game uses it for, and how to make it.</summary>
internal sealed record Asset(string Path, string Purpose, Func<byte[]> Build);

/// <summary>Adds the size variants of interface pictures with one drawing in base units.</summary>
internal static class Variants
{
    public static IEnumerable<Asset> Ui(string name, int w, int h, string purpose, Action<SkiaSharp.SKCanvas> draw, string folder = "")
    {
        foreach (var (suffix, f) in Art.Variants)
        {
            string label = f == 1 ? purpose : $"{purpose} ({f}x)";
            yield return new Asset($"{folder}{name}{suffix}.png", label, () => Gfx.Render(w * f, h * f, f, draw));
        }
    }

    /// <summary>A picture with words: English beside the others, each other language under Localization/.</summary>
    public static IEnumerable<Asset> LocalizedUi(string name, int w, int h, string purpose, Action<SkiaSharp.SKCanvas, string> draw)
    {
        foreach (string lang in Art.Languages)
        {
            string folder = lang == "English" ? "" : $"Localization/{lang}/";
            foreach (var a in Ui(name, w, h, $"{purpose}, {lang}", c => draw(c, lang), folder))
                yield return a;
        }
    }
}
