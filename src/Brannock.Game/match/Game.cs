using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

/// <summary>
/// The match controller on the "Camera" object: the range menu, the round with its countdown, clock and
/// scoring, game over with its rewards, and the buttons of those screens. Every change of screen goes
/// through the mode switch <see cref="Menus.LoadGame"/>.
/// </summary>
public sealed partial class Game : Component
{
    public const int NumberOfModes = 9;

    /// <summary>The controller of the running scene.</summary>
    public static Game? This;

    public static Menus? Menu;

    // ---- scene references; those left unset are found by name at start-up ----

    public SceneObject? Fan;
    public SceneObject? GunLight;
    public SceneObject? MenuPlate;
    public Image? Countdown3;
    public Image? Countdown2;
    public Image? Countdown1;
    public Text? TimerFont;
    public Text? ScoreNameYou;
    public Text? ScoreNameOpp;
    public Text? ScoreFontYou;
    public Text? ScoreFontOpp;
    public Text? TickerName;
    public Text? TickerText;
    public Text? TickerGuns;
    public Material? SignGuns;
    public Material? SignPlay;
    public Material? SignPractice;
    public Material? SignInvite;

    /// <summary>The range's other boards and their pictures, localised at start-up like the four above.</summary>
    public readonly List<(Material Face, string Picture)> OtherSigns = new();

    public Material? RevolverMat;
    public AudioClip? BeepLow;
    public AudioClip? BeepHigh;
    public AudioSource? CoinAudio;

    /// <summary>The settings screen's root: while it is open with swipe aiming, the finger sets the sensitivity instead of aiming.</summary>
    public SceneObject? SettingsMenu;

    /// <summary>The gun card's root, shown while the aim rests on a rack gun.</summary>
    public SceneObject? HoverMenu;

    // ---- state of the round ----

    public int ScoreYou;
    public int ScoreOpp;
    public float TimeRemaining;

    /// <summary>Running time of the player's previous shot, for the shot record.</summary>
    public double LastFire;

    /// <summary>The round has been played with the device rolled sideways all along so far.</summary>
    public bool GangstaStyle;

    public bool WonLastGame;

    /// <summary>Game over will offer double coins for a rewarded video.</summary>
    public bool OfferVideoGold;

    public int CoinsEarned;

    /// <summary>The objects created for the current round, destroyed at the next set-up.</summary>
    public SceneObject?[] InstantiatedTargets = new SceneObject?[3];

    /// <summary>Rack number of the gun under the aim in the range menu, −1 for none.</summary>
    public int GunHover = -1;

    static Game() => Runtime.RegisterReset(ResetStatics);

    // ---- start-up ----

    // At the first frame, so that every controller on the object has started.
    protected override void Start()
    {
        This = this;
        Menu = GetComponent<Menus>() ?? Menus.Menu;
        if (Menu is null)
        {
            Log.Error("Game needs the menu controller on its object");
            return;
        }
        FindSceneReferences();
        LoadSignTextures();
        BuildGunTables();
        PrepareClockTexts();
        SetText(TickerName, Menus.PlayerName);
        InstantiatedTargets = new SceneObject?[3];
        if (RevolverMat is not null)
            RevolverMat.Shader = "Mobile/Diffuse";
        CountUnlocks();
        AddCurrency(Curr.Coins, 0);
        AddSummaryFields();
        if (Menus.WindowsExternalInput)
            ApplyDesktopSettings();
        Menu.StartLoadGame(0);
    }

    private void FindSceneReferences()
    {
        var menu = Menu!;
        Fan ??= SceneObject.Find("Fan");
        GunLight ??= SceneObject.Find("GunLight");
        MenuPlate ??= SceneObject.Find("MenuPlate");
        Countdown3 ??= menu.GetTexture("Countdown3");
        Countdown2 ??= menu.GetTexture("Countdown2");
        Countdown1 ??= menu.GetTexture("Countdown1");
        TimerFont ??= menu.GetText("TimerFont");
        ScoreNameYou ??= menu.GetText("ScoreNameYou");
        ScoreNameOpp ??= menu.GetText("ScoreNameOpp");
        ScoreFontYou ??= menu.GetText("ScoreFontYou");
        ScoreFontOpp ??= menu.GetText("ScoreFontOpp");
        TickerName ??= menu.GetText("TickerName");
        TickerText ??= menu.GetText("TickerText");
        TickerGuns ??= menu.GetText("TickerGuns");
        SettingsMenu ??= menu.GetTransform("Settings")?.SceneObject;
        HoverMenu ??= menu.GetTransform("Hover")?.SceneObject;
    }

    // The scene is built before the language is known, so its boards start with the English pictures.
    private void LoadSignTextures()
    {
        LoadSign(SignGuns, "SignGuns");
        LoadSign(SignPlay, "SignPlay");
        LoadSign(SignPractice, "SignPractice");
        LoadSign(SignInvite, "SignInvite");
        foreach (var (face, picture) in OtherSigns)
            LoadSign(face, picture);
    }

    private static void LoadSign(Material? material, string name)
    {
        if (material is not null && Resources.LoadTexture(Loc.LocalizedPictureName(name)) is { } texture)
            material.MainTexture = texture;
    }

    // ---- the frame ----

    protected override void Update()
    {
        var menu = Menu;
        if (menu is null)
            return;
        menu.CheckButtons();
        if (Menus.WindowsExternalInput)
            KeepFullScreen();

        // Books a point for the opponent: a debugging aid that would cost a desktop player points.
        if (Application.IsDevelopmentBuild && Input.GetKeyDown(Key.Space))
            OpponentScore("1");

        if (HoverMenu is { ActiveInHierarchy: true })
            HoverTouches();

        if (!(SettingsMenu is { ActiveInHierarchy: true } && !Gyro.UseGyro))
            Guns.This?.UpdateGun();

        if (GangstaStyle)
        {
            float roll = Transform.EulerAngles.Z;
            if (roll > 125f || roll < 35f)
                GangstaStyle = false;
        }
    }

    // ---- messages ----

    /// <summary>Match-making found an opponent: switch to that mode.</summary>
    public void BeginGame(int Mode) => Menu?.StartLoadGame(Mode);

    public void ButtonWasPressed(string Name)
    {
        var menu = Menu;
        if (menu is null)
            return;
        if (Menus.Begins("Popup"))
        {
            if (Name == "PopupTwo1" && Menus.PopupInstance == "Paused")
                menu.StartLoadGame(0);
        }
        else if (Menus.Begins("Store"))
        {
            if (Name == "StorePrize")
                menu.ClaimPrizeHit(true);
        }
        else if (Name == "TickerMore")
        {
            menu.Sho("Store");
        }
        else if (Menus.Begins("Hover"))
        {
            if (Name == "HoverUpgrades")
                OpenUpgrades();
        }
        else if (Menus.Begins("Upgrade"))
        {
            UpgradeWasPressed(Name);
        }
        else if (Menus.Begins("Settings"))
        {
            SettingsWasPressed(Name);
        }
        else if (Menus.Begins("GameOver"))
        {
            if (Name == "GameOverTryAgain")
            {
                Menus.GenerateRandom();
                menu.StartLoadGame(Menus.GameMode);
            }
            else if (Name == "GameOverQuit")
            {
                if (OfferVideoGold)
                    OpenVideoGoldOffer();
                else
                    menu.StartLoadGame(0);
            }
        }
        else if (Menus.Begins("VideoGold"))
        {
            VideoGoldWasPressed(Name);
        }
        else if (Name == "Pause")
        {
            menu.Popup2(Loc.L("Paused"), Loc.L("PausedWaiting"), "Paused", Loc.L("Quit"), Loc.L("Resume"));
        }
    }

    /// <summary>The player has entered a name.</summary>
    public void LoginSubmitted()
    {
        SetText(TickerName, Menus.PlayerName);
        ActivateMenuPlate();
    }

    // A plate shot before the player had a name comes back once there is one.
    private void ActivateMenuPlate()
    {
        if (MenuPlate is null || MenuPlate.ActiveSelf)
            return;
        MenuPlate.SetActive(true);
        if (MenuPlate.GetComponent<Collider>() is { } collider)
            collider.Enabled = true;
    }

    // ---- texts and lights ----

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
            text.Content = value;
    }

    private void PlaceLights(Vector3 fan)
    {
        if (Fan is not null)
            Fan.Transform.Position = fan;
        if (GunLight is not null)
            GunLight.Transform.Position = fan - new Vector3(0f, 0.45f, 0f);
    }

    private static void ResetStatics()
    {
        This = null;
        Menu = null;
        LastRound = null;
    }
}
