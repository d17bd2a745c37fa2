/*
 * Drives the menu's text entry keyboard through a headless host: typed characters, key presses and
 * touches go in, and the tests read back the bound text, the static Menus state and the messages
 * the scene recorded. Tests about typing or closing start from OpenEntry, which leaves a
 * KeyboardEntry task running on NameText; the back key test opens no keyboard. Typed text is read
 * only after a RunFrame, while the effect of a key press is checked at once.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Game;

namespace Brannock.Game.Tests.Ui;

public class OldMenuKeyboardTests
{
    /// <summary>
    /// Empties the target first, so each expected string comes from the typed characters alone. The
    /// caller must dispose the returned scene, because the entry task is still running in it.
    /// </summary>
    private static (MenuScene Scene, Brannock.Engine.UI.Text Target) OpenEntry(int max, Func<string, string> filter, Action? update = null)
    {
        var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        var target = scene.Menu.GetText("NameText")!;
        target.Content = "";
        scene.Menu.StartTask(scene.Menu.KeyboardEntry(target, max, filter, update));
        return (scene, target);
    }

    [Fact]
    public void Typed_text_is_filtered_into_the_menu_text_and_enter_confirms()
    {
        var (scene, target) = OpenEntry(20, Menus.KeyboardName);
        using var _ = scene;
        // No frame has run yet, so StartTask itself must already have opened the keyboard.
        Assert.True(Menus.Keyboard!.Active);
        Assert.NotNull(SceneObject.Find("KeyboardLine"));
        scene.Host.Type("  john   SMITH_2");
        scene.Host.RunFrame();
        // Leading spaces go, the run of three shrinks to one, and each word gets one capital: "
        // john   SMITH_2" becomes "John Smith_2".
        Assert.Equal("John Smith_2", target.Content);
        Assert.Equal("John Smith_2|", SceneObject.Find("KeyboardText")!.GetComponent<Brannock.Engine.UI.Text>()!.Content);
        scene.Host.Type("\b\b");
        scene.Host.RunFrame();
        Assert.Equal("John Smith", target.Content);
        Assert.True(Menus.HoldAds);
        scene.Host.PressKey(Key.Enter);
        Assert.True(Menus.Keyboard.Done);
        Assert.Null(SceneObject.Find("KeyboardLine"));
        scene.Host.Type("more");
        scene.Host.RunFrame();
        Assert.Equal("John Smith", target.Content);
    }

    [Fact]
    public void Escape_cancels_the_keyboard_without_quitting_and_keeps_the_text()
    {
        var (scene, target) = OpenEntry(6, Menus.KeyboardLetNum);
        using var _ = scene;
        scene.Host.Type("ab-12 cdXYZ");
        scene.Host.RunFrame();
        // The limit counts what the filter lets through: without the hyphen and the space,
        // "ab12cdXYZ" remains, and its first six characters are kept.
        Assert.Equal("ab12cd", target.Content);
        scene.Host.PressKey(Key.Escape);
        Assert.True(Menus.Keyboard!.WasCanceled);
        Assert.False(Application.QuitRequested);
        Assert.Equal("ab12cd", target.Content);
        // Closed, the back key is the game's again.
        scene.Host.PressKey(Key.Escape);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void A_filtered_out_character_leaves_the_text_and_still_calls_the_update()
    {
        int updates = 0;
        var (scene, target) = OpenEntry(6, Menus.KeyboardLetNum, () => updates++);
        using var _ = scene;
        scene.Host.RunFrame();
        // Opening may already have called the update, so later counts are relative to this one.
        int start = updates;
        scene.Host.Type("ab");
        scene.Host.RunFrame();
        scene.Host.Type("-");
        scene.Host.RunFrame();
        Assert.Equal("ab", target.Content);
        Assert.Equal("ab", Menus.Keyboard!.Text);
        // "ab" arrives in one frame and counts once, the rejected hyphen counts once more, and the
        // idle frame below adds nothing.
        Assert.Equal(start + 2, updates);
        scene.Host.RunFrame();
        Assert.Equal(start + 2, updates);
    }

    [Fact]
    public void The_touch_that_closes_the_keyboard_is_swallowed_to_its_end()
    {
        var (scene, _) = OpenEntry(20, Menus.KeyboardName);
        using var __ = scene;
        var play = MenuDriver.CenterOf("Play");
        scene.Host.TouchDown(play);
        scene.Host.RunFrame();
        Assert.False(Menus.Keyboard!.Active);
        Assert.All(Menus.Touches, t => Assert.Equal(-1, t.fingerId));
        scene.Host.TouchMove(play + new Vector2(3, 0));
        scene.Host.RunFrame();
        Assert.All(Menus.Touches, t => Assert.Equal(-1, t.fingerId));
        scene.Host.TouchUp();
        scene.Host.RunFrame();
        Assert.All(Menus.Touches, t => Assert.Equal(-1, t.fingerId));
        Assert.Empty(scene.Messages.Touched);
        Assert.Empty(scene.Messages.Pressed);
        // Back at -1 once the finger has lifted, which lets the same finger press again.
        Assert.Equal(-1, scene.Menu.KeyboardDirtyTouch);
        // The next touch of the same finger is an ordinary one.
        MenuDriver.Press(scene.Host, "Play");
        Assert.Equal(new[] { "Play" }, scene.Messages.Pressed);
    }

    [Fact]
    public void The_back_key_quits_unless_publishing_captures_it()
    {
        using (var scene = new MenuScene(MenuTestScenes.OldUiIndex))
        {
            scene.Menu.IsPublishingProject = true;
            scene.Menu.PublishingCaptureBackButton = true;
            scene.Host.PressKey(Key.Escape);
            Assert.False(Application.QuitRequested);
            Assert.Equal(new[] { "PublishingBackButton" }, scene.Messages.Other);
        }
        using (var scene = new MenuScene(MenuTestScenes.OldUiIndex))
        {
            // Without PublishingCaptureBackButton, publishing alone does not hold the key back.
            scene.Menu.IsPublishingProject = true;
            scene.Host.PressKey(Key.Escape);
            Assert.True(Application.QuitRequested);
        }
    }
}
