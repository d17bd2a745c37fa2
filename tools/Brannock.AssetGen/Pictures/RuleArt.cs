/*
 * Paints the illustration of one rules page into a given rectangle. Draw first lays down a shared
 * backdrop of wall, floor and lane line, then picks a scene by its key and composes it from the
 * private helpers, Faces and Icons. Everything goes onto the same canvas from back to front, so
 * the order of calls decides what covers what. Helpers that rotate or clip wrap the change in Save
 * and Restore, which keeps it from reaching later shapes. The anchors follow the rectangle, but
 * most offsets and sizes are fixed pixels and do not scale with it.
 */
using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Pictures;

/// <summary>The drawings of the rules pages, each filling a stage rectangle.</summary>
internal static class RuleArt
{
    /// <summary>
    /// The art key must match a case exactly; an unknown key throws, though only after the backdrop
    /// has been painted.
    /// </summary>
    public static void Draw(SKCanvas c, string art, SKRect r)
    {
        // A little range: back wall, floor with lane lines.
        using (var wall = Gfx.Vertical(r, new SKColor(0x4A, 0x4D, 0x52), new SKColor(0x33, 0x35, 0x39)))
            c.DrawRect(r, wall);
        // The floor begins 72 % of the way down. For a stage 300 high with its top at 0, floorY is
        // 216 and the cy used below is 135.
        float floorY = r.Top + r.Height * 0.72f;
        using (var floor = Gfx.Vertical(new SKRect(r.Left, floorY, r.Right, r.Bottom), new SKColor(0x6E, 0x6C, 0x68), new SKColor(0x54, 0x52, 0x4F)))
            c.DrawRect(new SKRect(r.Left, floorY, r.Right, r.Bottom), floor);
        using (var lane = Gfx.Stroke(new SKColor(0xE8, 0xC0, 0x40, 0x90), 3))
            c.DrawLine(r.MidX, floorY, r.MidX, r.Bottom, lane);

        float cx = r.MidX, cy = r.Top + r.Height * 0.45f;
        switch (art)
        {
            case "touch": Touch(c, r); break;
            case "mouse": Mouse(c, r); break;
            case "silhouette":
                // One near, one far: they walk down the range and back.
                Faces.Silhouette(c, new SKRect(cx - 170, r.Top + 30, cx - 40, floorY + 10), numbers: false);
                // The far figure is 70 wide against 130 for the near one and ends 50 pixels
                // higher, which gives the depth. The arrow at cx + 10 stands midway in the gap
                // between them.
                Faces.Silhouette(c, new SKRect(cx + 60, r.Top + 90, cx + 130, floorY - 40), numbers: false);
                Arrows(c, cx + 10, floorY + 4, 34, vertical: true);
                break;
            case "plates":
                for (int i = 0; i < 10; i++)
                {
                    // Integer division gives the row and the remainder the column: i = 7 lands in
                    // column 2 of row 1, at Left + 200 and Top + 150, and shows 2 points.
                    float x = r.Left + 40 + (i % 5) * 80, y = r.Top + 60 + (i / 5) * 90;
                    Plate(c, x, y, 26, (i % 3) + 1);
                }

                using (var shard = Gfx.Fill(Art.SteelLight))
                {
                    var rng = new Rng("rules-plates");
                    // Each shard takes three numbers from rng in argument order, x, y, then
                    // radius, so reordering them changes the whole scatter.
                    for (int i = 0; i < 14; i++)
                        c.DrawCircle(r.Left + 300 + (float)rng.Signed() * 40, r.Top + 220 + (float)rng.Signed() * 30, 3 + (float)rng.Next() * 3, shard);
                }

                break;
            case "flip":
                FlipTarget(c, cx - 90, floorY, true);
                FlipTarget(c, cx + 90, floorY, false);
                break;
            case "bullseye":
                Faces.Bullseye(c, new SKPoint(cx, cy), 110, numbers: true);
                Arrows(c, cx, floorY + 30, 140);
                break;
            case "reflex":
                Light(c, cx - 95, cy, new SKColor(0x20, 0xF0, 0x30), "+");
                Light(c, cx + 95, cy, new SKColor(0xF2, 0x20, 0x20), "−");
                break;
            case "tire":
                Tire(c, cx - 95, cy + 20);
                Tire(c, cx + 95, cy + 20);
                using (var arc = Gfx.Stroke(Art.Gold, 6))
                    c.DrawArc(new SKRect(cx - 165, cy - 50, cx - 25, cy + 90), 200, 100, false, arc);
                break;
            case "truck":
                Truck(c, cx - 20, floorY, 1.0f);
                // The truck's cab ends at cx + 90 and this arrow head begins at cx + 96, so the
                // two stay apart.
                Arrows(c, cx + 110, cy - 10, 40, vertical: true);
                break;
            case "frag":
                Frag(c, new SKRect(cx - 140, r.Top + 40, cx + 40, floorY - 20));
                break;
            case "chain":
                // A negative tilt swings the lower end to the right and a positive one to the
                // left, so the two targets lean towards each other.
                Chain(c, cx - 80, r.Top, cy + 30, -12);
                Chain(c, cx + 80, r.Top, cy + 30, 10);
                break;
            default:
                throw new ArgumentException($"unknown drawing {art}", nameof(art));
        }
    }

    /// <summary>
    /// Draws a line centred on (cx, y) and reaching half to each side. The vertical form has one
    /// head, pointing up; the horizontal form has a head at both ends.
    /// </summary>
    private static void Arrows(SKCanvas c, float cx, float y, float half, bool vertical = false)
    {
        using var p = Gfx.Stroke(Art.Gold, 6);
        using var head = Gfx.Fill(Art.Gold);
        if (vertical)
        {
            c.DrawLine(cx, y + half, cx, y - half, p);
            using var path = new SKPath();
            path.MoveTo(cx - 14, y - half + 6); path.LineTo(cx, y - half - 14); path.LineTo(cx + 14, y - half + 6); path.Close();
            c.DrawPath(path, head);
            return;
        }

        c.DrawLine(cx - half, y, cx + half, y, p);
        foreach (float s in new[] { -1f, 1f })
        {
            using var path = new SKPath();
            // s mirrors the head to either side. With half = 140 the line ends at 140 from the
            // centre, the tip lies at 154 and the base at 134, so the head overlaps the line and
            // leaves no gap.
            float tip = cx + s * (half + 14);
            path.MoveTo(tip, y); path.LineTo(tip - s * 20, y - 13); path.LineTo(tip - s * 20, y + 13); path.Close();
            c.DrawPath(path, head);
        }
    }

    private static void Touch(SKCanvas c, SKRect r)
    {
        var phone = new SKRect(r.Left + 30, r.Top + 40, r.Right - 30, r.Bottom - 40);
        using (var body = Gfx.Fill(new SKColor(0x14, 0x14, 0x18)))
            c.DrawRoundRect(phone, 22, 22, body);
        // SKRect is a struct, so this is a copy, and shrinking it leaves phone as it was.
        var screen = phone;
        screen.Inflate(-16, -12);
        using (var left = Gfx.Fill(new SKColor(0x30, 0x60, 0xA0, 0xC0)))
            c.DrawRect(new SKRect(screen.Left, screen.Top, screen.MidX, screen.Bottom), left);
        using (var right = Gfx.Fill(new SKColor(0xA0, 0x40, 0x30, 0xC0)))
            c.DrawRect(new SKRect(screen.MidX, screen.Top, screen.Right, screen.Bottom), right);
        Icons.Draw(c, "left", new SKRect(screen.Left + 20, screen.MidY - 22, screen.Left + 64, screen.MidY + 22), SKColors.White);
        Icons.Draw(c, "right", new SKRect(screen.MidX - 64, screen.MidY - 22, screen.MidX - 20, screen.MidY + 22), SKColors.White);
        Icons.Draw(c, "target", new SKRect(screen.MidX + 40, screen.MidY - 36, screen.MidX + 112, screen.MidY + 36), SKColors.White);
        // The reload button at the right edge with its drag arrow.
        var reload = new SKRect(screen.Right - 30, screen.Top + 8, screen.Right - 6, screen.Top + 48);
        using (var rb = Gfx.Fill(Art.Gold))
            c.DrawRoundRect(reload, 6, 6, rb);
        using var arrow = Gfx.Stroke(Art.Gold, 4);
        // The line stops 20 above the screen's bottom and the head starts at 26, so they overlap
        // and the tip ends 10 above the edge.
        c.DrawLine(reload.MidX, reload.Bottom + 6, reload.MidX, screen.Bottom - 20, arrow);
        using var head = Gfx.Fill(Art.Gold);
        using var path = new SKPath();
        path.MoveTo(reload.MidX - 9, screen.Bottom - 26); path.LineTo(reload.MidX + 9, screen.Bottom - 26); path.LineTo(reload.MidX, screen.Bottom - 10); path.Close();
        c.DrawPath(path, head);
    }

    private static void Mouse(SKCanvas c, SKRect r)
    {
        // Shifted 70 to the left of the middle to leave room for the key at the right.
        float cx = r.MidX - 70, cy = r.MidY;
        var body = new SKRect(cx - 55, cy - 85, cx + 55, cy + 85);
        using (var fill = Gfx.Vertical(body, new SKColor(0xE8, 0xE8, 0xEC), new SKColor(0xA0, 0xA4, 0xAC)))
            c.DrawRoundRect(body, 55, 60, fill);
        using (var line = Gfx.Stroke(new SKColor(0x40, 0x40, 0x48), 3))
        {
            c.DrawLine(cx, body.Top + 6, cx, cy - 18, line);
            c.DrawLine(body.Left + 4, cy - 18, body.Right - 4, cy - 18, line);
        }

        using (var left = Gfx.Fill(Art.Gold.WithAlpha(0.9f)))
        {
            using var path = new SKPath();
            path.AddRoundRect(new SKRect(body.Left, body.Top, cx, cy - 18), 50, 50);
            c.Save();
            // Redrawing the whole body shape under a clip gives the gold button the body's own
            // rounded corner. The clip stops 1.5 short of the dividing lines, half their width of
            // 3, so they stay visible.
            c.ClipRect(new SKRect(body.Left, body.Top, cx - 1.5f, cy - 19.5f));
            c.DrawRoundRect(body, 55, 60, left);
            c.Restore();
        }

        // The R key.
        var key = new SKRect(r.Right - 150, r.MidY - 50, r.Right - 50, r.MidY + 50);
        Gfx.Button(c, key, new SKColor(0xF0, 0xF0, 0xF2), new SKColor(0xB8, 0xBC, 0xC4), 14, new SKColor(0, 0, 0, 0x60), 2);
        Gfx.TextFit(c, "R", Fonts.Bold("English"), key.MidX, key.MidY - 2, 80, 64, new SKColor(0x20, 0x20, 0x24));
    }

    /// <summary>
    /// Draws the post from the centre down and then covers its upper part with the face. In the
    /// grid a post reaches 6 pixels into the plate below, which is drawn later and hides that end.
    /// </summary>
    private static void Plate(SKCanvas c, float x, float y, float radius, int points)
    {
        using (var post = Gfx.Fill(new SKColor(0x30, 0x30, 0x34)))
            c.DrawRect(new SKRect(x - 3, y, x + 3, y + 70), post);
        // The highlight sits up and to the left. For radius 26 the gradient spans 41.6 pixels,
        // while the farthest rim point is about 37 away, so the shading runs on to the edge.
        using (var face = Gfx.Radial(new SKPoint(x - 8, y - 8), radius * 1.6f, Art.SteelLight, Art.Steel))
            c.DrawCircle(x, y, radius, face);
        using (var rim = Gfx.Stroke(new SKColor(0x20, 0x24, 0x28), 3))
            c.DrawCircle(x, y, radius, rim);
        Gfx.TextFit(c, points.ToString(System.Globalization.CultureInfo.InvariantCulture), Fonts.Bold("English"), x, y, radius * 1.4f, radius * 1.2f, SKColors.White);
    }

    private static void FlipTarget(SKCanvas c, float x, float floorY, bool standing)
    {
        using var frame = Gfx.Fill(new SKColor(0x2A, 0x2A, 0x2E));
        c.DrawRect(new SKRect(x - 60, floorY - 8, x + 60, floorY), frame);
        if (standing)
        {
            using var plate = Gfx.Fill(Art.SteelLight);
            c.DrawRoundRect(new SKRect(x - 40, floorY - 170, x + 40, floorY - 8), 6, 6, plate);
            using var ring = Gfx.Stroke(Art.TargetRed, 6);
            c.DrawCircle(x, floorY - 110, 22, ring);
        }
        else
        {
            using var plate = Gfx.Fill(Gfx.Scale(Art.SteelLight, 0.7));
            // The fallen plate is the same 80 wide but only 18 high, as if seen edge on, and
            // darker.
            c.DrawRoundRect(new SKRect(x - 40, floorY - 26, x + 40, floorY - 8), 4, 4, plate);
            using var arc = Gfx.Stroke(Art.Gold, 5);
            arc.PathEffect = SKPathEffect.CreateDash([10, 8], 0);
            // A quarter circle of radius 80 around (x - 70, floorY - 80), running clockwise from
            // its top to its right side.
            c.DrawArc(new SKRect(x - 150, floorY - 160, x + 10, floorY), 270, 90, false, arc);
        }
    }

    private static void Light(SKCanvas c, float x, float y, SKColor col, string mark)
    {
        // The outer stop keeps the light's own colour at zero alpha, so the glow fades without
        // turning grey. Rim and face follow on top, leaving a 10-pixel ring between radius 54 and
        // 64.
        using (var halo = Gfx.Radial(new SKPoint(x, y), 100, col.WithAlpha(0.45f), col.WithAlpha(0f)))
            c.DrawCircle(x, y, 100, halo);
        using (var rim = Gfx.Fill(new SKColor(0x99, 0x99, 0x99)))
            c.DrawCircle(x, y, 64, rim);
        using (var face = Gfx.Radial(new SKPoint(x - 14, y - 14), 70, Gfx.Mix(col, SKColors.White, 0.4), col))
            c.DrawCircle(x, y, 54, face);
        Gfx.TextFit(c, mark, Fonts.Bold("English"), x, y - 3, 80, 84, SKColors.White, new SKColor(0, 0, 0, 0x60), 4);
    }

    private static void Tire(SKCanvas c, float x, float y)
    {
        // The rope ends 2 pixels inside the tire's radius of 72, so the rubber drawn next hides
        // its end.
        using (var rope = Gfx.Stroke(new SKColor(0xC8, 0xB0, 0x80), 4))
            c.DrawLine(x, y - 190, x, y - 70, rope);
        using (var rubber = Gfx.Fill(new SKColor(0x1C, 0x1C, 0x1E)))
            c.DrawCircle(x, y, 72, rubber);
        using (var tread = Gfx.Stroke(new SKColor(0x3A, 0x3A, 0x3E), 5))
        {
            for (int i = 0; i < 16; i++)
            {
                c.Save();
                // Sixteen turns of 22.5 degrees make the full circle. The same short line at the
                // top is drawn each time, and Restore undoes the turn so that the angles do not
                // add up; i = 4 puts it at the right.
                c.RotateDegrees(i * 22.5f, x, y);
                c.DrawLine(x, y - 70, x, y - 58, tread);
                c.Restore();
            }
        }

        // The hole is a painted disc, not a cut-out; its grey lies between the two wall colours so
        // that it passes for the background.
        using var hole = Gfx.Fill(new SKColor(0x3C, 0x3E, 0x42));
        c.DrawCircle(x, y, 34, hole);
    }

    /// <summary>
    /// x and floorY are the point on the floor the truck is placed by, and s scales the shapes
    /// around it.
    /// </summary>
    private static void Truck(SKCanvas c, float x, float floorY, float s)
    {
        using var body = Gfx.Vertical(new SKRect(x - 120, floorY - 120, x + 120, floorY), new SKColor(0xD0, 0x40, 0x30), new SKColor(0x8A, 0x22, 0x18));
        c.DrawRoundRect(new SKRect(x - 120 * s, floorY - 110 * s, x + 30 * s, floorY - 30 * s), 6, 6, body);
        c.DrawRoundRect(new SKRect(x + 34 * s, floorY - 84 * s, x + 110 * s, floorY - 30 * s), 10, 10, body);
        using var window = Gfx.Fill(new SKColor(0x9C, 0xC8, 0xE8));
        c.DrawRoundRect(new SKRect(x + 60 * s, floorY - 76 * s, x + 100 * s, floorY - 54 * s), 4, 4, window);
        using var wheel = Gfx.Fill(new SKColor(0x18, 0x18, 0x1A));
        using var hub = Gfx.Fill(Art.SteelLight);
        foreach (float wx in new[] { -80f, 0f, 80f })
        {
            // Height and radius are both 22 * s, so the wheels touch the floor at any scale. They
            // are drawn after the body and overlap its lower edge.
            c.DrawCircle(x + wx * s, floorY - 22 * s, 22 * s, wheel);
            c.DrawCircle(x + wx * s, floorY - 22 * s, 8 * s, hub);
        }
    }

    private static void Frag(SKCanvas c, SKRect r)
    {
        var rng = new Rng("rules-frag");
        int cols = 6, rows = 5;
        float w = r.Width / cols, h = r.Height / rows;
        for (int i = 0; i < cols; i++)
        {
            for (int j = 0; j < rows; j++)
            {
                // The number of random draws differs by cell: an intact one takes two, a knocked
                // one four, for test, dx, dy and angle. Changing the threshold or the grid size
                // therefore alters all cells after the first one affected.
                bool knocked = rng.Next() < 0.25;
                // The shift of 200 or more exceeds the 180-pixel width passed by Draw, so even a
                // piece from the first column lands clear of the grid.
                float dx = knocked ? 200 + (float)rng.Next() * 60 : 0, dy = knocked ? (float)rng.Signed() * 30 : 0;
                // Insetting by 2 on each side leaves a 4-pixel gap between neighbours.
                var cell = new SKRect(r.Left + i * w + 2 + dx, r.Top + j * h + 2 + dy, r.Left + (i + 1) * w - 2 + dx, r.Top + (j + 1) * h - 2 + dy);
                using var p = Gfx.Fill(knocked ? Gfx.Scale(Art.SteelLight, 0.8) : Gfx.Mix(Art.Steel, Art.SteelLight, rng.Next()));
                c.Save();
                // The cell already includes its shift, so the piece turns about its own centre
                // where it landed.
                if (knocked)
                    c.RotateDegrees((float)rng.Signed() * 40, cell.MidX, cell.MidY);
                c.DrawRect(cell, p);
                c.Restore();
            }
        }
    }

    private static void Chain(SKCanvas c, float x, float top, float bottom, float tilt)
    {
        c.Save();
        // Turning about the hanging point lets links and target be laid out straight down and
        // still swing as one.
        c.RotateDegrees(tilt, x, top);
        using var link = Gfx.Stroke(new SKColor(0xB8, 0xBC, 0xC0), 5);
        // Links are 22 high but 18 apart, so each overlaps the next by 4. They start above bottom
        // - 40, the top edge of the target, which is drawn last and covers the end of the chain.
        for (float y = top + 6; y < bottom - 40; y += 18)
            c.DrawOval(new SKRect(x - 7, y, x + 7, y + 22), link);
        Faces.Bullseye(c, new SKPoint(x, bottom + 10), 50, numbers: false);
        c.Restore();
    }
}
