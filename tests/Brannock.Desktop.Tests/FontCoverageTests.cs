using Brannock.Engine.Raylib.Ui;
using Brannock.Game;

namespace Brannock.Desktop.Tests;

/// <summary>
/// Every text the game can show, in the system fonts of the interface's chain: each character has a face
/// that draws it, and each face's glyphs all have a place of their own in its atlas at every pixel size,
/// with no window needed (glyphs are rasterised and packed, never uploaded).
/// </summary>
public sealed class FontCoverageTests
{
    // Pixel sizes of the atlases: 14 px text at 1280x720 up to the largest titles at 1920x1080, in the
    // Chinese face's larger size for the same em.
    private static readonly int[] Sizes = Enumerable.Range(8, 121).ToArray();

    [Fact]
    public void Every_table_and_name_part_draws_every_character_at_every_size()
    {
        using var fonts = new UiFonts();
        Assert.Contains(fonts.Faces, f => f.Grows);
        var texts = TableTexts().Concat(PlayerNames.Adjectives).Concat(PlayerNames.Nouns).Append("0123456789").ToList();
        Assert.Contains(texts, t => t.Any(c => c >= 0x4E00));
        // A name typed by a player or sent by a server is in no table; its characters join the atlas when shown.
        texts.Add("玩家张伟 Zoë 鑫");

        foreach (var text in texts)
        {
            fonts.RequireAll(text, bold: false);
            fonts.RequireAll(text, bold: true);
        }
        var undrawn = new List<string>();
        foreach (var text in texts)
        {
            foreach (bool bold in new[] { false, true })
            {
                foreach (var (face, piece) in fonts.Split(text, bold))
                {
                    foreach (var rune in piece.EnumerateRunes())
                    {
                        if (face is null || !face.Covers(rune.Value) || (!face.Grows && !face.Codepoints.Contains(rune.Value)))
                            undrawn.Add($"{UiFonts.Describe(rune.Value)} of \"{text}\"");
                        else if (face.Grows && !face.Codepoints.Contains(rune.Value))
                            undrawn.Add($"{UiFonts.Describe(rune.Value)} of \"{text}\" not in {face.Name}'s atlas");
                    }
                }
            }
        }
        Assert.Empty(undrawn.Distinct());

        foreach (var face in fonts.Faces)
        {
            foreach (int size in Sizes)
            {
                var missing = new List<int>();
                var (width, height, boxes) = GlyphAtlas.Layout(face.Data, size, face.Codepoints, missing);
                Assert.True(missing.Count == 0, $"{face.Name} at {size} px has no glyph for {string.Join(", ", missing.Select(UiFonts.Describe))}");
                Assert.Equal(face.Codepoints.Length, boxes.Length);
                AssertPackedApart(face.Name, size, width, height, boxes, face.Codepoints);
            }
        }
    }

    [Fact]
    public void Packing_gives_every_box_its_own_place_however_the_boxes_run()
    {
        var cases = new (string Name, (int, int)[] Boxes)[]
        {
            // A handful of full-width glyphs at a small size: the case that lost characters.
            ("eight wide", Enumerable.Repeat((17, 16), 8).ToArray()),
            ("one", new[] { (30, 30) }),
            ("tall and wide", new[] { (5, 90), (200, 4), (60, 60), (0, 0), (1, 1) }),
            ("many mixed", Enumerable.Range(0, 700).Select(i => (8 + i * 37 % 41, 10 + i * 53 % 37)).ToArray()),
        };
        foreach (var (name, boxes) in cases)
        {
            var (width, height, places) = GlyphAtlas.Pack(boxes);
            var rects = boxes.Select((b, i) => new Raylib_cs.Rectangle(places[i].X, places[i].Y, b.Item1, b.Item2)).ToArray();
            AssertPackedApart(name, 0, width, height, rects, Enumerable.Range(0, boxes.Length).ToArray());
        }
    }

    private static void AssertPackedApart(string face, int size, int width, int height, Raylib_cs.Rectangle[] boxes, int[] codepoints)
    {
        int p = GlyphAtlas.Padding;
        var inked = Enumerable.Range(0, boxes.Length).Where(i => boxes[i].Width > 0 && boxes[i].Height > 0).ToArray();
        foreach (int i in inked)
        {
            var b = boxes[i];
            Assert.True(b.X >= p && b.Y >= p && b.X + b.Width + p <= width && b.Y + b.Height + p <= height,
                $"{face} at {size} px: {codepoints[i]} at ({b.X},{b.Y}) {b.Width}x{b.Height} is outside the {width}x{height} atlas");
        }
        // With its margin each glyph is drawn from a box that no other glyph's ink enters.
        for (int a = 0; a < inked.Length; a++)
        {
            var r = boxes[inked[a]];
            for (int c = a + 1; c < inked.Length; c++)
            {
                var s = boxes[inked[c]];
                bool apart = r.X + r.Width + p <= s.X - p || s.X + s.Width + p <= r.X - p || r.Y + r.Height + p <= s.Y - p || s.Y + s.Height + p <= r.Y - p;
                Assert.True(apart, $"{face} at {size} px: {codepoints[inked[a]]} and {codepoints[inked[c]]} overlap");
            }
        }
    }

    private static IEnumerable<string> TableTexts()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Localization");
        var tables = Directory.GetDirectories(folder).SelectMany(d => Directory.GetFiles(d, "*.txt")).ToList();
        Assert.True(tables.Count >= 4, $"only {tables.Count} tables under {folder}");
        foreach (var file in tables)
        {
            foreach (var (key, text) in Loc.ParseTable(File.ReadAllText(file), file))
            {
                // A key with no text in a table is shown as written.
                yield return key;
                yield return text;
            }
        }
    }
}
