using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Ui;

namespace Brannock.Game.Tests.Match;

/// <summary>
/// The game scene in its range menu, with the view turned straight at chosen objects (the aim
/// controller then holds it there) and presses made with real touches.
/// </summary>
public sealed class LockerRange : IDisposable
{
    public LockerRange(int seed = 7, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(seed: seed, width: width, height: height);
        GameScene.Register();
        Host.Boot(GameScene.Index);
        Menus.SetPlayerName("Tester");
        if (!Host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && !Menus.LoadingGame && ScreenClear(), 900))
            throw new InvalidOperationException("The range menu never came up");
        // A first launch opens on the tutorial's page, which a touch sends away.
        Host.Tap(new Vector2(Screen.Width * 0.4f, Screen.Height * 0.4f), 4);
        if (!Host.RunUntil(() => !Menus.IsTutorial, 120))
            throw new InvalidOperationException("The tutorial never ended");
        RulesDriver.SkipTutorial(Host);
    }

    public HeadlessHost Host { get; }

    public Game Game => Game.This!;

    public Menus Menu => MenuDriver.Menu;

    public static SceneObject RackGun(int number) => GameScene.Content!.RackGuns[number - 1]!;

    public bool Shown(string name) => Menu.GetTransform(name)?.SceneObject.ActiveInHierarchy ?? false;

    public string TextOf(string name) => (Menu.GetText(name) ?? throw new InvalidOperationException("No text " + name)).Content;

    public float WidthOf(string name) => (Menu.GetTexture(name) ?? throw new InvalidOperationException("No image " + name)).RectTransform!.Size.X;

    /// <summary>Turns the view at once so the screen's centre lies on the object's collider.</summary>
    public void Face(SceneObject target)
    {
        var collider = target.GetComponentInChildren<Collider>() ?? throw new InvalidOperationException(target.Name + " has no collider");
        var (min, max) = collider.WorldBounds;
        var camera = HeadlessHost.Find("Camera").Transform;
        var d = (min + max) * 0.5f - camera.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        Gyro.Rotation = new Vector2(pitch, yaw);
        camera.Rotation = Euler.ToQuaternion(pitch, yaw, 0f);
    }

    /// <summary>Turns the view back to the range menu's own: level, down the hall.</summary>
    public void FaceStraightAhead()
    {
        Gyro.Rotation = new Vector2(0f, GameScene.DefaultYRotation);
        HeadlessHost.Find("Camera").Transform.Rotation = Euler.ToQuaternion(0f, GameScene.DefaultYRotation, 0f);
    }

    /// <summary>Faces the gun and lets one whole round of the hover check pass.</summary>
    public void AimAtGun(int number)
    {
        Face(RackGun(number));
        Host.RunFrames(Game.HoverCheckInterval);
    }

    /// <summary>A tap on the upper left, clear of the card and of every button.</summary>
    public void TapScreen() => Host.Tap(new Vector2(Screen.Width * 0.3f, Screen.Height * 0.8f), 3);

    public void Press(string button) => MenuDriver.Press(Host, button);

    public void Dispose() => Host.Dispose();

    private static bool ScreenClear() => Menus.FadeMenu?.GetComponent<Image>() is { } fade && fade.Color.A == 0f;
}
