using System.Diagnostics;
using SkiaSharp;

namespace Brannock.AssetGen.Core;

/// <summary>
/// The faces the pictures are lettered with, found through fontconfig: one sans-serif family for
/// Latin text and Noto Sans CJK SC for Chinese. A missing face stops the generator with its name,
/// since a silent substitute would change every lettered picture.
/// </summary>
internal static class Fonts
{
    private static readonly Lazy<SKTypeface> regular = new(() => Load("DejaVu Sans:style=Book", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0));
    private static readonly Lazy<SKTypeface> bold = new(() => Load("DejaVu Sans:style=Bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 0));
    private static readonly Lazy<SKTypeface> condensedBold = new(() => Load("DejaVu Sans Condensed:style=Condensed Bold", "/usr/share/fonts/truetype/dejavu/DejaVuSansCondensed-Bold.ttf", 0));
    private static readonly Lazy<SKTypeface> cjkBold = new(() => Load("Noto Sans CJK SC:style=Bold", "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", 2));
    private static readonly Lazy<SKTypeface> cjkRegular = new(() => Load("Noto Sans CJK SC:style=Regular", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2));

    public static SKTypeface Regular(string language) => language == "Chinese" ? cjkRegular.Value : regular.Value;

    public static SKTypeface Bold(string language) => language == "Chinese" ? cjkBold.Value : bold.Value;

    /// <summary>Painted-board lettering: condensed so that long words fit a sign.</summary>
    public static SKTypeface Sign(string language) => language == "Chinese" ? cjkBold.Value : condensedBold.Value;

    private static SKTypeface Load(string pattern, string knownPath, int knownIndex)
    {
        (string path, int index) = Match(pattern) ?? (knownPath, knownIndex);
        if (!File.Exists(path))
            throw new InvalidOperationException($"Font '{pattern}' not found (install fonts-dejavu-core and fonts-noto-cjk)");
        var face = SKTypeface.FromFile(path, index)
            ?? throw new InvalidOperationException($"Font file {path} (face {index}) could not be read");
        return face;
    }

    private static (string, int)? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}|%{index}|%{family}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null)
                return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            string[] parts = output.Split('|');
            string family = pattern.Split(':')[0];
            // fc-match always answers with something; accept only the family that was asked for.
            if (parts.Length == 3 && File.Exists(parts[0])
                && parts[2].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase))
                && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out int index))
                return (parts[0], index);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig: fall back to the Debian paths.
        }

        return null;
    }
}
