using System.Numerics;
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
    private const int AimFinger = 0;
    private const int FireFinger = 1;

    [Fact]
    public void ASilhouettePracticeFromTheRangeAndBack()
    {
        using var host = new HeadlessHost();
        GameScene.Register();
        host.Boot(GameScene.Index);
        Menus.SetPlayerName("Tester");
        Assert.True(host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && ScreenClear(), 900));
        var game = Game.This!;
        Assert.Equal(Game.MenuCameraPosition, Camera().Position);
        Assert.True(Guns.AllowFireReload);
        Assert.Equal(0, Guns.CurrentGun);

        // The Silhouette practice target of the range menu.
        var practice = GameScene.Content!.PracticeTargets[1]!;
        Assert.Equal(10, practice.Layer);
        var aim = new Aim(host);
        aim.Track(() => CentreOf(practice), 90);
        aim.Fire();
        aim.Release();
        Assert.True(host.RunUntil(() => Menus.GameMode == -1, 300));
        Assert.True(host.RunUntil(() => game.IsTaskRunning("RunGame"), 600));
        Assert.Equal("40.00", Menu().GetText("TimerFont")!.Content);

        // Several shots at the silhouette in the player's lane while it walks away.
        var own = Menus.RandomSeed < 0 ? game.ShadowTarget1! : game.ShadowTarget2!;
        int ammo = Guns.AmmoRemaining;
        for (int shot = 0; shot < 5; shot++)
        {
            aim.Track(() => own.Transform.Position + new Vector3(0f, 0.05f, 0f), 30);
            aim.Fire();
        }
        aim.Release();
        Assert.Equal(ammo - 5, Guns.AmmoRemaining);
        host.RunSeconds(1f);
        Assert.True(game.ScoreYou > 0, "no shot scored");
        Assert.Equal(5, Menus.MatchAction.Split(",,").Length);

        Assert.True(host.RunUntil(() => Menus.GameEnded, 60 * 41));
        int score = game.ScoreYou;
        Assert.Equal("0.00", Menu().GetText("TimerFont")!.Content);
        Assert.Equal(Num.Format(score), Menu().GetText("GameOverScoreYou")!.Content);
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
        private Vector2 finger;
        private bool down;

        public Aim(HeadlessHost host) => this.host = host;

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
            float k = Screen.Dpi / Gyro.ReferenceDpi / Gyro.SwipeSensitivity;
            for (int i = 0; i < frames; i++)
            {
                var d = target() - Camera().Position;
                float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
                float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
                finger += new Vector2((yaw - Gyro.Rotation.Y) * k, -(pitch - Gyro.Rotation.X) * k);
                host.TouchMove(finger, AimFinger);
                host.RunFrame();
            }
        }

        public void Fire() => host.Tap(new Vector2(Screen.Width * 0.75f, Screen.Height * 0.4f), FireFinger);

        public void Release()
        {
            if (!down)
                return;
            host.TouchUp(AimFinger);
            host.RunFrame();
            down = false;
        }
    }
}
