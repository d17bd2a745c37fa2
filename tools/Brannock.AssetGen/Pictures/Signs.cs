/*
 * Paints the sign boards, with one picture for each language where a sign is translated and a
 * single one where it carries a name. All resolves the wording and yields assets whose callbacks
 * call Draw later. Draw builds a board from the back forwards: wood, painted field, pinstripe,
 * bolts, medallion with icon, and lettering. Layout is called before the medallion is drawn,
 * because the size it finds for the text decides how large the medallion may be.
 */
using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Pictures;

/// <summary>
/// The range's sign boards (512 x 256 textures): painted boards in a wooden frame with bold lettering
/// and an icon. English has the bare name, other languages add "_ES", "_FR" or "_CN".
/// </summary>
internal static class Signs
{
    /// <summary>
    /// Rendered at scale 1, so the measures in Draw are pixels of the stored picture.
    /// </summary>
    public const int Width = 512, Height = 256;

    /// <summary>
    /// Key finds the wording in the localisation tables, with the four texts as fallbacks. When
    /// Localized is false, En is painted as it stands and Key and the other texts are not read.
    /// </summary>
    private sealed record Sign(string Name, string Key, string Icon, SKColor Paint, string En, string Es, string Fr, string Zh, bool Localized = true);

    private static readonly Sign[] All_ =
    [
        new("SignGuns", "Guns", "gun", new SKColor(0x8E, 0x2A, 0x1E), "GUNS", "ARMAS", "ARMES", "枪械"),
        new("SignPlay", "PlayOnline", "online", new SKColor(0x2B, 0x6A, 0x32), "PLAY ONLINE", "JUGAR EN LÍNEA", "JOUER EN LIGNE", "在线对战"),
        new("SignPractice", "Practice", "target", new SKColor(0x21, 0x4C, 0x7C), "PRACTICE", "PRÁCTICA", "ENTRAÎNEMENT", "练习"),
        new("SignInvite", "Invite", "invite", new SKColor(0x58, 0x32, 0x72), "INVITE", "INVITAR", "INVITER", "邀请"),
        new("SignHelp", "Help", "question", new SKColor(0x1B, 0x66, 0x66), "HELP", "AYUDA", "AIDE", "帮助"),
        new("SignSettings", "Settings", "gear", new SKColor(0x3A, 0x44, 0x4E), "SETTINGS", "AJUSTES", "RÉGLAGES", "设置"),
        new("SignBoards", "Leaderboards", "boards", new SKColor(0x9C, 0x50, 0x1A), "LEADERBOARDS", "CLASIFICACIÓN", "CLASSEMENTS", "排行榜"),
        new("SignAwards", "Friends", "friends", new SKColor(0x52, 0x5E, 0x1C), "FRIENDS", "AMIGOS", "AMIS", "好友"),
        // The maker's other games (the first four of the catalogue's more-apps list): names, not words.
        new("SignMore1", "", "disc", new SKColor(0x2C, 0x2C, 0x34), "SKEET STORM", "", "", "", false),
        new("SignMore2", "", "dart", new SKColor(0x2C, 0x2C, 0x34), "HARBOR DARTS", "", "", "", false),
        new("SignMore3", "", "pin", new SKColor(0x2C, 0x2C, 0x34), "PINFALL ALLEY", "", "", "", false),
        new("SignMore4", "", "stone", new SKColor(0x2C, 0x2C, 0x34), "CURLING CLUB", "", "", "", false),
    ];

    /// <summary>
    /// Eight signs are yielded once for each language and four only once, under the bare name.
    /// </summary>
    public static IEnumerable<Asset> All(Words words)
    {
        foreach (var s in All_)
        {
            // The loop variables and the locals below are new in each pass, so each paint callback
            // keeps its own sign, text and language.
            foreach (string lang in s.Localized ? Art.Languages : ["English"])
            {
                string code = Art.Code(lang);
                string path = $"{s.Name}{(code.Length > 0 ? "_" + code : "")}.png";
                string text = s.Localized ? words.Get(lang, s.Key, s.En, s.Es, s.Fr, s.Zh).ToUpperInvariant() : s.En;
                yield return new Asset(path, $"sign board \"{s.En}\"{(s.Localized ? ", " + lang : ", another game of the maker")}",
                    () => Gfx.Render(Width, Height, 1, c => Draw(c, s, text, lang)));
            }
        }
    }

    private static void Draw(SKCanvas c, Sign s, string text, string lang)
    {
        // Wooden frame, then the painted field inside it.
        using (var wood = Bitmaps.From(Width, Height, Materials.Wood("sign-frame/" + s.Name, Width, Height, 3, flecks: false)))
        using (var shader = SKShader.CreateBitmap(wood, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, Width, Height, p);

        // Leaves 18 units of wood showing on each side. The dark bevel below reaches 4 units
        // further out, so once the paint covers its middle it remains as a thin shadow line around
        // the field.
        var field = new SKRect(18, 18, Width - 18, Height - 18);
        using (var bevel = Gfx.Fill(new SKColor(0x1E, 0x12, 0x08, 0xC0)))
            c.DrawRoundRect(new SKRect(14, 14, Width - 14, Height - 14), 10, 10, bevel);
        // The material gets the sign's name without the language, as the wood does, so the
        // translations of one sign ask for the same board.
        using (var paint = Bitmaps.From(Width, Height, Materials.Paint("sign-paint/" + s.Name, Width, Height, s.Paint)))
        using (var shader = SKShader.CreateBitmap(paint, SKShaderTileMode.Clamp, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader, IsAntialias = true })
            c.DrawRoundRect(field, 8, 8, p);

        // A thin painted pinstripe inside the field.
        using (var stripe = Gfx.Stroke(Art.SignCream.WithAlpha(0.55f), 3))
        {
            // SKRect is a value type, so Inflate shrinks this copy and leaves field as it was.
            var r = field;
            r.Inflate(-9, -9);
            c.DrawRoundRect(r, 6, 6, stripe);
        }

        // 9 is half the frame's 18 units, which centres each bolt in its corner of the wood.
        foreach (var (bx, by) in new[] { (9f, 9f), (Width - 9f, 9f), (9f, Height - 9f), (Width - 9f, Height - 9f) })
            Bolt(c, bx, by);

        // Lettering as large as fits, on two lines when one would be too small; a long word gets a
        // smaller medallion so that its letters stay big enough to read from the firing line.
        var face = Fonts.Sign(lang);
        // The text gets 272 x 176 units. The medallion spans 42 to 182 across, which leaves 18
        // between it and the letters.
        var area = new SKRect(200, 40, Width - 40, Height - 40);
        float cx = 112, r0 = 70;
        var lines = Layout(text, face, area, lang == "Chinese");
        if (lines.Size < 64)
        {
            var wide = new SKRect(158, 40, Width - 34, Height - 40);
            var alt = Layout(text, face, wide, lang == "Chinese");
            // The wider area can give a smaller result. If a text fits on one line at 50 and on
            // two at 60, the wide area brings one line to 58.8, which Layout accepts unsplit; the
            // first layout at 60 is then kept.
            if (alt.Size > lines.Size)
            {
                (area, lines, cx, r0) = (wide, alt, 90, 54);
            }
        }

        const float cy = Height / 2f;
        using (var disc = Gfx.Fill(Art.SignCream))
            c.DrawCircle(cx, cy, r0, disc);
        using (var ring = Gfx.Stroke(Gfx.Scale(s.Paint, 0.6), 5))
            c.DrawCircle(cx, cy, r0 - 7, ring);
        // Half the side of the icon's square: 42 for the large medallion, where the corners lie
        // 59.4 from the centre and so just inside the ring, and 32.4 for the small one.
        float ir = r0 * 0.6f;
        Icons.Draw(c, s.Icon, new SKRect(cx - ir, cy - ir, cx + ir, cy + ir), Gfx.Scale(s.Paint, 0.85));

        using var font = new SKFont(face, lines.Size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        font.GetFontMetrics(out var m);
        float lineHeight = lines.Size * 1.05f;
        float top = area.MidY - lineHeight * lines.Lines.Count / 2f;
        for (int i = 0; i < lines.Lines.Count; i++)
        {
            string line = lines.Lines[i];
            float w = font.MeasureText(line);
            // Centres the span from ascent to descent in the row. With ascent -80 and descent 20
            // the baseline lies 30 below the row's middle, and the letters reach 50 above and
            // below it.
            float baseline = top + lineHeight * i + lineHeight / 2f - (m.Ascent + m.Descent) / 2f;
            Gfx.DrawLine(c, line, font, area.MidX - w / 2, baseline, Art.SignCream, Art.SignInk, lines.Size * 0.12f, shadow: true);
        }
    }

    /// <summary>
    /// Returns one or two lines and the largest size at which they fit the area, capped at 110. One
    /// line is kept from size 58 upwards, even if two could be larger; Chinese text and text
    /// without a space are never split.
    /// </summary>
    private static (List<string> Lines, float Size) Layout(string text, SKTypeface face, SKRect area, bool chinese)
    {
        using var font = new SKFont(face, 100);
        // Text width grows in proportion to size, so one measurement at 100 is enough: a text 500
        // wide at 100 fits 272 units at 54.4.
        float one = Math.Min(100 * area.Width / font.MeasureText(text), area.Height * 0.78f);
        if (one >= 58 || !text.Contains(' ', StringComparison.Ordinal) || chinese)
            return ([text], Math.Min(one, 110));
        // Two lines, split where the longer line is shortest.
        string[] words = text.Split(' ');
        List<string> best = [text];
        // Starting from the single line means that a split has to beat it. Three words give two
        // candidates, and a tie keeps the earlier one.
        float bestSize = one;
        for (int k = 1; k < words.Length; k++)
        {
            string a = string.Join(' ', words[..k]), b = string.Join(' ', words[k..]);
            float wMax = Math.Max(font.MeasureText(a), font.MeasureText(b));
            // 2.1 is twice the row height of 1.05 used in Draw, so two lines fill the area's
            // height at most; for 176 units that is a size of 83.8.
            float size = Math.Min(100 * area.Width / wMax, area.Height / 2.1f);
            if (size > bestSize)
            {
                bestSize = size;
                best = [a, b];
            }
        }

        return (best, Math.Min(bestSize, 110));
    }

    /// <summary>
    /// The gradient's bright centre sits 1.5 units up and left of the bolt's own, which makes the
    /// head look domed and lit from there.
    /// </summary>
    private static void Bolt(SKCanvas c, float x, float y)
    {
        using var shade = Gfx.Radial(new SKPoint(x - 1.5f, y - 1.5f), 6, new SKColor(0xD8, 0xD8, 0xD0), new SKColor(0x55, 0x55, 0x50));
        c.DrawCircle(x, y, 5, shade);
        using var slot = Gfx.Stroke(new SKColor(0x30, 0x30, 0x2C), 1.4f);
        c.DrawLine(x - 3, y + 1, x + 3, y - 1, slot);
    }
}
