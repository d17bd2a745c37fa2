/*
 * Boots the game headlessly against a scripted web platform and checks which way the start-up
 * goes: consent panel, server check, popup, then the game scene. Each test first scripts the
 * replies per path, then calls Boot, then advances the host by seconds or until a condition holds.
 * The scripted web platform is a field of the test, so its replies and its list of asked paths
 * survive a restart within one test and must be changed or cleared by hand. The last tests skip
 * the boot and feed reply texts directly to the consent reader.
 */
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game.Scenes;

namespace Brannock.Game.Tests.Boot;

/// <summary>
/// Answers by path: a held path never answers, an unknown path fails at once. Requests are counted so a
/// test can tell what was asked.
/// </summary>
public sealed class ScriptedWeb : IWebRequestPlatform
{
    /// <summary>
    /// Keyed by the path alone. The value is a function, run again for every request, so a reply
    /// can be replaced between two requests.
    /// </summary>
    public Dictionary<string, Func<IWebRequest>> Replies { get; } = new();

    public List<string> Asked { get; } = new();

    public IWebRequest Get(string url)
    {
        // Host and query are dropped, so a request for any host with "/Consent/config.json?x=1" is
        // looked up and counted as "/Consent/config.json".
        string path = new Uri(url).AbsolutePath;
        // Get and Count take the same lock, so a count never walks the list while a request is
        // being added to it.
        lock (Asked)
            Asked.Add(path);
        return Replies.TryGetValue(path, out var reply) ? reply() : new FinishedWebRequest("refused", "");
    }

    /// <summary>
    /// The fields are ignored: a posted form is answered and counted exactly like a Get of the same
    /// path.
    /// </summary>
    public IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => Get(url);

    public int Count(string path)
    {
        lock (Asked)
            return Asked.Count(p => p == path);
    }

    public static IWebRequest Answer(string text) => new FinishedWebRequest(null, text);

    public static IWebRequest Never() => new Pending();

    /// <summary>
    /// Never done and never failed, so only the caller's own time limit can end the wait for it.
    /// </summary>
    private sealed class Pending : IWebRequest
    {
        public bool IsDone => false;

        public string? Error => null;

        public string Text => "";
    }
}

public sealed class BootTests : GameProcessTest
{
    private const string Consent = "/Consent/config.json";
    private const string Check = "/System/Brannock/checkUnlocks.php";
    private readonly ScriptedWeb web = new();

    private void Answer(string path, string text) => web.Replies[path] = () => ScriptedWeb.Answer(text);

    private void ServerUp() => Answer(Check, "3:ABCDEF:sec:1700000000");

    /// <summary>
    /// Removing the reply makes the path unknown, so the check fails at once with an error instead
    /// of hanging until a time limit.
    /// </summary>
    private void ServerDown() => web.Replies.Remove(Check);

    private Splash Boot(bool requireCheckIn = false, bool allowOffline = true)
    {
        // The overrides and the web platform are put in place before the host boots, so the boot
        // scene starts with them from its first frame.
        BuildConfig.Override("Boot.RequireInternetCheckIn", requireCheckIn ? "true" : "false");
        BuildConfig.Override("Boot.AllowOfflinePlay", allowOffline ? "true" : "false");
        WebRequests.Platform = web;
        BootScene.Register();
        GameScene.Register();
        Host.Boot(BootScene.Index);
        return HeadlessHost.Find(BootScene.ControllerName).GetComponent<Splash>()!;
    }

    /// <summary>
    /// Seconds become frames at 60 a second, so the default allows 1200 frames. The scene index
    /// alone is not enough: the menu must exist too before a test goes on.
    /// </summary>
    private bool ReachesTheRange(int seconds = 20) =>
        Host.RunUntil(() => SceneManager.Current.Index == GameScene.Index && Menus.Menu is not null, seconds * 60);

    /// <summary>
    /// Looked up anew on each use, so after a restart it gives the new scene's panel, and it is
    /// found while inactive as well.
    /// </summary>
    private static SceneObject Panel => Menus.FindActiveOrInactive(SceneObject.Find("DataConsentUI")!, "DataConsent")!;

    private static SceneObject Popup => SceneObject.Find("PopupUI")!.Transform.Find("Popup")!.SceneObject;

    /// <summary>
    /// Invokes the handler directly, without pointer input, and finds the button even when it is
    /// inactive.
    /// </summary>
    private static void Click(string name, SceneObject under) =>
        Menus.FindActiveOrInactive(under, name)!.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void AFirstStartOutsideTheConsentRegionGoesFromTheSplashToTheRangeWithoutAsking()
    {
        ServerUp();
        Answer(Consent, "{\"is_request_in_eea_or_unknown\": false, \"x\":1}");
        var splash = Boot(requireCheckIn: true);
        Host.RunSeconds(0.5f);
        Assert.True(SceneObject.Find("VelquistSplashUI")!.ActiveSelf);
        Assert.NotNull(splash.LoadingBar);

        Assert.True(ReachesTheRange());
        Assert.Equal(Splash.ConsentNotRequired, Saver.GetInt(Splash.DataConsentKey));
        Assert.Equal(1, web.Count(Consent));
        Assert.NotNull(SceneObject.Find(Remotes.ObjectName));
        // Three seconds of splash, the check-in's half-second wait, the ad SDK's bounded wait (none here), the load.
        Assert.InRange(Time.TimeSinceStart, 3.5f, 10.5f);
    }

    [Fact]
    public void InTheRegionThePanelWaitsForTheAnswerAndTheBarDoesNotGrowMeanwhile()
    {
        ServerUp();
        Answer(Consent, "{\"is_request_in_eea_or_unknown\":true}");
        var splash = Boot();
        // Just short of the three seconds of splash, so the bar must still be empty. One second
        // later the panel is open, and five more seconds must leave the width as it was.
        Host.RunSeconds(2.9f);
        Assert.Equal(0f, splash.LoadingBarWidth);
        Host.RunSeconds(1f);
        Assert.True(Panel.ActiveSelf);
        float width = splash.LoadingBarWidth;
        Host.RunSeconds(5f);
        Assert.Equal(width, splash.LoadingBarWidth);
        Assert.Equal(BootScene.Index, SceneManager.Current.Index);

        Click("DeclineButton", Panel);
        Assert.False(Panel.ActiveSelf);
        Assert.True(ReachesTheRange());
        Assert.Equal(Splash.ConsentDeclined, Saver.GetInt(Splash.DataConsentKey));

        // A returning player is never asked, and the network is not asked either.
        Restart();
        // The request list outlives the restart, so without clearing it the first start's consent
        // request would spoil the count of zero below.
        web.Asked.Clear();
        ServerUp();
        Answer(Consent, "{\"is_request_in_eea_or_unknown\":true}");
        Boot();
        Assert.True(ReachesTheRange());
        Assert.Equal(0, web.Count(Consent));
        Assert.Equal(Splash.ConsentDeclined, Saver.GetInt(Splash.DataConsentKey));
    }

    [Fact]
    public void AConsentServerThatNeverAnswersCostsTenSecondsAndChangesNothing()
    {
        ServerUp();
        web.Replies[Consent] = ScriptedWeb.Never;
        var splash = Boot();
        // The waits alone add up to 20.5 seconds, more than the default limit of 20.
        Assert.True(ReachesTheRange(30));
        Assert.Equal(0, Saver.GetInt(Splash.DataConsentKey));
        Assert.Contains(Log.Entries, e => e.Message == "Data consent error - Server didn't respond in time");
        // 3 s of splash, the 10 s limit, 1.5 s of check, 6 s for an ad SDK that never reports, the load.
        Assert.True(Time.TimeSinceStart is > 20.5f and < 21.5f, "boot took " + Time.TimeSinceStart);
        Assert.True(splash.IsDestroyed);
    }

    [Fact]
    public void WithoutAServerThePopupRepeatsUntilTheServerAnswersOrThePlayerPlaysOffline()
    {
        ServerDown();
        // A reply without the marker reads as Unknown, so no consent panel stands between the
        // splash and the popup.
        Answer(Consent, "{}");
        Boot(requireCheckIn: true);
        Assert.True(Host.RunUntil(() => Popup.ActiveSelf, 60 * 10));
        var popup = Popup.Transform;
        Assert.Equal(Loc.L("Server Error"), popup.Find("PopupImage/PopupText")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal(Loc.L("TRY AGAIN").ToUpperInvariant(), popup.Find("PopupButtons/PopupTwo2/PopupButton2Text")!.SceneObject.GetComponent<Text>()!.Content);

        // Trying again while the server is still down: the check runs again and the popup comes back.
        int checks = web.Count(Check);
        Click("PopupTwo2", Popup);
        Assert.False(Popup.ActiveSelf);
        Assert.True(Host.RunUntil(() => Popup.ActiveSelf, 60 * 5));
        // Compared with the count taken before the click, so exactly one new check must come from
        // one press.
        Assert.Equal(checks + 1, web.Count(Check));

        // The server is back: trying again goes on to the range.
        ServerUp();
        Click("PopupTwo2", Popup);
        Assert.True(ReachesTheRange());
        Assert.True(Remotes.ServerTimeSynced);

        // Another start with the server down: the player chooses offline play and plays.
        Restart();
        // The reply set by the earlier ServerUp is still in place after the restart and has to be
        // removed again.
        ServerDown();
        Boot(requireCheckIn: true);
        Assert.True(Host.RunUntil(() => Popup.ActiveSelf, 60 * 10));
        Click("PopupTwo1", Popup);
        Assert.True(ReachesTheRange());
        Assert.True(Remotes.PlayOffline);
        Assert.Equal(0, Menus.GameMode);
    }

    [Fact]
    public void WithoutOfflinePlayThePopupOffersOnlyTryAgain()
    {
        ServerDown();
        Boot(requireCheckIn: true, allowOffline: false);
        Assert.True(Host.RunUntil(() => Popup.ActiveSelf, 60 * 10));
        Assert.False(Popup.Transform.Find("PopupButtons/PopupTwo1")!.SceneObject.ActiveSelf);
        Assert.True(Popup.Transform.Find("PopupButtons/PopupTwo2")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheLoadingFillGrowsWithTheLoadAndNeverPast324Units()
    {
        ServerUp();
        Answer(Consent, "{\"is_request_in_eea_or_unknown\":false}");
        var splash = Boot();
        float widest = 0f;
        Host.RunUntil(() =>
        {
            // The fill is read only while the splash exists, since the scene change destroys it.
            // The lower bound of 100 catches a fill that never grows.
            if (!splash.IsDestroyed)
                widest = MathF.Max(widest, splash.LoadingFillWidth);
            return splash.IsDestroyed;
        }, 60 * 20);
        Assert.InRange(widest, 100f, 324f);
    }

    /// <summary>
    /// White space between marker and value is accepted, but a quoted "true", a reply cut off after
    /// the colon, another key, an empty text and null all give Unknown.
    /// </summary>
    public static TheoryData<string?, ConsentRegion> ConsentReplies => new()
    {
        { "{\"is_request_in_eea_or_unknown\":false}", ConsentRegion.NotRequired },
        { "{\"is_request_in_eea_or_unknown\":   \t\nfalse}", ConsentRegion.NotRequired },
        { "{\"is_request_in_eea_or_unknown\":true}", ConsentRegion.Ask },
        { "{\"is_request_in_eea_or_unknown\":\"true\"}", ConsentRegion.Unknown },
        { "{\"is_request_in_eea_or_unknown\":", ConsentRegion.Unknown },
        { "{\"is_request_in_eea\":true}", ConsentRegion.Unknown },
        { "", ConsentRegion.Unknown },
        { null, ConsentRegion.Unknown },
    };

    [Theory]
    [MemberData(nameof(ConsentReplies))]
    public void TheConsentReplyIsReadByItsMarker(string? reply, ConsentRegion expected) =>
        Assert.Equal(expected, Splash.ReadConsentReply(reply));

    [Fact]
    public void AnyConsentReplyIsReadWithoutFailing()
    {
        // The fixed seed gives the same 20000 texts on each run, so a failure can be repeated.
        var random = new Random(1234);
        string[] pieces = { "is_request_in_eea_or_unknown\":", "true", "false", " ", "{", "}", "\"", ":", "\u0000", "é", "\uD800", "tru", "fals" };
        for (int i = 0; i < 20000; i++)
        {
            var text = new System.Text.StringBuilder();
            int parts = random.Next(0, 8);
            for (int p = 0; p < parts; p++)
            {
                // About one part in three is a random UTF-16 unit, which may be half of a
                // surrogate pair; the others are whole or cut pieces of a real reply. With zero
                // parts the text is empty.
                if (random.Next(3) == 0)
                    text.Append((char)random.Next(0, 0x10000));
                else
                    text.Append(pieces[random.Next(pieces.Length)]);
            }
            string s = text.ToString();
            var read = Splash.ReadConsentReply(s);
            int at = s.IndexOf("is_request_in_eea_or_unknown\":", StringComparison.Ordinal);
            // Only texts without the marker have a known result. For the others the test asks no
            // more than that reading them throws nothing.
            if (at < 0)
                Assert.Equal(ConsentRegion.Unknown, read);
        }
    }
}
