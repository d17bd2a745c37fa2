using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Match;
using Brannock.Game.Tests.Ui;
using Xunit;

namespace Brannock.Game.Tests.Soak;

using Guns = Brannock.Game.Guns;

/// <summary>
/// The real game scene under many thousands of frames of seeded random touches, drags, holds and keys:
/// across the range, through its menus, popups and overlays, and through every practice mode, with no
/// exception and no error line beyond the ones the game logs on purpose.
/// </summary>
public sealed class SoakTests
{
    /// <summary>Error lines the game writes on purpose during play, each with why it is expected.</summary>
    internal static readonly (string Line, string Why)[] AllowedErrors =
    {
        ("Couldn't find texture with name: MORE", "the more-apps tiles ask for their pictures while the more-apps list is not built"),
    };

    // The buttons that end a screen, pressed in this order when the soak walks back to the range.
    private static readonly string[] WayBack =
    {
        "LoginSubmit", "Popup1", "PopupTwo2", "VideoGoldButtonNo", "GameOverQuit", "UpgradeExit", "LeaderboardsExit", "SettingsBack", "EXIT",
    };

    /// <summary>
    /// From the range: every sign, every practice target (first with no player name, which asks for one)
    /// and every menu of the tree, each followed by random play and a walk back; then free random play.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void RandomPlayThroughTheRangeAndEveryMenuLogsNoFault(int seed)
    {
        using var host = new HeadlessHost(seed: seed);
        var faults = Faults.Collect();
        GameScene.Register();
        host.Boot(GameScene.Index);
        Assert.True(host.RunUntil(RangeReady, 900), "the range menu never came up");
        RulesDriver.SkipTutorial(host);
        var hud = ShowingMenus();
        var content = GameScene.Content!;
        var input = new SoakInput(host, seed) { ButtonBias = 0.5, Targets = () => RangeTargets(content) };
        faults.Input = input;

        faults.Guard(() =>
        {
            var stations = content.Signs.Values.Concat(content.PracticeTargets.OfType<SceneObject>()).ToList();
            for (int pass = 0; pass < 2; pass++)
            {
                foreach (var station in stations)
                {
                    ShootFromTheRange(input, station);
                    input.Run(600);
                    WalkBackToTheRange(host, input, hud);
                }
            }

            // The menus that no choice of the range opens yet are shown over it and played with alike.
            foreach (var menu in MenuDriver.Menu.Parents.Select(p => p.Name).Distinct().Where(n => !hud.Contains(n)).ToList())
            {
                input.Note("show " + menu);
                MenuDriver.Menu.Sho(menu);
                input.Run(300);
                foreach (var shown in ShowingMenus().Except(hud))
                    MenuDriver.Menu.Hid(shown);
                WalkBackToTheRange(host, input, hud);
            }

            input.ButtonBias = 0.3;
            input.Run(20000);
        });

        faults.AssertNone();
        // The soak went where it was meant to: into practices and through the range's own screens.
        Assert.True(input.ModesSeen.Count(m => m < 0) >= 5, "practices played: " + string.Join(",", input.ModesSeen));
        foreach (var menu in new[] { "Login", "Friend", "Store", "Popup", "GameOver", "Countdown", "Score" })
            Assert.Contains(menu, input.MenusSeen);
    }

    /// <summary>
    /// Each practice mode started the way a player starts it, by shooting its target on the range
    /// counter; random play through the round, its game over, and back to the range.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void EveryPracticeModeFromTheRangeThroughGameOverAndBack(int seed)
    {
        using var host = new HeadlessHost(seed: seed);
        var faults = Faults.Collect();
        GameScene.Register();
        host.Boot(GameScene.Index);
        Menus.SetPlayerName("Tester");
        Assert.True(host.RunUntil(RangeReady, 900), "the range menu never came up");
        RulesDriver.SkipTutorial(host);
        var hud = ShowingMenus();
        var content = GameScene.Content!;
        // The pause button would cut the round short: the walk plays every round to its end.
        var input = new SoakInput(host, seed) { ButtonBias = 0.2, Avoid = name => name == "Pause" || name.StartsWith("Popup", StringComparison.Ordinal), Targets = () => RangeTargets(content) };
        faults.Input = input;

        faults.Guard(() =>
        {
            for (int mode = 1; mode <= 9; mode++)
            {
                int practices = Saver.GetInt("totalPractices");
                var target = content.PracticeTargets[mode]!;
                for (int attempt = 0; ; attempt++)
                {
                    ShootFromTheRange(input, target);
                    // The first round of a mode shows its rules, which a tap puts away.
                    for (int frame = 0; frame < 900 && !(Menus.GameMode < 0 && Game.This!.IsTaskRunning("RunGame")); frame++)
                    {
                        if (Showing("Rules"))
                            input.Tap(new Vector2(Screen.Width * 0.25f, Screen.Height * 0.5f));
                        else
                            host.RunFrame();
                    }
                    if (Menus.GameMode == -mode || Menus.GameMode >= 0 || attempt == 3)
                        break;
                    // The gun's spread carried the shot to the neighbouring target: that practice is played
                    // like any other, and the walk goes back for this one.
                    input.Note("the shot started practice " + Num.Format(-Menus.GameMode) + " instead");
                    input.Run(60 * 60, until: () => Menus.GameEnded);
                    Assert.True(host.RunUntil(() => Menus.GameEnded && !Menus.IsFadingOut && Showing("GameOverQuit"), 60 * 45), $"the neighbouring practice never ended\nafter:\n{input.History}");
                    WalkBackToTheRange(host, input, hud);
                    practices = Saver.GetInt("totalPractices");
                }
                Assert.True(Menus.GameMode == -mode && Game.This!.IsTaskRunning("RunGame"), $"practice {mode} did not start: mode {Menus.GameMode}, showing {string.Join(",", ShowingMenus())}\nafter:\n{input.History}");

                input.Run(60 * 60, until: () => Menus.GameEnded);
                Assert.True(host.RunUntil(() => Menus.GameEnded, 60 * 45), $"practice {mode} never ended: showing {string.Join(",", ShowingMenus())}, popup {Menus.PopupInstance}, timer {MenuDriver.Menu.GetText("TimerFont")?.Content}, paused {Application.IsPaused}\nafter:\n{input.History}");
                Assert.True(practices + 1 == Saver.GetInt("totalPractices"), $"practice {mode} counted {Saver.GetInt("totalPractices") - practices} practices\nafter:\n{input.History}");
                Assert.True(host.RunUntil(() => !Menus.IsFadingOut && Showing("GameOverQuit"), 600), $"practice {mode} showed no game over");

                WalkBackToTheRange(host, input, hud);
                Assert.True(-mode == Menus.LastMode, $"practice {mode} came back from mode {Menus.LastMode}\nafter:\n{input.History}");
            }
        });

        faults.AssertNone();
    }

    // Aims at the object and fires until the screen answers: a menu opens or a mode starts.
    private static void ShootFromTheRange(SoakInput input, SceneObject target)
    {
        input.Note("shoot " + target.Name);
        var before = ShowingMenus();
        if (Guns.AmmoRemaining == 0)
        {
            input.Reload();
            input.Wait(120);
        }
        input.Aim(() => SoakInput.CentreOf(target), 90);
        for (int shot = 0; shot < 12; shot++)
        {
            if (Guns.AmmoRemaining == 0)
            {
                input.Reload();
                input.Wait(120);
            }
            input.Fire();
            input.Wait(20);
            if (Menus.LoadingGame || Menus.GameMode != 0 || !ShowingMenus().SetEquals(before))
                break;
            input.Aim(() => SoakInput.CentreOf(target), 20);
        }
        input.ReleaseAim();
    }

    // Ends whatever screen is up with its own buttons, plays a round out, until the range shows only its own menus.
    private static void WalkBackToTheRange(HeadlessHost host, SoakInput input, HashSet<string> hud)
    {
        input.ReleaseAim();
        int still = 0;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            if (RangeReady() && ShowingMenus().IsSubsetOf(hud) && Menus.Keyboard is not { Active: true })
                return;
            string? button = Menus.IsFadingOut || Menus.LoadingGame ? null : WayBack.FirstOrDefault(Showing);
            if (button is not null)
            {
                input.Press(button);
                input.Wait(5);
            }
            else if (++still % 60 == 0 && Menus.GameMode == 0 && !Menus.LoadingGame)
            {
                // A page that waits for a finger (the rules), or a card that follows the aim (the gun
                // locker): a tap on the aiming half, which fires nothing, and the view back down the hall.
                input.Tap(new Vector2(Screen.Width * 0.25f, Screen.Height * 0.5f));
                var camera = HeadlessHost.Find("Camera").Transform.Position;
                input.Aim(() => camera + new Vector3(0f, 0f, 20f), 30);
                input.ReleaseAim();
            }
            else
            {
                host.RunFrame();
            }
        }
        Assert.Fail($"the game never returned to the range: mode {Menus.GameMode}, showing {string.Join(",", ShowingMenus().Except(hud))}\nafter:\n{input.History}");
    }

    private static bool Showing(string name) => MenuDriver.Menu.GetTransform(name)?.SceneObject.ActiveInHierarchy ?? false;

    private static bool RangeReady() =>
        Game.This is not null && Menus.GameMode == 0 && !Menus.LoadingGame && !Menus.IsFadingOut
        && Menus.FadeMenu?.GetComponent<Image>() is { } fade && fade.Color.A == 0f;

    private static HashSet<string> ShowingMenus() =>
        MenuDriver.Menu.Parents.Where(p => !p.IsDestroyed && p.ActiveInHierarchy).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);

    // What a player shoots at: the signs, the practice targets and, in a round, its live targets.
    private static List<SceneObject> RangeTargets(RangeContent content)
    {
        var list = new List<SceneObject>();
        if (Menus.GameMode == 0)
        {
            list.AddRange(content.Signs.Values);
            list.AddRange(content.PracticeTargets.OfType<SceneObject>());
            return list;
        }
        var colliders = new List<Collider>();
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (!root.IsDestroyed)
                    root.CollectInChildren(colliders, includeInactive: false);
            }
        }
        foreach (var collider in colliders)
        {
            var obj = collider.SceneObject;
            if (collider.Enabled && obj.Layer is >= 10 and <= 19)
                list.Add(obj);
        }
        return list;
    }

    /// <summary>The error lines logged while the soak runs, with the gestures before each.</summary>
    private sealed class Faults
    {
        private readonly List<(string Message, string History)> list = new();

        public SoakInput? Input { get; set; }

        public static Faults Collect()
        {
            var faults = new Faults();
            Log.AddSink(e =>
            {
                if (e.Level == LogLevel.Error && !Array.Exists(AllowedErrors, a => e.Message.Contains(a.Line, StringComparison.Ordinal)))
                    faults.list.Add((e.Message, faults.Input?.History ?? ""));
            });
            return faults;
        }

        // An exception that escapes the frame ends the soak with the gestures that led to it.
        public void Guard(Action run)
        {
            try
            {
                run();
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                throw new Xunit.Sdk.XunitException($"The frame threw after these gestures:\n{Input?.History}\n{e}");
            }
        }

        public void AssertNone()
        {
            if (list.Count == 0)
                return;
            var distinct = list.Select(f => f.Message.Split('\n')[0]).Distinct(StringComparer.Ordinal).Take(10);
            Assert.Fail($"{list.Count} error lines in {Input?.Frames} frames; the distinct ones:\n{string.Join("\n", distinct)}\n\nThe first:\n{list[0].Message}\nafter these gestures:\n{list[0].History}");
        }
    }
}
