/*
 * Drives the menus built on the engine's UI components, from discovery at boot to clicks, popups,
 * the text dialog and change announcements. Tests that need clicks start from Cleared, because the
 * black overlay would take them. Input goes in through the host and is handled when a frame runs.
 * Results are read from the static state of Menus, from callbacks and from the names recorded by
 * the scene's messages.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;

namespace Brannock.Game.Tests.Ui;

public class NewMenuTests
{
    // The overlay starts black over everything; clear it so the menus can be reached.
    private static MenuScene Cleared()
    {
        var scene = new MenuScene(MenuTestScenes.NewUiIndex);
        scene.Menu.StartTask("Fade", 0f);
        // The fade needs running frames to finish, and until it has, the overlay still catches
        // touches.
        scene.Host.RunSeconds(1.5f);
        return scene;
    }

    [Fact]
    public void Discovery_hooks_the_events_and_fills_only_the_shared_registries()
    {
        using var scene = new MenuScene(MenuTestScenes.NewUiIndex);
        var menu = scene.Menu;
        // These registries stay empty with this UI, so code that walks them finds nothing here.
        // MenusObjects and OriginalMenuNames are filled, and their lengths must match.
        Assert.Null(menu.GUI);
        Assert.Empty(menu.Parents);
        Assert.Empty(menu.Children);
        Assert.Empty(menu.Buttons);
        Assert.Empty(menu.Scrolls);
        Assert.NotEmpty(menu.MenusObjects);
        Assert.Equal(menu.MenusObjects.Length, menu.OriginalMenuNames.Length);
        Assert.Equal("PLAY", Menus.FindActiveOrInactive(Menus.NewUI!, "GoText")!.GetComponent<Text>()!.Content);
        Assert.True(menu.MenuParentExists("Popup"));
        Assert.False(menu.MenuParentExists("PopupButtons"));

        // Calls this UI does not support log an error and return instead of throwing, and GetText
        // gives null, so callers have to expect that.
        menu.ShoRec("Popup");
        Assert.True(Log.Contains("ShoRec() not supported in new UI", LogLevel.Error));
        Assert.Null(menu.GetText("LoadingText"));
        Assert.True(Log.Contains("Get() isn't supported by our new UI", LogLevel.Error));
        menu.Popup2("a", "b", "c");
        Assert.True(Log.Contains("Popup2() not supported in new UI system", LogLevel.Error));
        // The fade overlay is the root's last child, and the safe area fits the others.
        Assert.Same(Menus.FadeMenu, Menus.NewUI!.Transform.GetChild(Menus.NewUI.Transform.ChildCount - 1).SceneObject);
        var main = (RectTransform)Menus.NewUI.Transform.Find("Main")!;
        Assert.Equal((Vector2.Zero, Vector2.One), (main.AnchorMin, main.AnchorMax));
    }

    [Fact]
    public void A_click_through_real_touches_is_announced_and_its_touch_is_kept_from_the_game()
    {
        using var scene = Cleared();
        var go = MenuDriver.CenterOf("Go");
        scene.Host.TouchDown(go);
        scene.Host.RunFrame();
        // A finger id of -1 marks a touch the menus have taken. TouchesAll still reports its
        // start, so code that wants the touch regardless can read it there.
        Assert.All(Menus.Touches, t => Assert.Equal(-1, t.fingerId));
        Assert.All(Menus.TouchesAll, t => Assert.True(Menus.Began(t)));
        // The lift belongs to the UI because the touch was over it a frame ago.
        scene.Host.TouchUp();
        scene.Host.RunFrame();
        Assert.Equal(-1, Menus.Touches.Single().fingerId);
        Assert.Equal(new[] { "Go" }, scene.Messages.Pressed);

        // Away from the UI the game keeps the touch, from its start to its end.
        scene.Host.TouchDown(new Vector2(20, 20));
        scene.Host.RunFrame();
        Assert.Equal(0, Menus.Touches.Single().fingerId);
        scene.Host.TouchUp();
        scene.Host.RunFrame();
        Assert.Equal(TouchPhase.Ended, Menus.Touches.Single().phase);
        Assert.Equal(0, Menus.Touches.Single().fingerId);
        scene.Host.RunFrame();
        // The name outlives the later frames and the touch away from the UI. It is not cleared
        // after one frame as it is in the old menus.
        Assert.Equal("Go", Menus.SelectedButton);
    }

    [Fact]
    public void While_the_screen_is_black_at_start_up_the_overlay_takes_every_click()
    {
        // Built directly and not through Cleared, so the overlay is still black when the click
        // arrives.
        using var scene = new MenuScene(MenuTestScenes.NewUiIndex);
        MenuDriver.Press(scene.Host, "Go");
        Assert.Empty(scene.Messages.Pressed);
    }

    [Fact]
    public void A_question_with_a_delay_waits_before_its_answers_work_and_reports_through_the_callback()
    {
        using var scene = Cleared();
        var answers = new List<bool>();
        scene.Menu.Popup("Head", "Really?", "Sure", "Never", answers.Add, 2f);
        // The answer label is shown in capitals while the heading keeps its case.
        Assert.Equal("SURE", Menus.FindActiveOrInactive(Menus.NewUI!, "PopupButton1Text")!.GetComponent<Text>()!.Content);
        Assert.Equal("Head", Menus.FindActiveOrInactive(Menus.NewUI!, "PopupHeadText")!.GetComponent<Text>()!.Content);
        // This press falls inside the two-second delay, so it neither calls back nor is announced.
        // That is why the recorded list at the end holds only PopupTwo2.
        MenuDriver.Press(scene.Host, "PopupTwo1");
        Assert.Empty(answers);
        // The backdrop never closes a question.
        scene.Host.Tap(new Vector2(10, 10));
        Assert.True(Menus.PopupMenu!.ActiveSelf);
        scene.Host.RunSeconds(2f);
        MenuDriver.Press(scene.Host, "PopupTwo2");
        // The second answer reports false and closes the popup.
        Assert.Equal(new[] { false }, answers);
        Assert.False(Menus.PopupMenu.ActiveSelf);
        Assert.Equal(new[] { "PopupTwo2" }, scene.Messages.Pressed);
    }

    [Fact]
    public void A_message_in_a_development_build_closes_from_the_backdrop_on_the_next_frame()
    {
        using var scene = Cleared();
        // The popup asks for a delay of 5 seconds, yet with this flag set a single frame is enough
        // before the backdrop closes it.
        Application.IsDevelopmentBuild = true;
        int closed = 0;
        scene.Menu.Popup("Note", "Saved", () => closed++, 5f);
        Assert.Equal("Note", Menus.FindActiveOrInactive(Menus.NewUI!, "PopupHeadText")!.GetComponent<Text>()!.Content);
        Assert.Equal("Saved", Menus.FindActiveOrInactive(Menus.NewUI!, "PopupText")!.GetComponent<Text>()!.Content);
        // A message has no answers to choose from, so the question's button must be hidden.
        Assert.False(Menus.FindActiveOrInactive(Menus.NewUI!, "PopupTwo1")!.ActiveSelf);
        scene.Host.RunFrame();
        scene.Host.Tap(new Vector2(10, 10));
        Assert.Equal(1, closed);
        Assert.False(Menus.PopupMenu!.ActiveSelf);
    }

    [Fact]
    public void The_text_input_dialog_checks_the_minimum_length()
    {
        using var scene = Cleared();
        string? submitted = null;
        scene.Menu.TextInput("", "CHOOSE NAME", 4, 20, Menus.KeyboardName, t => submitted = t);
        var submit = Menus.FindActiveOrInactive(Menus.NewUI!, "LoginSubmit")!.GetComponent<Button>()!;
        var error = Menus.FindActiveOrInactive(Menus.NewUI!, "LoginError")!.GetComponent<Text>()!;
        Assert.False(submit.Interactable);
        // An empty field already blocks the submit button but shows no error. The error appears
        // once something too short has been typed.
        Assert.Equal("", error.Content);
        scene.Host.Type("bob");
        scene.Host.RunFrame();
        // "At least" is the scene table's text for MinCharacters, followed by the minimum of 4.
        Assert.Equal("At least: 4", error.Content);
        Assert.False(submit.Interactable);
        scene.Host.Type("by  x");
        scene.Host.RunFrame();
        Assert.Equal("", error.Content);
        Assert.True(submit.Interactable);
        MenuDriver.Press(scene.Host, "LoginSubmit");
        // The typed pieces join to "bobby  x". The name filter capitalises both words and shrinks
        // the two blanks to one, which gives seven characters, above the minimum of 4.
        Assert.Equal("Bobby X", submitted);
        Assert.False(scene.Menu.LoginMenu!.ActiveSelf);
    }

    [Fact]
    public void Slider_and_input_field_changes_are_announced_by_name()
    {
        using var scene = Cleared();
        // Setting the values from code is enough to announce them, without a touch. The slider's
        // message carries its new value, the input field's only its name.
        Menus.FindActiveOrInactive(Menus.NewUI!, "Volume")!.GetComponent<Slider>()!.Value = 0.25f;
        Menus.FindActiveOrInactive(Menus.NewUI!, "Code")!.GetComponent<InputField>()!.Text = "x";
        Assert.Equal(new[] { "SliderChanged Volume 0.25", "InputFieldChanged Code" }, scene.Messages.Other);
    }
}
