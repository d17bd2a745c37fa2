using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Pictures;

/// <summary>
/// Pieces of the game scene's menu tree that have a shape of their own: the ammunition plate of the
/// heads-up display, the game-over result boxes and the settings cover. Same look as the other panels.
/// </summary>
internal static class MenuPictures
{
    public static IEnumerable<Asset> All()
    {
        var list = new List<Asset>();
        void Add(string name, int w, int h, string purpose, Action<SKCanvas> draw) => list.AddRange(Variants.Ui(name, w, h, purpose, draw));

        Add("AmmoPlate", 72, 44, "plate behind the ammunition count of a round", c => Gfx.Panel(c, new SKRect(2, 2, 70, 42), 9));
        Add("GameOverBox", 350, 65, "game-over box of a match: the player (gold) and the opponent (red)", c => ResultBox(c, 350, 65, true));
        Add("GameOverBoxPractice", 350, 65, "game-over box of a practice round", c => ResultBox(c, 350, 65, false));
        Add("SettingsCover", 230, 62, "cover over the gyroscope switch on a device without one", c => Cover(c, 230, 62));
        return list;
    }

    // A sunken panel with a coloured edge for each side; a match box has a divider between the two.
    private static void ResultBox(SKCanvas c, int w, int h, bool two)
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        Gfx.Panel(c, r, 10);
        c.Save();
        using var clip = new SKRoundRect(r, 10);
        c.ClipRoundRect(clip, antialias: true);
        using (var well = Gfx.Fill(new SKColor(0, 0, 0, 0x30)))
            c.DrawRect(r, well);
        using (var you = Gfx.Fill(Art.Gold))
            c.DrawRect(new SKRect(r.Left, r.Top, r.Left + 5, r.Bottom), you);
        if (two)
        {
            using var opp = Gfx.Fill(Art.LevelRed);
            c.DrawRect(new SKRect(r.Right - 5, r.Top, r.Right, r.Bottom), opp);
            using var line = Gfx.Fill(new SKColor(255, 255, 255, 0x30));
            c.DrawRect(new SKRect(w / 2f - 0.6f, r.Top + 10, w / 2f + 0.6f, r.Bottom - 10), line);
        }
        c.Restore();
    }

    // An opaque, slightly lighter panel with a dashed rim: the switch below it cannot be used.
    private static void Cover(SKCanvas c, int w, int h)
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        using (var body = Gfx.Vertical(r, new SKColor(0x2A, 0x34, 0x40, 0xFA), new SKColor(0x1C, 0x24, 0x2E, 0xFA)))
            c.DrawRoundRect(r, 10, 10, body);
        var inner = r;
        inner.Inflate(-3, -3);
        using var rim = Gfx.Stroke(new SKColor(255, 255, 255, 0x40), 1.2f);
        rim.PathEffect = SKPathEffect.CreateDash([5f, 4f], 0f);
        c.DrawRoundRect(inner, 8, 8, rim);
    }
}
