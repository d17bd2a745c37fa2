/*
 * Draws the small pictograms used on buttons, badges and tiles, each designed on a 100 by 100 grid
 * with y pointing down. Draw moves and scales the canvas so that this grid lands on the largest
 * centred square of the target box, then picks a shape by its name. The shape helpers work in grid
 * units and borrow the fill and stroke paints that Draw creates and disposes; a helper needing
 * another stroke width makes its own paint from the borrowed colour. Star and Coin can also be
 * called directly, and then they use whatever coordinates the canvas has at that moment.
 */
using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Pictures;

/// <summary>Flat vector icons drawn into a square box, in one colour (coins keep their own gold).</summary>
internal static class Icons
{
    /// <summary>
    /// The names in the switch are the contract with callers, who pass them as plain strings, so
    /// renaming a case means changing the icon tables too. The colour reaches the helpers through
    /// the two shared paints or directly, while "coin" takes no colour at all.
    /// </summary>
    public static void Draw(SKCanvas c, string icon, SKRect box, SKColor color)
    {
        // The shorter side sets the scale, so an oblong box leaves equal empty margins on its
        // longer side instead of stretching the icon.
        float s = Math.Min(box.Width, box.Height);
        c.Save();
        // Translate comes before Scale so that the offset is in the caller's units. For the box
        // (8, 6, 30, 28), s is 22, the origin moves to (8, 6), and the grid centre (50, 50) lands
        // on (19, 17).
        c.Translate(box.MidX - s / 2, box.MidY - s / 2);
        c.Scale(s / 100f);
        using var fill = Gfx.Fill(color);
        // Stroke widths are grid units too and shrink with the icon: 9 becomes about 2 in a box 22
        // wide.
        using var line = Gfx.Stroke(color, 9f);
        switch (icon)
        {
            case "coin": Coin(c); break;
            case "gun": Gun(c, fill); break;
            case "gear": Gear(c, fill); break;
            case "question": Question(c, line, fill); break;
            case "trophy": Trophy(c, fill, line); break;
            case "friends": Friends(c, fill); break;
            case "online": Online(c, line, fill); break;
            case "invite": Invite(c, line); break;
            case "target": Target(c, line, fill); break;
            case "cross": c.DrawLine(25, 25, 75, 75, Thick(color, 13)); c.DrawLine(75, 25, 25, 75, Thick(color, 13)); break;
            case "left": Chevron(c, color, true); break;
            case "right": Chevron(c, color, false); break;
            case "up": Arrow(c, fill); break;
            // The half turn about the grid centre reuses Arrow. Its own Save and Restore keep the
            // turn from leaking into later drawing, and as the arrow spans 10 to 90 the turned one
            // fills the same height.
            case "down": c.Save(); c.RotateDegrees(180, 50, 50); Arrow(c, fill); c.Restore(); break;
            case "plus": c.DrawLine(50, 22, 50, 78, Thick(color, 14)); c.DrawLine(22, 50, 78, 50, Thick(color, 14)); break;
            case "pause": c.DrawRoundRect(new SKRect(26, 20, 43, 80), 4, 4, fill); c.DrawRoundRect(new SKRect(57, 20, 74, 80), 4, 4, fill); break;
            case "play": Polygon(c, fill, (32, 20), (80, 50), (32, 80)); break;
            case "gift": Gift(c, fill, color); break;
            case "gyro": Phone(c, line, fill, true); break;
            case "vibrate": Phone(c, line, fill, false); break;
            case "magazine": Magazine(c, fill, color); break;
            case "boards": Boards(c, fill); break;
            case "star": Star(c, fill, 50, 50, 46, 19); break;
            case "rocket": Rocket(c, fill); break;
            case "car": Car(c, fill); break;
            case "flag": Flag(c, fill, line); break;
            case "blocks": Blocks(c, fill); break;
            case "video": Video(c, fill); break;
            case "disc": Disc(c, fill); break;
            case "dart": Dart(c, fill); break;
            case "pin": Pin(c, fill); break;
            case "stone": Stone(c, fill); break;
            case "can": Can(c, fill); break;
            // A misspelt name stops the run with an exception, so it can't pass as a blank
            // picture.
            default: throw new ArgumentException($"unknown icon {icon}", nameof(icon));
        }

        c.Restore();
    }

    /// <summary>
    /// Bars and crosses need a heavier line than the shared width of 9, hence a paint of their own.
    /// </summary>
    private static SKPaint Thick(SKColor col, float w) => Gfx.Stroke(col, w);

    /// <summary>
    /// Joins the points in the order given and fills the closed shape. At least one point is
    /// required, since pts[0] is read without a check.
    /// </summary>
    private static void Polygon(SKCanvas c, SKPaint p, params (float X, float Y)[] pts)
    {
        using var path = new SKPath();
        path.MoveTo(pts[0].X, pts[0].Y);
        for (int i = 1; i < pts.Length; i++)
            path.LineTo(pts[i].X, pts[i].Y);
        path.Close();
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Layers go from back to front, each covering part of the one before. The rim spans y 6 to 98
    /// and the face 7 to 91, so 1 unit of rim shows above and 7 below, which gives the coin its
    /// thickness.
    /// </summary>
    public static void Coin(SKCanvas c)
    {
        using (var rim = Gfx.Fill(Art.GoldDeep))
            c.DrawCircle(50, 52, 46, rim);
        using (var face = Gfx.Radial(new SKPoint(40, 38), 52, new SKColor(0xFF, 0xEA, 0x9A), Art.Gold))
            c.DrawCircle(50, 49, 42, face);
        using (var inner = Gfx.Stroke(Art.GoldDeep.WithAlpha(0.75f), 4))
            c.DrawCircle(50, 49, 31, inner);
        using (var star = Gfx.Fill(Art.GoldDeep))
            Star(c, star, 50, 50, 20, 8.5f);
        using var shine = Gfx.Stroke(new SKColor(255, 255, 255, 0xA0), 4.5f);
        using var arc = new SKPath();
        // Skia measures angles clockwise from the right, so 200 to 260 degrees is the upper left.
        // The arc's radius of 34 puts the shine between the inner ring at 31 and the face's edge
        // at 42.
        arc.AddArc(new SKRect(16, 15, 84, 83), 200, 60);
        c.DrawPath(arc, shine);
    }

    /// <summary>
    /// Walks ten corners, 36 degrees apart, with even ones on the outer radius and odd ones on the
    /// inner. The centre and radii are in the canvas's current units, and the paint stays the
    /// caller's to dispose.
    /// </summary>
    public static void Star(SKCanvas c, SKPaint p, float cx, float cy, float outer, float inner)
    {
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Starting at -90 degrees puts the first point at the top, as y grows downward. With
            // centre (50, 50) and radii 46 and 19, corner 0 is (50, 4) and corner 1 about (61.2,
            // 34.6).
            double a = -Math.PI / 2 + i * Math.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            float x = cx + (float)(Math.Cos(a) * r), y = cy + (float)(Math.Sin(a) * r);
            if (i == 0)
                path.MoveTo(x, y);
            else
                path.LineTo(x, y);
        }

        path.Close();
        c.DrawPath(path, p);
    }

    private static void Gun(SKCanvas c, SKPaint p)
    {
        using var path = new SKPath();
        path.MoveTo(8, 30); path.LineTo(92, 30); path.LineTo(92, 46); path.LineTo(50, 46);
        path.LineTo(46, 54); path.LineTo(38, 54);
        path.LineTo(34, 84); path.LineTo(14, 84); path.LineTo(22, 46); path.LineTo(8, 46); path.Close();
        c.DrawPath(path, p);
        using var guard = Gfx.Stroke(p.Color, 5);
        // A sweep from 0 to 180 degrees runs through the bottom of the oval, so the guard hangs
        // below the barrel.
        c.DrawArc(new SKRect(36, 40, 54, 62), 0, 180, false, guard);
        c.DrawRect(new SKRect(84, 24, 90, 30), p);
    }

    /// <summary>
    /// Eight teeth are stamped by turning the canvas 45 degrees at a time, then the body is laid
    /// over their roots. A tooth reaches in to 24 units from the centre: inside the body's radius
    /// of 33, so no gap shows, and outside the hole's 14, so the hole stays open.
    /// </summary>
    private static void Gear(SKCanvas c, SKPaint p)
    {
        using var path = new SKPath();
        for (int i = 0; i < 8; i++)
        {
            c.Save();
            c.RotateDegrees(i * 45, 50, 50);
            c.DrawRoundRect(new SKRect(41, 4, 59, 26), 3, 3, p);
            c.Restore();
        }

        path.AddCircle(50, 50, 33);
        path.AddCircle(50, 50, 14, SKPathDirection.CounterClockwise);
        // Even-odd filling leaves the inner circle empty, so the background shows through the hub
        // whatever direction the two circles run in.
        path.FillType = SKPathFillType.EvenOdd;
        c.DrawPath(path, p);
    }

    private static void Question(SKCanvas c, SKPaint line, SKPaint fill)
    {
        using var l = Gfx.Stroke(line.Color, 13);
        using var path = new SKPath();
        // The hook starts at the left and sweeps 250 degrees over the top to 80 degrees, just
        // right of the bottom. The LineTo then continues the same contour into the stem, so hook
        // and stem are stroked as one line.
        path.AddArc(new SKRect(28, 10, 72, 54), 190, 250);
        path.LineTo(50, 64);
        c.DrawPath(path, l);
        c.DrawCircle(50, 86, 8, fill);
    }

    private static void Trophy(SKCanvas c, SKPaint fill, SKPaint line)
    {
        using var path = new SKPath();
        path.MoveTo(24, 10); path.LineTo(76, 10); path.LineTo(72, 44);
        path.CubicTo(70, 58, 60, 64, 50, 64); path.CubicTo(40, 64, 30, 58, 28, 44); path.Close();
        c.DrawPath(path, fill);
        using var handles = Gfx.Stroke(fill.Color, 7);
        // The left handle sweeps from the bottom through the left to the top, and the right one
        // from the top through the right to the bottom, so both open towards the cup.
        c.DrawArc(new SKRect(8, 16, 32, 44), 90, 180, false, handles);
        c.DrawArc(new SKRect(68, 16, 92, 44), 270, 180, false, handles);
        // The stem begins at 62, two units above the cup's lowest point at 64, so the two overlap
        // without a seam.
        c.DrawRect(new SKRect(44, 62, 56, 78), fill);
        c.DrawRoundRect(new SKRect(28, 78, 72, 90), 3, 3, fill);
    }

    private static void Friends(SKCanvas c, SKPaint fill)
    {
        // The rear figure's alpha is the icon's own alpha times 0.7, so a translucent icon colour
        // stays in proportion: alpha 128 gives about 0.35. It is drawn first because the front
        // figure overlaps it.
        using var back = Gfx.Fill(fill.Color.WithAlpha(fill.Color.Alpha / 255f * 0.7f));
        c.DrawCircle(66, 32, 15, back);
        c.DrawRoundRect(new SKRect(44, 52, 92, 90), 20, 20, back);
        c.DrawCircle(38, 36, 18, fill);
        c.DrawRoundRect(new SKRect(10, 60, 66, 96), 22, 22, fill);
    }

    private static void Online(SKCanvas c, SKPaint line, SKPaint fill)
    {
        // A globe: the world's players.
        using var l = Gfx.Stroke(line.Color, 7);
        c.DrawCircle(50, 50, 40, l);
        c.DrawOval(new SKRect(32, 10, 68, 90), l);
        c.DrawLine(50, 10, 50, 90, l);
        c.DrawLine(10, 50, 90, 50, l);
        // At 22 units from the centre the circle of radius 40 is about 33 wide to each side, so
        // these parallels, 32 to each side, end on its outline.
        using var thin = Gfx.Stroke(line.Color, 5);
        c.DrawLine(18, 28, 82, 28, thin);
        c.DrawLine(18, 72, 82, 72, thin);
        _ = fill;
    }

    private static void Invite(SKCanvas c, SKPaint line)
    {
        using var l = Gfx.Stroke(line.Color, 8);
        c.DrawRoundRect(new SKRect(10, 24, 90, 78), 6, 6, l);
        using var path = new SKPath();
        // The path is left open, so the stroke shows the flap as a V with no line across its top.
        path.MoveTo(12, 28); path.LineTo(50, 56); path.LineTo(88, 28);
        c.DrawPath(path, l);
    }

    private static void Target(SKCanvas c, SKPaint line, SKPaint fill)
    {
        using var l = Gfx.Stroke(line.Color, 8);
        c.DrawCircle(50, 50, 40, l);
        c.DrawCircle(50, 50, 24, l);
        c.DrawCircle(50, 50, 9, fill);
    }

    /// <summary>
    /// The two directions mirror each other about x = 50, so change their points in pairs (62 with
    /// 38, 30 with 70).
    /// </summary>
    private static void Chevron(SKCanvas c, SKColor col, bool left)
    {
        using var l = Gfx.Stroke(col, 14);
        using var path = new SKPath();
        if (left)
        {
            path.MoveTo(62, 18); path.LineTo(30, 50); path.LineTo(62, 82);
        }
        else
        {
            path.MoveTo(38, 18); path.LineTo(70, 50); path.LineTo(38, 82);
        }

        c.DrawPath(path, l);
    }

    /// <summary>
    /// Seven corners, symmetric about x = 50, run clockwise from the tip. The "down" icon uses the
    /// same outline, so a change here shows in both.
    /// </summary>
    private static void Arrow(SKCanvas c, SKPaint fill) =>
        Polygon(c, fill, (50, 10), (88, 52), (64, 52), (64, 90), (36, 90), (36, 52), (12, 52));

    private static void Gift(SKCanvas c, SKPaint fill, SKColor col)
    {
        c.DrawRoundRect(new SKRect(14, 42, 86, 90), 5, 5, fill);
        c.DrawRoundRect(new SKRect(8, 28, 92, 44), 4, 4, fill);
        // Ribbon and bow stay red whatever the icon's colour, and come after the box and lid
        // because they lie on top.
        using var ribbon = Gfx.Fill(Art.LevelRed);
        c.DrawRect(new SKRect(44, 28, 56, 90), ribbon);
        using var bow = Gfx.Stroke(Art.LevelRed, 7);
        c.DrawOval(new SKRect(26, 10, 50, 30), bow);
        c.DrawOval(new SKRect(50, 10, 74, 30), bow);
        _ = col;
    }

    /// <summary>
    /// Both sensor icons share the handset and differ in the marks around it: turning arrows for
    /// the gyroscope, shaking waves for vibration.
    /// </summary>
    private static void Phone(SKCanvas c, SKPaint line, SKPaint fill, bool gyro)
    {
        using var l = Gfx.Stroke(line.Color, 7);
        c.DrawRoundRect(new SKRect(34, 14, 66, 86), 7, 7, l);
        c.DrawCircle(50, 77, 3.5f, fill);
        if (gyro)
        {
            using var orbit = Gfx.Stroke(line.Color, 6);
            // The two arcs start 180 degrees apart, and the arrowheads are reflections through
            // (50, 50), as (20, 22) is of (80, 78). Moving one end means moving its opposite.
            c.DrawArc(new SKRect(8, 20, 92, 80), 200, 60, false, orbit);
            c.DrawArc(new SKRect(8, 20, 92, 80), 20, 60, false, orbit);
            Polygon(c, fill, (20, 22), (32, 30), (18, 36));
            Polygon(c, fill, (80, 78), (68, 70), (82, 64));
        }
        else
        {
            using var wave = Gfx.Stroke(line.Color, 6);
            c.DrawArc(new SKRect(14, 34, 30, 66), 120, 120, false, wave);
            c.DrawArc(new SKRect(4, 26, 26, 74), 125, 110, false, wave);
            // A negative start angle centres the right-hand waves on 0 degrees: -60 plus a sweep
            // of 120 ends at 60. The left-hand ones centre on 180 in the same way.
            c.DrawArc(new SKRect(70, 34, 86, 66), -60, 120, false, wave);
            c.DrawArc(new SKRect(74, 26, 96, 74), -55, 110, false, wave);
        }
    }

    private static void Magazine(SKCanvas c, SKPaint fill, SKColor col)
    {
        // A curved box magazine with a round showing at its lips.
        using var bullet = Gfx.Fill(Art.Gold);
        // The round goes down before the body, which starts at y 18 and hides its lower end.
        c.DrawRoundRect(new SKRect(40, 4, 58, 22), 8, 8, bullet);
        using var path = new SKPath();
        path.MoveTo(32, 18); path.LineTo(66, 18); path.QuadTo(70, 56, 80, 92); path.LineTo(46, 92); path.QuadTo(36, 56, 32, 18); path.Close();
        c.DrawPath(path, fill);
        using var rib = Gfx.Stroke(new SKColor(0, 0, 0, 0x70), 5);
        // Each rib starts 4 units further right than the one above, following the lean of the
        // curved body.
        c.DrawLine(40, 40, 66, 40, rib);
        c.DrawLine(44, 58, 71, 58, rib);
        c.DrawLine(48, 76, 76, 76, rib);
        _ = col;
    }

    private static void Boards(SKCanvas c, SKPaint fill)
    {
        c.DrawRoundRect(new SKRect(8, 48, 34, 90), 3, 3, fill);
        c.DrawRoundRect(new SKRect(37, 22, 63, 90), 3, 3, fill);
        c.DrawRoundRect(new SKRect(66, 62, 92, 90), 3, 3, fill);
        using var star = Gfx.Fill(Art.Gold);
        // The star's lowest points reach about y 18, so it stands clear of the middle bar, which
        // starts at 22.
        Star(c, star, 50, 10, 10, 4);
    }

    private static void Rocket(SKCanvas c, SKPaint fill)
    {
        using var path = new SKPath();
        path.MoveTo(50, 6); path.CubicTo(70, 22, 70, 54, 64, 72); path.LineTo(36, 72); path.CubicTo(30, 54, 30, 22, 50, 6); path.Close();
        c.DrawPath(path, fill);
        Polygon(c, fill, (36, 52), (20, 76), (36, 72));
        Polygon(c, fill, (64, 52), (80, 76), (64, 72));
        using var flame = Gfx.Fill(Art.Gold);
        Polygon(c, flame, (40, 76), (60, 76), (50, 96));
        // The window is translucent black laid over the hull, not a hole, so it shows as a darker
        // shade of the icon's colour.
        using var window = Gfx.Fill(new SKColor(0, 0, 0, 0x80));
        c.DrawCircle(50, 36, 8, window);
    }

    private static void Car(SKCanvas c, SKPaint fill)
    {
        using var path = new SKPath();
        path.MoveTo(8, 66); path.LineTo(10, 50); path.LineTo(28, 46); path.LineTo(40, 30); path.LineTo(70, 30);
        path.LineTo(82, 46); path.LineTo(92, 50); path.LineTo(92, 66); path.Close();
        c.DrawPath(path, fill);
        // Tyres keep a fixed dark grey, while the hubs repeat the icon's colour so that the wheels
        // read as part of the car.
        using var wheel = Gfx.Fill(new SKColor(0x20, 0x20, 0x20));
        using var hub = Gfx.Fill(fill.Color);
        foreach (float x in new[] { 28f, 72f })
        {
            c.DrawCircle(x, 68, 12, wheel);
            c.DrawCircle(x, 68, 5, hub);
        }
    }

    private static void Flag(SKCanvas c, SKPaint fill, SKPaint line)
    {
        using var pole = Gfx.Stroke(line.Color, 6);
        c.DrawLine(30, 10, 30, 92, pole);
        Polygon(c, fill, (32, 12), (84, 26), (32, 42));
        // The ground oval follows the pole to cover its foot, and the white ball comes last to sit
        // on the oval.
        c.DrawOval(new SKRect(12, 84, 86, 96), fill);
        using var ball = Gfx.Fill(SKColors.White);
        c.DrawCircle(62, 84, 6, ball);
    }

    /// <summary>
    /// Just the first block takes the icon's colour. The last, red block overlaps the corner of the
    /// green one, so the drawing order decides which is in front.
    /// </summary>
    private static void Blocks(SKCanvas c, SKPaint fill)
    {
        using var a = Gfx.Fill(Art.Gold);
        using var b = Gfx.Fill(Art.UpgradeGreen);
        using var d = Gfx.Fill(Art.LevelRed);
        c.DrawRoundRect(new SKRect(12, 58, 40, 86), 3, 3, fill);
        c.DrawRoundRect(new SKRect(42, 58, 70, 86), 3, 3, a);
        c.DrawRoundRect(new SKRect(42, 28, 70, 56), 3, 3, b);
        c.DrawRoundRect(new SKRect(72, 58, 90, 86), 3, 3, d);
        c.DrawRoundRect(new SKRect(20, 8, 48, 36), 3, 3, d);
    }

    private static void Video(SKCanvas c, SKPaint fill)
    {
        c.DrawRoundRect(new SKRect(8, 24, 70, 76), 8, 8, fill);
        Polygon(c, fill, (74, 42), (94, 28), (94, 72), (74, 58));
        using var hole = Gfx.Fill(new SKColor(0, 0, 0, 0x90));
        Polygon(c, hole, (30, 36), (52, 50), (30, 64));
    }

    private static void Disc(SKCanvas c, SKPaint fill)
    {
        // A clay pigeon in flight, with its speed lines.
        c.Save();
        // A negative angle turns anticlockwise on a y-down canvas, raising the right-hand, leading
        // edge. The turn is undone before the speed lines, which carry their own slant.
        c.RotateDegrees(-18, 58, 52);
        c.DrawOval(new SKRect(30, 36, 92, 64), fill);
        using var rim = Gfx.Stroke(new SKColor(0, 0, 0, 0x60), 4);
        c.DrawOval(new SKRect(40, 41, 82, 55), rim);
        c.Restore();
        using var lines = Gfx.Stroke(fill.Color, 5);
        c.DrawLine(6, 50, 24, 56, lines);
        c.DrawLine(10, 66, 28, 68, lines);
    }

    private static void Dart(SKCanvas c, SKPaint fill)
    {
        c.Save();
        // The dart is laid out level with its tip at the right, and the turn of -40 degrees points
        // it up and to the right.
        c.RotateDegrees(-40, 50, 50);
        c.DrawRoundRect(new SKRect(26, 45, 72, 55), 4, 4, fill);
        Polygon(c, fill, (72, 46), (96, 50), (72, 54));
        Polygon(c, fill, (4, 32), (28, 46), (28, 54), (4, 68), (14, 50));
        c.Restore();
    }

    private static void Pin(SKCanvas c, SKPaint fill)
    {
        using var path = new SKPath();
        path.MoveTo(50, 6);
        // The right side runs down and the left side back up with the same control points mirrored
        // about x = 50, so edit the curves in pairs to keep the pin symmetric.
        path.CubicTo(62, 6, 62, 26, 57, 34);
        path.CubicTo(72, 50, 72, 80, 62, 94);
        path.LineTo(38, 94);
        path.CubicTo(28, 80, 28, 50, 43, 34);
        path.CubicTo(38, 26, 38, 6, 50, 6);
        path.Close();
        c.DrawPath(path, fill);
        using var stripe = Gfx.Fill(Art.LevelRed);
        c.DrawRect(new SKRect(40, 28, 60, 34), stripe);
    }

    private static void Stone(SKCanvas c, SKPaint fill)
    {
        c.DrawOval(new SKRect(12, 46, 88, 88), fill);
        using var band = Gfx.Fill(Art.LevelRed);
        c.DrawRect(new SKRect(14, 56, 86, 66), band);
        using var handle = Gfx.Stroke(fill.Color, 9);
        // The post starts at y 46, where the oval's top edge is at x 40, so the handle joins the
        // stone.
        c.DrawLine(40, 46, 40, 30, handle);
        c.DrawLine(40, 30, 70, 30, handle);
    }

    private static void Can(SKCanvas c, SKPaint fill)
    {
        c.DrawRoundRect(new SKRect(28, 14, 72, 88), 8, 8, fill);
        using var label = Gfx.Fill(new SKColor(0, 0, 0, 0x50));
        c.DrawRect(new SKRect(28, 36, 72, 64), label);
        // The hole lies over the translucent label, so the two darken together and it stands out
        // from the band.
        using var hole = Gfx.Fill(new SKColor(0, 0, 0, 0xB0));
        c.DrawCircle(46, 48, 5, hole);
    }
}
