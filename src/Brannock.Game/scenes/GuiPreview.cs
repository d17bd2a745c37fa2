/*
 * Sets up and fills a preview of the game's menus. Register hands Build to the scene manager under
 * this scene's index and name; Build lays out the camera, range and menu tree, and the menus
 * component then has to start before Show may be called. Show begins by hiding what was on screen,
 * sets the fade, and fills one screen through the running Menus instance, with Bar and Board doing
 * the stat bars and leaderboard columns. Sample values are written straight into the live texts,
 * pictures and App data, so no match or server is involved in choosing them.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game.Scenes;

/// <summary>
/// A scene for looking at the menu tree: the range behind it, the menus started, and one menu shown at a
/// time with sample contents, so that each screen can be judged (and captured) on its own.
/// </summary>
public static class GuiPreview
{
    public const int Index = SceneIndices.GuiPreview;
    public const string Name = "GuiPreview";

    /// <summary>The menus that <see cref="Show"/> knows how to fill.</summary>
    public static readonly string[] Screens =
    {
        "Range", "Round", "Hover", "Upgrade", "Rules", "RulesMain", "Settings", "Controls", "Store", "Leaderboards", "Achievements", "Friend", "Login",
        "More", "GameOver", "Practice", "VideoGoldMenu", "Popup", "Question", "Loading", "RatePrompt", "HouseAdvert", "RewardedVideo",
    };

    /// <summary>
    /// Build is passed as a delegate and does not run here, so registering the scene creates no
    /// objects.
    /// </summary>
    public static void Register() => SceneManager.Register(Index, Name, Build);

    /// <summary>
    /// The order matters: the camera comes first because the range content is handed it, and the
    /// menu tree is built before the Menus component that works on it is added. Position and field
    /// of view come from GameScene, so the range is framed as in the game's own menu.
    /// </summary>
    public static void Build()
    {
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        camera.Transform.Position = GameScene.MenuCameraPosition;
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = GameScene.FieldOfView;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 260f;
        cam.BackgroundColor = Range.Haze;
        Range.Build(new RangeContent { Camera = camera });
        GameGui.Build();
        camera.AddComponent<Menus>();
        camera.AddComponent<MenuTestScenes.MenuFrame>();
    }

    /// <summary>The screens that the game shows over the range darkened to half by the fade.</summary>
    public static readonly string[] OverHalfFade = { "Rules", "GameOver", "Practice", "VideoGoldMenu" };

    /// <summary>Hides every menu, clears the fade (or leaves it half dark, as the game does) and shows one screen with sample contents.</summary>
    public static void Show(string screen)
    {
        // Menus.Menu is the running instance and is null until the menus have started, so calling
        // too early fails here, before anything on screen has changed.
        var menu = Menus.Menu ?? throw new InvalidOperationException("The menus have not started");
        // Each case below shows only the parts it needs and relies on this call to remove the
        // previous screen.
        menu.Hid("ALL");
        // The match is exact and case-sensitive. "RulesMain" is not in the list, so it appears
        // without the fade although it shows the same "Rules" menu.
        bool halfDark = Array.IndexOf(OverHalfFade, screen) >= 0;
        Menus.FadeMenu?.SetActive(halfDark);
        if (halfDark && menu.FadeImage is { } fade)
        {
            fade.Enabled = true;
            // Black at alpha 0.5 halves what lies behind it: a channel of 0.8 is drawn as 0.4.
            fade.Color = new Color(0f, 0f, 0f, 0.5f);
        }
        // A text that is not found is skipped silently, whereas the lookups marked with "!"
        // further down throw when their object is missing.
        void Set(string text, string value)
        {
            if (menu.GetText(text) is { } t)
                t.Content = value;
        }

        switch (screen)
        {
            case "Range":
                menu.Sho("Crosshair");
                menu.Sho("Ticker");
                menu.Sho("Guns");
                Set("TickerName", "QuickPanda17");
                Set("TickerText", "1250");
                Set("TickerGuns", "3/6");
                Set("AmmoFont", "6");
                break;
            case "Round":
                menu.Sho("Crosshair");
                menu.Sho("Score");
                menu.Sho("Pause");
                menu.Sho("Guns");
                menu.Sho("Countdown");
                menu.Sho("Countdown2");
                // White leaves the picture's own colours unchanged; only the alpha of 0.5 has an
                // effect, making it half transparent.
                menu.GetTexture("Countdown2")!.Color = new Color(1f, 1f, 1f, 0.5f);
                Set("ScoreNameYou", "QuickPanda17");
                Set("ScoreNameOpp", "BraveOtter42");
                Set("ScoreFontYou", "37");
                Set("ScoreFontOpp", "24");
                Set("TimerFont", "23.41");
                Set("AmmoFont", "4");
                menu.Sho("ReloadHelp");
                menu.GetTexture("ReloadHelp")!.Color = new Color(1f, 1f, 1f, 0.5f);
                // The hit points and their shadow are two separate texts, so both must be enabled
                // and given the same content or they would no longer match.
                var point = menu.GetText("PointFont1")!;
                point.Enabled = true;
                point.Content = "8";
                menu.GetText("PointFontShadow1")!.Enabled = true;
                menu.GetText("PointFontShadow1")!.Content = "8";
                break;
            case "Hover":
                menu.Sho("Crosshair");
                menu.Sho("Hover");
                Set("HoverGunName", "Revolver");
                Set("HoverAmmoAmountText", "6");
                Set("HoverCoinAmount", "300");
                // Bar widths are a full width times a fraction, in reference units that Bar scales
                // for the device: 82.5 × 0.48 gives 39.6.
                Bar(menu, "HoverStatBarFillRange", 82.5f * 0.48f);
                Bar(menu, "HoverStatBarFillAccuracy", 82.5f * 0.43f);
                break;
            case "Upgrade":
                menu.Sho("Upgrade");
                Set("UpgradeAccuracyCost", "160");
                Set("UpgradeRangeCost", "38");
                // The green bar is given a larger share than the fill so that it shows beyond it:
                // for accuracy 165 × 0.55 = 90.75 against 165 × 0.61 = 100.65, leaving 9.9 units
                // of difference.
                Bar(menu, "UpgradeBarFillAccuracy", 165f * 0.55f);
                Bar(menu, "UpgradeBarGreenAccuracy", 165f * 0.61f);
                Bar(menu, "UpgradeBarFillRange", 165f * 0.36f);
                Bar(menu, "UpgradeBarGreenRange", 165f * 0.42f);
                break;
            case "Rules":
                menu.Sho("Rules");
                var rules = menu.GetTexture("Rules")!;
                rules.Texture = Resources.LoadTexture(Loc.LocalizedPictureName("RulesFlip"));
                rules.Enabled = true;
                break;
            case "RulesMain":
                // The first page as the player's input has it: the tutorial's card and the help's first page.
                menu.Sho("Rules");
                var first = menu.GetTexture("Rules")!;
                first.Texture = Game.LoadRulesPicture(Game.PageFor("RulesMain"), RangeSigns.LanguageSuffix(Settings.Language));
                first.Enabled = true;
                break;
            case "Settings":
            case "Controls":
                menu.Sho("Crosshair");
                menu.Sho("Settings");
                Set("SettingsGyroscopeText", Loc.L("NoGyroscope"));
                Set("SettingsVibrationText", Loc.L("Vibration"));
                menu.Sho("SettingsSwipeCoverup");
                var knob = (RectTransform)menu.GetTexture("SettingsSensitivityButton")!.SceneObject.Transform;
                // The knob moves 90 reference units per 1.0 of sensitivity, from -16.5 at 1.0. For
                // the sample 1.3 that is 27 - 16.5 = 10.5 units, times the device scale; the
                // desktop text below states the same 1.30.
                knob.AnchoredPosition = new Vector2((1.3f - 1f) * 90f * Settings.Scale - 16.5f * Settings.Scale, 0f);
                if (Menus.WindowsExternalInput)
                {
                    menu.Hid("SettingsTouch");
                    menu.Sho("SettingsDesktop");
                    Set("SettingsInvertAimText", Loc.L("Off"));
                    Set("SettingsFullScreenText", Loc.L("On"));
                    Set("SettingsFrameRateText", Loc.L("FramesPerSecond", "60"));
                    Set("SettingsVolumeText", Loc.L("Volume", "80"));
                    Set("SettingsSensitivityText", Loc.L("MouseSensitivity", "1.30"));
                    var volume = (RectTransform)menu.GetTexture("SettingsVolumeButton")!.SceneObject.Transform;
                    // The 0.8 must agree with the "80" written to the volume text above, as
                    // neither is derived from the other.
                    volume.AnchoredPosition = new Vector2(Game.KnobForVolume(0.8f, Settings.Scale), 0f);
                }
                // This has to follow the desktop block, because it hides the SettingsDesktop group
                // which that block may just have shown.
                if (screen == "Controls")
                {
                    menu.Hid("SettingsDesktop");
                    menu.Hid("SettingsSensitivityBar");
                    menu.Hid("SettingsSensitivityText");
                    menu.Sho("SettingsControls");
                }
                break;
            case "Store":
                menu.Sho("Store");
                Set("StorePrizeTimer", "0:42:17");
                break;
            case "Leaderboards":
                menu.Sho("Leaderboards");
                Set("LeaderboardsTitle", Loc.L("Silhouette Score").ToUpperInvariant());
                // Board splits the names at commas, so no name or colour tag may contain one. Ten
                // names starting at rank 1 fill ranks 1 to 10; the thirteen on the right run from
                // 118 to 130.
                Board(menu, "Left", 1, "DeadEye,QuickPanda17,Calm Fox 88,SwiftHawk,IcyOrca31,BigBison,RoundYeti,LoudLlama,ColdCobra,Jolly Lion");
                Board(menu, "Right", 118, "NiceMonk,OddSage,TallTree,EagerLamb,KindDeer,WarmPie,<b><color=#47e7ff>QuickPanda17</color></b>,ShyFrog,ThinToad,FreshWeb,RapidOx,NewSoap,FancyCat");
                break;
            case "Achievements":
                Menus.InitializeAchievements();
                // The remainder by 101 keeps progress within 0 to 100 while varying it: 0, 23, 46,
                // 69, 92, then 115 wraps to 14. The values go into the shared App.Achievements
                // before the screen opens, and Show does not put the old ones back.
                for (int i = 0; i < App.Achievements.Length; i++)
                    App.Achievements[i].Progress = i * 23 % 101;
                App.Achievements[0].LocalReported = true;
                menu.OpenAchievementsScreen();
                break;
            case "Friend":
                menu.Sho("Friend");
                Set("FriendMyBoxCode", "K7RQ2M");
                Set("FriendCodeText", "B4TX");
                Set("FriendEnterBoxBody", Loc.L("Added"));
                break;
            case "Login":
                menu.Sho("Login");
                Set("LoginName", "QuickPanda17");
                Set("LoginError", Loc.L("MinCharacters") + ": 4");
                break;
            case "More":
                menu.Sho("More");
                // What the more-apps list does for each tile.
                for (int i = 0; i < 6 && i < App.MoreApps.Length; i++)
                    menu.GetTexture("MORE" + Num.Format(i))!.Texture = Resources.LoadTexture("More" + App.MoreApps[i].ImageName + Settings.Suffix);
                break;
            case "GameOver":
            case "Practice":
                menu.Sho("Ticker");
                menu.Sho("GameOver");
                bool practice = screen == "Practice";
                Set("TickerName", "QuickPanda17");
                Set("TickerText", "1250");
                Set("TickerGuns", "3/6");
                Set("GameOverNameYou", "QuickPanda17");
                Set("GameOverNameOpp", "BraveOtter42");
                Set("GameOverScoreYou", "137");
                Set("GameOverScoreOpp", "96");
                Set("GameOverSpeech", Loc.L("GO_GiveUp"));
                // The line break puts the gain and the new total on separate rows; 1257 is the
                // ticker's 1250 plus 7.
                Set("GameOverStatValues", "+ 7\n1257");
                // Hiding the optional parts first gives both variants the same starting point,
                // whatever showing "GameOver" made visible.
                foreach (var n in new[] { "GameOverVictory", "GameOverHighScore", "GameOverBoxPractice", "GameOverTryAgain" })
                    menu.Hid(n);
                foreach (var n in new[] { "GameOverBox", "GameOverNameOpp", "GameOverScoreOpp", "GameOverSpeech", "GameOverRematch" })
                    menu.Sho(n);
                menu.Sho(practice ? "GameOverHighScore" : "GameOverVictory");
                // Practice has no opponent, so the versus parts shown just above are hidden again
                // and the practice box and retry button take their place.
                if (practice)
                {
                    foreach (var n in new[] { "GameOverBox", "GameOverNameOpp", "GameOverScoreOpp", "GameOverSpeech", "GameOverRematch" })
                        menu.Hid(n);
                    menu.Sho("GameOverBoxPractice");
                    menu.Sho("GameOverTryAgain");
                }
                break;
            case "VideoGoldMenu":
                menu.Sho("VideoGoldMenu");
                Set("VideoGoldGoldBefore", "+7");
                Set("VideoGoldGoldAfter", "+14");
                break;
            case "Popup":
                menu.Popup(Loc.L("NotEnough"), "You do not have enough credits to unlock this item. Keep playing to earn more!");
                break;
            case "Question":
                menu.Popup2(Loc.L("Paused"), Loc.L("PausedWaiting"), "Paused", Loc.L("Quit"), Loc.L("Resume"));
                break;
            case "Loading":
                menu.LoadingExit(Loc.L("Finding match"));
                break;
            case "RatePrompt":
                menu.RateApp();
                break;
            case "HouseAdvert":
                HouseAdvertScreen.Open(App.MoreApps[0], 0f, static () => { }, static () => { });
                break;
            case "RewardedVideo":
                // Index 3 needs at least four entries in App.MoreApps. Both callbacks are empty,
                // so the preview itself grants nothing when they are called.
                HouseAdvertScreen.Open(App.MoreApps[3], HouseAdvertising.RewardedLength, static () => { }, static () => { });
                break;
            default:
                // Reached only after the menus were hidden and the fade set, so an unknown name
                // leaves no menu showing. A name added to Screens needs a case above.
                throw new ArgumentException("No preview of " + screen, nameof(screen));
        }
    }

    /// <summary>
    /// Only the width is multiplied by the scale; the height is read back from the laid-out
    /// rectangle and kept as it is. At a scale of 2, a width of 39.6 becomes 79.2.
    /// </summary>
    private static void Bar(Menus menu, string name, float width)
    {
        var rt = (RectTransform)menu.GetTexture(name)!.SceneObject.Transform;
        rt.SetSize(new Vector2(width * Settings.Scale, rt.Size.Y));
    }

    /// <summary>
    /// Each column is one multi-line text, and the rows line up because all three get one line per
    /// name. Scores drop by 137 a row: with first = 1 they start 4209, 4072, 3935.
    /// </summary>
    private static void Board(Menus menu, string side, int first, string names)
    {
        var list = names.Split(',');
        menu.GetText("Leaderboards" + side + "Num")!.Content = string.Concat(list.Select((_, i) => Num.Format(first + i) + ".\n"));
        menu.GetText("Leaderboards" + side + "Name")!.Content = string.Concat(list.Select(n => n + "\n"));
        menu.GetText("Leaderboards" + side + "Score")!.Content = string.Concat(list.Select((_, i) => Num.Format(4210 - i * 137 - first) + "\n"));
    }
}
