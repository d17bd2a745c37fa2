using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using static Brannock.Game.Scenes.GuiBuilder;
using Color = Brannock.Engine.Color;

namespace Brannock.Game.Scenes;

/// <summary>
/// The game scene's menu tree under the "GUI" root: the heads-up display of the range and of a round,
/// the gun card and upgrade panel, the game-over screen, rules, settings, store, leaderboards, friends,
/// name entry, the more-apps list, the popup and the loading overlay. Every name, token and key is one
/// the game looks up; docs/menu-tree.md lists them with the features that use them.
/// Positions are on the 960 × 640 reference screen; sorting orders stack the overlays. The fade (300)
/// blacks out the range and its panels between modes; what the game shows over the half-dark fade (rules,
/// game over, double coins) sorts above it, and the popup and loading overlay above those.
/// </summary>
public static class GameGui
{
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Clear = new(0f, 0f, 0f, 0f);
    private static readonly Color CrossColor = new(1f, 1f, 1f, 0.95f);

    /// <summary>Builds the "GUI" root and its whole tree into the scene being built.</summary>
    public static SceneObject Build()
    {
        var gui = Root();
        var g = gui.Transform;
        BuildCrosshair(g);
        BuildPoints(g);
        BuildGuns(g);
        BuildScore(g);
        BuildPause(g);
        BuildCountdown(g);
        BuildTicker(g);
        BuildHover(g);
        BuildUpgrade(g);
        BuildRules(g);
        BuildTutorial(g);
        BuildSettings(g);
        BuildStore(g);
        BuildLeaderboards(g);
        BuildAchievements(g);
        BuildFriend(g);
        BuildLogin(g);
        BuildMore(g);
        BuildGameOver(g);
        BuildVideoGold(g);
        BuildPopup(g);
        BuildLoading(g);
        return gui;
    }

    // ---- the range and the round ----

    // Four bars around the aim point; the gun controller moves them apart with spread and drift. Each bar
    // is placed by its inner end, so the offsets the gun controller sets open the cross symmetrically.
    private static void BuildCrosshair(Transform g)
    {
        var m = Menu("Crosshair 0,0", g).Transform;
        var left = new Vector2(0f, 0.5f);
        var bottom = new Vector2(0.5f, 0f);
        Image("CrosshairH1 'White'", m, -12f, 0f, 10f, 4f, 20, CrossColor, left);
        Image("CrosshairH2 'White'", m, 2f, 0f, 10f, 4f, 20, CrossColor, left);
        Image("CrosshairV1 'White'", m, 0f, 2f, 4f, 10f, 20, CrossColor, bottom);
        Image("CrosshairV2 'White'", m, 0f, -12f, 4f, 10f, 20, CrossColor, bottom);
    }

    // The floating points of a hit: two labels with their shadows, used in turn. Off until a hit shows one.
    private static void BuildPoints(Transform g)
    {
        var m = Menu("Points 0,0", g).Transform;
        for (int i = 1; i <= 2; i++)
        {
            string n = Num.Format(i);
            var shadow = Text("PointFontShadow" + n, m, 0f, -2f, 44, "", 22, color: new Color(0f, 0f, 0f, 0.6f), bold: true);
            var label = Text("PointFont" + n, m, 0f, 0f, 44, "", 23, color: Currency, bold: true);
            shadow.GetComponent<Text>()!.Enabled = false;
            label.GetComponent<Text>()!.Enabled = false;
        }
    }

    // The gun's heads-up: the reload button in the top-right corner (drag it down), its two hints, and
    // the ammunition count in the bottom-right corner.
    private static void BuildGuns(Transform g)
    {
        var m = Menu("Guns 1,1", g, active: false).Transform;
        Image("ReloadHelp", m, 330f, 196f, 96f, 192f, 24, active: false);
        Image("ReloadTilt", m, 300f, 196f, 160f, 128f, 24, active: false);
        Image("ReloadButton", m, 420f, 196f, 112f, 168f, 25, new Color(1f, 1f, 1f, 0.35f));
        Image("AmmoPlate 1,-1 'AmmoPlate'", m, 400f, -266f, 144f, 88f, 24);
        Text("AmmoLabel 1,-1", m, 400f, -239f, 18, Key("Ammo"), 25, color: MainDark, bold: true);
        Text("AmmoFont 1,-1", m, 400f, -276f, 40, "", 25, bold: true);
    }

    // A round's scores and clock along the top edge; the names sit under the plates.
    private static void BuildScore(Transform g)
    {
        var m = Menu("Score 0,1", g, active: false).Transform;
        Image("TimerPlate", m, 0f, 276f, 192f, 72f, 24);
        Text("TimerFont", m, 0f, 276f, 36, "40.00", 25, color: TimerInk, bold: true);
        Image("ScorePlateYou", m, -220f, 276f, 280f, 68f, 24);
        Text("ScoreFontYou", m, -210f, 276f, 38, "0", 25, bold: true);
        Text("ScoreNameYou", m, -210f, 226f, 22, "", 25, color: MainDark, bold: true);
        Image("ScorePlateOpp", m, 220f, 276f, 280f, 68f, 24);
        Text("ScoreFontOpp", m, 230f, 276f, 38, "0", 25, bold: true);
        Text("ScoreNameOpp", m, 230f, 226f, 22, "", 25, color: MainDark, bold: true);
    }

    // The menu and its button share the name: showing "Pause" shows both.
    private static void BuildPause(Transform g)
    {
        var m = Menu("Pause -1,1", g, active: false).Transform;
        Image("Pause B,1.3,1.3 'ButtonPause'", m, -420f, 260f, 88f, 88f, 28);
    }

    private static void BuildCountdown(Transform g)
    {
        var m = Menu("Countdown 0,0", g, active: false).Transform;
        foreach (var name in new[] { "Countdown3", "Countdown2", "Countdown1" })
            Image(name, m, 0f, 40f, 300f, 300f, 30, active: false);
    }

    // The range menu's ticker in the top-left corner: name, coins, unlocked guns, and the store button.
    private static void BuildTicker(Transform g)
    {
        var m = Menu("Ticker -1,1", g, active: false).Transform;
        Image("TickerPanel 'PanelSmall'", m, -284f, 258f, 360f, 96f, 32);
        Text("TickerName", m, -446f, 282f, 24, "", 33, TextAnchor.MiddleLeft, bold: true);
        Image("TickerCoin 'Coin'", m, -428f, 236f, 34f, 34f, 33);
        Text("TickerText", m, -402f, 236f, 26, "0", 33, TextAnchor.MiddleLeft, Currency, bold: true);
        Image("TickerGunIcon 'GunIcon'", m, -282f, 236f, 56f, 33f, 33);
        Text("TickerGuns", m, -240f, 236f, 26, "1/6", 33, TextAnchor.MiddleLeft, bold: true);
        var more = Image("TickerMore B,1.2,1.4 'ButtonGold'", m, -24f, 258f, 150f, 44f, 32);
        Label(more, "TickerMoreText", 22, Key("Store"), color: TimerInk);
    }

    // The gun card, shown while the aim rests on a gun of the rack. The fills grow from their left end.
    private static void BuildHover(Transform g)
    {
        var m = Menu("Hover 1,0", g, active: false).Transform;
        var left = new Vector2(0f, 0.5f);
        Image("HoverPanel", m, 246f, 30f, 420f, 300f, 40);
        Text("HoverGunName", m, 66f, 146f, 28, "", 41, TextAnchor.MiddleLeft, bold: true);
        Text("HoverAmmoLabel", m, 66f, 88f, 22, Key("Ammo"), 41, TextAnchor.MiddleLeft, MainDark, bold: true);
        Text("HoverAmmoAmountText", m, 430f, 88f, 24, "", 41, TextAnchor.MiddleRight, bold: true);
        Text("HoverRangeLabel", m, 66f, 42f, 22, Key("Range"), 41, TextAnchor.MiddleLeft, MainDark, bold: true);
        Image("HoverStatBarRange 'HoverStatBar'", m, 265f, 42f, 165f, 22f, 41, pivot: left);
        Image("HoverStatBarFillRange 'HoverStatBarFill'", m, 265f, 42f, 165f, 22f, 42, Upgrade, left);
        Text("HoverAccuracyLabel", m, 66f, -4f, 22, Key("Accuracy"), 41, TextAnchor.MiddleLeft, MainDark, bold: true);
        Image("HoverStatBarAccuracy 'HoverStatBar'", m, 265f, -4f, 165f, 22f, 41, pivot: left);
        Image("HoverStatBarFillAccuracy 'HoverStatBarFill'", m, 265f, -4f, 165f, 22f, 42, Upgrade, left);
        // The price badge and the upgrade button share the bottom of the card; one of them shows.
        var badge = Image("HoverUnlock", m, 246f, -72f, 232f, 68f, 41);
        Text("HoverCoinAmount", badge.Transform, 262f, -72f, 28, "", 42, bold: true);
        var upgrades = Image("HoverUpgrades B", m, 246f, -72f, 232f, 68f, 41, active: false);
        Label(upgrades, "HoverUpgradesText", 24, Key("Upgrade"), 18f);
    }

    // The upgrade panel of the equipped gun: per statistic a bar (current level, next step ahead of it)
    // and a buy button whose label is the price.
    private static void BuildUpgrade(Transform g)
    {
        var m = Menu("Upgrade 0,0", g, active: false).Transform;
        Backdrop("DARK", m, 50, Dim);
        Image("UpgradePanel", m, 0f, 0f, 680f, 340f, 51);
        Text("UpgradeTitle", m, 0f, 139f, 30, Key("Upgrade"), 52, bold: true);
        Image("UpgradeExit B,1.4,1.4 'ButtonClose'", m, 296f, 139f, 56f, 56f, 52);
        UpgradeRow(m, "Accuracy", 36f);
        UpgradeRow(m, "Range", -84f);
    }

    private static void UpgradeRow(Transform m, string stat, float y)
    {
        var left = new Vector2(0f, 0.5f);
        Text("Upgrade" + stat + "Label", m, -300f, y + 40f, 24, Key(stat), 52, TextAnchor.MiddleLeft, MainDark, bold: true);
        Image("UpgradeBarTrack" + stat + " 'UpgradeBarTrack'", m, -300f, y, 330f, 26f, 52, pivot: left);
        Image("UpgradeBarGreen" + stat + " 'UpgradeBarGreen'", m, -300f, y, 330f, 26f, 53, pivot: left);
        Image("UpgradeBarFill" + stat + " 'UpgradeBarFill'", m, -300f, y, 330f, 26f, 54, Currency, left);
        var buy = Image("Upgrade" + stat + "Button B 'UpgradeButton'", m, 196f, y + 10f, 220f, 64f, 52);
        Label(buy, "Upgrade" + stat + "Cost", 26, "", 16f);
        Image("Upgrade" + stat + "Coin 'Coin'", buy.Transform, 275f, y + 10f, 30f, 30f, 54);
    }

    // The rules pages over a dim shade. The page itself comes from the rules feature; touches pass through
    // to the game, which fires during a round's countdown even while a page is up.
    private static void BuildRules(Transform g)
    {
        var m = Menu("Rules 0,0", g, active: false).Transform;
        // The shade covers the widest screens; on narrower ones it runs past the edges.
        Image("RulesShade 'White'", m, 0f, 0f, 1160f, 720f, 310, Dim);
        var page = Image("Rules ''", m, 0f, 0f, 900f, 506f, 311);
        var image = page.GetComponent<Image>()!;
        image.PreserveAspect = true;
        image.Enabled = false;
    }

    // Shown for the first-launch tutorial, which runs on the rules pages.
    private static void BuildTutorial(Transform g) => Menu("Tutorial 0,0", g, active: false);

    // Aiming and vibration switches and the swipe-sensitivity slider. The slider's bar is centred on the
    // screen below its middle, where the knob follows the finger; the knob is placed by its left end.
    // A desktop player gets a taller panel with the mouse's, window's and sound's settings instead of the
    // switches that never apply there, and a page listing the keys.
    private static void BuildSettings(Transform g)
    {
        var m = Menu("Settings 0,0", g, active: false).Transform;
        var touch = Menu("SettingsTouch", m).Transform;
        Image("SettingsPanel 'PanelLarge'", touch, 0f, -10f, 800f, 460f, 70);
        Text("SettingsTitle", m, 0f, 189f, 32, Key("Settings"), 71, bold: true);
        Image("SettingsBack B,1.4,1.4 'ButtonBack'", m, -352f, 189f, 56f, 56f, 71);
        var gyro = Image("SettingsGyroscope B", touch, -290f, 100f, 104f, 104f, 71);
        Label(gyro, "SettingsGyroscopeText", 28, Key("Gyroscope"), 76f, align: TextAnchor.MiddleLeft);
        var cover = Image("SettingsSwipeCoverup 'SettingsCover'", touch, -120f, 100f, 460f, 124f, 73, active: false);
        Text("SettingsNoGyroText", cover.Transform, -120f, 100f, 22, Key("NoGyroDevice"), 74, color: MainDark, bold: true);
        var vibration = Image("SettingsVibration B", touch, -290f, -22f, 104f, 104f, 71);
        Label(vibration, "SettingsVibrationText", 28, Key("Vibration"), 76f, align: TextAnchor.MiddleLeft);
        // Where the device cannot vibrate the switch goes and this says why; the line is set when the screen opens.
        var still = Image("SettingsVibrationCoverup 'SettingsCover'", touch, -120f, -22f, 460f, 124f, 73, active: false);
        Text("SettingsNoVibrationText", still.Transform, -120f, -22f, 22, "", 74, color: MainDark, bold: true);

        // Only the sensitivity knob may lie in the band below the middle where a finger moves it: the volume
        // and the buttons sit above it.
        var desk = Menu("SettingsDesktop", m, active: false).Transform;
        Image("SettingsDesktopPanel 'PanelLarge'", desk, 0f, -10f, 800f, 460f, 70);
        var keys = Image("SettingsKeys B 'ButtonGold'", desk, 290f, 189f, 180f, 50f, 71);
        Label(keys, "SettingsKeysText", 22, Key("Controls"), color: TimerInk);
        Text("SettingsVolumeText", desk, 0f, 128f, 24, "", 71, color: MainDark, bold: true);
        var volume = Image("SettingsVolumeBar 'SliderTrack'", desk, 0f, 88f, 360f, 26f, 71);
        Image("SettingsVolumeButton 'SliderKnob'", volume.Transform, -33f, 88f, 66f, 66f, 72, pivot: new Vector2(0f, 0.5f));
        DesktopChoice(desk, "InvertAim", -262f);
        DesktopChoice(desk, "FullScreen", 0f);
        DesktopChoice(desk, "FrameRate", 262f);
        // Which build this is, for a player who reports a problem; the corner is clear of the slider's band.
        Text("SettingsVersionText", desk, 370f, -218f, 18, "Brannock " + Application.Version, 71, TextAnchor.MiddleRight, MainDark);

        Text("SettingsSensitivityText", m, 0f, -110f, 24, Key("Sensitivity"), 71, color: MainDark, bold: true);
        var bar = Image("SettingsSensitivityBar 'SliderTrack'", m, 0f, -166f, 360f, 26f, 71);
        Image("SettingsSensitivityButton 'SliderKnob'", bar.Transform, -33f, -166f, 66f, 66f, 72, pivot: new Vector2(0f, 0.5f));
        BuildControls(m);
    }

    // A setting's name over a button that shows its value; a press steps the value.
    private static void DesktopChoice(Transform desk, string setting, float x)
    {
        Text("Settings" + setting + "Label", desk, x, 40f, 20, Key(setting), 71, bold: true);
        var button = Image("Settings" + setting + " B 'ButtonWide'", desk, x, 0f, 230f, 44f, 71);
        Label(button, "Settings" + setting + "Text", 22, "");
    }

    /// <summary>The keys a desktop player has, one line each: the key and what it does, from the table.</summary>
    public const int ControlsLines = 8;

    // Over the settings screen; its backdrop keeps clicks off the settings below.
    private static void BuildControls(Transform m)
    {
        var page = Menu("SettingsControls", m, active: false).Transform;
        Backdrop("DARK", page, 75, Dim);
        Image("SettingsControlsPanel 'PanelLarge'", page, 0f, -30f, 900f, 500f, 76);
        Text("SettingsControlsTitle", page, 0f, 189f, 32, Key("Controls"), 77, bold: true);
        Image("SettingsControlsBack B,1.4,1.4 'ButtonBack'", page, -402f, 189f, 56f, 56f, 77);
        for (int i = 1; i <= ControlsLines; i++)
        {
            string n = Num.Format(i);
            float y = 128f - (i - 1) * 52f;
            Text("SettingsControlsKey" + n, page, -410f, y, 22, Key("ControlsKey" + n), 77, TextAnchor.MiddleLeft, Currency, bold: true);
            Text("SettingsControlsDoes" + n, page, -190f, y, 22, Key("ControlsDoes" + n), 77, TextAnchor.MiddleLeft, bold: true);
        }
    }

    // The store's timed prize; a touch beside the panel closes it.
    private static void BuildStore(Transform g)
    {
        var m = Menu("Store 0,0", g, active: false).Transform;
        Backdrop("EXIT", m, 80, Dim);
        Image("StorePanel 'PanelMedium'", m, 0f, 0f, 600f, 360f, 81);
        Text("StoreTitle", m, 0f, 146f, 30, Key("Store"), 82, bold: true);
        Image("StoreClose 'ButtonClose'", m, 256f, 146f, 52f, 52f, 82);
        Text("StoreCaption", m, 0f, 92f, 24, Key("FreePrize"), 82, color: MainDark, bold: true);
        var prize = Image("StorePrize B", m, 0f, 0f, 150f, 150f, 82);
        Label(prize, "StorePrizeTimer", 30, "", 0f, -112f, Currency);
    }

    // Two lists side by side, each as three columns (rank, name, score) that the leaderboards fill line by line.
    private static void BuildLeaderboards(Transform g)
    {
        var m = Menu("Leaderboards 0,0", g, active: false).Transform;
        Backdrop("DARK", m, 90, Dim);
        Image("LeaderboardsPanel 'PanelLarge'", m, 0f, 0f, 920f, 520f, 91);
        Text("LeaderboardsTitle", m, 0f, 226f, 30, "", 92, bold: true);
        Image("LeaderboardsArrowLeft B,1.4,1.4 'ButtonBack'", m, -290f, 226f, 56f, 56f, 92);
        Image("LeaderboardsArrowRight B,1.4,1.4 'ButtonNext'", m, 290f, 226f, 56f, 56f, 92);
        Image("LeaderboardsExit B,1.4,1.4 'ButtonClose'", m, 414f, 226f, 56f, 56f, 92);
        Text("LeaderboardsTopHead", m, -230f, 172f, 24, Key("TopPlayers"), 92, color: Currency, bold: true);
        Text("LeaderboardsAroundHead", m, 230f, 172f, 24, Key("AroundYou"), 92, color: Currency, bold: true);
        Columns(m, "Left", -440f);
        Columns(m, "Right", 24f);
        Text("LeaderboardsError", m, 0f, 0f, 24, Key("ScoresError"), 93, color: MainDark, bold: true, active: false);
        var awards = Image("LeaderboardsAchievements B 'ButtonWide'", m, -230f, -200f, 280f, 52f, 92);
        Label(awards, "LeaderboardsAchievementsText", 22, Key("Achievements"));
    }

    // The achievements the games service of the desktop shows: one row per goal with its progress. It
    // opens over the boards screen; a touch beside the panel closes it.
    private static void BuildAchievements(Transform g)
    {
        var m = Menu("Achievements 0,0", g, active: false).Transform;
        // Darker than the others: the boards' columns lie under it and must not show through the panel.
        Backdrop("EXIT", m, 95, new Color(0f, 0f, 0f, 0.85f));
        Image("AchievementsPanel 'PanelLarge'", m, 0f, 0f, 920f, 520f, 96);
        Text("AchievementsTitle", m, 0f, 214f, 30, Key("Achievements"), 97, bold: true);
        Image("AchievementsClose 'ButtonClose'", m, 414f, 214f, 56f, 56f, 97);
        for (int i = 0; i < 6; i++)
        {
            string row = "AchievementsRow" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            float y = 140f - i * 66f;
            Image(row + " 'PanelRow'", m, 0f, y, 860f, 58f, 97);
            Text(row + "Name", m, -408f, y + 12f, 22, "", 98, TextAnchor.MiddleLeft, bold: true);
            Text(row + "Description", m, -408f, y - 13f, 18, "", 98, TextAnchor.MiddleLeft, MainDark);
            Text(row + "Progress", m, 408f, y, 24, "", 98, TextAnchor.MiddleRight, Currency, bold: true);
        }
    }

    private static void Columns(Transform m, string side, float x)
    {
        const float top = 150f;
        Text("Leaderboards" + side + "Num", m, x + 60f, top, 22, "", 92, TextAnchor.UpperRight, MainDark);
        Text("Leaderboards" + side + "Name", m, x + 70f, top, 22, "", 92, TextAnchor.UpperLeft);
        Text("Leaderboards" + side + "Score", m, x + 408f, top, 22, "", 92, TextAnchor.UpperRight, Currency);
    }

    // The friend code screen: the player's own code to share, and a field to type a friend's.
    private static void BuildFriend(Transform g)
    {
        var m = Menu("Friend 0,0", g, active: false).Transform;
        Backdrop("EXIT", m, 100, Dim);
        Image("FriendPanel 'PanelLarge'", m, 0f, 0f, 800f, 440f, 101);
        Text("FriendTitle", m, 0f, 190f, 30, Key("Friends"), 102, bold: true);
        Image("FriendClose 'ButtonClose'", m, 352f, 190f, 50f, 50f, 102);
        Text("FriendYourCodeHead", m, 0f, 130f, 24, Key("YourCode"), 102, color: MainDark, bold: true);
        Text("FriendMyBoxCode", m, -110f, 78f, 44, "", 102, color: Currency, bold: true);
        var email = Image("FriendEmailCode B 'ButtonWide'", m, 190f, 78f, 300f, 60f, 102);
        Label(email, "FriendEmailCodeText", 22, Key("EmailCode"));
        Text("FriendEnterHead", m, 0f, 8f, 24, Key("EnterCode"), 102, color: MainDark, bold: true);
        var box = Image("FriendCodeBox B 'KeyboardLine'", m, -100f, -52f, 420f, 56f, 102);
        Label(box, "FriendCodeText", 32, "");
        var add = Image("FriendAdd B 'ButtonGreen'", m, 236f, -52f, 196f, 56f, 102);
        Label(add, "FriendAddText", 24, Key("Add"));
        Text("FriendEnterBoxBody", m, 0f, -140f, 24, "", 102, color: MainDark, bold: true);
    }

    // The player-name entry: the name as typed, the error line and the confirm button.
    private static void BuildLogin(Transform g)
    {
        var m = Menu("Login 0,0", g, active: false).Transform;
        Backdrop("DARK", m, 110, Dim);
        Image("LoginPanel 'PanelMedium'", m, 0f, 0f, 600f, 360f, 111);
        Text("LoginTitle", m, 0f, 146f, 30, Key("CHOOSE NAME"), 112, bold: true);
        Text("LoginHint", m, 0f, 86f, 22, Key("NameHint"), 112, color: MainDark, bold: true);
        var box = Image("LoginNameBox B 'KeyboardLine'", m, 0f, 22f, 480f, 64f, 112);
        Label(box, "LoginName", 32, "");
        Text("LoginError", m, 0f, -40f, 22, "", 112, color: Level, bold: true);
        var submit = Image("LoginSubmit B 'ButtonGreen'", m, 0f, -114f, 210f, 60f, 112);
        Label(submit, "LoginSubmitText", 26, Key("OK"));
    }

    // The maker's other games: one tile per catalogue entry, its picture chosen by the more-apps list,
    // its "coming soon" line shown when the entry is not on this store.
    private static void BuildMore(Transform g)
    {
        var m = Menu("More 0,0", g, active: false).Transform;
        Backdrop("EXIT", m, 120, Dim);
        Image("MorePanel 'PanelLarge'", m, 0f, 0f, 800f, 500f, 121);
        Text("MoreTitle", m, 0f, 216f, 30, Key("MoreGames"), 122, bold: true);
        Image("MoreClose 'ButtonClose'", m, 352f, 216f, 52f, 52f, 122);
        for (int i = 0; i < 6; i++)
        {
            float x = -240f + (i % 3) * 240f;
            float y = i < 3 ? 70f : -130f;
            string n = Num.Format(i);
            var tile = Image("MORE" + n + " B 'MORE'", m, x, y, 180f, 180f, 122);
            Label(tile, "MoreSoon" + n, 22, Key("Coming soon"), 0f, -110f, Currency).SetActive(false);
        }
    }

    // The result of a round over the range: the banner, the two players' box (or the practice box), the
    // coins, and the way on. The clear backdrop keeps the range from firing behind it.
    private static void BuildGameOver(Transform g)
    {
        var m = Menu("GameOver 0,0", g, active: false).Transform;
        Backdrop("DARK", m, 330, Clear);
        Image("GameOverPanel 'PanelLarge'", m, 0f, -80f, 800f, 440f, 331);
        foreach (var banner in new[] { "GameOverVictory", "GameOverDefeat", "GameOverDraw" })
            Image(banner, m, 0f, 128f, 480f, 102f, 333, active: false);
        Image("GameOverHighScore", m, 0f, 48f, 300f, 64f, 333, active: false);

        // Each box carries what only it shows: "VS" for a match, a line of its own for a practice.
        var match = Image("GameOverBox", m, 0f, -56f, 700f, 130f, 332);
        Text("GameOverVs", match.Transform, 0f, -56f, 26, "VS", 334, color: Currency, bold: true);
        // A practice has no banner: the box brings the title bar's line with it.
        var practice = Image("GameOverBoxPractice", m, 0f, -56f, 700f, 130f, 332, active: false);
        Text("GameOverPracticeText", practice.Transform, 180f, -56f, 28, Key("PracticeSolo"), 334, color: Currency, bold: true);
        Text("GameOverPracticeTitle", practice.Transform, 0f, 110f, 34, Key("PRACTICEOVER"), 334, bold: true);
        Text("GameOverNameYou", m, -180f, -16f, 22, "", 334, color: MainDark, bold: true);
        Text("GameOverScoreYou", m, -180f, -64f, 48, "0", 334, bold: true);
        Text("GameOverNameOpp", m, 180f, -16f, 22, "", 334, color: MainDark, bold: true);
        Text("GameOverScoreOpp", m, 180f, -64f, 48, "0", 334, bold: true);
        Text("GameOverSpeech", m, 180f, -102f, 20, "...", 334, color: MainDark);

        Image("GameOverCoins 'CoinStack'", m, -250f, -160f, 66f, 56f, 332);
        Text("GameOverStatLabels", m, -200f, -134f, 22, Key("CoinsEarned") + "\n" + Key("CareerTotal"), 334, TextAnchor.UpperLeft, MainDark, bold: true);
        Text("GameOverStatValues", m, 150f, -134f, 22, "", 334, TextAnchor.UpperRight, Currency, bold: true);

        var quit = Image("GameOverQuit B 'ButtonRed'", m, -150f, -240f, 231f, 66f, 332);
        Label(quit, "GameOverQuitText", 26, Key("Continue"));
        var rematch = Image("GameOverRematch B 'ButtonGreen'", m, 150f, -240f, 231f, 66f, 332);
        Label(rematch, "GameOverRematchText", 26, Key("Rematch"));
        var again = Image("GameOverTryAgain B 'ButtonGreen'", m, 150f, -240f, 231f, 66f, 332, active: false);
        Label(again, "GameOverTryAgainText", 26, Key("TRY AGAIN"));
    }

    // The double-coins offer after a won match.
    private static void BuildVideoGold(Transform g)
    {
        var m = Menu("VideoGoldMenu 0,0", g, active: false).Transform;
        Backdrop("DARK", m, 340, Dim);
        Image("VideoGoldPanel", m, 0f, 0f, 600f, 300f, 341);
        Text("VideoGoldTitle", m, 0f, 116f, 20, Key("WATCH A VIDEO TO EARN DOUBLE COINS?"), 342, bold: true);
        Image("VideoGoldCoinsBefore 'CoinStack'", m, -190f, 20f, 77f, 66f, 342);
        Text("VideoGoldGoldBefore", m, -140f, 20f, 40, "", 342, TextAnchor.MiddleLeft, Currency, bold: true);
        Image("VideoGoldArrow 'ButtonNext'", m, 0f, 20f, 56f, 56f, 342);
        Image("VideoGoldCoinsAfter 'CoinStack'", m, 90f, 20f, 77f, 66f, 342);
        Text("VideoGoldGoldAfter", m, 140f, 20f, 48, "", 342, TextAnchor.MiddleLeft, Currency, bold: true);
        var no = Image("VideoGoldButtonNo B 'ButtonRed'", m, -140f, -90f, 231f, 66f, 342);
        Label(no, "VideoGoldButtonNoText", 24, Key("No thanks"));
        var yes = Image("VideoGoldButtonYes B 'ButtonGreen'", m, 140f, -90f, 231f, 66f, 342);
        Label(yes, "VideoGoldButtonYesText", 24, Key("Yes"), 22f);
        Image("VideoGoldVideoIcon 'ButtonVideo'", yes.Transform, 62f, -90f, 46f, 46f, 343);
    }

    // ---- overlays ----

    // The message box: a message shows "PopupZero" (one button), a question "PopupTwo" (two).
    private static void BuildPopup(Transform g)
    {
        var m = Menu("Popup 0,0", g, active: false).Transform;
        Backdrop("DARK", m, 400, Dim);
        Image("PopupImage 'PopupTwo'", m, 0f, 0f, 640f, 360f, 401);
        Text("PopupHeadText", m, 0f, 146f, 28, "", 402, bold: true);
        Text("PopupText", m, 0f, 36f, 24, "", 402, bold: true);
        var zero = Menu("PopupZero", m, active: false).Transform;
        var one = Image("Popup1 B 'PopupButton'", zero, 0f, -124f, 250f, 61f, 402);
        Label(one, "Popup1Text", 26, Key("OK"));
        var two = Menu("PopupTwo", m, active: false).Transform;
        var yes = Image("PopupTwo1 B 'PopupButtonYes'", two, -134f, -124f, 224f, 63f, 402);
        Label(yes, "PopupTwo1Text", 26, Key("Yes"));
        var no = Image("PopupTwo2 B 'PopupButtonNo'", two, 134f, -124f, 224f, 63f, 402);
        Label(no, "PopupTwo2Text", 26, Key("No"));
    }

    // The waiting screen: the backdrops are the exit ("EXIT", a touch cancels) and the dark variant.
    private static void BuildLoading(Transform g)
    {
        var m = Menu("Loading 0,0", g, active: false).Transform;
        Backdrop("EXIT", m, 450, Dim);
        Backdrop("DARK", m, 450, Dim);
        Image("LoadingPanel", m, 0f, 0f, 540f, 168f, 451);
        Image("LoadingWheel", m, -190f, 0f, 100f, 100f, 452, new Color(1f, 1f, 1f, 0.5f));
        Text("LoadingText", m, 50f, 10f, 26, "", 452, bold: true);
        Text("LoadingMatchText", m, 50f, -36f, 20, "", 452, color: MainDark, bold: true);
    }
}

/// <summary>The game scene's menu tree is built before its controllers start.</summary>
public static partial class GameScene
{
    static partial void BuildGuiTree() => GameGui.Build();
}
