/*
 * Covers what lies over the old menu: popups, the loading overlay, the black fade and the saved
 * mute flags. Each test builds a MenuScene, opens something through scene.Menu, moves time on by
 * frames or seconds, and compares colours, active flags and recorded messages. Much of the state
 * is static on Menus, Audio and AudioListener, so order matters: saved flags are written in
 * beforeBoot, ahead of the start-up that reads them, and a HeadlessAudio is installed before the
 * sounds it has to count.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;

namespace Brannock.Game.Tests.Ui;

public class OldMenuOverlayTests
{
    [Fact]
    public void A_message_popup_shows_upper_cased_broken_text_and_plays_the_back_sound_once()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        var audio = new HeadlessAudio();
        Audio.Backend = audio;
        scene.Menu.BackSound = new AudioClip("Back", 0.1f);
        // A leftover name, so that the empty string expected below proves that Popup clears it.
        Menus.PopupInstance = "Earlier";
        scene.Menu.Popup("Sorry", "You do not have enough credits to unlock this item. Keep playing to earn more!");
        Assert.True(scene.Menu.PopupOpen);
        Assert.Equal("SORRY", scene.Menu.GetText("PopupHeadText")!.Content);
        // Breaks fall between words and the space stays at the start of the next line. The first
        // line is 22 characters long; "CREDITS" would have made it 30.
        Assert.Equal("YOU DO NOT HAVE ENOUGH\n CREDITS TO UNLOCK THIS\n ITEM. KEEP PLAYING TO\n EARN MORE!", scene.Menu.GetText("PopupText")!.Content);
        Assert.Equal("", Menus.PopupInstance);
        Assert.Equal(new[] { "Back" }, audio.Plays.Select(p => p.Clip));
        // ActiveInHierarchy also requires the enclosing objects to be shown; the ActiveSelf check
        // after closing looks at the object's own flag, which a hidden parent would not change.
        Assert.True(scene.Menu.GetTransform("PopupZero")!.SceneObject.ActiveInHierarchy);
        Assert.False(scene.Menu.GetTransform("PopupTwo")!.SceneObject.ActiveInHierarchy);
        MenuDriver.Press(scene.Host, "Popup1");
        Assert.Equal(new[] { "Popup1" }, scene.Messages.Pressed);
        Assert.False(scene.Menu.PopupOpen);
        Assert.False(scene.Menu.GetTransform("PopupZero")!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("PopupTwo1")]
    [InlineData("PopupTwo2")]
    public void A_question_reports_its_answer_by_name_and_closes(string answer)
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        // The third argument ends up in PopupInstance and the last two label the answer buttons.
        scene.Menu.Popup2("Like it?", "Rate us", "Rate", "Sure", "Later");
        Assert.Equal("SURE", scene.Menu.GetText("PopupTwo1Text")!.Content);
        Assert.Equal("LATER", scene.Menu.GetText("PopupTwo2Text")!.Content);
        Assert.Equal("Rate", Menus.PopupInstance);
        MenuDriver.Press(scene.Host, answer);
        Assert.Equal(new[] { answer }, scene.Messages.SelectedAtPress);
        Assert.False(scene.Menu.PopupOpen);
        // The name outlives the popup, so code that handles the answer can still tell which
        // question it belongs to.
        Assert.Equal("Rate", Menus.PopupInstance);
        Assert.False(scene.Menu.GetTransform("PopupTwo")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_loading_overlay_pulses_until_its_exit_is_pressed()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        scene.Menu.LoadingExit("finding a match");
        var loading = Menus.LoadingMenu!;
        Assert.Equal("FINDING A MATCH", Menus.LoadingText!.Content);
        Assert.True(loading.Transform.Find("EXIT")!.SceneObject.ActiveSelf);
        Assert.False(loading.Transform.Find("DARK")!.SceneObject.ActiveSelf);
        var wheel = scene.Menu.GetTexture("LoadingWheel")!;
        scene.Host.RunFrames(10);
        float a = wheel.Color.R;
        scene.Host.RunFrames(10);
        // Only the brightness pulses: red differs ten frames apart while alpha stays at 0.5.
        Assert.NotEqual(a, wheel.Color.R);
        Assert.Equal(0.5f, wheel.Color.A);
        Assert.Equal(Menus.LoadingText.Color, Menus.LoadingMatchText!.Color);
        // A second call while open: two pulses, both end with the overlay.
        scene.Menu.Loading("again");
        Assert.False(loading.Transform.Find("EXIT")!.SceneObject.ActiveSelf);
        scene.Menu.LoadingExit("finding a match");
        // The tap lands on EXIT, which closes the overlay itself and sends no Pressed message.
        scene.Host.Tap(new Vector2(30, 30));
        Assert.False(loading.ActiveSelf);
        Assert.Empty(scene.Messages.Pressed);
        // Every pulse has ended: nothing moves the colours any more.
        var frozen = wheel.Color;
        scene.Host.RunFrames(10);
        Assert.Equal(frozen, wheel.Color);
    }

    [Fact]
    public void The_screen_starts_black_and_fades_clear_in_one_and_a_quarter_seconds()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        var fade = scene.Menu.FadeImage!;
        Assert.Equal(1f, fade.Color.A);
        Assert.True(fade.Enabled);
        Assert.Equal(300, Menus.FadeMenu!.GetComponent<Canvas>()!.SortingOrder);
        // The second argument sets where the fade ends, and the final alpha is twice its value: 0
        // ends clear, 0.25 at 0.5 and 0.5 at full black. The checks at 1.2 and 1.3 seconds enclose
        // the 1.25 second length.
        scene.Menu.StartTask("Fade", 0f);
        scene.Host.RunSeconds(1.2f);
        Assert.True(fade.Enabled);
        scene.Host.RunSeconds(0.1f);
        Assert.Equal(0f, fade.Color.A);
        Assert.False(fade.Enabled);
    }

    [Fact]
    public void A_fade_out_withholds_every_touch_until_it_ends()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        scene.Menu.StartTask("Fade", 0f);
        // Longer than the 1.25 second clearing fade, so the next fade starts from a clear screen.
        scene.Host.RunSeconds(1.5f);
        scene.Menu.StartTask("Fade", 0.5f);
        Assert.True(Menus.IsFadingOut);
        // This touch begins and ends inside the fade, so it must not turn into a press afterwards
        // either.
        scene.Host.TouchDown(MenuDriver.CenterOf("Play"));
        for (int i = 0; i < 60; i++)
        {
            scene.Host.RunFrame();
            Assert.Empty(Menus.Touches);
        }
        scene.Host.TouchUp();
        scene.Host.RunFrame();
        Assert.Empty(scene.Messages.Pressed);
        scene.Host.RunSeconds(0.3f);
        Assert.False(Menus.IsFadingOut);
        Assert.Equal(1f, scene.Menu.FadeImage!.Color.A);
        scene.Host.TouchDown(new Vector2(5, 5));
        scene.Host.RunFrame();
        Assert.Single(Menus.Touches);
    }

    [Fact]
    public void A_clearing_fade_takes_over_a_darkening_one_where_it_stands()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        scene.Menu.StartTask("Fade", 0f);
        scene.Host.RunSeconds(1.5f);
        scene.Menu.StartTask("Fade", 0.5f);
        scene.Host.RunSeconds(0.5f);
        float midway = scene.Menu.FadeImage!.Color.A;
        // A full fade in 1.25 seconds moves alpha by 0.8 a second, so half a second gives about
        // 0.4.
        Assert.InRange(midway, 0.3f, 0.5f);
        scene.Menu.StartTask("Fade", 0f);
        // Starting the clearing fade does not drop the flag at once; it is down when that fade has
        // finished.
        Assert.True(Menus.IsFadingOut);
        scene.Host.RunFrame();
        // One frame must already be darker than nothing but lighter than midway, which rules out a
        // jump back to full black.
        Assert.True(scene.Menu.FadeImage.Color.A < midway);
        scene.Host.RunSeconds(1f);
        Assert.False(Menus.IsFadingOut);
        Assert.False(scene.Menu.FadeImage.Enabled);

        scene.Menu.StartTask("Fade", 0.25f);
        scene.Host.RunSeconds(1f);
        // Twice 0.25. The image stays enabled because the screen is still partly covered.
        Assert.Equal(0.5f, scene.Menu.FadeImage.Color.A);
        Assert.True(scene.Menu.FadeImage.Enabled);
    }

    [Fact]
    public void Saved_mute_flags_silence_the_game_or_only_the_interface()
    {
        using (var scene = new MenuScene(MenuTestScenes.OldUiIndex, beforeBoot: () =>
        {
            Saver.Set("Mute", true);
            Saver.Set("MuteSounds", true);
        }))
        {
            // With both flags saved, the listener's volume goes to zero; in the second scene
            // MuteSounds alone leaves it at 1 and only the tap sound is missing.
            Assert.Equal(0f, AudioListener.Volume);
            Assert.True(Menus.MuteSounds);
        }
        using (var scene = new MenuScene(MenuTestScenes.OldUiIndex, beforeBoot: () => Saver.Set("MuteSounds", true)))
        {
            var audio = new HeadlessAudio();
            Audio.Backend = audio;
            scene.Menu.TapSound = new AudioClip("Tap", 0.1f);
            MenuDriver.Press(scene.Host, "Play");
            Assert.Empty(audio.Plays);
            Assert.Equal(1f, AudioListener.Volume);
            // The argument is the new mute state. It is saved and also takes effect at once, so
            // the next press is heard without a restart.
            Menus.ToggleSounds(false);
            Assert.False(Saver.GetBoolean("MuteSounds"));
            MenuDriver.Press(scene.Host, "Play");
            Assert.Single(audio.Plays);
        }
    }
}
