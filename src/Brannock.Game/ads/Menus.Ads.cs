/*
 * Loads adverts in advance, decides when each may be shown, and turns the SDK's callbacks into
 * game messages. The callbacks only raise an AdFlag; UpdateAds takes the flags on the main thread
 * and does the follow-up work there: muting, reloading, noting a reward. InitializeAds must start
 * the SDK first, because InitializeAdsCacheTask waits for its ready signal before it hands over
 * the consent and requests the first adverts. RunInterstitial and OfferVideo then check time
 * limits that the video methods also move. Most of this state is static and goes back to its
 * starting values through ResetAdStatics.
 */
using System.Collections;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>An advert event noted on any thread and taken once on the main thread.</summary>
public sealed class AdFlag
{
    /// <summary>
    /// Holds 0 or 1, not a count: two events before the next take come out as one.
    /// </summary>
    private int raised;

    public void Set() => Volatile.Write(ref raised, 1);

    /// <summary>Whether the event happened since the last take; clears it.</summary>
    public bool Take() => Interlocked.Exchange(ref raised, 0) == 1;

    /// <summary>
    /// Looks without clearing, for callers that must wait on a further condition or leave the event
    /// for a later take.
    /// </summary>
    public bool IsSet => Volatile.Read(ref raised) == 1;

    public void Clear() => Volatile.Write(ref raised, 0);
}

// When adverts are loaded, spaced and shown, how the rewarded video reports back, and the sound around them.
public sealed partial class Menus
{
    /// <summary>
    /// Volatile because the SDK's thread writes it while InitializeAdsCacheTask polls it on the
    /// main thread.
    /// </summary>
    private static volatile bool adSDKInitialized;

    /// <summary>The SDK has reported that it is ready (set from the SDK's own thread).</summary>
    public static bool AdSDKInitialized
    {
        get => adSDKInitialized;
        set => adSDKInitialized = value;
    }

    public static string InterstitialID = "";
    public static string RewardedID = "";
    public static string HouseID = "";
    public static IAdvert? Interstitial;
    public static IAdvert? RewardedVideo;
    /// <summary>
    /// This and the next-eligible and rewarded-video limits are points on Time.RunningTime, in
    /// seconds. An interstitial has to be past all three of them.
    /// </summary>
    public static float InitialInterstitialDelay;
    public static float RewardedVideoInterstitialDelay;
    /// <summary>
    /// In minutes, unlike the limits around it: 7 becomes 420 seconds when RunInterstitial adds it
    /// to the current time.
    /// </summary>
    public static float InterstitialFrequencyCap = 7f;
    public static float InterstitialFrequencyNextEligibleTime;
    /// <summary>
    /// The outcome of the latest rewarded video: cleared when one opens, set when its reward is
    /// taken, and read once the closed video is settled.
    /// </summary>
    public static bool EarnedReward;
    public static bool DebugAds;

    public static readonly AdFlag InterstitialLoaded = new();
    public static readonly AdFlag InterstitialFailedToLoad = new();
    public static readonly AdFlag InterstitialOpening = new();
    public static readonly AdFlag InterstitialClosed = new();
    public static readonly AdFlag RewardedLoaded = new();
    public static readonly AdFlag RewardedFailedToLoad = new();
    public static readonly AdFlag RewardedOpening = new();
    public static readonly AdFlag RewardedEarnedReward = new();
    public static readonly AdFlag RewardedClosed = new();

    /// <summary>The preference that is empty until the app's first start.</summary>
    public const string FirstAdEverKey = "FirstAdEver";

    public const float VideoOfferSpacing = 600f;

    public IAdvert? HouseInterstitial;
    /// <summary>
    /// The rewarded video that has closed but whose reward may still arrive. It is kept apart from
    /// RewardedVideo so that loading the next one does not destroy it.
    /// </summary>
    private IAdvert? closedVideo;
    public readonly AdFlag HouseLoaded = new();
    public readonly AdFlag HouseClosed = new();
    /// <summary>
    /// The volume to return to after an advert; -1 means no mute has recorded one yet, and unmuting
    /// then does nothing.
    /// </summary>
    public float TargetVolume = -1f;
    public bool CurrentlyUnmuting;
    public bool AdsEnabledFree = true;

    /// <summary>
    /// The field exists for its initializer, which registers the reset once when the statics of
    /// Menus are set up.
    /// </summary>
    private static readonly bool AdsResetRegistered = RegisterAdsReset();

    private static bool RegisterAdsReset()
    {
        Runtime.RegisterReset(ResetAdStatics);
        return true;
    }

    // ---- start-up ----

    /// <summary>Starts the SDK and picks the ad units of the storefront; started by the boot.</summary>
    public static IEnumerator InitializeAds()
    {
        // In the editor the SDK is not started, so nothing here raises the ready flag and the
        // caching task keeps waiting.
        if (!Application.IsEditor)
        {
            Advertising.Platform.Initialize(adapters =>
            {
                // Set ahead of the debug check, since the caching task needs it whether or not
                // logging is on.
                AdSDKInitialized = true;
                if (!DebugAds)
                    return;
                Log.Info("Ad debug: SDK initialized");
                foreach (var adapter in adapters)
                    Log.Info("Adapter: " + adapter.Name + (adapter.Ready ? " is initialized." : " not ready."));
            });
        }
        ChooseAdUnits();
        yield break;
    }

    /// <summary>
    /// Builds the configuration keys from the store name, for example AdAmazonRewardedID; a
    /// storefront other than Amazon uses the Google keys. Development builds then replace the
    /// interstitial and rewarded units with the platform's test units, while the house unit stays
    /// as configured.
    /// </summary>
    private static void ChooseAdUnits()
    {
        string store = AndroidStorefront() == Storefront.Amazon ? "Amazon" : "Google";
        InterstitialID = BuildConfig.Get("Ad" + store + "InterstitialID");
        RewardedID = BuildConfig.Get("Ad" + store + "RewardedID");
        HouseID = BuildConfig.Get("Ad" + store + "HouseID");
        if (Application.IsDevelopmentBuild)
        {
            InterstitialID = Advertising.Platform.TestInterstitialID;
            RewardedID = Advertising.Platform.TestRewardedID;
        }
    }

    private void InitializeAdsCache() => StartTask(nameof(InitializeAdsCacheTask));

    private IEnumerator InitializeAdsCacheTask()
    {
        bool firstStart = Preferences.GetString(FirstAdEverKey).Length == 0;
        if (firstStart)
            Preferences.SetString(FirstAdEverKey, "No");
        // No interstitial for 480 seconds after the very first start and 240 after later ones:
        // begun at running time 10, the limit is 490 or 250.
        InitialInterstitialDelay = Time.RunningTime + (firstStart ? 480f : 240f);
        // Started in the game scene without the boot: the units are still those of the storefront.
        if (InterstitialID.Length == 0)
            ChooseAdUnits();
        while (!AdSDKInitialized)
            yield return null;
        // Consent goes to the SDK before the first request. The loads are then spread out: the
        // house advert after 0.5 seconds, the rewarded video after 1.5 and the interstitial after
        // 61.5.
        HandOverConsent();
        yield return new WaitSeconds(0.5f);
        CacheHouseAd();
        yield return new WaitSeconds(1f);
        CacheRewardedVideo();
        yield return new WaitSeconds(60f);
        CacheInterstitial();
    }

    private static void HandOverConsent()
    {
        // A stored value that matches none of the three cases hands nothing over.
        switch (Saver.GetInt(Splash.DataConsentKey))
        {
            case Splash.ConsentNotRequired:
                Advertising.Platform.SetConsent(new ConsentHandOver(false, null, null, null));
                break;
            case Splash.ConsentDeclined:
                Advertising.Platform.SetConsent(new ConsentHandOver(true, "0", null, false));
                break;
            case Splash.ConsentAccepted:
                Advertising.Platform.SetConsent(new ConsentHandOver(true, "1", true, true));
                break;
        }
    }

    /// <summary>Every request asks for non-personalised adverts once the player has declined.</summary>
    public static AdRequest BuildAdRequest() =>
        Saver.GetInt(Splash.DataConsentKey) == Splash.ConsentDeclined
            ? new AdRequest(new Dictionary<string, string> { ["npa"] = "1" })
            : new AdRequest();

    // ---- loading ----

    public void CacheInterstitial()
    {
        AdLog("Ad debug: Interstitial begin cache");
        // Releases the previous advert before its reference is replaced.
        Interstitial?.Destroy();
        var ad = Advertising.Platform.Create(AdKind.Interstitial, InterstitialID);
        // The handlers are attached before Load, so that an event raised during loading is not
        // missed. They are bound to shared flags, so a flag tells that an event happened but not
        // which advert raised it.
        ad.Loaded += InterstitialLoaded.Set;
        ad.FailedToLoad += InterstitialFailedToLoad.Set;
        ad.Opening += InterstitialOpening.Set;
        ad.Closed += InterstitialClosed.Set;
        Interstitial = ad;
        ad.Load(BuildAdRequest());
    }

    public void CacheRewardedVideo()
    {
        AdLog("Ad debug: Rewarded video begin cache");
        // After a normal close this finds null, because UpdateAds has already moved the closed
        // video to closedVideo.
        RewardedVideo?.Destroy();
        var ad = Advertising.Platform.Create(AdKind.Rewarded, RewardedID);
        ad.Loaded += RewardedLoaded.Set;
        ad.FailedToLoad += RewardedFailedToLoad.Set;
        ad.Opening += RewardedOpening.Set;
        ad.EarnedReward += RewardedEarnedReward.Set;
        ad.Closed += RewardedClosed.Set;
        RewardedVideo = ad;
        ad.Load(BuildAdRequest());
    }

    public void CacheHouseAd()
    {
        HouseInterstitial?.Destroy();
        var ad = Advertising.Platform.Create(AdKind.House, HouseID);
        ad.Loaded += HouseLoaded.Set;
        ad.Closed += HouseClosed.Set;
        HouseInterstitial = ad;
        ad.Load(BuildAdRequest());
    }

    /// <summary>
    /// Delay is in seconds. UpdateAds uses it both to retry a failed load and to replace an
    /// interstitial that has closed.
    /// </summary>
    public IEnumerator RecacheInterstitial(int Delay)
    {
        yield return new WaitSeconds(Delay);
        CacheInterstitial();
    }

    public IEnumerator RecacheRewardedVideo(int Delay)
    {
        if (Delay > 0)
            yield return new WaitSeconds(Delay);
        CacheRewardedVideo();
    }

    // ---- the SDK's events, once a frame ----

    private void UpdateAds()
    {
        if (InterstitialLoaded.Take())
            AdLog("Ad debug: Interstitial loaded");
        if (InterstitialFailedToLoad.Take())
        {
            AdLog("Ad debug: Interstitial failed to load. Could be due to AdMob server-side cap");
            StartTask(RecacheInterstitial(59));
        }
        if (InterstitialOpening.Take())
            SceneObject.SendMessage(MessageNames.MuteAudioForAd);
        if (InterstitialClosed.Take())
        {
            SceneObject.SendMessage(MessageNames.UnMuteAudioForAd);
            StartTask(RecacheInterstitial(59));
        }

        if (RewardedLoaded.Take())
            AdLog("Ad debug: Rewarded video loaded");
        if (RewardedFailedToLoad.Take())
            StartTask(RecacheRewardedVideo(30));
        // The order of these checks matters when several events arrive within one frame: opening
        // clears the old outcome, then the reward sets the new one, and only then does closing
        // start the task that reads it.
        if (RewardedOpening.Take())
        {
            EarnedReward = false;
            SceneObject.SendMessage(MessageNames.MuteAudioForAd);
        }
        if (RewardedEarnedReward.Take())
            EarnedReward = true;
        if (RewardedClosed.Take())
        {
            SceneObject.SendMessage(MessageNames.UnMuteAudioForAd);
            // The closed video lives until its outcome is known: its reward may still be on its way.
            closedVideo?.Destroy();
            // The move has to come before the reload is started, because CacheRewardedVideo
            // destroys whatever RewardedVideo still holds.
            closedVideo = RewardedVideo;
            RewardedVideo = null;
            StartTask(RecacheRewardedVideo(0));
            StartTask(nameof(ClosedRewardedVideo));
        }

        // Looks at the flag instead of taking it, so that it stays raised until the advert itself
        // reports that it is loaded; clearing it then makes the advert show once.
        if (HouseLoaded.IsSet && HouseInterstitial is { } house && house.IsLoaded())
        {
            HouseLoaded.Clear();
            house.Show();
        }
        if (HouseClosed.Take())
        {
            HouseInterstitial?.Destroy();
            HouseInterstitial = null;
        }

        // Index 3 is the fourth finger. Testing for the frame in which it lands opens the
        // inspector once per gesture and not on each frame the fingers stay down.
        if (Application.IsDevelopmentBuild && Input.TouchCount >= 4 && Input.GetTouch(3).Phase == TouchPhase.Began)
        {
            Advertising.Platform.OpenAdInspector(error =>
            {
                if (error is not null)
                    Log.Warning("Ad inspector: " + error);
            });
        }
    }

    // ---- interstitials ----

    public void RunInterstitial()
    {
        // The first call stores AdsEnabledFree as the player's setting; later calls leave the
        // stored value alone.
        if (!Saver.GetBoolean("DeterminedAdSetting"))
        {
            Saver.Set("AdsEnabled", AdsEnabledFree);
            Saver.Set("DeterminedAdSetting", true);
        }
        float now = Time.RunningTime;
        if (!Saver.GetBoolean("AdsEnabled"))
            AdLog("Ad debug: Interstitial not shown because ads are disabled");
        else if (now < InitialInterstitialDelay)
            AdLog("Ad debug: Interstitial not shown because too soon after launch. Eligible in " + SecondsLeft(InitialInterstitialDelay, now));
        else if (now < RewardedVideoInterstitialDelay)
            AdLog("Ad debug: Interstitial not shown because rewarded video ran or was declined recently. Eligible in " + SecondsLeft(RewardedVideoInterstitialDelay, now));
        else if (now < InterstitialFrequencyNextEligibleTime)
            AdLog("Ad debug: Interstitial not shown because showed one too recently. Eligible in " + SecondsLeft(InterstitialFrequencyNextEligibleTime, now));
        else if (Interstitial is { } ad && ad.IsLoaded())
        {
            AdLog("Ad debug: Interstitial ran");
            ad.Show();
            // Counted from the moment of showing, not of closing: shown at 1000 with a cap of 7,
            // the next is eligible at 1420.
            InterstitialFrequencyNextEligibleTime = now + InterstitialFrequencyCap * 60f;
        }
        else
        {
            AdLog("Ad debug: Interstitial tried to run but not available");
        }
    }

    public void RunAd() => RunInterstitial();

    /// <summary>
    /// Rounds up, so 0.2 seconds left reads as 1s and not 0s.
    /// </summary>
    private static string SecondsLeft(float until, float now) => Num.Format((int)MathF.Ceiling(until - now)) + "s";

    // ---- the rewarded video ----

    /// <summary>Whether to offer the double-coins video now: at most every ten minutes, and only with one ready.</summary>
    public bool OfferVideo()
    {
        var now = DeviceClock.Now;
        // Seconds since the last offer by the device clock. It is negative when the stored time
        // lies ahead, as it does after DeclinedVideo.
        double d = (now - Saver.GetDate("LastVideoOffer")).TotalSeconds;
        // A stored time more than ten minutes ahead cannot come from a decline, only from a clock
        // that was moved back. It is replaced by the present time, so the wait starts again
        // instead of lasting until the clock catches up.
        if (d < -VideoOfferSpacing)
        {
            Saver.Set("LastVideoOffer", now);
            d = 0;
        }
        if (CachedVideo() && d > VideoOfferSpacing)
        {
            // Returning true already counts as an offer and starts the next wait, so call this
            // only where the offer will really be made.
            Saver.Set("LastVideoOffer", now);
            return true;
        }
        return false;
    }

    public bool CachedVideo() => RewardedVideo is { } ad && ad.IsLoaded();

    public void RunVideo()
    {
        if (RewardedVideo is { } ad && ad.IsLoaded())
        {
            AdLog("Ad debug: Rewarded video ran");
            ad.Show();
            // Holds interstitials back for five minutes after a video was started.
            RewardedVideoInterstitialDelay = Time.RunningTime + 300f;
        }
        else
        {
            AdLog("Ad debug: Rewarded video tried to run but not available");
        }
    }

    public void DeclinedVideo()
    {
        RewardedVideoInterstitialDelay = Time.RunningTime + 120f;
        // Storing a time ten minutes ahead doubles the wait: OfferVideo sees -600 seconds at first
        // and needs more than 600, so the next offer comes about twenty minutes after the decline.
        Saver.Set("LastVideoOffer", DeviceClock.Now.AddMinutes(10));
        Saver.Save();
    }

    // The SDK may report the reward a moment after the close.
    private IEnumerator ClosedRewardedVideo()
    {
        // The reward may already be in EarnedReward or still be waiting in the flag, so both are
        // checked. Without either, the task waits one frame and then about 0.1 seconds more; with
        // frames of 0.04 seconds that is three further frames.
        if (!EarnedReward && !RewardedEarnedReward.IsSet)
        {
            yield return null;
            float waited = 0f;
            while (!EarnedReward && !RewardedEarnedReward.IsSet && waited < 0.1f)
            {
                waited += Time.DeltaTime;
                yield return null;
            }
        }
        if (RewardedEarnedReward.Take())
            EarnedReward = true;
        // The outcome is settled here, so the closed video can be released before the result is
        // sent out.
        closedVideo?.Destroy();
        closedVideo = null;
        SceneObject.SendMessage(Notices.CompletedRewardedVideo, 0);
        SceneObject.SendMessage(MessageNames.RewardedVideoFinished, EarnedReward);
    }

    public void RewardedVideoFinished(bool Completed) => SceneObject.SendMessage(MessageNames.FinishedRewardedVideo, Completed);

    // ---- sound around adverts ----

    public IEnumerator MuteAudioForAd()
    {
        if (SceneObject.GetComponent<AudioListener>() is null)
            yield break;
        // During an unmute the current volume is only part of the way up. Recording it would make
        // that the new normal: with a target of 0.8 caught at 0.3, the sound would return to just
        // 0.3.
        if (!CurrentlyUnmuting)
            TargetVolume = AudioListener.Volume;
        float f = 0f;
        while (f < 1f)
        {
            // Two units per second make the fade last half a second; at f = 0.25 the volume is
            // three quarters of the target.
            f += 2f * Time.DeltaTime;
            AudioListener.Volume = f >= 1f ? 0f : TargetVolume * (1f - f);
            yield return null;
        }
    }

    public IEnumerator UnMuteAudioForAd()
    {
        if (SceneObject.GetComponent<AudioListener>() is null || TargetVolume == -1f)
            yield break;
        // Raised for the length of the fade, so that a mute starting meanwhile keeps the recorded
        // target.
        CurrentlyUnmuting = true;
        float f = 0f;
        while (f < 1f)
        {
            f += 2f * Time.DeltaTime;
            AudioListener.Volume = MathF.Min(1f, f) * TargetVolume;
            yield return null;
        }
        AudioListener.Volume = TargetVolume;
        CurrentlyUnmuting = false;
    }

    private static void AdLog(string line)
    {
        if (DebugAds)
            Log.Info(line);
    }

    /// <summary>
    /// Values here have to match those in the declarations. A new static field or flag needs its
    /// own entry, or it carries its state past a reset.
    /// </summary>
    private static void ResetAdStatics()
    {
        AdSDKInitialized = false;
        InterstitialID = RewardedID = HouseID = "";
        Interstitial = RewardedVideo = null;
        InitialInterstitialDelay = RewardedVideoInterstitialDelay = InterstitialFrequencyNextEligibleTime = 0f;
        InterstitialFrequencyCap = 7f;
        EarnedReward = false;
        DebugAds = false;
        foreach (var flag in new[] { InterstitialLoaded, InterstitialFailedToLoad, InterstitialOpening, InterstitialClosed, RewardedLoaded, RewardedFailedToLoad, RewardedOpening, RewardedEarnedReward, RewardedClosed })
            flag.Clear();
    }
}
