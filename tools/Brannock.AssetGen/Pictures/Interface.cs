/*
 * Builds the list of menu and in-round pictures, pairing each name, base size and purpose with a
 * callback that paints it. All passes these to Variants, which returns the assets for each name,
 * and gathers them in order. The callbacks draw in base units, using Gfx for panels, buttons and
 * text, Icons for pictograms and the private helpers below for composite pieces. Banners go
 * through Variants.LocalizedUi instead, and their callback also receives the language.
 */
using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Pictures;

/// <summary>
/// The interface pieces of the menus, each in the three size variants. Sizes are base units (pixels
/// on a 480 x 320 screen); the menus load "@2x~ipad" at 1280 x 720 and above. Pictures carry no words
/// except the game-over banners, which come per language.
/// </summary>
internal static class Interface
{
    /// <summary>
    /// Everything is added before the list is returned, so a caller gets a finished list rather
    /// than a lazy sequence. The words are consulted inside the banner callbacks.
    /// </summary>
    public static IEnumerable<Asset> All(Words words)
    {
        var list = new List<Asset>();
        // One call can add several assets, as Variants.Ui returns a sequence for each name, so the
        // list is longer than the number of calls.
        void Add(string name, int w, int h, string purpose, Action<SKCanvas> draw) => list.AddRange(Variants.Ui(name, w, h, purpose, draw));
        // A rectangle set in from the picture's edges on all sides: R(400, 250, 3) is (3, 3, 397,
        // 247).
        SKRect R(int w, int h, float inset = 2) => new(inset, inset, w - inset, h - inset);

        // Panels.
        Add("PanelLarge", 400, 250, "large panel with a header band: settings, leaderboards, game over", c => Gfx.Panel(c, R(400, 250, 3), 12, header: true));
        // The size appears twice, once for the picture and once for the shape inside it. Change
        // both together, or the shape will no longer fit its picture.
        Add("PanelMedium", 300, 180, "medium panel with a header band: gun upgrade, friend code, login", c => Gfx.Panel(c, R(300, 180, 3), 11, header: true));
        Add("PanelSmall", 180, 48, "small panel: the ticker (coins, guns, name)", c => Gfx.Panel(c, R(180, 48), 9));
        Add("PanelWide", 460, 56, "wide strip panel: score bar, bottom bars", c => Gfx.Panel(c, R(460, 56), 10));
        Add("PanelRow", 360, 28, "leaderboard row stripe", c =>
        {
            // Alpha 0x18 is 24 of 255, about 9 percent white, so the stripe merely lightens
            // whatever lies behind the row.
            using var p = Gfx.Fill(new SKColor(255, 255, 255, 0x18));
            c.DrawRoundRect(R(360, 28, 1), 6, 6, p);
        });
        Add("PanelRowHighlighted", 360, 28, "leaderboard row of the player", c =>
        {
            using var p = Gfx.Fill(Art.Gold.WithAlpha(0.28f));
            c.DrawRoundRect(R(360, 28, 1), 6, 6, p);
            using var e = Gfx.Stroke(Art.Gold.WithAlpha(0.8f), 1.2f);
            // The inset of 1.6 is the fill's inset of 1 plus half the line width of 1.2, so the
            // outline's outer edge falls exactly on the edge of the fill.
            c.DrawRoundRect(R(360, 28, 1.6f), 6, 6, e);
        });

        // Buttons, normal and highlighted.
        foreach (var (name, w, h) in new[] { ("Button", 120, 34), ("ButtonWide", 200, 40) })
        {
            // The corner radius follows the height, 10.2 for the 34-high button and 12 for the
            // 40-high one. Each pass of a foreach has its own name, w and h, so a callback keeps
            // the right values even if it runs after the loop has moved on.
            Add(name, w, h, $"button {w}x{h}, normal", c => Gfx.Button(c, R(w, h, 2.5f), Art.ButtonTop, Art.ButtonBottom, h * 0.3f));
            // The highlighted picture has the same size and outline under the name plus
            // "Highlighted", so one can replace the other without a shift.
            Add(name + "Highlighted", w, h, $"button {w}x{h}, highlighted", c => Gfx.Button(c, R(w, h, 2.5f), Art.ButtonLitTop, Art.ButtonLitBottom, h * 0.3f, Art.Gold, 1.6f));
        }

        Add("ButtonGreen", 120, 34, "confirming button (yes, upgrade, equip)", c => Gfx.Button(c, R(120, 34, 2.5f), Art.GreenTop, Art.GreenBottom, 10));
        Add("ButtonRed", 120, 34, "leaving button (quit, no)", c => Gfx.Button(c, R(120, 34, 2.5f), Art.RedTop, Art.RedBottom, 10));
        Add("ButtonGold", 120, 34, "buying button (unlock, claim)", c => Gfx.Button(c, R(120, 34, 2.5f), Art.GoldTop, Art.GoldBottom, 10, new SKColor(255, 245, 200, 0x90)));

        foreach (var (name, icon, purpose) in new[]
                 {
                     ("ButtonClose", "cross", "round close button"), ("ButtonBack", "left", "round back button"),
                     ("ButtonNext", "right", "round next button"), ("ButtonPause", "pause", "pause button of a round"),
                     ("ButtonPlay", "play", "round play / resume button"), ("ButtonVideo", "video", "watch-a-video button of the double-coins offer"),
                 })
        {
            // Each row of the table gives a normal and a highlighted picture from the same icon.
            // The second column must be a name that Icons.Draw knows, or drawing throws.
            Add(name, 44, 44, purpose, c => RoundIcon(c, icon, Art.ButtonTop, Art.ButtonBottom));
            Add(name + "Highlighted", 44, 44, purpose + ", highlighted", c => RoundIcon(c, icon, Art.ButtonLitTop, Art.ButtonLitBottom, Art.Gold));
        }

        // Popups: one-button and two-button layouts; the buttons are pictures of their own.
        Add("PopupOne", 300, 170, "popup background for a message with one button", c => PopupBack(c, 300, 170));
        // The background has no buttons painted in; PopupBack just darkens the strip where they
        // go.
        Add("PopupTwo", 320, 180, "popup background for a question with two buttons", c => PopupBack(c, 320, 180));
        Add("PopupButton", 140, 34, "the single popup button", c => Gfx.Button(c, R(140, 34, 2.5f), Art.GoldTop, Art.GoldBottom, 10, new SKColor(255, 245, 200, 0x90)));
        Add("PopupButtonYes", 120, 34, "first popup button (yes)", c => Gfx.Button(c, R(120, 34, 2.5f), Art.GreenTop, Art.GreenBottom, 10));
        Add("PopupButtonNo", 120, 34, "second popup button (no)", c => Gfx.Button(c, R(120, 34, 2.5f), Art.ButtonTop, Art.ButtonBottom, 10));

        // Loading overlay.
        Add("LoadingWheel", 64, 64, "loading overlay's wheel (white; the pulse tints it)", LoadingWheel);
        Add("LoadingPanel", 280, 96, "loading overlay's panel behind its two lines", c => Gfx.Panel(c, R(280, 96), 14));
        Add("LoadingExit", 48, 48, "loading overlay's exit mark (a tap anywhere cancels)", c => RoundIcon(c, "cross", Art.RedTop, Art.RedBottom));
        // Clear fills the whole canvas with one flat colour, so the 16 by 16 picture can be
        // stretched to any size without showing it.
        Add("Backdrop", 16, 16, "full-screen backdrop of the EXIT and DARK layers (tinted by the scene)", c => c.Clear(new SKColor(0, 0, 0, 0xFF)));
        Add("Fade", 16, 16, "the fade overlay's square (black; the fade drives its opacity)", c => c.Clear(SKColors.Black));
        Add("White", 16, 16, "plain white square for tinted bars and fills", c => c.Clear(SKColors.White));

        // Heads-up display of a round.
        Add("Crosshair", 48, 48, "crosshair at the screen centre", Crosshair);
        Add("ReloadButton", 56, 84, "reload button at the right edge: drag it down to reload", ReloadButton);
        Add("ReloadHelp", 48, 96, "reload heads-up: the downward drag that reloads", ReloadHelp);
        Add("ReloadTilt", 80, 64, "reload heads-up: tilt the device down to reload", ReloadTilt);
        Add("TimerPlate", 96, 36, "light plate behind the round's timer (dark timer text)", TimerPlate);
        Add("ScorePlateYou", 150, 36, "the player's score plate", c => ScorePlate(c, Art.Gold));
        Add("ScorePlateOpp", 150, 36, "the opponent's score plate", c => ScorePlate(c, Art.LevelRed));
        foreach (int n in new[] { 3, 2, 1 })
            Add($"Countdown{n}", 160, 160, $"countdown number {n}", c => Countdown(c, n));

        // Coins and small icons.
        Add("Coin", 32, 32, "coin icon", c => Icons.Draw(c, "coin", new SKRect(1, 1, 31, 31), SKColors.White));
        Add("CoinStack", 56, 48, "stack of coins: coin rewards", CoinStack);
        // The box is 44 square on a picture 26 high. Starting at -9, half of 26 - 44, centres it
        // vertically, so the gun is scaled by the full width rather than by the height.
        Add("GunIcon", 44, 26, "gun icon of the ticker's unlocked count", c => Icons.Draw(c, "gun", new SKRect(0, -9, 44, 35), Art.Text));
        Add("Trophy", 48, 48, "trophy icon: achievements, high score", c => Icons.Draw(c, "trophy", new SKRect(2, 2, 46, 46), Art.Gold));
        Add("FriendIcon", 48, 48, "friends icon", c => Icons.Draw(c, "friends", new SKRect(2, 2, 46, 46), Art.FriendGreen));
        // Icons.Star is called directly, so the scale of 0.32 does the work of Draw and maps the
        // 100 grid onto 32 units. The centre is at 52 because a star reaches 46 above its centre
        // but about 37 below it.
        Add("Star", 32, 32, "star: level and rating marks", c => { using var p = Gfx.Fill(Art.Gold); c.Scale(0.32f); Icons.Star(c, p, 50, 52, 46, 19); });
        // The last argument must match the 80 by 80 picture, since RoundIcon would otherwise draw
        // at its default of 44.
        Add("StorePrize", 80, 80, "timed prize button of the store (gift)", c => { RoundIcon(c, "gift", Art.ButtonTop, Art.ButtonBottom, Art.Gold, 80); });
        Add("StorePrizeHighlighted", 80, 80, "timed prize button, highlighted", c => RoundIcon(c, "gift", Art.ButtonLitTop, Art.ButtonLitBottom, Art.Gold, 80));
        Add("LevelBadge", 40, 40, "level badge behind the level number", LevelBadge);

        // Gun card and upgrade panel.
        Add("HoverPanel", 260, 150, "gun card shown while aiming at the rack", c => Gfx.Panel(c, R(260, 150, 3), 12, header: true));
        Add("HoverStatBar", 120, 12, "statistic bar track of the gun card", c => BarTrack(c, 120, 12));
        // Fill and track share one picture size, so they line up when laid over each other; the
        // fill's own inset is one unit larger, which leaves the track's edge visible. The same
        // holds for the upgrade bars.
        Add("HoverStatBarFill", 120, 12, "statistic bar fill of the gun card (white; tinted)", c => BarFill(c, 120, 12, SKColors.White));
        Add("HoverUnlock", 116, 34, "price badge of a locked gun (coin at the left, price text on it)", c => IconButton(c, 116, 34, "coin", Art.GoldTop, Art.GoldBottom));
        Add("HoverUpgrades", 116, 34, "upgrade button of the gun card", c => IconButton(c, 116, 34, "up", Art.GreenTop, Art.GreenBottom));
        Add("UpgradePanel", 340, 200, "upgrade panel", c => Gfx.Panel(c, R(340, 200, 3), 12, header: true));
        Add("UpgradeButton", 110, 32, "buy-a-step button of the upgrade panel", c => IconButton(c, 110, 32, "plus", Art.GreenTop, Art.GreenBottom));
        Add("UpgradeBarTrack", 160, 12, "upgrade bar track", c => BarTrack(c, 160, 12));
        Add("UpgradeBarFill", 160, 12, "upgrade bar: current level (white; tinted)", c => BarFill(c, 160, 12, SKColors.White));
        // This step carries its green in the picture, unlike the white fill that is tinted where
        // it is used.
        Add("UpgradeBarGreen", 160, 12, "upgrade bar: the next step", c => BarFill(c, 160, 12, Art.UpgradeGreen));

        // Settings.
        Add("SliderTrack", 200, 14, "slider track (swipe sensitivity)", c => BarTrack(c, 200, 14));
        Add("SliderKnob", 34, 34, "slider knob", SliderKnob);
        // The null keeps the thin default rim and has to be passed to reach the size argument,
        // which matches the 64 by 64 picture.
        Add("SettingsGyroscope", 64, 64, "gyroscope switch", c => RoundIcon(c, "gyro", Art.ButtonTop, Art.ButtonBottom, null, 64));
        Add("SettingsVibration", 64, 64, "vibration switch", c => RoundIcon(c, "vibrate", Art.ButtonTop, Art.ButtonBottom, null, 64));
        Add("SettingsSwipeCoverup", 220, 80, "cover over the gyroscope switch on a device without one", c => Gfx.Panel(c, R(220, 80), 10));

        // Text entry.
        Add("KeyboardLine", 300, 40, "text entry line (name, friend code)", KeyboardLine);

        // Double coins offer.
        Add("VideoGoldPanel", 300, 150, "double-coins offer panel", c => Gfx.Panel(c, R(300, 150, 3), 12, header: true));

        // More-apps tiles: the picture is "More" + the catalogue entry's image name.
        foreach (var (image, title, icon, top, bottom) in new[]
                 {
                     ("MoreApps/SkeetStorm", "SKEET STORM", "disc", new SKColor(0xE0, 0x7A, 0x2A), new SKColor(0x8A, 0x36, 0x10)),
                     ("MoreApps/HarborDarts", "HARBOR DARTS", "dart", new SKColor(0x2E, 0x86, 0xC8), new SKColor(0x12, 0x3E, 0x6E)),
                     ("MoreApps/PinfallAlley", "PINFALL ALLEY", "pin", new SKColor(0x9A, 0x48, 0xC8), new SKColor(0x48, 0x1A, 0x6A)),
                     ("MoreApps/CurlingClub", "CURLING CLUB", "stone", new SKColor(0x48, 0xB8, 0xC8), new SKColor(0x16, 0x5A, 0x6E)),
                     ("MoreApps/TinCanTrick", "TIN CAN TRICK", "can", new SKColor(0xC8, 0x3A, 0x3A), new SKColor(0x6A, 0x14, 0x14)),
                     ("MoreApps/LongshotGolf", "LONGSHOT GOLF", "flag", new SKColor(0x4C, 0xB0, 0x4C), new SKColor(0x1C, 0x5E, 0x22)),
                 })
        {
            // The image part already contains its folder, so the first entry's full name is
            // "MoreMoreApps/SkeetStorm". The prefix is a rule shared with the catalogue, so keep
            // it when adding a tile.
            Add("More" + image, 120, 120, $"more-apps tile \"{title}\"", c => MoreTile(c, title, icon, top, bottom));
        }

        // Game over banners: the words are in the picture, so each language has its own.
        foreach (var (name, key, en, es, fr, zh, top, bottom) in new[]
                 {
                     ("GameOverVictory", "Victory", "VICTORY", "VICTORIA", "VICTOIRE", "胜利", Art.GoldTop, Art.GoldBottom),
                     ("GameOverDefeat", "Defeat", "DEFEAT", "DERROTA", "DÉFAITE", "失败", Art.RedTop, Art.RedBottom),
                     ("GameOverDraw", "Draw", "DRAW", "EMPATE", "ÉGALITÉ", "平局", Art.ButtonLitTop, Art.ButtonBottom),
                     ("GameOverHighScore", "HighScore", "NEW HIGH SCORE!", "¡NUEVO RÉCORD!", "NOUVEAU RECORD !", "新纪录！", Art.GreenTop, Art.GreenBottom),
                 })
        {
            // The callback looks up the text for each language by key, with the four table texts
            // passed along, and upper-cases it by invariant rules so the result doesn't depend on
            // the machine's culture. The language also goes to Banner, which chooses the typeface
            // by it.
            list.AddRange(Variants.LocalizedUi(name, 300, 64, $"game-over banner \"{en}\"", (c, lang) =>
                Banner(c, 300, 64, words.Get(lang, key, en, es, fr, zh).ToUpperInvariant(), lang, top, bottom)));
        }

        return list;
    }

    /// <summary>
    /// Lays out a tile on its 120 square: a button face, the icon in a 60-unit box above, and the
    /// title centred at y 94. Tiles are added without language versions, so the title is set in the
    /// English typeface.
    /// </summary>
    private static void MoreTile(SKCanvas c, string title, string icon, SKColor top, SKColor bottom)
    {
        var r = new SKRect(4, 4, 116, 116);
        Gfx.Button(c, r, top, bottom, 22, new SKColor(255, 255, 255, 0x60), 1.6f);
        Icons.Draw(c, icon, new SKRect(30, 12, 90, 72), SKColors.White);
        Gfx.TextFit(c, title, Fonts.Bold("English"), 60, 94, 100, 13, SKColors.White, new SKColor(0, 0, 0, 0x60), 1.5f);
    }

    /// <summary>
    /// A round button is an ordinary button whose corner radius is half its width. The default size
    /// suits the 44-unit buttons, and larger pictures pass their own; a given rim colour also
    /// thickens the rim from 1.2 to 1.8.
    /// </summary>
    private static void RoundIcon(SKCanvas c, string icon, SKColor top, SKColor bottom, SKColor? rim = null, int size = 44)
    {
        var r = new SKRect(2.5f, 2.5f, size - 2.5f, size - 2.5f);
        Gfx.Button(c, r, top, bottom, r.Width / 2, rim, rim is null ? 1.2f : 1.8f);
        // SKRect is a struct, so this is a copy and shrinking it leaves r as it was. Negative
        // amounts shrink: at size 44, r is 39 wide, 9.36 goes from each side, and the icon gets
        // about 20 units.
        var box = r;
        box.Inflate(-r.Width * 0.24f, -r.Width * 0.24f);
        Icons.Draw(c, icon, box, Art.Text);
    }

    /// <summary>
    /// Puts the icon at the left and leaves the rest of the face empty, as the pictures carry no
    /// words.
    /// </summary>
    private static void IconButton(SKCanvas c, int w, int h, string icon, SKColor top, SKColor bottom)
    {
        var r = new SKRect(2.5f, 2.5f, w - 2.5f, h - 2.5f);
        Gfx.Button(c, r, top, bottom, 10);
        // The icon keeps 6 units free above and below at any height. For h = 34 it is 22 square in
        // the box (8, 6, 30, 28), so h must be above 12 for anything to show.
        float s = h - 12;
        var box = new SKRect(8, (h - s) / 2, 8 + s, (h + s) / 2);
        Icons.Draw(c, icon, box, SKColors.White);
    }

    /// <summary>
    /// Paints the standard panel with its header and then shades the bottom 50 units. On a popup
    /// 170 high the panel ends at 167, so the shade runs from 117 to 167.
    /// </summary>
    private static void PopupBack(SKCanvas c, int w, int h)
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        Gfx.Panel(c, r, 14, header: true);
        // A darker well where the buttons sit.
        c.Save();
        // The clip repeats the panel's rectangle and its radius of 14, so that the square-cornered
        // shade doesn't spill past the rounded bottom corners. If the panel's radius changes,
        // change this one too.
        using var clip = new SKRoundRect(r, 14);
        c.ClipRoundRect(clip, antialias: true);
        using var well = Gfx.Fill(new SKColor(0, 0, 0, 0x40));
        c.DrawRect(new SKRect(r.Left, r.Bottom - 50, r.Right, r.Bottom), well);
        using var line = Gfx.Fill(new SKColor(255, 255, 255, 0x20));
        // A light line one unit high marks the top of the shaded part and stops 12 units short of
        // each side.
        c.DrawRect(new SKRect(r.Left + 12, r.Bottom - 50, r.Right - 12, r.Bottom - 49), line);
        c.Restore();
    }

    private static void LoadingWheel(SKCanvas c)
    {
        // Twelve rounded spokes fading round the circle, and a soft ring that the pulse brightens.
        using (var ring = Gfx.Stroke(new SKColor(255, 255, 255, 0x40), 3))
            c.DrawCircle(32, 32, 28, ring);
        // Each spoke is the same line at the top, turned 30 degrees further clockwise about the
        // centre (32, 32). It covers radii 14 to 24, which keeps it inside the ring at 28.
        for (int i = 0; i < 12; i++)
        {
            float a = (i + 1) / 12f;
            // Alpha climbs from 57 on the first spoke to 255 on the last, so the brightest stands
            // next to the dimmest at the top and the wheel seems to turn. The sum peaks at 40 +
            // 215 = 255, which just fits the byte.
            using var p = Gfx.Stroke(new SKColor(255, 255, 255, (byte)(40 + 215 * a)), 5.5f);
            c.Save();
            c.RotateDegrees(i * 30, 32, 32);
            c.DrawLine(32, 8, 32, 18, p);
            c.Restore();
        }
    }

    private static void Crosshair(SKCanvas c)
    {
        // White ticks with a dark outline, so it reads on bright and dark targets alike.
        void Ticks(SKPaint p)
        {
            // The same four lines serve for outline and tick, so the two passes can't drift apart.
            // Each tick starts 7 units from the centre (24, 24), leaving the aiming point open.
            c.DrawLine(24, 5, 24, 17, p);
            c.DrawLine(24, 31, 24, 43, p);
            c.DrawLine(5, 24, 17, 24, p);
            c.DrawLine(31, 24, 43, 24, p);
        }

        // The dark pass has to come first, as the white one covers its middle. Widths of 5 and 2.4
        // leave a dark edge of 1.3 units on each side of a tick.
        using (var dark = Gfx.Stroke(new SKColor(0, 0, 0, 0xB0), 5))
        {
            Ticks(dark);
            c.DrawCircle(24, 24, 2.6f, dark);
        }

        using var white = Gfx.Stroke(SKColors.White, 2.4f);
        Ticks(white);
        using var dot = Gfx.Fill(SKColors.White);
        c.DrawCircle(24, 24, 2f, dot);
        using var ring = Gfx.Stroke(new SKColor(255, 255, 255, 0x50), 1);
        c.DrawCircle(24, 24, 13, ring);
    }

    /// <summary>
    /// Stacks the magazine icon above two chevrons that point down, the way the player has to drag.
    /// </summary>
    private static void ReloadButton(SKCanvas c)
    {
        var r = new SKRect(3, 3, 53, 81);
        Gfx.Button(c, r, Art.ButtonTop, Art.ButtonBottom, 16, Art.Gold, 1.6f);
        Icons.Draw(c, "magazine", new SKRect(10, 8, 46, 44), Art.Text);
        using var chev = Gfx.Stroke(Art.Gold, 3.2f);
        for (int i = 0; i < 2; i++)
        {
            // The chevrons start at y 52 and 62 and each dips 7 units to its point at x 28, the
            // middle of the 56-wide picture.
            float y = 52 + i * 10;
            c.DrawLine(19, y, 28, y + 7, chev);
            c.DrawLine(28, y + 7, 37, y, chev);
        }
    }

    private static void ReloadHelp(SKCanvas c)
    {
        using var dash = Gfx.Stroke(new SKColor(255, 255, 255, 0x90), 4);
        // Dashes of 6 units with gaps of 6 suggest the finger's path, from the dot at the top to
        // the arrow below.
        dash.PathEffect = SKPathEffect.CreateDash([6, 6], 0);
        c.DrawLine(24, 8, 24, 62, dash);
        using var shadow = Gfx.Fill(new SKColor(0, 0, 0, 0x70));
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
        using var path = new SKPath();
        path.MoveTo(6, 60); path.LineTo(42, 60); path.LineTo(24, 90); path.Close();
        // The shadow is the arrow's own path moved down 1.5 units. Restore undoes the move before
        // the gold arrow is drawn, otherwise the two would coincide and the shadow would show just
        // as a blur.
        c.Save(); c.Translate(0, 1.5f); c.DrawPath(path, shadow); c.Restore();
        using var arrow = Gfx.Fill(Art.Gold);
        c.DrawPath(path, arrow);
        using var dot = Gfx.Fill(SKColors.White);
        // The dot marks where the drag starts and is drawn last so that it covers the upper end of
        // the dashed line.
        c.DrawCircle(24, 10, 7, dot);
    }

    private static void ReloadTilt(SKCanvas c)
    {
        using var line = Gfx.Stroke(Art.Text, 3.5f);
        c.Save();
        // The pivot (40, 34) is the centre of the device's outline, so the turn tilts it in place.
        // A negative angle lifts its right end.
        c.RotateDegrees(-25, 40, 34);
        c.DrawRoundRect(new SKRect(14, 22, 66, 46), 5, 5, line);
        c.Restore();
        using var arc = Gfx.Stroke(Art.Gold, 3.5f);
        // The arc shares that centre and ends at 90 degrees, the point (40, 62), where the
        // arrowhead drawn below covers its end. A change to the sweep means moving the arrowhead
        // too.
        c.DrawArc(new SKRect(12, 6, 68, 62), 20, 70, false, arc);
        using var head = Gfx.Fill(Art.Gold);
        using var path = new SKPath();
        path.MoveTo(30, 56); path.LineTo(42, 62); path.LineTo(32, 66); path.Close();
        c.DrawPath(path, head);
    }

    private static void TimerPlate(SKCanvas c)
    {
        var r = new SKRect(2.5f, 2.5f, 93.5f, 33.5f);
        // Alpha 0xF2 is 242 of 255, so about 5 percent of the scene shows through the plate.
        Gfx.Button(c, r, new SKColor(0xFA, 0xF7, 0xEE, 0xF2), new SKColor(0xD8, 0xD2, 0xC2, 0xF2), 10, new SKColor(0, 0, 0, 0x40));
    }

    /// <summary>
    /// Both sides' plates come from here and differ just in the accent colour of the strip, 6 units
    /// wide, at the left edge.
    /// </summary>
    private static void ScorePlate(SKCanvas c, SKColor accent)
    {
        var r = new SKRect(2, 2, 148, 34);
        Gfx.Panel(c, r, 10);
        c.Save();
        // Clipping to the panel's own outline, with the same radius of 10, rounds the strip's left
        // corners to match.
        using var clip = new SKRoundRect(r, 10);
        c.ClipRoundRect(clip, antialias: true);
        using var strip = Gfx.Fill(accent);
        c.DrawRect(new SKRect(r.Left, r.Top, r.Left + 6, r.Bottom), strip);
        c.Restore();
    }

    private static void Countdown(SKCanvas c, int n)
    {
        // The gradient's rectangle is the disc's bounding box, 80 less and plus the radius of 72,
        // so the shading runs over its full height. The gold ring at radius 70 with a width of 6
        // then covers the disc's edge.
        using (var disc = Gfx.Vertical(new SKRect(8, 8, 152, 152), new SKColor(0x26, 0x31, 0x3E, 0xD0), new SKColor(0x10, 0x16, 0x1E, 0xD0)))
            c.DrawCircle(80, 80, 72, disc);
        using (var ring = Gfx.Stroke(Art.Gold, 6))
            c.DrawCircle(80, 80, 70, ring);
        using (var tick = Gfx.Stroke(new SKColor(255, 255, 255, 0x60), 2))
            c.DrawCircle(80, 80, 60, tick);
        Gfx.TextFit(c, n.ToString(System.Globalization.CultureInfo.InvariantCulture), Fonts.Bold("English"), 80, 82, 110, 104, SKColors.White,
            new SKColor(0, 0, 0, 0xA0), 6, shadow: true);
    }

    private static void CoinStack(SKCanvas c)
    {
        // Each coin of the pile sits 3 units right of and 7 above the one before and is painted
        // over it: the boxes start at (4, 18), (7, 11) and (10, 4). The white colour is a filler
        // argument, since the coin brings its own.
        for (int i = 0; i < 3; i++)
            Icons.Draw(c, "coin", new SKRect(4 + i * 3, 18 - i * 7, 34 + i * 3, 48 - i * 7), SKColors.White);
        // A fourth coin of the same size, 30 units, leans in front at the right, so it has to be
        // drawn after the pile.
        Icons.Draw(c, "coin", new SKRect(24, 16, 54, 46), SKColors.White);
    }

    private static void LevelBadge(SKCanvas c)
    {
        using var shadow = Gfx.Fill(new SKColor(0, 0, 0, 0x60));
        // The shadow is 1.5 units lower and one unit larger than the body. It ends at y 39.5, just
        // inside the 40-unit picture.
        c.DrawCircle(20, 21.5f, 18, shadow);
        using var body = Gfx.Vertical(new SKRect(2, 2, 38, 38), new SKColor(0xFF, 0x5A, 0x5A), new SKColor(0xB0, 0x18, 0x18));
        c.DrawCircle(20, 20, 17, body);
        using var rim = Gfx.Stroke(new SKColor(255, 255, 255, 0x90), 1.6f);
        c.DrawCircle(20, 20, 16, rim);
    }

    /// <summary>
    /// Draws the empty groove under a bar. The corner radius is half the inset height, so the ends
    /// are half circles: for h = 12 the groove is 10 high with a radius of 5.
    /// </summary>
    private static void BarTrack(SKCanvas c, int w, int h)
    {
        var r = new SKRect(1, 1, w - 1, h - 1);
        using var p = Gfx.Fill(new SKColor(0, 0, 0, 0x90));
        c.DrawRoundRect(r, h / 2f - 1, h / 2f - 1, p);
        using var e = Gfx.Stroke(new SKColor(255, 255, 255, 0x30), 1);
        // Shrinks r by half the outline's width after the groove is filled, so the one-unit line
        // stays inside it. The radius drops by the same half unit, to 4.5 for h = 12, to stay
        // parallel.
        r.Inflate(-0.5f, -0.5f);
        c.DrawRoundRect(r, h / 2f - 1.5f, h / 2f - 1.5f, e);
    }

    /// <summary>
    /// Draws the coloured part of a bar, shading from the full colour at the top to 78 percent at
    /// the bottom. Its inset of 2 leaves one unit of the track visible all round; at h = 12 it is 8
    /// high with a radius of 4.
    /// </summary>
    private static void BarFill(SKCanvas c, int w, int h, SKColor col)
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        using var p = Gfx.Vertical(r, col, Gfx.Scale(col, 0.78));
        c.DrawRoundRect(r, h / 2f - 2, h / 2f - 2, p);
        using var g = Gfx.Fill(new SKColor(255, 255, 255, 0x50));
        // The gloss covers the upper half and stops 2 units short of each end so that it stays
        // within the round caps.
        c.DrawRoundRect(new SKRect(r.Left + 2, r.Top + 0.5f, r.Right - 2, r.MidY), 2, 2, g);
    }

    private static void SliderKnob(SKCanvas c)
    {
        using var shadow = Gfx.Fill(new SKColor(0, 0, 0, 0x70));
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
        // The blurred shadow is centred 1.5 units below the knob, so it shows mainly under the
        // lower edge.
        c.DrawCircle(17, 18.5f, 14, shadow);
        using var body = Gfx.Vertical(new SKRect(3, 3, 31, 31), SKColors.White, new SKColor(0xC8, 0xCC, 0xD2));
        c.DrawCircle(17, 17, 14, body);
        using var dot = Gfx.Fill(Art.Gold);
        c.DrawCircle(17, 17, 5, dot);
    }

    private static void KeyboardLine(SKCanvas c)
    {
        var r = new SKRect(2, 2, 298, 38);
        using var inset = Gfx.Fill(new SKColor(0, 0, 0, 0xA0));
        c.DrawRoundRect(r, 8, 8, inset);
        using var rim = Gfx.Stroke(new SKColor(255, 255, 255, 0x40), 1.2f);
        c.DrawRoundRect(r, 8, 8, rim);
        using var under = Gfx.Fill(Art.Gold);
        // The gold line lies inside the field near its bottom, from y 31 to 33.5, which leaves the
        // space above it for the typed text.
        c.DrawRoundRect(new SKRect(12, 31, 288, 33.5f), 1, 1, under);
    }

    /// <summary>
    /// Paints the tails first and then the band over their inner ends. Tails reach in to x 34 and
    /// the band starts at 20, so 14 units overlap and hide the join. The language is needed just
    /// for the typeface.
    /// </summary>
    private static void Banner(SKCanvas c, int w, int h, string text, string lang, SKColor top, SKColor bottom)
    {
        // A ribbon: tails behind, the band in front.
        using var tail = Gfx.Fill(Gfx.Scale(bottom, 0.7));
        using var tails = new SKPath();
        // The inner corner of the tail's notch lies halfway down the tail: with h = 64 the tail
        // runs from 16 to 58 and the notch is at 37. The second tail is the same outline with each
        // x taken from w, so edit both together.
        tails.MoveTo(2, 16); tails.LineTo(34, 16); tails.LineTo(34, h - 6); tails.LineTo(2, h - 6); tails.LineTo(12, (h + 10) / 2f); tails.Close();
        tails.MoveTo(w - 2, 16); tails.LineTo(w - 34, 16); tails.LineTo(w - 34, h - 6); tails.LineTo(w - 2, h - 6); tails.LineTo(w - 12, (h + 10) / 2f); tails.Close();
        c.DrawPath(tails, tail);
        Gfx.Button(c, new SKRect(20, 6, w - 20, h - 14), top, bottom, 8, new SKColor(255, 255, 255, 0x70), 1.5f);
        // The band runs from 6 to h - 14, so its middle is (h - 8) / 2, or 28 for h = 64, and not
        // the picture's middle. The text gets w - 64, 236 of the band's 260 units, which leaves 12
        // at each side.
        Gfx.TextFit(c, text, Fonts.Bold(lang), w / 2f, (h - 8) / 2f, w - 64, 28, SKColors.White, new SKColor(0, 0, 0, 0x70), 3, shadow: true);
    }
}
