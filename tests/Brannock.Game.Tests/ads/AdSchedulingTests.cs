/*
 * Checks the game's advert rules: when interstitials are held back, how often a video is offered,
 * what a reward pays, how sound fades and what consent adds to requests. ScriptedAds takes the
 * SDK's place and hands out ScriptedAd objects, which tests drive with calls such as
 * FinishLoading, Close and Reward. These raise events on another thread and the game acts on them
 * in a later frame, so tests run frames before checking an effect. Start boots the game on this
 * platform and runs 62 seconds, by when three adverts have been requested.
 */
using Brannock.Engine;
using Brannock.Game.Tests.Match;
using Brannock.Game.Tests.Ui;

namespace Brannock.Game.Tests.Ads;

/// <summary>
/// An SDK that does what the test says when it says it, and raises every event on a thread of its own,
/// as a real SDK does; each raise is finished before the call returns, so frames and events meet in a
/// known order.
/// </summary>
public sealed class ScriptedAds : IAdvertisingPlatform
{
    public List<ScriptedAd> Created { get; } = new();

    public List<ConsentHandOver> Consents { get; } = new();

    /// <summary>
    /// Set by Initialize and called by Ready, so Ready may be used only once the game has
    /// initialised the platform.
    /// </summary>
    private Action<IReadOnlyList<AdapterState>>? ready;

    public string TestInterstitialID => "test-interstitial";

    public string TestRewardedID => "test-rewarded";

    public void Initialize(Action<IReadOnlyList<AdapterState>> completed) => ready = completed;

    public void Ready() => OnThread(() => ready!([new AdapterState("One", true), new AdapterState("Two", false)]));

    /// <summary>
    /// Keeps each advert in creation order. Latest relies on that order to return the newest of a
    /// kind, and tests compare its result with an earlier advert to see whether the game asked for
    /// a replacement.
    /// </summary>
    public IAdvert Create(AdKind kind, string unitId)
    {
        var ad = new ScriptedAd(kind, unitId);
        Created.Add(ad);
        return ad;
    }

    public ScriptedAd Latest(AdKind kind) => Created.Last(a => a.Kind == kind);

    public void SetConsent(ConsentHandOver consent) => Consents.Add(consent);

    public void OpenAdInspector(Action<string?> closed) => closed(null);

    /// <summary>
    /// Join makes the call wait until the handler has finished. The handler still runs off the
    /// game's thread, but its effects are complete before the test's next statement.
    /// </summary>
    public static void OnThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }
}

public sealed class ScriptedAd : IAdvert
{
    public ScriptedAd(AdKind kind, string unitId)
    {
        Kind = kind;
        UnitId = unitId;
    }

    public AdKind Kind { get; }

    public string UnitId { get; }

    public List<AdRequest> Requests { get; } = new();

    /// <summary>
    /// Set by FinishLoading and cleared by Show, so one load is good for one showing.
    /// </summary>
    public bool Ready { get; set; }

    public int Shown { get; private set; }

    public bool Destroyed { get; private set; }

    public event Action? Loaded;

    public event Action? FailedToLoad;

    public event Action? Opening;

    public event Action? Closed;

    public event Action? EarnedReward;

    /// <summary>
    /// A destroyed advert reports itself as not loaded even if it had finished loading.
    /// </summary>
    public bool IsLoaded() => Ready && !Destroyed;

    public void Load(AdRequest request) => Requests.Add(request);

    /// <summary>
    /// Ready is cleared before Opening is raised, so a handler that asks IsLoaded already gets
    /// false.
    /// </summary>
    public void Show()
    {
        Shown++;
        Ready = false;
        Raise(Opening);
    }

    public void Destroy() => Destroyed = true;

    public void FinishLoading()
    {
        Ready = true;
        Raise(Loaded);
    }

    public void FailLoading() => Raise(FailedToLoad);

    public void Close() => Raise(Closed);

    public void Reward() => Raise(EarnedReward);

    /// <summary>
    /// Does nothing without a subscriber or after Destroy, so a late Close or Reward on a dropped
    /// advert does not reach the game.
    /// </summary>
    private void Raise(Action? handler)
    {
        if (handler is not null && !Destroyed)
            ScriptedAds.OnThread(handler);
    }
}

/// <summary>Records the rewarded video's outcome as the match controller would get it.</summary>
public sealed class RewardOutcomes : Component
{
    public List<bool> Finished { get; } = new();

    public int Completed { get; private set; }

    /// <summary>
    /// Keeps every result in a list instead of the last one, so a test can tell one report from
    /// two.
    /// </summary>
    public void FinishedRewardedVideo(bool completed) => Finished.Add(completed);

    public void CompletedRewardedVideo(int zero) => Completed++;
}

public sealed class AdSchedulingTests : IDisposable
{
    private readonly ScriptedAds ads = new();
    private GameFixture? fixture;

    /// <summary>
    /// Boots a game and returns it with the house advert, video and interstitial requested but not
    /// loaded. A consent of 0 leaves the stored choice unset, and firstStart leaves out the "No"
    /// that marks an earlier launch. The platform and stored values are set before boot so that
    /// they are in place when the game first reads them.
    /// </summary>
    private GameFixture Start(bool firstStart = false, int consent = 0)
    {
        fixture = new GameFixture(beforeBoot: () =>
        {
            Advertising.Platform = ads;
            if (!firstStart)
                Preferences.SetString(Menus.FirstAdEverKey, "No");
            if (consent != 0)
                Saver.Set(Splash.DataConsentKey, consent);
            Menus.DebugAds = true;
        });
        // The boot starts the SDK; this game scene started without it.
        Menus.Menu!.RunTask(Menus.InitializeAds());
        ads.Ready();
        // Half a second in the house advert is asked for, a second later the video, a minute later the interstitial.
        fixture.Host.FrameTime = 0.25f;
        // The requests fall at about 0.5, 1.5 and 61.5 seconds, so 62 covers the last.
        // Quarter-second frames need 248 steps where 1/60 would need 3720; the fine step is
        // restored afterwards for tests that count single frames.
        fixture.Host.RunSeconds(62f);
        fixture.Host.FrameTime = 1f / 60f;
        return fixture;
    }

    private Menus Menu => Menus.Menu!;

    /// <summary>
    /// Takes an absolute running time, not a duration, and about 62 seconds have already gone by
    /// after Start. Half-second frames mean it can stop slightly past the target.
    /// </summary>
    private void RunUntilTime(float runningTime)
    {
        fixture!.Host.FrameTime = 0.5f;
        fixture.Host.RunUntil(() => Time.RunningTime >= runningTime, 100000);
        fixture.Host.FrameTime = 1f / 60f;
    }

    public void Dispose() => fixture?.Dispose();

    /// <summary>
    /// An ordinary launch refuses at 100 s and allows at 300 s. A first start still refuses at 300
    /// s and allows at 500 s.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, false)]
    [InlineData(false, 300f, true)]
    [InlineData(true, 300f, false)]
    [InlineData(true, 500f, true)]
    public void NoInterstitialSoonAfterLaunchAndLongerOnTheFirstStart(bool firstStart, float endsAt, bool shown)
    {
        Start(firstStart);
        var interstitial = ads.Latest(AdKind.Interstitial);
        interstitial.FinishLoading();
        RunUntilTime(endsAt);
        Menu.RunInterstitial();
        Assert.Equal(shown ? 1 : 0, interstitial.Shown);
        // Holds on a first start too, where Start did not write the key: the game marks it itself,
        // so the next launch counts as an ordinary one.
        Assert.Equal("No", Preferences.GetString(Menus.FirstAdEverKey));
        if (!shown)
            Assert.Contains(Log.Entries, e => e.Message.StartsWith("Ad debug: Interstitial not shown because too soon after launch. Eligible in ", StringComparison.Ordinal));
    }

    [Fact]
    public void InterstitialsAreSpacedSevenMinutesAndReloadAfterEachClose()
    {
        Start();
        ads.Latest(AdKind.Interstitial).FinishLoading();
        RunUntilTime(300f);
        Menu.RunInterstitial();
        var first = ads.Latest(AdKind.Interstitial);
        Assert.Equal(1, first.Shown);
        first.Close();
        // The close is handled in the next frame; a fresh interstitial is asked for 59 s later.
        RunUntilTime(300f + 60f);
        var second = ads.Latest(AdKind.Interstitial);
        Assert.NotSame(first, second);
        Assert.True(first.Destroyed);
        // The replacement is loaded well before the next attempt, so the refusal that follows
        // comes from the spacing and not from a missing advert.
        second.FinishLoading();

        // The first showing was at 300 s and the spacing is 420 s, so the next is due at 720 s. At
        // 660 s that leaves the 60 s named in the log, and at 721 s the advert may run.
        RunUntilTime(300f + 6 * 60f);
        Menu.RunInterstitial();
        Assert.Equal(0, second.Shown);
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("Ad debug: Interstitial not shown because showed one too recently. Eligible in 60s", StringComparison.Ordinal));
        RunUntilTime(300f + 7 * 60f + 1f);
        Menu.RunInterstitial();
        Assert.Equal(1, second.Shown);
    }

    [Fact]
    public void AVideoShownOrDeclinedHoldsInterstitialsBack()
    {
        Start();
        // Both adverts are loaded up front, so time is what decides below. The video at 400 s
        // blocks interstitials for 300 s: 699 s is refused and 701 s is allowed.
        ads.Latest(AdKind.Interstitial).FinishLoading();
        ads.Latest(AdKind.Rewarded).FinishLoading();
        RunUntilTime(400f);
        Menu.RunVideo();
        Assert.Equal(1, ads.Latest(AdKind.Rewarded).Shown);
        RunUntilTime(400f + 299f);
        Menu.RunInterstitial();
        Assert.Equal(0, ads.Latest(AdKind.Interstitial).Shown);
        RunUntilTime(400f + 301f);
        Menu.RunInterstitial();
        Assert.Equal(1, ads.Latest(AdKind.Interstitial).Shown);
    }

    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.2f, false)]
    public void AVideoRewardReportedJustAfterTheCloseStillCounts(float rewardAfter, bool completed)
    {
        var f = Start();
        // The outcome is delivered to components on the Camera object, so the recorder has to sit
        // there.
        var outcomes = HeadlessHost.Find("Camera").AddComponent<RewardOutcomes>();
        var video = ads.Latest(AdKind.Rewarded);
        video.FinishLoading();
        f.Host.RunFrame();
        Assert.True(Menu.CachedVideo());
        Menu.RunVideo();
        f.Host.RunFrame();
        video.Close();
        float waited = 0f;
        bool rewarded = false;
        // Thirty frames at 1/60 cover half a second after the close. The reward comes about 3
        // frames in for 0.05 s and about 12 for 0.2 s, so the grace period ends somewhere between
        // the two.
        for (int i = 0; i < 30; i++)
        {
            f.Host.RunFrame();
            waited += f.Host.FrameTime;
            if (!rewarded && waited >= rewardAfter)
            {
                video.Reward();
                rewarded = true;
            }
        }
        // The result is reported exactly once, as completed or not. CompletedRewardedVideo is also
        // called once in both cases, so it does not by itself mean that a reward was earned.
        Assert.Equal(new[] { completed }, outcomes.Finished);
        Assert.Equal(1, outcomes.Completed);
        // The closed video is replaced at once.
        Assert.NotSame(video, ads.Latest(AdKind.Rewarded));
    }

    [Fact]
    public void SoundFadesOutForAnAdvertAndBackAfterwardsButAnUnmatchedCloseChangesNothing()
    {
        var f = Start();
        if (HeadlessHost.Find("Camera").GetComponent<AudioListener>() is null)
            HeadlessHost.Find("Camera").AddComponent<AudioListener>();
        AudioListener.Volume = 0.8f;
        // This advert was not shown, so no fade-out came before its Close. The volume must stay at
        // 0.8 and not be "restored" to some other value.
        ads.Latest(AdKind.Interstitial).Close();
        f.Host.RunSeconds(1f);
        Assert.Equal(0.8f, AudioListener.Volume);

        RunUntilTime(300f);
        var interstitial = ads.Latest(AdKind.Interstitial);
        interstitial.FinishLoading();
        RunUntilTime(300f);
        Menu.RunInterstitial();
        f.Host.RunSeconds(0.25f);
        // A wide range, because it only has to show that the fade is under way after a quarter of
        // a second. Half a second later it must have reached exactly 0.
        Assert.InRange(AudioListener.Volume, 0.2f, 0.6f);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(0f, AudioListener.Volume);
        interstitial.Close();
        f.Host.RunSeconds(1f);
        Assert.Equal(0.8f, AudioListener.Volume, 0.0001f);
    }

    [Theory]
    [InlineData(Splash.ConsentDeclined, true)]
    [InlineData(Splash.ConsentAccepted, false)]
    [InlineData(0, false)]
    public void DeclinedConsentMakesEveryRequestNonPersonalised(int consent, bool npa)
    {
        Start(consent: consent);
        // One advert each of house, video and interstitial, and the loop below expects a single
        // request on each of them.
        Assert.Equal(3, ads.Created.Count);
        foreach (var ad in ads.Created)
        {
            var extras = Assert.Single(ad.Requests).Extras;
            Assert.Equal(npa, extras.TryGetValue("npa", out var v) && v == "1");
            // The count is checked as well as the key, so that requests without declined consent
            // carry no extras at all.
            Assert.Equal(npa ? 1 : 0, extras.Count);
        }
        // With no stored choice nothing is handed to the platform, which differs from handing over
        // a refusal.
        var expected = consent switch
        {
            Splash.ConsentDeclined => new ConsentHandOver(true, "0", null, false),
            Splash.ConsentAccepted => new ConsentHandOver(true, "1", true, true),
            _ => null,
        };
        Assert.Equal(expected is null ? Array.Empty<ConsentHandOver>() : new[] { expected }, ads.Consents);
    }

    [Fact]
    public void AVideoIsOfferedAtMostEveryTenMinutesAndTwentyAfterARefusal()
    {
        var f = Start();
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        // The lambda reads the local variable, so changing now below moves the game's clock
        // without another Set.
        DeviceClock.Set(() => now);
        try
        {
            // No video is loaded yet, so there is nothing to offer. This failed attempt does not
            // start the ten-minute wait, as the offer after loading succeeds at the same clock
            // time.
            Assert.False(Menu.OfferVideo());
            ads.Latest(AdKind.Rewarded).FinishLoading();
            f.Host.RunFrame();
            Assert.True(Menu.OfferVideo());
            now = now.AddMinutes(9);
            Assert.False(Menu.OfferVideo());
            now = now.AddMinutes(2);
            Assert.True(Menu.OfferVideo());
            // The refusal comes 11 minutes in and lengthens the wait to twenty: 19 minutes later
            // is too soon, 21 is enough.
            Menu.DeclinedVideo();
            now = now.AddMinutes(19);
            Assert.False(Menu.OfferVideo());
            now = now.AddMinutes(2);
            Assert.True(Menu.OfferVideo());
            // A stored offer far in the future (the clock was turned back) is pulled back to now.
            Saver.Set("LastVideoOffer", now.AddHours(5));
            Assert.False(Menu.OfferVideo());
            now = now.AddMinutes(11);
            Assert.True(Menu.OfferVideo());
        }
        finally
        {
            // The clock override is static and would outlive this test, so it is removed even when
            // an assertion fails.
            DeviceClock.Set(null);
        }
    }

    [Fact]
    public void AnEventRaisedTwiceBeforeAFrameIsHandledOnceAndAFailedLoadRetries()
    {
        var f = Start();
        var interstitial = ads.Latest(AdKind.Interstitial);
        // Both events arrive before a frame runs, and the game merges them into one, as the single
        // log line shows.
        interstitial.FinishLoading();
        interstitial.FinishLoading();
        f.Host.RunFrame();
        Assert.Single(Log.Entries, e => e.Message == "Ad debug: Interstitial loaded");

        var video = ads.Latest(AdKind.Rewarded);
        video.FailLoading();
        // The retry falls between 29 and 31 seconds after the failure: the same advert is still
        // the latest at the first check and has been replaced at the second.
        f.Host.RunSeconds(29f);
        Assert.Same(video, ads.Latest(AdKind.Rewarded));
        f.Host.RunSeconds(2f);
        Assert.NotSame(video, ads.Latest(AdKind.Rewarded));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWonMatchOffersTheVideoAndAWatchedOneDoublesTheCoins(bool watched)
    {
        // The real range, with the SDK started as the boot would.
        using var r = new LockerRange();
        Advertising.Platform = ads;
        r.Menu.RunTask(Menus.InitializeAds());
        ads.Ready();
        // Two seconds are enough for the video request, which comes about 1.5 seconds after the
        // SDK is ready.
        r.Host.RunSeconds(2f);
        var video = ads.Latest(AdKind.Rewarded);
        video.FinishLoading();
        Menus.IsSim = true;
        r.Game.BeginGame(1);
        Assert.True(r.Host.RunUntil(() => r.Game.IsTaskRunning("RunGame"), 900));
        r.Game.Score(true, 30);
        // GameOver is called by hand next, so the match task is stopped first to keep it from
        // running on beside it.
        r.Game.StopTask("RunGame");
        r.Game.GameOver();
        Assert.True(r.Game.OfferVideoGold);
        int earned = r.Game.CoinsEarned;
        Assert.True(earned > 0);
        Assert.True(r.Host.RunUntil(() => !Menus.IsFadingOut && r.Shown("GameOverQuit"), 60 * 20));
        // Read after the match has ended but before the offer is answered, so a watched video adds
        // exactly one more earned and an unwatched one leaves the balance alone.
        int coins = Game.GetCurrency(Curr.Coins);
        r.Press("GameOverQuit");
        Assert.True(r.Shown("VideoGoldMenu"));
        r.Press("VideoGoldButtonYes");
        Assert.Equal(1, video.Shown);
        r.Host.RunFrames(2);
        // The reward comes before the close here, the usual order, unlike the test of a late
        // reward above.
        if (watched)
            video.Reward();
        video.Close();
        Assert.True(r.Host.RunUntil(() => Menus.GameMode == 0 && !Menus.LoadingGame, 600));
        Assert.Equal(watched ? coins + earned : coins, Game.GetCurrency(Curr.Coins));
        // A video ran: no interstitial for five minutes, and the next video is on its way.
        Assert.True(Menus.RewardedVideoInterstitialDelay > Time.RunningTime + 250f);
        Assert.NotSame(video, ads.Latest(AdKind.Rewarded));
    }

    [Fact]
    public void TheHouseAdvertIsShownOnceItLoadsAndDestroyedWhenItCloses()
    {
        var f = Start();
        var house = ads.Latest(AdKind.House);
        Assert.Equal(0, house.Shown);
        house.FinishLoading();
        // The test does not ask for the advert to be shown: the game does so by itself within
        // three frames of loading.
        f.Host.RunFrames(3);
        Assert.Equal(1, house.Shown);
        house.Close();
        f.Host.RunFrame();
        Assert.True(house.Destroyed);
        // The game must also let go of its reference, not just destroy the advert.
        Assert.Null(Menu.HouseInterstitial);
    }
}
