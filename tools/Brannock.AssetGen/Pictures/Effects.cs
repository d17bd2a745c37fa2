/*
 * Draws the small sprites for shots and impacts. All pairs each output path with a drawing
 * routine, and nothing is painted until an asset's build function runs. The routines paint back to
 * front in fixed pixel coordinates, so a sprite's size can't change without its routine. Where
 * shapes vary, the numbers come from an Rng with a fixed seed, so adding, removing or reordering
 * its calls changes the shapes drawn after that point.
 */
using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Pictures;

/// <summary>Bullet holes by surface, sparks, muzzle flashes and the bullet trail (alpha sprites).</summary>
internal static class Effects
{
    public static IEnumerable<Asset> All()
    {
        yield return new Asset("Effects/DecalWood.png", "bullet hole in wood: splintered rim (64x64)", () => Gfx.Render(64, 64, 1, c => Hole(c, "wood")));
        yield return new Asset("Effects/DecalMetal.png", "bullet hole in metal: bright dented ring (64x64)", () => Gfx.Render(64, 64, 1, c => Hole(c, "metal")));
        yield return new Asset("Effects/DecalConcrete.png", "bullet hole in concrete: chipped crater (64x64)", () => Gfx.Render(64, 64, 1, c => Hole(c, "concrete")));
        yield return new Asset("Effects/Spark.png", "impact spark (64x64, additive)", () => Gfx.Render(64, 64, 1, Spark));
        yield return new Asset("Effects/MuzzleFlash.png", "muzzle flash seen from behind the gun (128x128, additive)", () => Gfx.Render(128, 128, 1, MuzzleFront));
        yield return new Asset("Effects/MuzzleFlashSide.png", "muzzle flash from the side, pointing right (128x64, additive)", () => Gfx.Render(128, 64, 1, MuzzleSide));
        yield return new Asset("Effects/BulletTrail.png", "bullet trail, bright head at the right (64x8)", () => Gfx.Render(64, 8, 1, Trail));
        yield return new Asset("Effects/Smoke.png", "soft smoke puff (64x64)", () => Gfx.Render(64, 64, 1, Smoke));
        yield return new Asset("Effects/Shard.png", "glass and plate shard (32x32)", () => Gfx.Render(32, 32, 1, Shard));
    }

    /// <summary>
    /// The surface name both seeds the generator and picks the drawing; a name other than wood or
    /// metal gets the concrete crater. The dark core at the end is shared.
    /// </summary>
    private static void Hole(SKCanvas c, string surface)
    {
        var rng = new Rng("decal/" + surface);
        const float cx = 32, cy = 32;
        switch (surface)
        {
            case "wood":
                {
                    using var splinter = Gfx.Fill(new SKColor(0xD8, 0xB0, 0x78, 0xC0));
                    for (int i = 0; i < 9; i++)
                    {
                        // Direction, tip distance and half the angle of the base, drawn from the
                        // generator in that order.
                        double a = rng.Next() * Math.PI * 2, len = rng.Range(9, 22), w = rng.Range(0.12, 0.3);
                        using var path = new SKPath();
                        // A thin triangle: two base corners 5 px from the centre, at a - w and a +
                        // w, and a tip 9 to 22 px out. With w = 0.3 the base is about 3 px wide.
                        path.MoveTo(cx + (float)(Math.Cos(a - w) * 5), cy + (float)(Math.Sin(a - w) * 5));
                        path.LineTo(cx + (float)(Math.Cos(a) * len), cy + (float)(Math.Sin(a) * len));
                        path.LineTo(cx + (float)(Math.Cos(a + w) * 5), cy + (float)(Math.Sin(a + w) * 5));
                        path.Close();
                        c.DrawPath(path, splinter);
                    }

                    // Painted over the splinters, so they seem to come out of a dark rim; the
                    // longest reach 9 px beyond it.
                    using var ring = Gfx.Radial(new SKPoint(cx, cy), 13, new SKColor(0x30, 0x1A, 0x0A, 0xF0), new SKColor(0x50, 0x30, 0x10, 0));
                    c.DrawCircle(cx, cy, 13, ring);
                    break;
                }

            case "metal":
                {
                    using var scorch = Gfx.Radial(new SKPoint(cx, cy), 24, new SKColor(0x20, 0x1C, 0x18, 0xA0), new SKColor(0x20, 0x1C, 0x18, 0));
                    c.DrawCircle(cx, cy, 24, scorch);
                    using var dent = Gfx.Stroke(new SKColor(0xE8, 0xEC, 0xF0, 0xE0), 3.5f);
                    // The stroke is centred on its radius, so the bright ring covers 6.75 to 10.25
                    // px from the centre.
                    c.DrawCircle(cx, cy, 8.5f, dent);
                    using var shade = Gfx.Stroke(new SKColor(0x50, 0x54, 0x58, 0xE0), 2);
                    // Sweeps from 20 to 180 degrees. Skia measures clockwise from the right with y
                    // pointing down, so the shade lies along the lower edge of the ring.
                    c.DrawArc(new SKRect(cx - 11, cy - 11, cx + 11, cy + 11), 20, 160, false, shade);
                    break;
                }

            default:
                {
                    using var dust = Gfx.Radial(new SKPoint(cx, cy), 28, new SKColor(0xC8, 0xC4, 0xB8, 0x90), new SKColor(0xC8, 0xC4, 0xB8, 0));
                    c.DrawCircle(cx, cy, 28, dust);
                    using var chip = Gfx.Fill(new SKColor(0x58, 0x56, 0x52, 0xE0));
                    using var path = new SKPath();
                    for (int i = 0; i < 12; i++)
                    {
                        // Corners sit at even steps of 30 degrees and only their distance varies,
                        // so the outline is jagged but never crosses itself.
                        double a = i / 12.0 * Math.PI * 2;
                        double r = rng.Range(8, 14);
                        float x = cx + (float)(Math.Cos(a) * r), y = cy + (float)(Math.Sin(a) * r);
                        if (i == 0)
                            path.MoveTo(x, y);
                        else
                            path.LineTo(x, y);
                    }

                    path.Close();
                    c.DrawPath(path, chip);
                    break;
                }
        }

        // Comes last to cover the middle of the layers below, including the splinters' base
        // corners at 5 px. The circle is smaller than its gradient, so the rim stops just short of
        // the outer colour.
        using var core = Gfx.Radial(new SKPoint(cx, cy), 6, new SKColor(0x05, 0x05, 0x05, 0xFF), new SKColor(0x10, 0x10, 0x10, 0xE0));
        c.DrawCircle(cx, cy, 5, core);
    }

    private static void Spark(SKCanvas c)
    {
        using (var glow = Gfx.Radial(new SKPoint(32, 32), 30, new SKColor(0xFF, 0xD8, 0x80, 0xC0), new SKColor(0xFF, 0x90, 0x20, 0)))
            c.DrawCircle(32, 32, 30, glow);
        var rng = new Rng("spark");
        for (int i = 0; i < 10; i++)
        {
            // Rays end at most 30 px out, the radius of the glow, which keeps them within the
            // sprite.
            double a = rng.Next() * Math.PI * 2, len = rng.Range(12, 30);
            using var p = Gfx.Stroke(new SKColor(0xFF, 0xF4, 0xC8, 0xF0), (float)rng.Range(1, 2.2));
            c.DrawLine(32, 32, 32 + (float)(Math.Cos(a) * len), 32 + (float)(Math.Sin(a) * len), p);
        }

        // Drawn after the rays to hide the point where they all meet.
        using var hot = Gfx.Fill(SKColors.White);
        c.DrawCircle(32, 32, 3.5f, hot);
    }

    private static void MuzzleFront(SKCanvas c)
    {
        using (var glow = Gfx.Radial(new SKPoint(64, 64), 62, new SKColor(0xFF, 0xC0, 0x50, 0xD0), new SKColor(0xFF, 0x70, 0x10, 0)))
            c.DrawCircle(64, 64, 62, glow);
        using (var petals = Gfx.Fill(new SKColor(0xFF, 0xE0, 0x90, 0xE8)))
        {
            for (int i = 0; i < 5; i++)
            {
                c.Save();
                // Five petals, 72 degrees apart and turned by 10, point at 10, 82, 154, 226 and
                // 298 degrees clockwise from straight up. Save and Restore keep the rotations from
                // adding up.
                c.RotateDegrees(i * 72 + 10, 64, 64);
                using var path = new SKPath();
                // An upright petal, 12 px wide at the centre and narrowing to a tip 60 px above
                // it, just inside the glow's radius of 62.
                path.MoveTo(58, 64); path.QuadTo(64, 18, 64, 4); path.QuadTo(64, 18, 70, 64); path.Close();
                c.DrawPath(path, petals);
                c.Restore();
            }
        }

        // Covers the petals' overlapping bases with a white centre that fades out.
        using var core = Gfx.Radial(new SKPoint(64, 64), 20, SKColors.White, new SKColor(0xFF, 0xE8, 0xA0, 0));
        c.DrawCircle(64, 64, 20, core);
    }

    private static void MuzzleSide(SKCanvas c)
    {
        // The gradient runs across the sprite's whole width, with the middle colour at 0.35 * 128,
        // about x = 45. Both shapes below share it, so their colours agree at any x.
        using var flame = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 32), new SKPoint(128, 32),
                [SKColors.White, new SKColor(0xFF, 0xD0, 0x60, 0xE0), new SKColor(0xFF, 0x70, 0x10, 0)], [0, 0.35f, 1], SKShaderTileMode.Clamp),
        };
        using var path = new SKPath();
        // The main tongue is symmetric about y = 32 and ends at x = 126, where the gradient is
        // almost transparent.
        path.MoveTo(0, 26); path.QuadTo(60, 6, 126, 32); path.QuadTo(60, 58, 0, 38); path.Close();
        c.DrawPath(path, flame);
        using var side = new SKPath();
        // Two shorter spikes, up and down, with tips at x = 44 and a notch between them at x = 22.
        side.MoveTo(10, 30); side.LineTo(44, 6); side.LineTo(22, 32); side.LineTo(44, 58); side.LineTo(10, 34); side.Close();
        c.DrawPath(side, flame);
    }

    private static void Trail(SKCanvas c)
    {
        // Opacity rises from 0 at the left to full at the right, so the sprite has to be turned
        // with its right end towards the direction of flight.
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(64, 0),
                [new SKColor(0xFF, 0xE8, 0xB0, 0), new SKColor(0xFF, 0xF0, 0xC8, 0xFF)], SKShaderTileMode.Clamp),
        };
        // A bar 4 px high with 2 px free above and below; a corner radius of half the height
        // rounds its ends.
        c.DrawRoundRect(new SKRect(0, 2, 64, 6), 2, 2, p);
    }

    private static void Smoke(SKCanvas c)
    {
        var rng = new Rng("smoke");
        for (int i = 0; i < 7; i++)
        {
            // Centres stay within 10 px of the middle and radii below 22, so a puff reaches at
            // most 32 + 10 + 22 = 64 and is not cut off at the border.
            float x = 32 + (float)rng.Signed() * 10, y = 32 + (float)rng.Signed() * 10, r = (float)rng.Range(12, 22);
            // Each puff is faint, 80 of 255 at its centre; the density comes from their overlap.
            using var p = Gfx.Radial(new SKPoint(x, y), r, new SKColor(0xD0, 0xD0, 0xD0, 0x50), new SKColor(0xD0, 0xD0, 0xD0, 0));
            c.DrawCircle(x, y, r, p);
        }
    }

    private static void Shard(SKCanvas c)
    {
        using var p = Gfx.Fill(new SKColor(0xE0, 0xE8, 0xF0, 0xD0));
        using var path = new SKPath();
        path.MoveTo(4, 26); path.LineTo(14, 3); path.LineTo(29, 12); path.LineTo(22, 29); path.Close();
        c.DrawPath(path, p);
        using var edge = Gfx.Stroke(SKColors.White, 1.2f);
        // Highlights one side of the shard; its end points repeat the path's second and third
        // corners and must move with them.
        c.DrawLine(14, 3, 29, 12, edge);
    }
}
