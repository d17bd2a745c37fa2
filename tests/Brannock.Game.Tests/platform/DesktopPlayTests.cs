using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Match;
using Brannock.Game.Tests.Ui;

namespace Brannock.Game.Tests.Platform;

using Guns = Brannock.Game.Guns;

/// <summary>
/// The game played with a mouse and a keyboard, fed as a window's events arrive: pointer moves, motion of
/// a held cursor, button presses and clicks made between two frames, keys.
/// </summary>
public sealed class DesktopPlayTests
{
    private static HeadlessHost Boot(bool skipTutorial)
    {
        var host = new HeadlessHost();
        DesktopControls.Enable();
        return RulesDriver.BootRange(skipTutorial: skipTutorial, host: host);
    }

    private static RawInput Raw => Input.Raw;

    private static void Click(HeadlessHost host)
    {
        Raw.MouseClick(0);
        host.RunFrames(2);
    }

    private static void ClickButton(HeadlessHost host, string name)
    {
        Assert.False(Screen.CursorLocked, $"the cursor is held while {name} waits for a click");
        Raw.MouseMove(MenuDriver.CenterOf(name));
        host.RunFrame();
        Click(host);
    }

    private static void Key(HeadlessHost host, Key key)
    {
        Raw.KeyTap(key);
        host.RunFrames(3);
    }

    /// <summary>Turns the view with the held cursor until the crosshair rests on the point.</summary>
    private static void AimAt(HeadlessHost host, Func<Vector3> target)
    {
        for (int i = 0; i < 240; i++)
        {
            var camera = HeadlessHost.Find("Camera").Transform;
            var to = Vector3.Normalize(target() - camera.Position);
            float yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            float pitch = -MathF.Asin(to.Y) * 180f / MathF.PI;
            float perPixel = DesktopControls.DegreesPerPixel * Gyro.SwipeSensitivity;
            var error = new Vector2(Euler.Signed(yaw - Gyro.Rotation.Y), Euler.Signed(pitch - Gyro.Rotation.X));
            if (error.Length() < 0.05f && Euler.Signed(camera.EulerAngles.Y - yaw) is > -0.2f and < 0.2f)
                return;
            // Screen y is up; a positive pitch looks down.
            Raw.MouseMoveBy(new Vector2(error.X, -error.Y) / perPixel);
            host.RunFrame();
        }
    }

    private static Vector3 CentreOf(SceneObject obj)
    {
        var (min, max) = obj.GetComponentInChildren<Collider>()!.WorldBounds;
        return (min + max) * 0.5f;
    }

    [Fact]
    public void ANewPlayerGoesFromTheFirstCardThroughANamedPracticeAndBackWithTheMouseAndKeys()
    {
        using var host = Boot(skipTutorial: false);
        Menus.SetPlayerName("");
        Saver.Set(Menus.PlayerNameKey, "");
        Assert.True(Menus.IsTutorial);
        host.RunFrames(2);
        Assert.False(Screen.CursorLocked);

        // The click that turns the card away fires nothing, and the aim is the mouse's again.
        int ammo = Guns.AmmoRemaining;
        Raw.MouseMove(new Vector2(Screen.Width * 0.8f, Screen.Height * 0.5f));
        Click(host);
        host.RunFrames(3);
        Assert.False(Menus.IsTutorial);
        Assert.Equal(ammo, Guns.AmmoRemaining);
        Assert.True(Screen.CursorLocked);

        var practice = GameScene.Content!.PracticeTargets[1]!;
        for (int shot = 0; shot < 6 && !(Menus.Menu!.GetText("LoginName")?.SceneObject.ActiveInHierarchy ?? false); shot++)
        {
            AimAt(host, () => CentreOf(practice));
            Click(host);
            host.RunFrames(20);
        }
        Assert.True(Menus.Keyboard is { Active: true }, "a new player is asked for a name");
        host.RunFrames(2);
        Assert.False(Screen.CursorLocked);

        // Backspace pressed twice between two frames counts twice; Enter confirms as OK does.
        string generated = Menus.Menu!.GetText("LoginName")!.Content;
        Raw.Type("\b\b");
        host.RunFrame();
        Raw.Type("Zed");
        host.RunFrame();
        Key(host, Engine.Key.Enter);
        host.RunFrames(3);
        string expected = Menus.Menu.GetText("LoginName")!.Content;
        Assert.Equal(generated.Length + 1, expected.Length);
        Assert.EndsWith("zed", expected, StringComparison.OrdinalIgnoreCase);
        Assert.False(Menus.Menu.GetText("LoginName")!.SceneObject.ActiveInHierarchy, "Enter left the name box open");
        Assert.Equal(expected, Saver.Get(Menus.PlayerNameKey));
        host.RunFrames(3);
        Assert.True(Screen.CursorLocked);

        for (int shot = 0; shot < 6 && !Menus.LoadingGame && Menus.GameMode == 0; shot++)
        {
            AimAt(host, () => CentreOf(practice));
            Click(host);
            host.RunFrames(20);
        }
        Assert.True(host.RunUntil(() => Menus.GameMode == -1 && RulesDriver.PageShown() is not null, 600));
        host.RunFrames(2);
        Assert.False(Screen.CursorLocked);
        Click(host);
        Assert.True(host.RunUntil(() => Game.This!.IsTaskRunning("RunGame"), 600));
        ammo = Guns.AmmoRemaining;
        Assert.True(Screen.CursorLocked);

        var game = Game.This!;
        var own = Menus.RandomSeed < 0 ? game.ShadowTarget1! : game.ShadowTarget2!;
        for (int shot = 0; shot < 3; shot++)
        {
            AimAt(host, () => CentreOf(own));
            Click(host);
        }
        Assert.Equal(ammo - 3, Guns.AmmoRemaining);

        Assert.True(host.RunUntil(() => Menus.GameEnded && !Menus.IsFadingOut, 60 * 45));
        host.RunFrames(2);
        ClickButton(host, "GameOverQuit");
        Assert.True(host.RunUntil(() => Menus.GameMode == 0 && !Menus.LoadingGame && RulesDriver.ScreenClear(), 600));
        host.RunFrames(3);
        Assert.True(Screen.CursorLocked);
    }

    [Fact]
    public void EscapeClosesTheOpenScreenThenAsksBeforeQuitting()
    {
        using var host = Boot(skipTutorial: true);
        host.RunFrames(2);
        Assert.True(Screen.CursorLocked);

        // A screen over the range frees the pointer; Escape closes it, and the view is the mouse's again.
        Menus.Menu!.Sho("Store");
        host.RunFrames(2);
        Assert.False(Screen.CursorLocked);
        Key(host, Engine.Key.Escape);
        Assert.False(Menus.Menu.ScreenOpen);
        Assert.True(Screen.CursorLocked);
        Assert.False(Application.QuitRequested);

        // The Help pages go all at once, and the range comes back from under their shade.
        RulesDriver.ShootSign(host, "Help");
        Assert.True(host.RunUntil(() => RulesDriver.PageShown() is not null, 120));
        Key(host, Engine.Key.Escape);
        Assert.Null(RulesDriver.PageShown());
        Assert.True(host.RunUntil(RulesDriver.ScreenClear, 120));
        host.RunFrames(2);
        Assert.True(Screen.CursorLocked);

        // On the plain range it asks; Escape again means stay.
        Key(host, Engine.Key.Escape);
        Assert.True(Menus.Menu.PopupOpen);
        Assert.Equal(DesktopControls.QuitQuestion, Menus.PopupInstance);
        Assert.False(Screen.CursorLocked);
        Key(host, Engine.Key.Escape);
        Assert.False(Menus.Menu.PopupOpen);
        Assert.False(Application.QuitRequested);

        // Asked again and answered with its first button: the game saves and quits.
        Key(host, Engine.Key.Escape);
        Game.This!.AddCurrency(Curr.Coins, 7);
        File.Delete(Path.Combine(host.DataDirectory, "faults.def"));
        ClickButton(host, "PopupTwo1");
        host.RunFrame();
        Assert.True(Application.QuitRequested);
        Assert.True(File.Exists(Path.Combine(host.DataDirectory, "faults.def")));
    }

    [Fact]
    public void InARoundEscapePausesAndEscapeAgainResumes()
    {
        using var host = Boot(skipTutorial: true);
        Menus.Menu!.StartLoadGame(-1);
        Assert.True(host.RunUntil(() => Menus.GameMode == -1 && RulesDriver.PageShown() is not null, 600));
        RulesDriver.TapPage(host);
        Assert.True(host.RunUntil(() => Game.This!.IsTaskRunning("RunGame"), 600));
        host.RunFrames(2);
        Key(host, Engine.Key.Escape);
        Assert.True(Menus.Menu.PopupOpen);
        Assert.Equal("Paused", Menus.PopupInstance);
        Key(host, Engine.Key.Escape);
        Assert.False(Menus.Menu.PopupOpen);
        Assert.Equal(-1, Menus.GameMode);
        host.RunFrames(2);
        Assert.True(Screen.CursorLocked);
    }

    [Fact]
    public void TakingTheCursorBackNeverTurnsTheViewAndTheRackCardKeepsTheAim()
    {
        using var host = Boot(skipTutorial: true);
        host.RunFrames(2);
        Menus.Menu!.Sho("Store");
        host.RunFrames(2);
        Assert.False(Screen.CursorLocked);
        // Moving the free pointer and the jump as the cursor is taken back are not turns.
        Raw.MouseMoveBy(new Vector2(300f, -120f));
        host.RunFrame();
        var before = Gyro.Rotation;
        Menus.Menu.Hid("Store");
        Raw.MouseMoveBy(new Vector2(-500f, 200f));
        host.RunFrames(2);
        Assert.True(Screen.CursorLocked);
        Assert.Equal(before, Gyro.Rotation);
        Raw.MouseMoveBy(new Vector2(10f, 0f));
        host.RunFrame();
        Assert.NotEqual(before.Y, Gyro.Rotation.Y);

        // Aiming at a rack gun shows its card; the cursor stays held and the mouse still turns the view.
        var gun = LockerRange.RackGun(2);
        AimAt(host, () => CentreOf(gun));
        Assert.True(host.RunUntil(() => Menus.Menu.GetText("HoverGunName")!.SceneObject.ActiveInHierarchy, 30));
        Assert.True(Screen.CursorLocked);
        float yaw = Gyro.Rotation.Y;
        Raw.MouseMoveBy(new Vector2(3f, 0f));
        host.RunFrame();
        Assert.NotEqual(yaw, Gyro.Rotation.Y);

        // A click on the card asks to unlock the gun, in a popup that takes the pointer.
        Click(host);
        host.RunFrames(2);
        Assert.True(Menus.Menu.PopupOpen);
        Assert.False(Screen.CursorLocked);
    }
}
