/*
 * Plays a Silhouette practice through touches alone, once steered live and once from a recorded
 * scenario. In the live test, Aim turns the camera with one finger and taps with another, first at
 * the practice target that starts the round, then at the walking silhouette. The scenario test
 * loads steps from a JSON file, and ScenarioSteps.Play feeds them to the host frame by frame until
 * a quit step. Both must boot GameScene before touching anything, and both end by checking that
 * score, coins and statistics agree with each other.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Ui;
using Xunit;

namespace Brannock.Game.Tests.Match;

using Guns = Brannock.Game.Guns;

/// <summary>
/// The game scene as a player meets it: aim with a finger on the left half, fire with taps on the right
/// half, play a Silhouette practice to game over and go back to the range.
/// </summary>
public sealed class GameRangeEndToEndTests
{
    /// <summary>
    /// Two finger ids, so that the aiming finger can stay down while the other one taps to fire.
    /// </summary>
    private const int AimFinger = 0;
    private const int FireFinger = 1;

    [Fact]
    public void ASilhouettePracticeFromTheRangeAndBack()
    {
        using var host = new HeadlessHost();
        GameScene.Register();
        host.Boot(GameScene.Index);
        Assert.True(Guns.This?.Bullet is not null, "the game scene gives the gun controller no bullet template, so no shot arrives");
        Menus.SetPlayerName("Tester");
        // Input only makes sense once the game exists, the range is the current mode and the fade
        // has gone, so all three are awaited together.
        Assert.True(host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && ScreenClear(), 900));
        RulesDriver.SkipTutorial(host);
        var game = Game.This!;
        Assert.Equal(Game.MenuCameraPosition, Camera().Position);
        Assert.True(Guns.AllowFireReload);
        Assert.Equal(0, Guns.CurrentGun);

        // The Silhouette practice target of the range menu.
        var practice = GameScene.Content!.PracticeTargets[1]!;
        Assert.Equal(10, practice.Layer);
        // The gun's spread may carry a shot past so small a target: the player shoots again.
        var aim = new Aim(host);
        for (int shot = 0; shot < 6 && !Menus.LoadingGame; shot++)
        {
            // The first swipe has to turn the camera all the way to the target and gets 90 frames;
            // later ones only correct the aim.
            aim.Track(() => practice.Transform.Position, shot == 0 ? 90 : 20);
            aim.Fire();
            // Gives the bullet time to arrive and set LoadingGame, which ends the loop before
            // another shot is fired.
            host.RunFrames(10);
        }
        aim.Release();
        Assert.True(host.RunUntil(() => Menus.GameMode == -1, 300));
        Assert.True(host.RunUntil(() => game.IsTaskRunning("RunGame"), 600));
        // The clock still reads its full 40 seconds at the moment RunGame starts.
        Assert.Equal("40.00", Menu().GetText("TimerFont")!.Content);

        // Several shots at the silhouette in the player's lane while it walks away.
        var own = Menus.RandomSeed < 0 ? game.ShadowTarget1! : game.ShadowTarget2!;
        int ammo = Guns.AmmoRemaining;
        Assert.Equal(Guns.AllGuns[0].MaxAmmo, ammo);
        for (int shot = 0; shot < 6; shot++)
        {
            aim.Track(() => own.Transform.Position, 30);
            aim.Fire();
        }
        aim.Release();
        Assert.Equal(ammo - 6, Guns.AmmoRemaining);
        // Lets the last bullets land before the score is read.
        host.RunSeconds(1f);
        Assert.True(game.ScoreYou > 0, "no shot scored");
        // Shots are joined by a double comma with none at the end, so six shots split into exactly
        // six parts. Shots fired earlier in the range must not be among them.
        Assert.Equal(6, Menus.MatchAction.Split(",,").Length);

        // The round lasts 40 seconds; at 60 frames a second this allows one second more.
        Assert.True(host.RunUntil(() => Menus.GameEnded, 60 * 41));
        int score = game.ScoreYou;
        Assert.Equal("0.00", Menu().GetText("TimerFont")!.Content);
        Assert.Equal(Num.Format(score), Menu().GetText("GameOverScoreYou")!.Content);
        // The score is above zero and nothing was saved before, so it must be the new high score.
        // For the same reason the balance and the career coins equal this one round's coins.
        Assert.Equal(score, Saver.GetInt("silhouetteScore"));
        int coins = Game.CoinsFor(-1, score);
        Assert.Equal(coins, game.CoinsEarned);
        Assert.Equal(coins, Game.GetCurrency(Curr.Coins));
        Assert.Equal(coins, Saver.GetInt("careerCoins"));
        Assert.Equal(1, Saver.GetInt("totalPractices"));

        Assert.True(host.RunUntil(() => !Menus.IsFadingOut, 120));
        MenuDriver.Press(host, "GameOverQuit");
        Assert.True(host.RunUntil(() => Menus.GameMode == 0 && !Menus.LoadingGame && ScreenClear(), 600));
        Assert.Equal(Game.MenuCameraPosition, Camera().Position);
        Assert.Equal(Num.Format(coins), Menu().GetText("TickerText")!.Content);
    }

    private static Menus Menu() => Menus.Menu!;

    private static Transform Camera() => HeadlessHost.Find("Camera").Transform;

    /// <summary>
    /// Also false while the fade menu or its image does not exist yet, so it can be polled from the
    /// first frame.
    /// </summary>
    private static bool ScreenClear() => Menus.FadeMenu?.GetComponent<Image>() is { } fade && fade.Color.A == 0f;

    private static Vector3 CentreOf(SceneObject obj)
    {
        var collider = obj.GetComponentInChildren<Collider>() ?? throw new InvalidOperationException(obj.Name + " has no collider");
        var (min, max) = collider.WorldBounds;
        return (min + max) * 0.5f;
    }

    /// <summary>Swipe aiming with one finger held on the left half, steered each frame toward a point.</summary>
    private sealed class Aim
    {
        private readonly HeadlessHost host;
        /// <summary>
        /// Kept between Track calls, so that aiming goes on from where the finger rests instead of
        /// jumping.
        /// </summary>
        private Vector2 finger;
        private bool down;

        public Aim(HeadlessHost host) => this.host = host;

        /// <summary>
        /// Works as a control loop: each frame measures the remaining angle to the target and moves
        /// the finger by that much. The target is a function because a silhouette moves while it is
        /// being followed.
        /// </summary>
        public void Track(Func<Vector3> target, int frames)
        {
            if (!down)
            {
                finger = new Vector2(Screen.Width * 0.2f, Screen.Height * 0.45f);
                host.TouchDown(finger, AimFinger);
                host.RunFrame();
                down = true;
            }
            // Pixels per degree of swipe at this density and sensitivity.
            float dpi = Settings.DPI > 0f ? Settings.DPI : Settings.FallbackDpi;
            // At the reference density this is 1 divided by the sensitivity; a screen twice as
            // dense needs twice the pixels for the same turn.
            float k = dpi / Gyro.ReferenceDpi / Gyro.SwipeSensitivity;
            for (int i = 0; i < frames; i++)
            {
                var d = target() - Camera().Position;
                // Yaw 0 looks along +Z and grows toward +X, so an offset of (1, 0, 1) gives 45
                // degrees.
                float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
                // Pitch is negative when looking up: an offset of (0, 1, 1) gives -45. The
                // finger's Y therefore moves against the pitch error on the next line.
                float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
                finger += new Vector2((yaw - Gyro.Rotation.Y) * k, -(pitch - Gyro.Rotation.X) * k);
                host.TouchMove(finger, AimFinger);
                host.RunFrame();
            }
        }

        public void Fire() => host.Tap(new Vector2(Screen.Width * 0.75f, Screen.Height * 0.4f), FireFinger);

        /// <summary>
        /// Does nothing when the finger is already up. The extra frame lets the game see the
        /// release, and the next Track puts the finger down afresh at its starting point.
        /// </summary>
        public void Release()
        {
            if (!down)
                return;
            host.TouchUp(AimFinger);
            host.RunFrame();
            down = false;
        }
    }

    /// <summary>The seed the committed scenario is recorded for (its lane, its spread), as the README runs it.</summary>
    public const int ScenarioSeed = 1;

    [Fact]
    public void TheCommittedScenarioPlaysASilhouettePracticeAndReturns()
    {
        string file = Path.Combine(RepositoryRoot(), "scenarios", "silhouette-practice.json");
        var steps = ScenarioSteps.Load(file);
        // The steps are replayed blindly, without looking at the targets, so they only hit with
        // the lane and spread of this seed.
        using var host = new HeadlessHost(seed: ScenarioSeed);
        GameScene.Register();
        host.Boot(GameScene.Index);
        Assert.True(Guns.This?.Bullet is not null, "the game scene gives the gun controller no bullet template, so no shot arrives");
        bool quit = ScenarioSteps.Play(host, steps, maxFrames: 60 * 90);
        Assert.True(quit, "the scenario never quit");

        var game = Game.This!;
        // By now the game is back in the range, so the finished round is read from LastRound.
        // IsType also fails when that is null.
        var round = Assert.IsType<Game.RoundResult>(Game.LastRound);
        int score = round.ScoreYou;
        Assert.Equal(0, Menus.GameMode);
        Assert.Equal(-1, Menus.LastMode);
        Assert.Equal(-1, round.Mode);
        Assert.True(score >= 3, "score " + Num.Format(score));
        Assert.True(round.HighScore);
        Assert.Equal(score, Saver.GetInt("silhouetteScore"));
        Assert.Equal(Game.CoinsFor(-1, score), round.CoinsEarned);
        Assert.Equal(round.CoinsEarned, Game.GetCurrency(Curr.Coins));
        Assert.Equal(1, Saver.GetInt("totalPractices"));

        // The fields the run's summary reports.
        using var summary = JsonDocument.Parse(AutomationSummary.ToJson());
        var root = summary.RootElement;
        Assert.Equal(0, root.GetProperty("gameMode").GetInt32());
        Assert.Equal(score, root.GetProperty("lastRound").GetProperty("scoreYou").GetInt32());
        Assert.Equal(round.CoinsEarned, root.GetProperty("lastRound").GetProperty("coinsEarned").GetInt32());
        Assert.Equal(score, root.GetProperty("highScores").GetProperty("silhouetteScore").GetInt32());
        Assert.Equal(round.CoinsEarned, root.GetProperty("coins").GetInt32());
        Assert.Equal(1, root.GetProperty("statistics").GetProperty("totalPractices").GetInt32());
        Assert.Equal(Menus.PlayerName, root.GetProperty("playerName").GetString());
        Assert.NotEqual("", Menus.PlayerName);
        Assert.Equal(0, root.GetProperty("equippedGun").GetInt32());
    }

    /// <summary>
    /// Must be called without an argument, so that the compiler fills in the path of this source
    /// file. Three levels up lead from match through Brannock.Game.Tests and tests to the root.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    /// <summary>The touch, key and quit steps of a scenario file, applied before the frame each is due at, as the desktop's automation does.</summary>
    internal static class ScenarioSteps
    {
        /// <summary>
        /// A step is due at a frame or at a time in seconds, and the frame wins when both are
        /// given. Position is a fraction of the screen, not pixels.
        /// </summary>
        public sealed record Step(double? At, long? Frame, string Action, Vector2 Position, int Finger, string Key, string Text);

        /// <summary>
        /// Only the action is required; a missing coordinate or finger becomes 0 and a missing key
        /// or text an empty string. Actions are lowercased to match the cases in Play.
        /// </summary>
        public static List<Step> Load(string file)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var steps = new List<Step>();
            foreach (var e in doc.RootElement.GetProperty("steps").EnumerateArray())
            {
                double? at = e.TryGetProperty("at", out var a) ? a.GetDouble() : null;
                long? frame = e.TryGetProperty("frame", out var f) ? f.GetInt64() : null;
                float x = e.TryGetProperty("x", out var xv) ? (float)xv.GetDouble() : 0f;
                float y = e.TryGetProperty("y", out var yv) ? (float)yv.GetDouble() : 0f;
                int finger = e.TryGetProperty("finger", out var fg) ? fg.GetInt32() : 0;
                string key = e.TryGetProperty("key", out var k) ? k.GetString()! : "";
                string text = e.TryGetProperty("text", out var t) ? t.GetString()! : "";
                steps.Add(new Step(at, frame, e.GetProperty("action").GetString()!.ToLowerInvariant(), new Vector2(x, y), finger, key, text));
            }
            return steps;
        }

        /// <summary>True when a quit step was reached.</summary>
        public static bool Play(HeadlessHost host, List<Step> steps, int maxFrames, Action? beforeFrame = null)
        {
            // A copy, because steps are removed once applied and the caller's list has to stay
            // whole.
            var pending = new List<Step>(steps);
            for (int n = 0; n < maxFrames; n++)
            {
                bool quit = false;
                for (int i = 0; i < pending.Count; i++)
                {
                    var s = pending[i];
                    // The small tolerance keeps a rounding error in the summed time from delaying
                    // a step by a frame. A step with neither frame nor time throws here.
                    bool due = s.Frame is { } fr ? Time.FrameCount >= fr : Time.TimeSinceStartDouble >= s.At!.Value - 1e-9;
                    if (!due)
                        continue;
                    // Stepping the index back makes the loop visit the element that slides into
                    // the freed place. Steps due in the same frame are thus applied in file order.
                    pending.RemoveAt(i--);
                    var at = new Vector2(s.Position.X * Screen.Width, s.Position.Y * Screen.Height);
                    switch (s.Action)
                    {
                        case "touchdown":
                            host.TouchDown(at, s.Finger);
                            break;
                        case "touchmove":
                            host.TouchMove(at, s.Finger);
                            break;
                        case "touchup":
                            host.TouchUp(s.Finger);
                            break;
                        case "type":
                            host.Type(s.Text);
                            break;
                        case "key":
                            Input.Raw.KeyTap(Enum.Parse<Key>(s.Key, ignoreCase: true));
                            break;
                        case "quit":
                            // Does not return at once: other steps due now are still applied and
                            // the frame still runs before Play reports true.
                            quit = true;
                            break;
                    }
                }
                beforeFrame?.Invoke();
                host.RunFrame();
                if (quit)
                    return true;
            }
            return false;
        }
    }
}
