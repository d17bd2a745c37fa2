using System.Text;
using Brannock.Engine.UI;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Brannock.Engine.Raylib.Ui;

/// <summary>
/// One font face with an atlas per pixel size actually drawn. A face with a fixed character set covers
/// exactly that set; a growing face (Chinese) starts empty and adds the characters of the texts it is
/// asked for, rebuilding its atlases when new ones appear, so the atlas stays small.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly byte[] data;
    private readonly SortedSet<int> codepoints;
    private readonly Dictionary<int, (RlFont Font, int Version)> atlases = new();
    private readonly HashSet<int> reportedMissing = new();
    private readonly List<int> missing = new();
    private int[]? codepointArray;
    private int version;

    public FontFace(string name, byte[] data, IEnumerable<int> codepoints, bool grows)
    {
        var metrics = FontFiles.VerticalMetrics(data) ?? (0.8f, 1f);
        Ascent = metrics.Ascent;
        Height = metrics.Height;
        Name = name;
        this.data = data;
        this.codepoints = new SortedSet<int>(codepoints);
        Grows = grows;
    }

    /// <summary>The face's file, one face of a collection already taken out.</summary>
    public byte[] Data => data;

    public string Name { get; }

    public bool Grows { get; }

    /// <summary>Ascent and full height in ems; raylib sizes a face by its full height.</summary>
    public float Ascent { get; }

    public float Height { get; }

    /// <summary>Set by the chain: the factor on the font size that gives this face the same em as the first face.</summary>
    public float SizeFactor { get; set; } = 1f;

    /// <summary>Set by the chain: how far down (in font sizes) this face is drawn so its baseline meets the first face's.</summary>
    public float BaselineShift { get; set; }

    public int CodepointCount => codepoints.Count;

    /// <summary>The characters its atlases hold, in order.</summary>
    public int[] Codepoints => codepointArray ??= codepoints.ToArray();

    /// <summary>Atlas builds so far, and the time they took, for the cost report.</summary>
    public int Builds { get; private set; }

    public double BuildMilliseconds { get; private set; }

    public bool Covers(int cp) => Grows || codepoints.Contains(cp);

    /// <summary>Adds a character to a growing face; the atlases are rebuilt when next used.</summary>
    public void Require(int cp)
    {
        if (Grows && codepoints.Add(cp))
        {
            version++;
            codepointArray = null;
        }
    }

    public RlFont At(int pixelSize)
    {
        if (atlases.TryGetValue(pixelSize, out var a) && a.Version == version)
            return a.Font;
        if (a.Font.Texture.Id != 0)
            Raylib_cs.Raylib.UnloadFont(a.Font);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        missing.Clear();
        var font = GlyphAtlas.Build(data, pixelSize, Codepoints, missing);
        BuildMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Builds++;
        foreach (int cp in missing)
        {
            if (reportedMissing.Add(cp))
                Log.Error($"UI fonts: {Name} has no glyph for {UiFonts.Describe(cp)}; it is drawn as nothing");
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        atlases[pixelSize] = (font, version);
        return font;
    }

    public void Dispose()
    {
        foreach (var (font, _) in atlases.Values)
        {
            if (font.Texture.Id != 0)
                Raylib_cs.Raylib.UnloadFont(font);
        }
        atlases.Clear();
    }
}

/// <summary>
/// The fallback chain of the interface's fonts, found through fontconfig: a Latin sans-serif (regular and
/// bold) for every accented Latin character, then a Chinese face for everything else. Text is split into
/// runs by the face that draws each character, because raylib has no fallback of its own.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    private readonly FontFace? latin;
    private readonly FontFace? latinBold;
    private readonly FontFace? cjk;
    private readonly Dictionary<string, (FontFace? Face, string Text)[]> segments = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (FontFace? Face, string Text)[]> boldSegments = new(StringComparer.Ordinal);
    private readonly List<(FontFace? Face, string Text)> scratch = new();
    private readonly StringBuilder piece = new();
    private readonly HashSet<int> reportedReplaced = new();

    public UiFonts()
    {
        latin = Load("Latin", new[] { "DejaVu Sans", "Noto Sans", "sans-serif" }, LatinCodepoints(), grows: false,
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        latinBold = Load("Latin bold", new[] { "DejaVu Sans:bold", "Noto Sans:bold", "sans-serif:bold" }, LatinCodepoints(), grows: false,
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf") ?? latin;
        cjk = Load("Chinese", new[] { "Noto Sans CJK SC:lang=zh-cn", "sans-serif:lang=zh-cn" }, new[] { (int)'?' }, grows: true,
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", fallbackIndex: 2);
        // Faces are matched to the first one: the same em and the same baseline for the same font size.
        var reference = latin ?? cjk;
        foreach (var f in Faces)
        {
            f.SizeFactor = f.Height / reference!.Height;
            f.BaselineShift = (reference.Ascent - f.Ascent) / reference.Height;
        }
        if (latin is null && cjk is null)
            Log.Warning("UI fonts: no system font found (DejaVu Sans, Noto Sans, Noto Sans CJK SC); texts use raylib's built-in font");
    }

    public IEnumerable<FontFace> Faces => new[] { latin, latinBold, cjk }.OfType<FontFace>().Distinct();

    /// <summary>The text split into runs of one face each (null: raylib's built-in font), cached per string.</summary>
    public (FontFace? Face, string Text)[] Split(string text, bool bold)
    {
        TakeAnnounced();
        var cache = bold ? boldSegments : segments;
        if (cache.TryGetValue(text, out var cached))
            return cached;
        scratch.Clear();
        piece.Clear();
        FontFace? current = null;
        bool first = true;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextLayout.CodepointAt(text, i);
            int len = cp > 0xFFFF ? 2 : 1;
            var face = FaceFor(cp, bold);
            face?.Require(cp);
            ReportIfReplaced(face, cp);
            if (!first && face != current)
            {
                scratch.Add((current, piece.ToString()));
                piece.Clear();
            }
            current = face;
            first = false;
            piece.Append(text, i, len);
            i += len - 1;
        }
        if (piece.Length > 0)
            scratch.Add((current, piece.ToString()));
        var result = scratch.ToArray();
        if (cache.Count > 8192)
            cache.Clear();
        cache[text] = result;
        return result;
    }

    /// <summary>Adds every character of a text to the faces that will draw it, so that one atlas build covers them all.</summary>
    public void RequireAll(string text, bool bold)
    {
        TakeAnnounced();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextLayout.CodepointAt(text, i);
            if (cp > 0xFFFF)
                i++;
            var face = FaceFor(cp, bold);
            face?.Require(cp);
            if (!bold && face != cjk && latinBold?.Covers(cp) != true)
                cjk?.Require(cp);
        }
    }

    /// <summary>The atlas and the size to draw a face at for a font size in pixels.</summary>
    public (RlFont Font, int Size) FontOf(FontFace? face, float fontPixels)
    {
        if (face is null)
            return (Raylib_cs.Raylib.GetFontDefault(), Math.Max(1, Num.RoundToInt(fontPixels)));
        int size = Math.Clamp(Num.RoundToInt(fontPixels * face.SizeFactor), 1, 512);
        return (face.At(size), size);
    }

    public void Dispose()
    {
        foreach (var f in Faces)
            f.Dispose();
        segments.Clear();
        boldSegments.Clear();
    }

    /// <summary>A character as the log names it: its code and, when it prints, itself.</summary>
    public static string Describe(int cp) =>
        cp is >= 32 and not (>= 0xD800 and <= 0xDFFF) and <= 0x10FFFF && !char.IsControl((char)Math.Min(cp, 0xFFFF))
            ? $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'"
            : $"U+{cp:X4}";

    // The texts the game announced (a language table, say) go into the faces before anything is built, so
    // that a growing face makes each atlas once for all of them instead of once per new text.
    private void TakeAnnounced()
    {
        if (TextRepertoire.HasPending)
            TextRepertoire.Take(t => RequireAll(t, bold: false));
    }

    // A character no face of the chain has is drawn by raylib as '?' (or not at all): a text the player
    // cannot read, so it counts as an error, once per character.
    private void ReportIfReplaced(FontFace? face, int cp)
    {
        bool drawn = face is null ? cp is >= 32 and <= 126 : face.Covers(cp);
        if (!drawn && cp >= 32 && reportedReplaced.Add(cp))
            Log.Error($"UI fonts: no font of the chain has {Describe(cp)}; it is drawn as '?'");
    }

    private FontFace? FaceFor(int cp, bool bold)
    {
        var l = bold ? latinBold : latin;
        if (l is not null && l.Covers(cp))
            return l;
        return cjk ?? l;
    }

    private static FontFace? Load(string role, string[] patterns, IEnumerable<int> codepoints, bool grows, string knownPath, int fallbackIndex = 0)
    {
        (string File, int Index, string Family)? found = null;
        foreach (var pattern in patterns)
        {
            found = FontFiles.Match(pattern);
            // fontconfig always answers with something; take it only if it is what was asked for.
            string family = pattern.Split(':')[0];
            if (found is { } f && (family == "sans-serif" || f.Family.StartsWith(family, StringComparison.OrdinalIgnoreCase)))
                break;
            found = null;
        }
        if (found is null && File.Exists(knownPath))
            found = (knownPath, fallbackIndex, Path.GetFileNameWithoutExtension(knownPath));
        if (found is not { } pick)
        {
            Log.Warning($"UI fonts: no {role} font found ({string.Join(", ", patterns)}); those characters use the next font of the chain");
            return null;
        }
        try
        {
            var bytes = FontFiles.ExtractFace(File.ReadAllBytes(pick.File), pick.Index);
            Log.Info($"UI fonts: {role} from {pick.File} (face {pick.Index}, {pick.Family})");
            return new FontFace(pick.Family, bytes, codepoints, grows);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"UI fonts: {role} font {pick.File} could not be read ({e.Message}); those characters use the next font of the chain");
            return null;
        }
    }

    // Basic Latin, Latin-1, Latin Extended-A, and the punctuation and signs European texts use.
    private static IEnumerable<int> LatinCodepoints()
    {
        for (int c = 32; c <= 126; c++)
            yield return c;
        for (int c = 160; c <= 383; c++)
            yield return c;
        for (int c = 0x2010; c <= 0x2027; c++)
            yield return c;
        for (int c = 0x2030; c <= 0x203A; c++)
            yield return c;
        foreach (int c in new[] { 0x0192, 0x02C6, 0x02DC, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715 })
            yield return c;
    }
}

/// <summary>Widths as raylib draws them at that font size: each run in the face that draws it.</summary>
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly UiFonts fonts;

    public RaylibTextMeasurer(UiFonts fonts) => this.fonts = fonts;

    public float MeasureWidth(string text, int fontSize, bool bold)
    {
        if (text.Length == 0 || fontSize <= 0)
            return 0;
        if (!Raylib_cs.Raylib.IsWindowReady())
            return ApproximateTextMeasurer.Instance.MeasureWidth(text, fontSize, bold);
        float width = 0;
        foreach (var (face, piece) in fonts.Split(text, bold))
        {
            var (font, size) = fonts.FontOf(face, fontSize);
            width += Raylib_cs.Raylib.MeasureTextEx(font, piece, size, 0).X;
        }
        return width;
    }

    public float LineHeight(int fontSize) => ApproximateTextMeasurer.Instance.LineHeight(fontSize);
}
