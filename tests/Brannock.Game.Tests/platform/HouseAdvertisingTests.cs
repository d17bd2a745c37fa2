/*
 * Checks the house adverts on a headless host: the order of their events, the thread they come
 * from, and the touches they hold back from the game. A Recorder subscribes to an advert before it
 * is loaded and queues event names as they arrive. The tests then alternate between running
 * frames, which moves the advert screen along, and waiting for events raised on other threads.
 */
using System.Collections.Concurrent;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game.Tests.Match;

namespace Brannock.Game.Tests.Platform;

/// <summary>The desktop's house adverts as the SDK they stand in for: events from its own threads, a countdown for the reward.</summary>
public sealed class HouseAdvertisingTests
{
    /// <summary>
    /// An upper limit for events that arrive on other threads, used only to turn a hang into a
    /// failure.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private sealed class Recorder
    {
        /// <summary>
        /// Handlers run on the advert's threads while the test reads, so the queue has to be
        /// concurrent.
        /// </summary>
        private readonly ConcurrentQueue<string> events = new();

        public Recorder(IAdvert ad)
        {
            ad.Loaded += () => Add("loaded");
            ad.FailedToLoad += () => Add("failed");
            ad.Opening += () => Add("opening");
            ad.EarnedReward += () => Add("reward");
            ad.Closed += () => Add("closed");
        }

        public int MainThreadEvents { get; private set; }

        private void Add(string what)
        {
            // The counter is raised only on the main thread, so it needs no lock.
            if (Environment.CurrentManagedThreadId == MainThread)
                MainThreadEvents++;
            events.Enqueue(what);
        }

        /// <summary>
        /// The initialiser runs before the constructor body subscribes, and takes the creating
        /// thread as the main one. A Recorder must therefore be created on the test's own thread.
        /// </summary>
        public int MainThread { get; } = Environment.CurrentManagedThreadId;

        public string[] Events => events.ToArray();

        /// <summary>
        /// Polls without running frames, so an event that needs a frame must have had it before
        /// this call. An earlier event of the same name also satisfies the wait, which is why each
        /// advert gets its own Recorder.
        /// </summary>
        public void WaitFor(string what)
        {
            var until = DateTime.UtcNow + Patience;
            while (!events.Contains(what))
            {
                Assert.True(DateTime.UtcNow < until, "no " + what + " arrived; had " + string.Join(",", events));
                Thread.Sleep(2);
            }
        }
    }

    private static void CloseByTouch(HeadlessHost host)
    {
        var close = (RectTransform)HeadlessHost.Find(HouseAdvertScreen.CloseButtonName).Transform;
        host.Tap(close.GetScreenRect().Center);
        // The tap takes effect only when a frame processes it.
        host.RunFrame();
    }

    [Fact]
    public void ARewardedAdvertClosedEarlyEarnsNothingAndOneWatchedToTheEndEarnsItsReward()
    {
        using var f = new GameFixture();
        var sdk = new HouseAdvertising(TimeSpan.Zero);
        var ready = new ManualResetEventSlim();
        sdk.Initialize(_ => ready.Set());
        Assert.True(ready.Wait(Patience));

        foreach (bool watched in new[] { false, true })
        {
            var ad = sdk.Create(AdKind.Rewarded, "unit");
            var seen = new Recorder(ad);
            ad.Load(new AdRequest());
            seen.WaitFor("loaded");
            Assert.True(ad.IsLoaded());
            ad.Show();
            // Showing uses up the load, so the advert no longer counts as loaded.
            Assert.False(ad.IsLoaded());
            Assert.True(HouseAdvertScreen.IsShowing);
            // The watched pass runs just past the reward length, the other stops after two
            // seconds.
            f.Host.RunSeconds(watched ? HouseAdvertising.RewardedLength + 0.2f : 2f);
            var screen = HeadlessHost.Find(HouseAdvertScreen.ObjectName).GetComponent<HouseAdvertScreen>()!;
            // Confirms that the screen's own clock moved with the host's frames, so a missing
            // reward means an early close and not a stalled countdown.
            Assert.True(screen.Elapsed > (watched ? 5f : 1.9f), "elapsed " + screen.Elapsed + " dt " + f.Host.FrameTime);
            CloseByTouch(f.Host);
            seen.WaitFor("closed");
            Assert.False(HouseAdvertScreen.IsShowing);
            // The wait for "closed" comes first so that the list is complete; the reward must fall
            // between opening and closing.
            Assert.Equal(watched ? new[] { "loaded", "opening", "reward", "closed" } : new[] { "loaded", "opening", "closed" }, seen.Events);
            Assert.Equal(0, seen.MainThreadEvents);
            ad.Destroy();
        }
    }

    [Fact]
    public void WhileAnAdvertIsUpTheGameBeneathGetsNoTouches()
    {
        using var f = new GameFixture();
        var sdk = new HouseAdvertising(TimeSpan.Zero);
        var ad = sdk.Create(AdKind.Interstitial, "unit");
        var seen = new Recorder(ad);
        ad.Load(new AdRequest());
        seen.WaitFor("loaded");
        ad.Show();
        f.Host.TouchDown(new System.Numerics.Vector2(300f, 300f));
        f.Host.RunFrame();
        Assert.Empty(Menus.Touches);
        // The finger is lifted before the advert closes, so the touch counted at the end is a new
        // one.
        f.Host.TouchUp();
        f.Host.RunFrame();
        CloseByTouch(f.Host);
        seen.WaitFor("closed");
        f.Host.TouchDown(new System.Numerics.Vector2(300f, 300f));
        f.Host.RunFrame();
        // The same point now reaches the game, which shows that the advert was what held the first
        // touch back.
        Assert.Single(Menus.Touches);
    }

    /// <summary>
    /// The folder before the slash is dropped and a space goes before each later capital, so
    /// "MoreApps/SkeetStorm" reads "Skeet Storm". An empty name stays empty.
    /// </summary>
    [Theory]
    [InlineData("MoreApps/SkeetStorm", "Skeet Storm")]
    [InlineData("TinCanTrick", "Tin Can Trick")]
    [InlineData("", "")]
    public void AnAppsPictureNameReadsAsItsTitle(string image, string title) =>
        Assert.Equal(title, HouseAdvertScreen.AppTitle(image));
}
