/*
 * Covers the old menus, whose buttons and scrolls work from touches and named scene objects. The
 * first class checks where pictures and texts land at a given screen size and which texture they
 * get. The second plays fingers frame by frame: a touch takes effect when the next frame runs, so
 * down, move and lift are each followed by one. Outcomes are read from the recorded announcements,
 * button colours and static state of Menus.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;
using Color = Brannock.Engine.Color;

namespace Brannock.Game.Tests.Ui;

public class OldMenuLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 2.25f)]
    [InlineData(1920, 1080, 3.375f)]
    public void Pictures_and_texts_keep_their_anchors_at_the_start_up_size(int width, int height, float scale)
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex, width, height);
        // The scale is the screen height over 320, so 720 gives 2.25 and 1080 gives 3.375. One
        // authored unit covers half of that in pixels.
        Assert.Equal(scale, Settings.Scale);
        // Top-right badge: authored 8 reference units in from the corner, so 4 × S pixels.
        var corner = MenuDriver.ScreenRectOf("Corner");
        // At 1280 × 720 the gap is 4 × 2.25 = 9 pixels, so the badge ends at x = 1271.
        Assert.Equal(width - 4f * scale, corner.XMax, 2);
        Assert.Equal(height - 4f * scale, corner.YMax, 2);
        Assert.Equal(32f * scale, corner.Width, 2);
        // Centred button stays centred and scales.
        var play = MenuDriver.ScreenRectOf("Play");
        Assert.Equal(width / 2f, play.Center.X, 2);
        Assert.Equal(150f * scale, play.Width, 2);
        // Bottom-left text keeps 40 reference units (20 × S) to both edges; its font scales.
        var name = (RectTransform)scene.Menu.GetTransform("NameText")!;
        var screen = RectTransform.WorldToScreen(name.Position);
        Assert.Equal(20f * scale, screen.X, 2);
        Assert.Equal(20f * scale, screen.Y, 2);
        // 2.25 × 30 × 0.5 = 33.75 becomes font size 34, and at scale 3.375 it is 50.625, so 51.
        Assert.Equal(Num.RoundToInt(scale * 30f * 0.5f), scene.Menu.GetText("NameText")!.FontSize);
        // A backdrop covers the screen with 10 to spare on each side.
        var exit = (RectTransform)Menus.LoadingMenu!.Transform.Find("EXIT")!;
        Assert.Equal(new Vector2(width + 20f, height + 20f), exit.Size);
    }

    [Fact]
    public void The_tablet_suffix_falls_back_to_the_double_size_picture_and_missing_ones_draw_nothing()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex, 1280, 720);
        Assert.Equal("@2x~ipad", Settings.Suffix);
        // The scene's picture list has no name ending in ~ipad, so this texture can only come from
        // the fallback.
        Assert.Equal("ButtonWide@2x", scene.Menu.GetTexture("Play")!.Texture!.Name);
        Assert.Equal("Badge@2x", scene.Menu.GetTexture("Corner")!.Texture!.Name);
        Assert.True(Log.Contains("Couldn't find texture with name: Fog", LogLevel.Error));
        var fog = scene.Menu.GetTexture("Fog")!;
        // An image without a texture has its canvas switched off. The check also runs after boot:
        // below, a picture that loses its texture is hidden on the next frame.
        Assert.False(fog.GetComponent<Canvas>()!.Enabled);

        var corner = scene.Menu.GetTexture("Corner")!;
        Assert.True(corner.GetComponent<Canvas>()!.Enabled);
        corner.Texture = null;
        scene.Host.RunFrame();
        Assert.False(corner.GetComponent<Canvas>()!.Enabled);
    }
}

public class OldMenuTouchTests
{
    private static Color ColorOf(MenuScene s, string name) => s.Menu.GetTexture(name)!.Color;

    [Fact]
    public void A_tap_presses_once_and_selected_button_lasts_one_frame()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        var p = MenuDriver.CenterOf("Play");
        scene.Host.TouchDown(p);
        scene.Host.RunFrame();
        // The touch is announced on the way down, the press only on the lift.
        Assert.Equal(new[] { "Play" }, scene.Messages.Touched);
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 1f), ColorOf(scene, "Play"));
        // While held, the label darkens like the picture and also drops to half alpha. The lift
        // restores both colours.
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 0.5f), scene.Menu.GetText("PlayLabel")!.Color);
        // The finger belongs to the menus from its first frame.
        Assert.All(Menus.Touches, t => Assert.Equal(-1, t.fingerId));
        scene.Host.TouchUp();
        scene.Host.RunFrame();
        Assert.Equal(new[] { "Play" }, scene.Messages.Pressed);
        // SelectedButton is already set when the press is announced, so a handler can read it. One
        // frame later it is empty again.
        Assert.Equal(new[] { "Play" }, scene.Messages.SelectedAtPress);
        Assert.Equal("Play", Menus.SelectedButton);
        Assert.Equal(Color.White.WithAlpha(1f) with { R = 0.62f, G = 0.42f, B = 0.24f }, ColorOf(scene, "Play"));
        Assert.Equal(Color.White, scene.Menu.GetText("PlayLabel")!.Color);
        scene.Host.RunFrame();
        Assert.Equal("", Menus.SelectedButton);
        Assert.Single(scene.Messages.Pressed);
    }

    [Fact]
    public void Sliding_off_a_button_releases_it_without_a_press()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        scene.Host.TouchDown(MenuDriver.CenterOf("Play"));
        scene.Host.RunFrame();
        scene.Host.TouchMove(MenuDriver.CenterOf("Ask"));
        scene.Host.RunFrame();
        scene.Host.TouchUp();
        scene.Host.RunFrame();
        Assert.Empty(scene.Messages.Pressed);
        // The untouched message names the button under the finger at the lift, Ask, and not Play,
        // where the touch began.
        Assert.Equal(new[] { "Ask" }, scene.Messages.Untouched);
        Assert.Equal(new Color(0.62f, 0.42f, 0.24f, 1f), ColorOf(scene, "Play"));
        // A value of -1 means that no finger holds a button, so the next touch can take one.
        Assert.Equal(-1, scene.Menu.TouchOnMenuButton);
    }

    [Fact]
    public void The_touch_zone_widens_the_hit_area()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        var play = MenuDriver.ScreenRectOf("Play");
        // Zone 1.2: the area reaches 10 % of the width beyond each side; Ask (zone 1) does not.
        var inZone = new Vector2(play.XMax + play.Width * 0.09f, play.Center.Y);
        var outside = new Vector2(play.XMax + play.Width * 0.11f, play.Center.Y);
        scene.Host.Tap(outside);
        Assert.Empty(scene.Messages.Pressed);
        scene.Host.Tap(inZone);
        Assert.Equal(new[] { "Play" }, scene.Messages.Pressed);
    }

    [Fact]
    public void A_second_finger_is_left_to_the_game_while_the_first_holds_a_button()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        scene.Host.TouchDown(MenuDriver.CenterOf("Play"), finger: 0);
        scene.Host.RunFrame();
        scene.Host.TouchDown(MenuDriver.CenterOf("Ask"), finger: 1);
        scene.Host.RunFrame();
        var second = Menus.Touches.Single(t => t.fingerId == 1);
        // Began answers true once for a touch and false when asked again, so the order of these
        // two calls matters. Code that shares a touch must keep the first answer.
        Assert.True(Menus.Began(second));
        Assert.False(Menus.Began(second));
        scene.Host.TouchUp(1);
        scene.Host.TouchUp(0);
        scene.Host.RunFrame();
        // Ask appears in neither list: a finger that came down while another held a button stays
        // with the game, even when both lift in the same frame.
        Assert.Equal(new[] { "Play" }, scene.Messages.Touched);
        Assert.Equal(new[] { "Play" }, scene.Messages.Pressed);
    }

    [Fact]
    public void Overlapping_buttons_go_to_the_higher_sorting_order()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        scene.Menu.Sho("Popup");
        scene.Menu.ShoRec("PopupTwo");
        // The popup's yes button lies over the main menu's buttons; the backdrop covers everything.
        MenuDriver.Press(scene.Host, "PopupTwo1");
        Assert.Equal(new[] { "PopupTwo1" }, scene.Messages.Pressed);
        // The backdrop and the buttons below lie under the same finger, yet a single touch is
        // announced. One touch goes to one button.
        Assert.Equal(new[] { "PopupTwo1" }, scene.Messages.Touched);
    }

    [Fact]
    public void Dark_backdrops_neither_darken_nor_sound_and_exit_hides_its_parent_without_a_press()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        var tap = new AudioClip("Tap", 0.1f);
        // A tap sound and a recording backend are both needed here, so that an empty play list
        // means the backdrop is silent and not that there was nothing to play.
        scene.Menu.TapSound = tap;
        var audio = new HeadlessAudio();
        Audio.Backend = audio;
        scene.Menu.LoadingDark("wait");
        var dark = Menus.LoadingMenu!.Transform.Find("DARK")!.SceneObject.GetComponent<Image>()!;
        var before = dark.Color;
        scene.Host.TouchDown(new Vector2(20, 20));
        scene.Host.RunFrame();
        Assert.Equal(before, dark.Color);
        Assert.Empty(audio.Plays);
        scene.Host.TouchUp();
        scene.Host.RunFrame();
        Assert.Equal(new[] { "DARK" }, scene.Messages.Pressed);

        scene.Menu.LoadingExit("wait");
        // LoadingExit itself leaves the menu open, and the tap on the backdrop is what hides it.
        Assert.True(Menus.LoadingMenu.ActiveSelf);
        scene.Host.Tap(new Vector2(20, 20));
        Assert.False(Menus.LoadingMenu.ActiveSelf);
        Assert.Equal(new[] { "DARK" }, scene.Messages.Pressed);
        // DARK made no sound earlier, so this one play comes from the EXIT tap. EXIT does sound,
        // although its press is not announced.
        Assert.Single(audio.Plays);
    }

    [Fact]
    public void A_button_hidden_before_the_lift_is_not_pressed()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        var held = MenuDriver.Hold(scene.Host, "Ask");
        // Hidden while the finger is still down. The lift must then drop the highlight and restore
        // the colour without a press, or the button would come back dark when shown again.
        scene.Menu.Hid("Ask");
        scene.Host.TouchUp();
        scene.Host.RunFrame();
        Assert.Empty(scene.Messages.Pressed);
        Assert.Null(scene.Menu.HighlightedButton);
        Assert.Equal(new Color(0.62f, 0.42f, 0.24f, 1f), scene.Menu.GetTexture("Ask")!.Color);
    }

    [Fact]
    public void The_tutorial_ignores_every_press_but_still_names_it()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        Menus.IsTutorial = true;
        MenuDriver.Hold(scene.Host, "Play");
        scene.Host.TouchUp();
        scene.Host.RunFrame();
        // The name is set although no press is announced, so a tutorial can still tell which
        // button was tapped.
        Assert.Equal("Play", Menus.SelectedButton);
        Assert.Empty(scene.Messages.Pressed);
        Assert.Null(scene.Menu.HighlightedButton);
        Menus.IsTutorial = false;
        MenuDriver.Press(scene.Host, "Play");
        Assert.Single(scene.Messages.Pressed);
    }

    [Fact]
    public void A_scroll_drags_within_its_limits_and_glides_after_release()
    {
        using var scene = new MenuScene(MenuTestScenes.OldUiIndex);
        var strip = scene.Menu.GetTransform("Strip")!;
        float start = strip.Position.Y;
        var item = scene.Menu.GetTransform("Item1")!;
        // Items have to travel with the strip, so their distance from it is noted before the drag
        // and compared after it.
        float itemOffset = item.Position.Y - start;
        // Drag far up: stops 2 screen heights (1440 at 720 high, g = 1) above the start. The finger
        // goes down on the strip below its items, which would otherwise take the touch.
        var rect = MenuDriver.ScreenRectOf("Strip");
        var p = new Vector2(rect.Center.X, rect.Y + rect.Height * 0.04f);
        scene.Host.TouchDown(p);
        scene.Host.RunFrame();
        // 40 moves of 50 pixels make 2000, well past the limit of 1440. Each move gets its own
        // frame, so the strip follows in steps as under a real finger.
        for (int i = 0; i < 40; i++)
        {
            p.Y += 50f;
            scene.Host.TouchMove(p);
            scene.Host.RunFrame();
        }
        Assert.Equal(start + 1440f, strip.Position.Y, 2);
        Assert.Equal(itemOffset, item.Position.Y - strip.Position.Y, 2);
        // Drag back down below the start: clamped there too.
        for (int i = 0; i < 40; i++)
        {
            p.Y -= 50f;
            scene.Host.TouchMove(p);
            scene.Host.RunFrame();
        }
        Assert.Equal(start, strip.Position.Y, 2);
        // A short flick upwards and release: it glides on, then stops.
        for (int i = 0; i < 3; i++)
        {
            p.Y += 30f;
            scene.Host.TouchMove(p);
            scene.Host.RunFrame();
        }
        scene.Host.TouchUp();
        scene.Host.RunFrame();
        float released = strip.Position.Y;
        scene.Host.RunFrames(5);
        Assert.True(strip.Position.Y > released);
        // The absolute value covers a glide in either direction. At or below 0.02 the strip has to
        // rest, so the position is compared afterwards without a tolerance.
        scene.Host.RunUntil(() => MathF.Abs(Menus.Inertia) <= 0.02f, 2000);
        float stopped = strip.Position.Y;
        scene.Host.RunFrames(10);
        Assert.Equal(stopped, strip.Position.Y);
        // Dragging and releasing a scroll is not a button press.
        Assert.Empty(scene.Messages.Pressed);
    }
}
