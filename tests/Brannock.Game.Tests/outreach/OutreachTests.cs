/*
 * Checks how players are sent to store pages: through link lists, a mail link, the rate action,
 * range signs for other apps, the more-apps buttons and the rate prompt. OutreachTests picks a
 * storefront through a resource file, starts a headless host on it and compares generated text or
 * the addresses the host's device recorded as opened. RatePromptTests drives a game or menu scene
 * instead and presses the popup's buttons. Where announcements matter, an OutreachMessages
 * component on the Camera object records them.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game.Tests.Match;
using Brannock.Game.Tests.Ui;

namespace Brannock.Game.Tests.Outreach;

/// <summary>Records the outreach announcements, which nothing in the game handles.</summary>
public sealed class OutreachMessages : Component
{
    public int Rated { get; private set; }

    /// <summary>
    /// Keeps one element per announcement, so a comparison with a one-element array catches a
    /// repeated report as well as a wrong answer.
    /// </summary>
    public List<bool> Dismissed { get; } = new();

    public void RatedApp() => Rated++;

    public void RatingPopupDismissed(bool choice) => Dismissed.Add(choice);
}

public sealed class OutreachTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random part gives each case its own
    /// folder.
    /// </summary>
    private readonly string resources = Path.Combine(Path.GetTempPath(), "brannock-outreach-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;

    /// <summary>
    /// Starts a host whose storefront is the given one. Each config entry is a "name=value" pair,
    /// and an empty value such as "WindowsStoreBundleID=" clears the setting. A second call in the
    /// same test reuses the folder and overwrites the storefront file, but it also replaces the
    /// host field, so the earlier host has to be disposed first.
    /// </summary>
    private HeadlessHost Host(Storefront store, params string[] config)
    {
        MenuDriver.MakeResources(resources, Array.Empty<string>());
        Directory.CreateDirectory(Path.Combine(resources, "Velquist"));
        File.WriteAllText(Path.Combine(resources, "Velquist", "AndroidStorefront.txt"), store.ToString());
        host = new HeadlessHost(resourcesRoot: resources);
        foreach (string pair in config)
            BuildConfig.TryOverride(pair);
        // Runs after the overrides, so that initialization finds them in place.
        Settings.Initialize();
        return host;
    }

    public void Dispose()
    {
        // The host goes first, because the folder deleted next is its resource root.
        host?.Dispose();
        Directory.Delete(resources, recursive: true);
    }

    /// <summary>
    /// Compares the whole text, so the order of the stores and the line breaks are part of what is
    /// checked. The Windows line is absent while its ID is empty.
    /// </summary>
    [Fact]
    public void TheGoogleStorefrontLinksEveryStoreAndTheAmazonOneOnlyAmazon()
    {
        Host(Storefront.Google, "WindowsStoreBundleID=", "BundleIDAndroid=com.example.game", "AppleID=42", "Store.AmazonTag=tag-1");
        Assert.Equal(
            "iOS: https://apps.apple.com/app/id42\nGoogle Play: https://play.google.com/store/apps/details?id=com.example.game\nAmazon: https://www.amazon.com/gp/mas/dl/android?p=com.example.game&tag=tag-1",
            Menus.GenerateAllLinks());
        // Set on the running host without initializing again: the links follow the current value
        // on the next call, and the Windows line lands between Google Play and Amazon.
        App.WindowsStoreBundleID = "9XYZ";
        Assert.Contains("\nWindows Store: https://www.microsoft.com/store/windows/app/9XYZ\nAmazon: ", Menus.GenerateAllLinks(), StringComparison.Ordinal);

        // Dispose at the end of the test reaches just the host held in the field, so the Google
        // one is released here before Host replaces it.
        host!.Dispose();
        Host(Storefront.Amazon, "BundleIDAndroid=com.example.game", "Store.AmazonTag=tag-1");
        // The text starts with a line break because the break belongs to the Amazon line itself;
        // no iOS line stands before it here.
        Assert.Equal("\nAmazon: https://www.amazon.com/gp/mas/dl/android?p=com.example.game&tag=tag-1", Menus.GenerateAllLinks());
    }

    /// <summary>
    /// No IDs are overridden, so the expected addresses carry the game's own configured package
    /// and, for Amazon, its own tag.
    /// </summary>
    [Theory]
    [InlineData(Storefront.Google, "https://play.google.com/store/apps/details?id=com.velquist.brannock")]
    [InlineData(Storefront.Amazon, "https://www.amazon.com/gp/mas/dl/android?p=com.velquist.brannock&tag=velquist-20")]
    public void RateOpensTheGamesPageOnItsStorefront(Storefront store, string link)
    {
        var h = Host(store);
        var menus = new SceneObject("Camera");
        // The recorder sits on the same object as Menus, where the announcement of Rate reaches
        // it.
        var messages = menus.AddComponent<OutreachMessages>();
        menus.AddComponent<Menus>().Rate();
        Assert.Equal(new[] { link }, h.Device.OpenedUrls);
        Assert.Equal(1, messages.Rated);
    }

    /// <summary>
    /// The first mail asks for the links with its third argument, the second leaves that argument
    /// out and gets the bare text. Spaces must become %20, as "Just text" shows.
    /// </summary>
    [Fact]
    public void TheEmailCarriesTheMessageABlankLineAndTheLinksAllEscaped()
    {
        var h = Host(Storefront.Amazon, "BundleIDAndroid=com.example.game", "Store.AmazonTag=t");
        Menus.SendEmail("Join me & play", "My code: AB12CD", true);
        Menus.SendEmail("Hi", "Just text");
        // Three breaks in a row: two separate the message from the links, and the third is the one
        // the Amazon line starts with.
        string body = "My code: AB12CD\n\n\nAmazon: https://www.amazon.com/gp/mas/dl/android?p=com.example.game&tag=t";
        Assert.Equal(new[]
        {
            "mailto:?subject=" + Menus.NEscapeURL("Join me & play") + "&body=" + Menus.NEscapeURL(body),
            "mailto:?subject=Hi&body=Just%20text",
        }, h.Device.OpenedUrls);
        // Looks at the first address from "&body=" onwards. A raw "&tag" there would end the body
        // early and turn the rest of the link into another mail field.
        Assert.DoesNotContain("&tag", h.Device.OpenedUrls[0][h.Device.OpenedUrls[0].IndexOf("&body=", StringComparison.Ordinal)..]);
    }

    /// <summary>
    /// A null link means that nothing may be opened: one sign names an app without a page on that
    /// storefront, the other names no known app.
    /// </summary>
    [Theory]
    [InlineData(Storefront.Google, "SkeetStorm", "https://play.google.com/store/apps/details?id=com.velquist.skeetstorm")]
    [InlineData(Storefront.Amazon, "HarborDarts", "https://www.amazon.com/gp/mas/dl/android?p=com.velquist.harbordarts&tag=velquist-20")]
    [InlineData(Storefront.Amazon, "PinfallAlley", null)]
    [InlineData(Storefront.Google, "NoSuchGame", null)]
    public void ARangeSignOfAnotherAppOpensItsPageWhereThatStoreHasIt(Storefront store, string sign, string? link)
    {
        var h = Host(store);
        var menus = new SceneObject("Camera").AddComponent<Menus>();
        menus.OpenOtherApp(sign);
        Assert.Equal(link is null ? Array.Empty<string>() : new[] { link }, h.Device.OpenedUrls);
    }

    // ---- the more-apps list of the new interface ----

    private static void BuildMoreList(int buttons, int withoutLabelAt = -1)
    {
        // Builds the smallest tree the more-apps set-up works on: UI, More, MoreButtons, then the
        // buttons with their labels. The default of -1 for withoutLabelAt matches no index, so
        // each button gets its label.
        var ui = SceneObject.CreateUi("UI");
        ui.Layer = Menus.UILayer;
        ui.AddComponent<Canvas>();
        var more = SceneObject.CreateUi("More", ui.Transform);
        var list = SceneObject.CreateUi("MoreButtons", more.Transform);
        for (int i = 0; i < buttons; i++)
        {
            // Buttons are 100 wide and placed 110 apart from -400, which leaves a gap of 10; the
            // eighth sits at 7 * 110 - 400 = 370.
            var b = SceneObject.CreateUi("MoreButton", list.Transform);
            ((RectTransform)b.Transform).SizeDelta = new Vector2(100f, 100f);
            ((RectTransform)b.Transform).AnchoredPosition = new Vector2(i * 110f - 400f, 0f);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            if (i != withoutLabelAt)
                SceneObject.CreateUi("MoreComingSoon", b.Transform).AddComponent<Text>().Content = "\"Coming soon\"";
        }
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Menus is added last, when the tree it has to set up is complete.
        new SceneObject("Camera").AddComponent<Menus>();
    }

    /// <summary>
    /// With eight buttons and six entries, indexes 0 to 5 are set up and 6 and 7 are left over. The
    /// shortfall is an error in the log, not an exception, and the buttons that have an entry still
    /// work.
    /// </summary>
    [Fact]
    public void EightButtonsForSixAppsAreSetUpAsFarAsTheAppsGoAndTheShortfallIsLogged()
    {
        var h = Host(Storefront.Amazon);
        SceneManager.Register(140, "MoreList", () => BuildMoreList(8));
        h.Boot(140);
        var menu = Menus.Menu!;
        Assert.Equal(8, menu.MoreButtons.Count);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Expecting 8 App.MoreApps entries. Only 6 present");
        // Entry 2 has no Amazon package: disabled, with its label; entry 1 opens its Amazon page.
        Assert.False(menu.MoreButtons[2].Interactable);
        Assert.True(menu.MoreButtons[2].Transform.Find("MoreComingSoon")!.SceneObject.ActiveSelf);
        Assert.True(menu.MoreButtons[1].Interactable);
        Assert.False(menu.MoreButtons[1].Transform.Find("MoreComingSoon")!.SceneObject.ActiveSelf);
        // The button without a package is invoked first; the single address expected below shows
        // that it opened nothing.
        menu.MoreButtons[2].OnClick.Invoke();
        menu.MoreButtons[1].OnClick.Invoke();
        Assert.Equal(new[] { "https://www.amazon.com/gp/mas/dl/android?p=com.velquist.harbordarts&tag=velquist-20" }, h.Device.OpenedUrls);
        // Buttons past the entries keep their scene state.
        Assert.True(menu.MoreButtons[7].Interactable);
    }

    /// <summary>
    /// The label is missing at index 3, whose entry is the one the error names. Six buttons match
    /// the six entries, so the shortfall message must stay away.
    /// </summary>
    [Fact]
    public void AButtonWithoutItsComingSoonLabelStopsTheSetUp()
    {
        var h = Host(Storefront.Google);
        SceneManager.Register(141, "MoreListBroken", () => BuildMoreList(6, withoutLabelAt: 3));
        h.Boot(141);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Missing MoreComingSoon text on MoreApps/CurlingClub");
        // The list still holds all six buttons, although the fourth could not be set up.
        Assert.Equal(6, Menus.Menu!.MoreButtons.Count);
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("Expecting ", StringComparison.Ordinal));
    }
}

/// <summary>The rate prompt on the range after a won match, in the old interface.</summary>
public sealed class RatePromptTests
{
    [Fact]
    public void TheSixthWinAsksOnceAndTheFirstButtonOpensTheStorePage()
    {
        using var f = new GameFixture();
        var messages = HeadlessHost.Find("Camera").AddComponent<OutreachMessages>();
        BackToTheRangeAfterAWin(f);
        Assert.True(f.Menu.PopupOpen);
        Assert.Equal("Rate", Menus.PopupInstance);
        // Checked before a button is pressed: the flag is stored when the question is shown, not
        // when it is answered.
        Assert.True(Saver.GetBoolean("HasShared"));
        f.Menu.PopupWasPressed("PopupTwo1");
        Assert.Equal(1, messages.Rated);
        Assert.Single(f.Host.Device.OpenedUrls, u => u.Contains("/store/apps/details?id=", StringComparison.Ordinal));
        Assert.False(f.Menu.PopupOpen);

        // Asked once: the next won match goes on to the adverts' turn instead.
        BackToTheRangeAfterAWin(f);
        // The helper sets totalWins to 6 again, so the win count is the same as the first time and
        // cannot be what keeps the popup closed.
        Assert.False(f.Menu.PopupOpen);
    }

    /// <summary>
    /// Either answer is reported exactly once, as true or false; just the yes also announces a
    /// rating and opens an address.
    /// </summary>
    [Theory]
    [InlineData("PopupTwo1", true)]
    [InlineData("PopupTwo2", false)]
    public void TheNewInterfacesQuestionRatesOnlyOnYesAndReportsTheAnswer(string button, bool rated)
    {
        using var scene = new MenuScene(MenuTestScenes.NewUiIndex);
        scene.Menu.StartTask("Fade", 0f);
        scene.Host.RunSeconds(1.5f);
        var messages = HeadlessHost.Find("Camera").AddComponent<OutreachMessages>();
        scene.Menu.RateApp();
        // As in the old interface, the flag is already set while the question is still open.
        Assert.True(Saver.GetBoolean("HasShared"));
        Assert.Equal(Loc.L("RateHead") + " " + Loc.L("RateBody"), Menus.FindActiveOrInactive(Menus.NewUI!, "PopupText")!.GetComponent<Text>()!.Content);
        MenuDriver.Press(scene.Host, button);
        Assert.Equal(new[] { rated }, messages.Dismissed);
        Assert.Equal(rated ? 1 : 0, messages.Rated);
        Assert.Equal(rated ? 1 : 0, scene.Host.Device.OpenedUrls.Count);
    }

    private static void BackToTheRangeAfterAWin(GameFixture f)
    {
        // Stages the win instead of playing it: once a round runs, the win count and the result
        // are written directly, then mode 0, the range, is started. Both values have to be in
        // place before that second BeginGame, since the prompt is decided on the way back.
        f.Game.BeginGame(-1);
        Assert.True(f.RunUntilRoundRuns());
        Saver.Set("totalWins", 6);
        f.Game.WonLastGame = true;
        f.Game.BeginGame(0);
        Assert.True(f.RunUntilMode(0));
    }
}
