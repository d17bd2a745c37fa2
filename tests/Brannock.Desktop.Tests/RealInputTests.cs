using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Brannock.Game;
using Brannock.Game.Scenes;

namespace Brannock.Desktop.Tests;

/// <summary>
/// The built game in a real window under a virtual screen, played the way a person plays it: real X
/// mouse and keyboard events (xdotool) into the window, no scenario. Where a click must land is read off
/// the same game laid out headless at the same size.
/// </summary>
[Collection(VirtualScreen.Collection)]
public sealed class RealInputTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brannock-real-" + Guid.NewGuid().ToString("N"));

    public RealInputTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>What the player's clicks and turns need, from the game laid out headless at the window's size.</summary>
    private sealed record Layout(Vector2 TurnToPractice, float DegreesPerPixel, Vector2 LoginOk, Vector2 LoginOkPaint, Vector2 QuitYes, float StartYaw)
    {
        /// <summary>From the range's first view to a range object's centre, in degrees (yaw, pitch down).</summary>
        public Dictionary<string, Vector2> Turns { get; } = new();

        public Dictionary<string, Vector2> Points { get; } = new();
    }

    private static Layout ReadLayout()
    {
        using var host = new HeadlessHost(width: Width, height: Height);
        DesktopControls.Enable();
        GameScene.Register();
        host.Boot(GameScene.Index);
        if (!host.RunUntil(() => Brannock.Game.Game.This is not null && Menus.GameMode == 0 && !Menus.LoadingGame, 900))
            throw new InvalidOperationException("the range never came up headless");
        host.RunFrames(30);
        var camera = HeadlessHost.Find("Camera").Transform;
        Vector2 TurnTo(SceneObject obj)
        {
            var (min, max) = obj.GetComponentInChildren<Collider>()!.WorldBounds;
            var to = Vector3.Normalize((min + max) * 0.5f - camera.Position);
            float yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            float pitch = -MathF.Asin(to.Y) * 180f / MathF.PI;
            // From where the camera looks, which is not quite the aim's own angles on the range.
            var look = camera.EulerAngles;
            return new Vector2(Euler.Signed(yaw - look.Y), Euler.Signed(pitch - look.X));
        }
        var content = GameScene.Content!;
        var turn = TurnTo(content.PracticeTargets[1]!);
        var menu = Menus.Menu!;
        menu.Sho("Login");
        var ok = WindowPoint(menu.GetTexture("LoginSubmit")!);
        // Beside its label, where the button shows its own colour.
        var okRect = menu.GetTexture("LoginSubmit")!.RectTransform!.GetScreenRect();
        var okPaint = new Vector2(okRect.X + okRect.Width * 0.12f, ok.Y);
        menu.Hid("Login");
        menu.Popup2("head", "text", "probe", "yes", "no");
        var yes = WindowPoint(menu.GetTexture("PopupTwo1")!);
        var layout = new Layout(turn, DesktopControls.DegreesPerPixel * Gyro.SwipeSensitivity, ok, okPaint, yes, Gyro.Rotation.Y);
        layout.Turns["Settings"] = TurnTo(content.Signs["Settings"]);
        layout.Turns["Boards"] = TurnTo(content.Signs["Boards"]);
        layout.Turns["Gun2"] = TurnTo(content.RackGuns[1]!);
        layout.Turns["Gun3"] = TurnTo(content.RackGuns[2]!);
        menu.Hid("Popup");
        Brannock.Game.Game.This!.ShowSettings();
        host.RunFrames(2);
        foreach (string button in new[] { "SettingsInvertAim", "SettingsKeys" })
            layout.Points[button] = WindowPoint(menu.GetTexture(button)!);
        menu.Hid("Settings");
        menu.Sho("Leaderboards");
        layout.Points["LeaderboardsAchievements"] = WindowPoint(menu.GetTexture("LeaderboardsAchievements")!);
        menu.Hid("Leaderboards");
        menu.Sho("Hover");
        var badge = menu.GetTexture("HoverUnlock")!.RectTransform!.GetScreenRect();
        // The price badge's gold, right of its coin and its number.
        layout.Points["Badge"] = new Vector2(badge.X + badge.Width * 0.9f, Height - badge.Center.Y);
        return layout;
    }

    // The game's screen has its origin at the bottom-left; X's at the top-left.
    private static Vector2 WindowPoint(Engine.UI.Image image)
    {
        var c = image.RectTransform!.GetScreenRect().Center;
        return new Vector2(c.X, Height - c.Y);
    }

    [Fact]
    public void A_new_player_with_a_mouse_plays_a_practice_from_the_first_card_and_quits_from_the_range()
    {
        var layout = ReadLayout();
        using var screen = VirtualScreen.Start($"{Width}x{Height}");
        using var game = Start(screen.Display);
        var x = new XInput(screen.Display);
        x.StartAiming();
        x.Turn(layout.TurnToPractice / layout.DegreesPerPixel);
        x.Wait(1.5);
        // The gun's spread may carry a shot past so small a target: the player shoots until the name box is up.
        for (int shot = 0; shot < 8 && !x.IsGreen(layout.LoginOkPaint); shot++)
        {
            x.Click();
            x.Wait(2.5);
        }
        Assert.True(x.IsGreen(layout.LoginOkPaint), "no shot at the practice target brought up the name box");

        // A new player names themself: Backspace twice, a few letters, then the OK button under the pointer.
        x.Run("key", "--delay", "40", "BackSpace", "BackSpace");
        x.Run("type", "--delay", "40", "Zed");
        x.Wait(0.5);
        x.Run("mousemove", Num(layout.LoginOk.X), Num(layout.LoginOk.Y));
        x.Wait(0.3);
        x.Click();
        x.Wait(1.5);

        // The target again starts the practice (a click more turns its rules page), then the round runs out.
        for (int i = 0; i < 12; i++)
        {
            x.Click();
            x.Wait(1);
        }
        x.Run("key", "r");
        x.Wait(1);
        // P pauses; Escape answers the pause popup with its second button, and the round goes on.
        x.Run("key", "p");
        x.Wait(1);
        x.Run("key", "Escape");
        x.Wait(44);

        // Escape leaves the game over for the range, asks there whether to quit, and the first button quits.
        x.Run("key", "Escape");
        x.Wait(4);
        x.Run("key", "Escape");
        x.Wait(1);
        x.Run("mousemove", Num(layout.QuitYes.X), Num(layout.QuitYes.Y));
        x.Wait(0.3);
        x.Click();

        var (code, output) = game.Finish(TimeSpan.FromMinutes(1));
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var summary = ReadSummary();
        Assert.Equal("application", summary.GetProperty("exitReason").GetString());
        Assert.Equal(0, summary.GetProperty("gameMode").GetInt32());
        Assert.Equal(-1, summary.GetProperty("lastRound").GetProperty("mode").GetInt32());
        Assert.Equal(1, summary.GetProperty("statistics").GetProperty("totalPractices").GetInt32());
        string name = summary.GetProperty("playerName").GetString()!;
        Assert.True(name.EndsWith("zed", StringComparison.OrdinalIgnoreCase), $"the name is {name}, turn {layout.TurnToPractice} at {layout.DegreesPerPixel} per pixel, start yaw {layout.StartYaw}\n{output}");
        Assert.True(summary.GetProperty("logErrors").GetInt32() == 0, output);
    }

    [Fact]
    public void Full_screen_a_resize_and_Tab_during_aim_never_turn_the_view()
    {
        var layout = ReadLayout();
        using var screen = VirtualScreen.Start("1920x1080");
        using var game = Start(screen.Display, "--quit-after", "14");
        var x = new XInput(screen.Display);
        x.StartAiming();
        // A known turn, then everything that takes the cursor back or moves the window.
        x.Turn(new Vector2(100f, 0f));
        x.Wait(0.5);
        x.Run("key", "F11");
        x.Wait(1.5);
        x.Run("key", "F11");
        x.Wait(1.5);
        x.Run("windowsize", x.Window, "1600", "900");
        x.Wait(1.5);
        x.Run("key", "Tab");
        x.Wait(0.5);
        x.Run("mousemove", "300", "300");
        x.Wait(0.5);
        x.Run("key", "Tab");
        x.Wait(1);

        var (code, output) = game.Finish(TimeSpan.FromMinutes(1));
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var summary = ReadSummary();
        Assert.True(summary.GetProperty("cursorHeld").GetBoolean());
        float yaw = summary.GetProperty("aim").GetProperty("yaw").GetSingle();
        Assert.Equal(Euler.Signed(layout.StartYaw + 100f * layout.DegreesPerPixel), Euler.Signed(yaw), 0.5f);
        Assert.True(summary.GetProperty("logErrors").GetInt32() == 0, output);
    }

    [Fact]
    public void Settings_the_rack_card_and_a_popup_answer_the_mouse_and_the_keys()
    {
        var layout = ReadLayout();
        using var screen = VirtualScreen.Start($"{Width}x{Height}");
        using var game = Start(screen.Display, "--quit-after", "40");
        var x = new XInput(screen.Display);
        x.StartAiming();

        // The Settings sign opens the screen; its invert box takes a click where the pointer is, and the keys
        // page and then the screen itself close with Escape.
        var at = layout.Turns["Settings"];
        x.Turn(at / layout.DegreesPerPixel);
        x.Wait(1.5);
        x.Click();
        x.Wait(2);
        Click(x, layout.Points["SettingsInvertAim"]);
        Click(x, layout.Points["SettingsKeys"]);
        x.Run("key", "Escape");
        x.Wait(0.5);
        x.Run("key", "Escape");
        x.Wait(1.5);

        // Aim is inverted now. A locked gun on the rack shows its card with the price badge while the
        // cursor is held, and the mouse still turns the view to the next gun, whose card follows.
        x.WakeAim();
        var toGun2 = layout.Turns["Gun2"] - at;
        x.Turn(new Vector2(toGun2.X, -toGun2.Y) / layout.DegreesPerPixel);
        x.Wait(1.5);
        Assert.True(x.IsGold(layout.Points["Badge"]), $"no price badge on the rack's card for gun 2 at {layout.Points["Badge"]}: {x.Describe(layout.Points["Badge"])}; turns {string.Join(" ", layout.Turns)}; points {string.Join(" ", layout.Points)}");
        var toGun3 = layout.Turns["Gun3"] - layout.Turns["Gun2"];
        x.Turn(new Vector2(toGun3.X, -toGun3.Y) / layout.DegreesPerPixel);
        x.Wait(1.5);
        Assert.True(x.IsGold(layout.Points["Badge"]), "no price badge on the rack's card for gun 3");

        // A click on the card asks for more coins than there are; Escape closes that popup, not the game.
        x.Click();
        x.Wait(1.5);
        Assert.False(x.IsGold(layout.Points["Badge"]), "the popup did not come over the card");
        x.Run("key", "Escape");
        x.Wait(1.5);
        Assert.True(x.IsGold(layout.Points["Badge"]), "Escape did not close the popup back to the card");

        var (code, output) = game.Finish(TimeSpan.FromMinutes(1));
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var summary = ReadSummary();
        Assert.Equal("scenario", summary.GetProperty("exitReason").GetString());
        Assert.True(summary.GetProperty("cursorHeld").GetBoolean());
        float yaw = summary.GetProperty("aim").GetProperty("yaw").GetSingle();
        Assert.Equal(Euler.Signed(layout.StartYaw + layout.Turns["Gun3"].X), Euler.Signed(yaw), 1f);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "data", "preferences.json")));
        Assert.Equal("true", prefs.RootElement.GetProperty(Gyro.InvertAimKey).GetString());
        Assert.True(summary.GetProperty("logErrors").GetInt32() == 0, output);
    }

    private static void Click(XInput x, Vector2 at)
    {
        x.Run("mousemove", Num(at.X), Num(at.Y));
        x.Wait(0.3);
        x.Click();
        x.Wait(1);
    }

    private static string Num(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_boards_sign_opens_the_boards_and_their_button_the_achievements_of_the_signed_in_player()
    {
        var layout = ReadLayout();
        using var screen = VirtualScreen.Start($"{Width}x{Height}");
        using var game = Start(screen.Display, "--quit-after", "30");
        var x = new XInput(screen.Display);
        x.StartAiming();
        // The gold of the range's own signs and coins, before any screen is up.
        var progress = new System.Drawing.Rectangle(Width * 80 / 100, Height * 20 / 100, Width * 9 / 100, Height * 62 / 100);
        int before = x.GoldPixels(progress);

        x.Turn(layout.Turns["Boards"] / layout.DegreesPerPixel);
        x.Wait(1.5);
        x.Click();
        // The boards ask the game's own server; the achievements button sits under the top list.
        x.Wait(3);
        Click(x, layout.Points["LeaderboardsAchievements"]);
        // Signed in through the game's server, the button opens the achievements screen, whose progress
        // column is gold; signed out it would be the sign-in notice, with none. A loaded machine may
        // take a few seconds to draw it.
        int after = x.GoldPixels(progress);
        for (var until = DateTime.UtcNow.AddSeconds(10); after <= before + 200 && DateTime.UtcNow < until; after = x.GoldPixels(progress))
            x.Wait(0.5);
        Assert.True(after > before + 200, $"no achievements screen: {after} gold pixels in its progress column, {before} before");

        var (code, output) = game.Finish(TimeSpan.FromMinutes(1));
        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains("Signed in to the games service", output, StringComparison.Ordinal);
        Assert.Equal(0, ReadSummary().GetProperty("logErrors").GetInt32());
    }

    private GameProcess Start(string display, params string[] extra)
    {
        var args = new List<string> { GameProcess.GameDll, "--data-dir", Path.Combine(dir, "data"), "--summary", Path.Combine(dir, "summary.json"), "--seed", "3", "--language", "English", "--scene", "game" };
        args.AddRange(extra);
        return GameProcess.Start(dir, display, args);
    }

    private JsonElement ReadSummary()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "summary.json")));
        return doc.RootElement.Clone();
    }

    /// <summary>Real input events through xdotool, into whatever window the virtual screen shows.</summary>
    private sealed class XInput
    {
        private readonly string display;

        public XInput(string display) => this.display = display;

        /// <summary>The game's window, once it is on the screen.</summary>
        public string Window { get; private set; } = "";

        public void WaitForWindow() => Window = Run("search", "--sync", "--onlyvisible", "--name", "Brannock").Split('\n')[0].Trim();

        public void Click() => Run("click", "1");

        /// <summary>Waits for the window and clicks the first-launch card away; the cursor is then held for aiming.</summary>
        public void StartAiming()
        {
            WaitForWindow();
            Wait(3);
            Run("mousemove", "640", "500");
            Click();
            Wait(1.5);
            WakeAim();
        }

        // The first motion after the cursor is taken is where it was put; turns after it are exact.
        public void WakeAim()
        {
            Run("mousemove_relative", "--", "1", "0");
            Wait(0.3);
        }

        /// <summary>The screen's pixel at a window point is the green of a confirming button.</summary>
        public bool IsGreen(Vector2 at)
        {
            var (r, g, b) = PixelAt((int)at.X, (int)at.Y);
            return g > r + 40 && g > b + 40;
        }

        public string Describe(Vector2 at) => PixelAt((int)at.X, (int)at.Y).ToString();

        /// <summary>The screen's pixel at a window point is the gold of a price badge.</summary>
        public bool IsGold(Vector2 at)
        {
            var (r, g, b) = PixelAt((int)at.X, (int)at.Y);
            return r > 170 && g > 110 && b < 110 && r > b + 90;
        }

        /// <summary>How many pixels of a window rectangle are gold.</summary>
        public int GoldPixels(System.Drawing.Rectangle area)
        {
            var dump = Dump();
            int count = 0;
            for (int y = area.Top; y < area.Bottom; y++)
            {
                for (int x = area.Left; x < area.Right; x++)
                {
                    var (r, g, b) = dump(x, y);
                    if (r > 170 && g > 110 && b < 110 && r > b + 90)
                        count++;
                }
            }
            return count;
        }

        private (int R, int G, int B) PixelAt(int x, int y) => Dump()(x, y);

        // A picture of the whole screen in X's dump format: a big-endian header, a colour map, then rows of pixels.
        private Func<int, int, (int R, int G, int B)> Dump()
        {
            var start = new ProcessStartInfo("xwd", "-root -silent") { RedirectStandardOutput = true, UseShellExecute = false };
            start.Environment["DISPLAY"] = display;
            using var p = Process.Start(start)!;
            using var data = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(data);
            p.WaitForExit();
            var bytes = data.ToArray();
            uint Field(int i) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(i * 4));
            int headerSize = (int)Field(0), bitsPerPixel = (int)Field(11), bytesPerLine = (int)Field(12), colours = (int)Field(19);
            Assert.True(bitsPerPixel == 32 && Field(7) == 0, "the virtual screen's dump is not 32-bit little-endian");
            return (x, y) =>
            {
                int at = headerSize + colours * 12 + y * bytesPerLine + x * 4;
                return (bytes[at + 2], bytes[at + 1], bytes[at]);
            };
        }

        public void Wait(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

        /// <summary>A turn of the held cursor in pixels of X's pointer (y down), in small steps as a hand makes it.</summary>
        public void Turn(Vector2 pixels)
        {
            int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(pixels.X), MathF.Abs(pixels.Y)) / 20f);
            int doneX = 0, doneY = 0;
            for (int i = 1; i <= steps; i++)
            {
                int tx = (int)MathF.Round(pixels.X * i / steps), ty = (int)MathF.Round(pixels.Y * i / steps);
                Run("mousemove_relative", "--", Num(tx - doneX), Num(ty - doneY));
                (doneX, doneY) = (tx, ty);
                Wait(0.05);
            }
        }

        public string Run(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            Process p;
            try
            {
                p = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("The real-input tests need xdotool (apt-get install xdotool); .ci/run installs it. " + e.Message, e);
            }
            using (p)
            {
                if (!p.WaitForExit(30_000))
                {
                    p.Kill();
                    throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
                }
                Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
                return p.StandardOutput.ReadToEnd();
            }
        }
    }
}
