using System.Numerics;
using Brannock.Engine.UI;
using Raylib_cs;
using EngineColor = Brannock.Engine.Color;
using EngineTexture = Brannock.Engine.Texture;
using RlColor = Raylib_cs.Color;
using RlImage = Brannock.Engine.UI.Image;
using RlText = Brannock.Engine.UI.Text;

namespace Brannock.Engine.Raylib.Ui;

/// <summary>
/// Draws every canvas of the loaded scenes over the 3D picture: canvases by sorting order (then in
/// hierarchy order), images as textured or flat quads, texts run by run in the face of the fallback
/// chain that has their characters, all tinted and faded by their canvas groups. Screen space is the
/// game's screen (the render target), converted from the engine's bottom-left origin here.
/// </summary>
public sealed class RaylibUiRenderer : IDisposable
{
    // OpenGL blend factors: colour blends as usual, alpha accumulates, so a render target stays opaque.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly List<UiElement> elements = new();
    private readonly Dictionary<EngineTexture, Texture2D?> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RlText, string> required = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> reportedTextures = new(StringComparer.Ordinal);
    private UiFonts? fonts;
    private bool disposed;

    public RaylibUiRenderer()
    {
        fonts = new UiFonts();
        RlText.Measurer = new RaylibTextMeasurer(fonts);
    }

    /// <summary>One line per font face: its characters and what its atlas builds have cost so far.</summary>
    public IReadOnlyList<string> DescribeFonts() =>
        fonts is null ? Array.Empty<string>() : fonts.Faces.Select(f =>
            $"{f.Name}: {f.CodepointCount} characters, {f.Builds} atlas builds, {Num.Format(Math.Round(f.BuildMilliseconds, 1))} ms").ToList();

    /// <summary>Called by the window once per frame after the 3D pass, inside the frame's drawing.</summary>
    public void Draw()
    {
        if (disposed || fonts is null)
            return;
        Canvas.RefreshAll();
        UiElements.Collect(elements);
        if (elements.Count == 0)
            return;

        // Every new character first, so that a growing face builds its atlas once for all of them.
        foreach (var e in elements)
        {
            if (e.Graphic is RlText t && !(required.TryGetValue(t, out var seen) && ReferenceEquals(seen, t.Content)))
            {
                fonts.RequireAll(t.Content, t.IsBold);
                required[t] = t.Content;
            }
        }
        if (required.Count > 4096)
            required.Clear();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var e in elements)
        {
            if (e.Alpha <= 0f)
                continue;
            switch (e.Graphic)
            {
                case RlImage image:
                    DrawImage(image, e.Alpha);
                    break;
                case RlText text:
                    DrawText(text, e.Alpha, fonts);
                    break;
            }
        }
        Raylib_cs.Raylib.EndBlendMode();
    }

    /// <summary>Frees fonts and textures; must run before the window closes.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (RlText.Measurer is RaylibTextMeasurer)
            RlText.Measurer = ApproximateTextMeasurer.Instance;
        fonts?.Dispose();
        fonts = null;
        foreach (var t in loaded.Values)
        {
            if (t is { } tex)
                Raylib_cs.Raylib.UnloadTexture(tex);
        }
        loaded.Clear();
    }

    private static float ScreenHeight => Screen.Height;

    // Engine screen (origin bottom-left, y up) to raylib's (origin top-left, y down).
    private static Vector2 ToRaylib(Vector3 world)
    {
        var s = RectTransform.WorldToScreen(world);
        return new Vector2(s.X, ScreenHeight - s.Y);
    }

    private static RlColor ToRl(EngineColor c, float alpha)
    {
        var (r, g, b, a) = (c with { A = c.A * alpha }).ToBytes();
        return new RlColor(r, g, b, a);
    }

    private void DrawImage(RlImage image, float alpha)
    {
        if (image.RectTransform is not { } rt)
            return;
        var color = ToRl(image.DrawColor, alpha);
        if (color.A == 0)
            return;
        var r = rt.Rect;
        var (area, uv) = image.GetDrawRegion();
        if (area.Width <= 0 || area.Height <= 0)
            return;
        float x0 = r.X + area.X * r.Width, x1 = r.X + area.XMax * r.Width;
        float y0 = r.Y + area.Y * r.Height, y1 = r.Y + area.YMax * r.Height;
        var m = rt.LocalToWorldMatrix;
        var topLeft = ToRaylib(Vector3.Transform(new Vector3(x0, y1, 0), m));
        var bottomLeft = ToRaylib(Vector3.Transform(new Vector3(x0, y0, 0), m));
        var bottomRight = ToRaylib(Vector3.Transform(new Vector3(x1, y0, 0), m));
        var topRight = ToRaylib(Vector3.Transform(new Vector3(x1, y1, 0), m));

        uint textureId = Rlgl.GetTextureIdDefault();
        float u0 = 0, u1 = 1, vTop = 0, vBottom = 1;
        if (image.Texture is { } texture && TextureOf(texture) is { } tex)
        {
            textureId = tex.Id;
            // Picture rows run from the top; the engine's fractions from the bottom.
            u0 = uv.X;
            u1 = uv.XMax;
            vTop = 1 - uv.YMax;
            vBottom = 1 - uv.Y;
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawText(RlText text, float alpha, UiFonts fonts)
    {
        if (text.RectTransform is not { } rt || text.FontSize <= 0)
            return;
        var layout = text.GetLayout();
        var runs = layout.Runs;
        if (runs.Count == 0)
            return;
        var r = rt.Rect;
        float scale = MathF.Abs(rt.LossyScale.X);
        if (scale <= 0)
            return;
        float px = layout.FontSize * scale;
        var origin = ToRaylib(rt.TransformPoint(new Vector3(r.X, r.YMax, 0)));
        // The glyph box is one font size high; the line is a little taller, so the box sits in its middle.
        float pitch = RlText.Measurer.LineHeight(layout.FontSize) * text.LineSpacing;
        float inset = (pitch - layout.FontSize) * 0.5f * scale;
        float hFrac = (int)text.Alignment % 3 * 0.5f;
        var baseColor = text.DrawColor;
        int i = 0;
        while (i < runs.Count)
        {
            // One line at a time: the pieces advance by the widths raylib draws at this size, and the
            // line keeps the place its alignment gives it, whatever rounding the atlas brings.
            int end = i;
            float layoutWidth = 0, drawnWidth = 0;
            while (end < runs.Count && runs[end].Line == runs[i].Line)
            {
                layoutWidth += runs[end].Width;
                foreach (var (face, piece) in fonts.Split(runs[end].Text, runs[end].Bold))
                {
                    var (font, size) = fonts.FontOf(face, px);
                    drawnWidth += Raylib_cs.Raylib.MeasureTextEx(font, piece, size, 0).X;
                }
                end++;
            }
            float x = origin.X + runs[i].X * scale + (layoutWidth * scale - drawnWidth) * hFrac;
            float y = origin.Y + runs[i].Y * scale + inset;
            for (; i < end; i++)
            {
                var run = runs[i];
                var c = run.Color is { } tag ? tag with { A = tag.A * baseColor.A } : baseColor;
                var color = ToRl(c, alpha);
                foreach (var (face, piece) in fonts.Split(run.Text, run.Bold))
                {
                    var (font, size) = fonts.FontOf(face, px);
                    if (color.A > 0)
                    {
                        float shift = (face?.BaselineShift ?? 0) * px;
                        Raylib_cs.Raylib.DrawTextEx(font, piece, new Vector2(MathF.Round(x), MathF.Round(y + shift)), size, 0, color);
                    }
                    x += Raylib_cs.Raylib.MeasureTextEx(font, piece, size, 0).X;
                }
            }
        }
    }

    // Pictures come with the backend's own handle when its loader made them; otherwise the file is loaded here once.
    private Texture2D? TextureOf(EngineTexture texture)
    {
        if (texture.BackendHandle is Texture2D handle)
            return handle;
        if (loaded.TryGetValue(texture, out var cached))
            return cached;
        Texture2D? result = null;
        string? file = Resources.Locate(texture.Name, new[] { ".png", ".jpg" });
        if (file is not null)
        {
            var t = Raylib_cs.Raylib.LoadTexture(file);
            if (Raylib_cs.Raylib.IsTextureValid(t))
            {
                Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                result = t;
            }
        }
        if (result is null && reportedTextures.Add(texture.Name))
            Log.Warning($"UI picture {texture.Name} has no image data; drawn as a flat colour");
        loaded[texture] = result;
        return result;
    }
}
