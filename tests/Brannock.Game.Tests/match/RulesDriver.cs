using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Brannock.Game.Scenes;

namespace Brannock.Game.Tests.Match;

/// <summary>The game scene's range for the rules and settings tests, and taps through rules pages the way a player does.</summary>
public static class RulesDriver
{
    /// <summary>Boots the game scene in that language and waits for the range menu; the tutorial is left to the caller.</summary>
    public static HeadlessHost BootRange(string language = "English", bool skipTutorial = true, HeadlessHost? host = null)
    {
        host ??= new HeadlessHost();
        host.Device.SystemLanguage = language;
        GameScene.Register();
        host.Boot(GameScene.Index);
        Menus.SetPlayerName("Tester");
        if (!host.RunUntil(() => Game.This is not null && Menus.GameMode == 0 && !Menus.LoadingGame && ScreenClear(), 900))
            throw new InvalidOperationException("The range menu never came up");
        if (skipTutorial)
            SkipTutorial(host);
        return host;
    }

    public static bool ScreenClear() => Menus.FadeMenu?.GetComponent<Image>() is { } fade && fade.Color.A == 0f;

    /// <summary>The picture on the rules page now, or null when no page is up.</summary>
    public static string? PageShown()
    {
        var page = Game.This?.Rules;
        if (page is null || !page.Enabled || !page.SceneObject.ActiveInHierarchy)
            return null;
        return page.Texture?.Name;
    }

    /// <summary>One tap on an empty part of the screen (the lower middle, away from every button).</summary>
    public static void TapPage(HeadlessHost host)
    {
        host.Tap(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f), finger: 5);
        host.RunFrame();
    }

    /// <summary>Closes the first-launch tutorial if it is up, so a test about something else starts from the plain range.</summary>
    public static void SkipTutorial(HeadlessHost host)
    {
        for (int i = 0; i < 5 && Menus.IsTutorial; i++)
            TapPage(host);
        if (Menus.IsTutorial)
            throw new InvalidOperationException("the tutorial did not close on a tap");
    }

    /// <summary>A shot from the camera at the middle of a range sign, delivered as the gun delivers it.</summary>
    public static void ShootSign(HeadlessHost host, string sign)
    {
        var target = GameScene.Content!.Signs[sign];
        var (min, max) = (target.GetComponentInChildren<Collider>() ?? throw new InvalidOperationException(sign + " has no collider")).WorldBounds;
        var camera = HeadlessHost.Find("Camera");
        var from = camera.Transform.Position;
        Physics.Raycast(from, Vector3.Normalize((min + max) * 0.5f - from), out var hit, 1000f);
        if (hit.Collider?.SceneObject.Name != sign)
            throw new InvalidOperationException($"the shot at {sign} hit {hit.Collider?.SceneObject.Name ?? "nothing"}");
        camera.SendMessage("GunsHit", new BulletInfo(true, hit));
        host.RunFrame();
    }
}
