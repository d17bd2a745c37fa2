using System.Collections;
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// Set-up of the range menu and of a round, the countdown, the clock, booking points, the range menu's
// choices, and game over with its statistics, high score and coins.
public sealed partial class Game
{
    public const float RoundSeconds = 40f;
    public const int MaxBooking = 999;

    public static readonly Vector3 MenuCameraPosition = new(1.699f, 1.061f, -44.228f);
    public static readonly Vector3 MenuFanPosition = new(0.2f, 8.8f, -53f);

    /// <summary>Offset and divisor of the coin rating, by the absolute mode 1 to 9 (index 0 unused).</summary>
    private static readonly int[] CoinOffsets = { 0, -160, -45, -45, -30, -35, -10, -30, -35, -18 };
    private static readonly int[] CoinDivisors = { 1, 50, 14, 25, 55, 40, 15, 19, 45, 17 };

    // "s.hh" for every whole second below a minute and every hundredth: the clock writes a new text
    // each frame, and these are made once, before the first round.
    private static readonly string?[] ClockTexts = new string?[60 * 100];

    private static void PrepareClockTexts()
    {
        for (int i = 0; i <= (int)RoundSeconds * 100; i++)
            ClockTexts[i] ??= Num.Format(i / 100) + "." + Num.Format(i % 100, "00");
    }

    // ---- set-up ----

    /// <summary>Sets the scene up for the mode; reached by the broadcast at the end of the mode switch.</summary>
    public IEnumerator SetupGame(int Mode)
    {
        var menu = Menu!;
        menu.RestartMenus();
        GetComponent<Gyro>()?.StartTask(nameof(Gyro.ReorientGyro));
        ResetTargetState();
        ScoreYou = 0;
        ScoreOpp = 0;
        SetText(ScoreFontYou, "0");
        SetText(ScoreFontOpp, "0");
        for (int i = 0; i < InstantiatedTargets.Length; i++)
        {
            SceneObject.Destroy(InstantiatedTargets[i]);
            InstantiatedTargets[i] = null;
        }

        if (Mode == 0)
        {
            SetupMenu(menu);
            yield break;
        }

        SetText(ScoreNameYou, Menus.PlayerName);
        Guns.AllowFireReload = false;
        SetText(ScoreNameOpp, Mode < 0 ? "" : Menus.OpponentName);
        menu.Sho("Pause");

        float x = Menus.RandomSeed < 1 ? -3f : 3f;
        Transform.Position = new Vector3(x, 0f, 0f);
        Guns.OpponentBulletPosition = new Vector3(-x, Transform.Position.Y, Transform.Position.Z);
        PlaceLights(new Vector3(x, 3f, 5f));

        SetText(TimerFont, "40.00");
        SetupTargets(Mode);

        menu.Sho("Countdown");
        yield return CountDown(Countdown3);
        yield return CountDown(Countdown2);
        yield return CountDown(Countdown1);

        Menus.EffectsSource?.PlayOneShot(BeepHigh, 0.7f);
        menu.Sho("Guns");
        menu.Sho("Score");
        Guns.AllowFireReload = true;
        if (Gyro.UseGyro)
            GangstaStyle = true;
        StartTask(nameof(RunGame));
    }

    private void SetupMenu(Menus menu)
    {
        if (Menus.FirstOpen)
        {
            Menus.FirstOpen = false;
            EquipGun(Saver.GetInt("LastUsedGun"));
        }
        ActivateMenuPlate();
        // A quit during game over's count-up stops it part way; the ticker shows the whole balance again.
        SetText(TickerText, Num.Format(GetCurrency(Curr.Coins)));
        Transform.Position = MenuCameraPosition;
        PlaceLights(MenuFanPosition);
        StartTask(nameof(GunHoverCheck));
        menu.Sho("Ticker");
        menu.Sho("Guns");
        Guns.AllowFireReload = true;

        if (!Saver.GetBoolean("LaunchedBefore"))
        {
            Saver.Set("LaunchedBefore", true);
            Saver.Save();
            StartTask(nameof(Tutorial));
        }

        if (Menus.LastMode != 0)
        {
            if (!Saver.GetBoolean("HasShared") && WonLastGame && Saver.GetInt("totalWins") > 5)
            {
                // The prompt marks itself asked once it is really on screen.
                menu.RateApp();
            }
            else if (!OfferVideoGold)
            {
                menu.RunInterstitial();
            }
        }
    }

    // The per-mode state of every target kind goes back to its start at each set-up; each mode adds its own.
    private void ResetTargetState()
    {
        ResetLaneRandom();
        ShadowTarget1 = null;
        ShadowTarget2 = null;
        ResetPlates();
        ResetBullseye();
        ResetReflex();
        ResetLaneTargetState();
    }

    // Each mode creates its targets and starts its rules picture.
    private void SetupTargets(int mode)
    {
        switch (Math.Abs(mode))
        {
            case 1:
                SetupSilhouettes();
                break;
            case 2:
                SetupPlates();
                break;
            case 3:
                SetupFlips();
                break;
            case 4:
                SetupBullseye();
                break;
            case 5:
                SetupReflex();
                break;
            case 6:
                SetupTires();
                break;
            case 7:
                SetupTrucks();
                break;
            case 8:
                SetupFrag();
                break;
            case 9:
                SetupChains();
                break;
        }
        ReserveDecalRoom();
    }

    // A bullet hole moves with the target part it hit, as a child of it: room for one is made before the
    // round, so the first hit on a part (often its only one: a plate, a frag piece) allocates nothing.
    private void ReserveDecalRoom()
    {
        var layers = Guns.This?.LayersToAttachDecal;
        if (layers is null || layers.Count == 0)
            return;
        var colliders = new List<Collider>();
        foreach (var target in InstantiatedTargets)
        {
            if (target is null || target.IsDestroyed)
                continue;
            colliders.Clear();
            target.CollectInChildren(colliders, includeInactive: true);
            foreach (var c in colliders)
            {
                if (layers.Contains(c.SceneObject.Layer))
                    c.Transform.ReserveChildren(2);
            }
        }
    }

    private IEnumerator CountDown(Image? image)
    {
        Menus.EffectsSource?.PlayOneShot(BeepLow, 0.7f);
        if (image is null)
            yield break;
        image.SceneObject.SetActive(true);
        float alpha = 0.5f;
        image.Color = image.Color.WithAlpha(alpha);
        while (alpha > 0f)
        {
            yield return null;
            alpha -= 0.45f * Time.DeltaTime;
            image.Color = image.Color.WithAlpha(Math.Max(alpha, 0f));
        }
        image.SceneObject.SetActive(false);
    }

    // ---- the clock ----

    /// <summary>Runs the round's 40 seconds from the end of the countdown, then game over.</summary>
    public IEnumerator RunGame()
    {
        if (Menus.IsSim)
            StartTask(nameof(SimMatch));
        double start = Time.RunningTimeDouble;
        LastFire = start;
        Guns.AllowOpponentFire = true;
        StartTargetMotion(Menus.GameMode);
        while (true)
        {
            TimeRemaining = (float)(start + RoundSeconds - Time.RunningTimeDouble);
            if (TimeRemaining < 0f)
            {
                TimeRemaining = 0f;
                SetText(TimerFont, "0.00");
                GameOver();
                yield break;
            }
            SetText(TimerFont, ClockText(TimeRemaining));
            yield return null;
        }
    }

    /// <summary>Whole seconds (of the time modulo a minute), a point, and the hundredths, both truncated.</summary>
    public static string ClockText(float seconds)
    {
        int whole = (int)(seconds % 60f);
        int hundredths = (int)(seconds * 100f % 100f);
        if (whole < 0 || hundredths < 0)
            return Num.Format(whole) + "." + Num.Format(Math.Abs(hundredths), "00");
        int i = whole * 100 + hundredths;
        return ClockTexts[i] ??= Num.Format(whole) + "." + Num.Format(hundredths, "00");
    }

    // The modes whose targets move by themselves start their motion with the clock.
    private void StartTargetMotion(int mode)
    {
        switch (Math.Abs(mode))
        {
            case 1:
                StartTask(nameof(MoveShadowTarget));
                break;
            case 4:
                StartTask(nameof(MoveLateralTarget));
                StartTask(nameof(ChangeLateralTargetDirection));
                break;
            case 5:
                StartTask(nameof(MoveReflexTarget));
                break;
        }
    }

    // ---- booking points ----

    /// <summary>Books points for one side: at most 999 at once, and never below 0 for that side.</summary>
    public void Score(bool WasYou, int Points)
    {
        // A bullet still in flight when the clock ran out lands after the result was counted.
        if (Menus.GameEnded)
            return;
        int current = WasYou ? ScoreYou : ScoreOpp;
        Points = Math.Max(Math.Min(Points, MaxBooking), -current);
        if (WasYou)
            Menu?.GameCenterSend("Camera", "OpponentScore", NumberTexts.Of(Points), true);
        else if (Menus.GameMode > 0 && !Menus.IsSim)
            return;

        if (Math.Abs(Menus.GameMode) == 7)
        {
            BookTruckPoints(WasYou);
            return;
        }
        if (WasYou)
        {
            ScoreYou += Points;
            SetText(ScoreFontYou, NumberTexts.Of(ScoreYou));
        }
        else
        {
            ScoreOpp += Points;
            SetText(ScoreFontOpp, NumberTexts.Of(ScoreOpp));
            return;
        }

        if (Menus.GameMode != 0)
            SceneObject.SendMessage(MessageNames.ShowPoints, Points);
    }

    /// <summary>A live opponent reports its own points.</summary>
    public void OpponentScore(string Data)
    {
        if (!Num.TryParseInt(Data, out int points))
            return;
        if (Math.Abs(Menus.GameMode) == 7)
        {
            PushOpponentTruck();
            return;
        }
        ScoreOpp += Math.Clamp(points, -ScoreOpp, MaxBooking);
        SetText(ScoreFontOpp, NumberTexts.Of(ScoreOpp));
    }

    // ---- shots and hits ----

    /// <summary>One shot of the player left the gun: one entry of the shot record.</summary>
    public void GunsFired(Vector3 AimPoint)
    {
        double now = Time.RunningTimeDouble;
        // The delays are counted from the times written, not those measured, so that their rounding does
        // not add up over a round and the replay fires each shot in the frame it was fired.
        LastFire += Menus.AppendShotToMatchAction((float)(now - LastFire), RecordedAimPoint(AimPoint));
    }

    /// <summary>
    /// A bullet arrived: in the range menu a choice by what it hit, then the target's reaction. Only a
    /// sign's choice goes on over frames; it is returned to run as a task, and every other hit is dealt
    /// with at once, without a task.
    /// </summary>
    public IEnumerator? GunsHit(BulletInfo Bullet)
    {
        if (Bullet.RayHit.Collider is not { } collider)
            return null;
        var hit = collider.SceneObject;
        int layer = hit.Layer;
        if (Menus.GameMode == 0)
        {
            Menus.GenerateRandom();
            if (layer == 8)
                return MenuChoice(hit.Name);
            if (layer is >= 10 and <= 18)
            {
                if (Menus.PlayerName.Length > 0)
                    Menu!.StartLoadGame(-(layer - 9));
                else
                    Menu!.Login();
                if (layer >= 15)
                    return null;
            }
        }
        TargetReaction(Bullet, hit, layer);
        return null;
    }

    // The reaction of a hit by the layer of what it hit: 10 to 18 the targets of modes 1 to 9, 19 loose parts.
    private void TargetReaction(BulletInfo bullet, SceneObject hit, int layer)
    {
        switch (layer)
        {
            case 10:
                HitSilhouette(bullet, hit);
                break;
            case 11:
                HitPlate(bullet, hit);
                break;
            case 12:
                HitFlip(bullet, hit);
                break;
            case 13:
                HitBullseye(bullet, hit);
                break;
            case 14:
                HitReflex(bullet, hit);
                break;
            case 15:
                HitTire(bullet, hit);
                break;
            case 16:
                HitTruck(bullet, hit);
                break;
            case 17:
                HitFrag(bullet, hit);
                break;
            case ChainTargetLayer:
                HitChainTarget(bullet, hit);
                break;
            case ChainPartLayer:
                HitChainPart(bullet, hit);
                break;
        }
    }

    // The signs of the range menu.
    private IEnumerator? MenuChoice(string sign)
    {
        var menu = Menu!;
        bool named = Menus.PlayerName.Length > 0;
        switch (sign)
        {
            case "Help":
                return HelpSign(menu);
            case "Settings":
                ShowSettings();
                break;
            case "Boards":
                menu.ShowLeaderboards();
                break;
            case "Awards":
                SetText(menu.GetText("FriendMyBoxCode"), Saver.Get("code"));
                menu.Sho("Friend");
                break;
            case "Multi":
                if (!named)
                    menu.Login();
                else if (Menus.LivePlay && Menus.RealtimeMultiplayer())
                    menu.StartFindLiveMatch(Application.IsDevelopmentBuild ? 7 : EngineRandom.Range(1, NumberOfModes + 1));
                else
                    menu.StartFindMatch(Application.IsDevelopmentBuild ? 7 : EngineRandom.Range(1, NumberOfModes + 1));
                break;
            case "Invite":
                if (!named)
                    menu.Login();
                else if (Application.IsDevelopmentBuild)
                    menu.StartFindMatch(7);
                else if (Menus.GameCenterAuthenticated())
                    menu.StartTask(menu.GameCenterInviteFriend(EngineRandom.Range(1, NumberOfModes + 1)));
                break;
            case "Practice":
                if (named)
                    menu.StartLoadGame(EngineRandom.Range(-9, -1));
                else
                    menu.Login();
                break;
            default:
                menu.OpenOtherApp(sign);
                break;
        }
        return null;
    }

    private IEnumerator HelpSign(Menus menu)
    {
        var fade = menu.StartTask(nameof(Menus.Fade), 0.25f);
        if (fade is not null)
            yield return fade;
        var rules = StartTask(nameof(ShowRules), "RulesAll");
        if (rules is not null)
            yield return rules;
        menu.StartTask(nameof(Menus.Fade), 0f);
    }

    // ---- game over ----

    /// <summary>Ends the round: results, statistics, high score, coins.</summary>
    public void GameOver()
    {
        var menu = Menu!;
        int mode = Menus.GameMode;
        menu.RestartMenus();
        menu.Sho("GameOver");
        menu.Sho("Ticker");
        Menus.GameEnded = true;
        menu.StartTask(nameof(Menus.ReportYourSimData));

        if (menu.GetTexture("GameOverRematch") is { } rematch)
            rematch.Color = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        SetText(menu.GetText("GameOverSpeech"), "...");
        SetText(menu.GetText("GameOverNameYou"), Menus.PlayerName);
        SetText(menu.GetText("GameOverNameOpp"), Menus.OpponentName);
        SetText(menu.GetText("GameOverScoreYou"), Num.Format(ScoreYou));
        SetText(menu.GetText("GameOverScoreOpp"), Num.Format(ScoreOpp));
        menu.StartTask(nameof(Menus.Fade), 0.25f);
        OfferVideoGold = false;
        StopTask(nameof(SimMatch));
        foreach (var name in GameOverResults)
            menu.Hid(name);

        if (GangstaStyle)
            menu.Achievement("gangsta", 100f);

        if (mode <= 0)
        {
            menu.Hid("GameOverBox");
            menu.Hid("GameOverNameOpp");
            menu.Hid("GameOverScoreOpp");
            menu.Hid("GameOverSpeech");
            menu.Sho("GameOverBoxPractice");
            menu.Sho("GameOverTryAgain");
            Saver.Set("totalPractices", Saver.GetInt("totalPractices") + 1);
        }
        else
        {
            BookMatchResult(menu, mode);
        }

        var board = HighScoreBoard(mode);
        bool highScore = board is not null && Saver.GetInt(board.ID) < ScoreYou;
        if (highScore)
        {
            menu.Sho("GameOverHighScore");
            menu.HighScore(board!.ID, ScoreYou);
        }
        else
        {
            menu.Hid("GameOverHighScore");
        }

        CoinsEarned = CoinsFor(mode, ScoreYou);
        menu.Score("careerCoins", CoinsEarned);
        SetText(menu.GetText("GameOverStatValues"), "+ " + Num.Format(CoinsEarned) + "\n" + Num.Format(Saver.GetInt("careerCoins")));
        StartTask(nameof(GameOverCoinCount), CoinsEarned);
        Saver.Save();
        LastRound = new RoundResult(mode, ScoreYou, ScoreOpp, CoinsEarned, highScore);
    }

    private static readonly string[] GameOverResults =
    {
        "GameOverVictory", "GameOverDefeat", "GameOverDraw", "GameOverTwitter", "GameOverRematch", "GameOverTryAgain",
    };

    private void BookMatchResult(Menus menu, int mode)
    {
        // On this controller, so that the next load stops it: a rematch that has started is never refused.
        StartTask(menu.RematchProcessBegan());
        menu.Sho("GameOverBox");
        menu.Sho("GameOverNameOpp");
        menu.Sho("GameOverScoreOpp");
        menu.Sho("GameOverSpeech");
        menu.Sho("GameOverRematch");
        menu.Hid("GameOverBoxPractice");
        menu.Score("games");
        if (ScoreYou > ScoreOpp)
        {
            menu.Sho("GameOverVictory");
            menu.Score("totalWins");
            float wins = Saver.GetInt("totalWins");
            menu.Achievement("wins10", wins / 10f * 100f);
            menu.Achievement("wins100", wins / 100f * 100f);
            if (mode == 5)
                menu.Achievement("reflexWin", 100f);
            WonLastGame = true;
            if (menu.OfferVideo())
                OfferVideoGold = true;
            if (!Menus.IsSim && Menus.IsFriendMatch)
                menu.Score("friendWins");
            Saver.Set("WonMode" + Num.Format(mode), true);
            int won = 0;
            for (int n = 1; n <= NumberOfModes; n++)
            {
                if (Saver.GetBoolean("WonMode" + Num.Format(n)))
                    won++;
            }
            menu.Achievement("allModes", won / (float)NumberOfModes * 100f);
        }
        else if (ScoreYou < ScoreOpp)
        {
            menu.Sho("GameOverDefeat");
            Saver.Set("totalLosses", Saver.GetInt("totalLosses") + 1);
            WonLastGame = false;
        }
        else
        {
            menu.Sho("GameOverDraw");
        }
    }

    /// <summary>The best-score board of a mode: the catalogue's boards from position 4 on, in mode order.</summary>
    public static LeaderboardClass? HighScoreBoard(int mode)
    {
        int i = Math.Abs(mode) + 3;
        return mode != 0 && i < App.Leaderboards.Length ? App.Leaderboards[i] : null;
    }

    /// <summary>
    /// The coins of a round, 3 to 9: the score rated against the mode's offset and divisor, spread over
    /// 1 to 7 and rounded half to even, plus 2. Plates and Flip matches rate twice the score.
    /// </summary>
    public static int CoinsFor(int mode, int scoreYou)
    {
        int m = Math.Abs(mode);
        if (m is < 1 or > NumberOfModes)
            return 3;
        int s = mode > 0 && (m == 2 || m == 3) ? 2 * scoreYou : scoreYou;
        float q = (s + CoinOffsets[m]) / (float)CoinDivisors[m];
        float c = Math.Clamp(1f + 6f * q, 1f, 7f);
        return Num.RoundToInt(c) + 2;
    }
}
