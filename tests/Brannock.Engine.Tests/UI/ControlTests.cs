/*
 * Tests buttons, sliders and text fields through simulated touches and typing. Each class builds
 * an EventSystem, a canvas and its control in the constructor, and xUnit makes a new instance for
 * each test, so counters and change lists start empty. Input is queued on Host and takes effect
 * when a frame runs, so the tests run a frame between steps; helpers such as UiTestInput.Press and
 * Drag need no extra frame from the test. Listeners record what the controls report, and the tests
 * compare those records with the expected values.
 */
using System.Numerics;
using Brannock.Engine.Testing;
using Brannock.Engine.UI;

namespace Brannock.Engine.Tests.UI;

public class ButtonTests : UiTest
{
    private readonly Canvas root;
    private readonly Button button;
    private int clicks;

    public ButtonTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        root = NewCanvas();
        var image = NewImage("PlayButton", root.Transform, new Vector2(0, -100), new Vector2(200, 60));
        button = image.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        // The label is a child lying over the middle of the button, so a touch there hits the
        // label first and has to reach the button through it.
        var label = NewRect("Label", image.RectTransform!, Vector2.Zero, new Vector2(180, 40));
        label.SceneObject.AddComponent<Text>().Content = "PLAY";
    }

    private Vector2 Inside => AtCanvas(0, -100);

    private Vector2 Outside => AtCanvas(0, 100);

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void A_click_is_down_and_up_on_the_same_button(bool downInside, bool upInside, int expectedClicks)
    {
        Host.TouchDown(downInside ? Inside : Outside);
        Host.RunFrame();
        Host.TouchMove(upInside ? Inside : Outside);
        Host.RunFrame();
        Host.TouchUp();
        Host.RunFrame();
        // The extra frames would catch a click that came late or came twice.
        Host.RunFrames(3);

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Sliding_off_and_back_on_before_lifting_still_clicks_once_and_the_label_passes_the_touch_on()
    {
        var onLabel = UiTestInput.CenterOf("Label");
        Host.TouchDown(onLabel);
        Host.RunFrame();
        Assert.Equal(SelectionState.Pressed, button.State);
        // Leaving the button drops the pressed look but not the touch's claim on it: coming back
        // before lifting still counts as a click.
        Host.TouchMove(Outside);
        Host.RunFrame();
        Assert.Equal(SelectionState.Normal, button.State);
        Host.TouchMove(onLabel);
        Host.RunFrame();
        Host.TouchUp();
        Host.RunFrame();

        Assert.Equal(1, clicks);
    }

    public enum Block
    {
        NotInteractable,
        GroupNotInteractable,
        CoveredByPanel,
        Inactive,
    }

    [Theory]
    [InlineData(Block.NotInteractable)]
    [InlineData(Block.GroupNotInteractable)]
    [InlineData(Block.CoveredByPanel)]
    [InlineData(Block.Inactive)]
    public void A_button_that_cannot_be_used_does_not_click(Block how)
    {
        switch (how)
        {
            case Block.NotInteractable:
                button.Interactable = false;
                break;
            case Block.GroupNotInteractable:
                // The group sits on the canvas root, so the button is blocked by an ancestor while
                // its own Interactable stays true.
                root.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case Block.CoveredByPanel:
                // The veil fills the whole 1280 × 720 canvas and, sorted at 5, takes the touch in
                // place of the button.
                NewSortedImage("Veil", root.Transform, Vector2.Zero, new Vector2(1280, 720), 5);
                break;
            case Block.Inactive:
                button.SceneObject.SetActive(false);
                break;
        }

        Host.Tap(Inside);

        Assert.Equal(0, clicks);
        // Only these two cases disable the button itself; the colour check shows that the disabled
        // state also reaches its graphic.
        if (how is Block.NotInteractable or Block.GroupNotInteractable)
        {
            Host.RunFrame();
            Assert.Equal(SelectionState.Disabled, button.State);
            Assert.Equal(ColorBlock.Default.Disabled, button.TargetGraphic!.TransitionTint);
        }
    }

    [Fact]
    public void Two_fingers_on_two_buttons_each_click_their_own()
    {
        int other = 0;
        // This button spans x 250 to 350 and the first one -100 to 100, so no touch can fall on
        // both.
        var second = NewImage("Second", root.Transform, new Vector2(300, 0), new Vector2(100, 100)).SceneObject.AddComponent<Button>();
        second.OnClick.AddListener(() => other++);

        Host.TouchDown(Inside, finger: 0);
        Host.TouchDown(AtCanvas(300, 0), finger: 1);
        Host.RunFrame();
        // Finger 1 lifts first while finger 0 stays down, so the counts (0, 1) show that one
        // finger's lift does not end the other's press.
        Host.TouchUp(1);
        Host.RunFrame();
        Assert.Equal((0, 1), (clicks, other));
        Host.TouchUp(0);
        Host.RunFrame();
        Assert.Equal((1, 1), (clicks, other));
    }

    [Fact]
    public void The_test_helper_presses_an_element_by_name_through_real_touches()
    {
        UiTestInput.Press(Host, "PlayButton");
        Assert.Equal(1, clicks);
        // The button's centre is covered by its label, so the topmost element there is "Label",
        // though the press by the button's name still clicks it.
        Assert.Equal("Label", UiTestInput.TopmostAt(UiTestInput.CenterOf("PlayButton")));
        // The centre is (640, 360 - 100) = (640, 260); taking off half of 200 × 60 gives the
        // corner (540, 230).
        AssertRect(new Rect(540, 230, 200, 60), UiTestInput.ScreenRectOf("PlayButton"));
        Assert.Throws<InvalidOperationException>(() => UiTestInput.Press(Host, "NoSuchButton"));
    }

    [Fact]
    public void A_copy_of_a_button_starts_without_the_originals_listeners()
    {
        var copy = SceneObject.Instantiate(button.SceneObject, root.Transform).GetComponent<Button>()!;
        int copyClicks = 0;
        // Moving the copy to y = 200 keeps it clear of the original at -100, so each tap can reach
        // only one of them.
        copy.OnClick.AddListener(() => copyClicks++);
        ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(0, 200);

        Host.Tap(AtCanvas(0, 200));
        Assert.Equal((0, 1), (clicks, copyClicks));
        Host.Tap(Inside);
        Assert.Equal((1, 1), (clicks, copyClicks));
    }
}

public class SliderTests : UiTest
{
    private readonly Slider slider;
    private readonly List<float> changes = new();
    private readonly RectTransform fill;

    public SliderTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = NewCanvas();
        // The track runs from canvas x -200 to 200 (screen 440 to 840).
        var track = NewImage("Volume", root.Transform, Vector2.Zero, new Vector2(400, 20));
        var fillArea = (RectTransform)SceneObject.CreateUi("FillArea", track.RectTransform!).Transform;
        fillArea.Stretch();
        fill = (RectTransform)SceneObject.CreateUi("Fill", fillArea).Transform;
        fill.SceneObject.AddComponent<Image>();
        // With no size of its own, the fill is exactly as large as the area between its anchors,
        // which starts with zero width at the left edge.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.SizeDelta = Vector2.Zero;
        slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.OnValueChanged.AddListener(changes.Add);
        slider.MaxValue = 10;
        // Drops anything reported while the slider was being set up, so the tests see only their
        // own changes.
        changes.Clear();
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_along_the_track_and_report_each_change()
    {
        // Two steps split the 400-pixel drag into touches at 540, 740 and 940, which is why three
        // changes are expected.
        UiTestInput.Drag(Host, new Vector2(540, 360), new Vector2(940, 360), steps: 2);

        // 540 is a quarter along, 740 three quarters; past the end the value stops at the maximum.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, changes);
        Assert.Equal(10f, slider.Value);
        AssertRect(new Rect(440, 350, 400, 20), fill.GetScreenRect());
    }

    [Fact]
    public void Whole_numbers_round_to_the_even_neighbour_and_unchanged_values_are_not_reported()
    {
        slider.WholeNumbers = true;
        Host.TouchDown(new Vector2(540, 360)); // 2.5 → 2
        Host.RunFrame();
        Host.TouchMove(new Vector2(541, 360)); // 2.525 → 3
        Host.RunFrame();
        Host.TouchMove(new Vector2(542, 360)); // 2.55 → 3, no change
        Host.RunFrame();
        Host.TouchUp();
        Host.RunFrame();

        Assert.Equal(new[] { 2f, 3f }, changes);
        // The fill follows the rounded value and not the touch: 3 of 10 along 400 pixels is 120.
        AssertRect(new Rect(440, 350, 120, 20), fill.GetScreenRect());
    }

    /// <summary>
    /// 42 is clamped to 10 and reported. The quiet -3 becomes 0 without a report, and raising the
    /// minimum to 1 then pushes that 0 up to 1, which is reported although the value itself was not
    /// set.
    /// </summary>
    [Fact]
    public void Setting_the_value_clamps_it_and_quiet_sets_are_not_reported()
    {
        slider.Value = 42;
        slider.SetValueWithoutNotify(-3);
        slider.MinValue = 1;

        Assert.Equal(new[] { 10f, 1f }, changes);
        Assert.Equal(1f, slider.Value);
        // The position is taken within the new range: (1 - 1) / (10 - 1) = 0.
        Assert.Equal(0f, slider.NormalizedValue);
    }

    [Fact]
    public void A_drag_that_began_elsewhere_does_not_move_the_slider()
    {
        // The drag starts off the track and ends on it at x = 700, so only the place of the first
        // touch keeps the slider still.
        UiTestInput.Drag(Host, new Vector2(100, 100), new Vector2(700, 360));
        Assert.Empty(changes);
    }
}

public class InputFieldTests : UiTest
{
    private readonly InputField field;
    private readonly Text shown;
    private readonly List<string> changes = new();
    private readonly List<string> ends = new();

    public InputFieldTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = NewCanvas();
        var box = NewImage("LoginBox", root.Transform, Vector2.Zero, new Vector2(300, 40));
        var text = NewRect("LoginText", box.RectTransform!, Vector2.Zero, new Vector2(280, 30));
        shown = text.SceneObject.AddComponent<Text>();
        field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = shown;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        NewImage("Elsewhere", root.Transform, new Vector2(0, 200), new Vector2(100, 40));
    }

    /// <summary>
    /// Sends the whole string in one frame, so several characters can lead to a single change
    /// report.
    /// </summary>
    private void TypeFrame(string s)
    {
        Host.Type(s);
        Host.RunFrame();
    }

    [Fact]
    public void A_click_focuses_and_typed_text_with_backspace_edits_it()
    {
        // The field has no focus yet, so this text must leave no trace in the list of changes.
        TypeFrame("ignored");
        UiTestInput.Press(Host, "LoginBox");
        Assert.True(field.IsFocused);

        TypeFrame("Ab");
        // The c is typed and erased within one frame, so only the result "Abd" is reported, with
        // no step between. The four backspaces that follow meet three characters; the one left
        // over does nothing.
        TypeFrame("c\bd");
        TypeFrame("\b\b\b\b");
        TypeFrame("é<b>");

        Assert.Equal(new[] { "Ab", "Abd", "", "é<b>" }, changes);
        Assert.Equal("é<b>", shown.Content);
        Assert.Equal("é<b>", shown.PlainText); // typed text is shown as typed, never as markup
    }

    [Fact]
    public void The_character_limit_cuts_typed_and_set_text()
    {
        field.CharacterLimit = 6;
        field.ActivateInputField();
        TypeFrame("abcdefg");
        Assert.Equal("abcdef", field.Text);

        // Setting the text replaces what is there and is cut by the same limit, and the report
        // carries the cut text, not the ten characters given.
        field.Text = "0123456789";
        Assert.Equal("012345", field.Text);
        Assert.Equal(new[] { "abcdef", "012345" }, changes);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("newline")]
    [InlineData("click elsewhere")]
    public void An_edit_ends_once_with_the_final_text(string how)
    {
        UiTestInput.Press(Host, "LoginBox");
        TypeFrame("Ann");
        switch (how)
        {
            case "enter":
                Host.PressKey(Key.Enter);
                break;
            case "newline":
                TypeFrame("\n");
                break;
            default:
                UiTestInput.Press(Host, "Elsewhere");
                break;
        }
        // Typed after the edit has ended, so it must neither change the text nor cause a second
        // end report.
        TypeFrame("xyz");

        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Ann" }, ends);
        Assert.Equal("Ann", field.Text);
    }

    [Fact]
    public void A_listener_that_rewrites_the_text_settles_on_its_result()
    {
        // This listener is called after changes.Add, which the constructor registered first, so
        // "jo" is recorded before it is rewritten. Setting "JO" reports again from inside the
        // first report; the listener then sets the same text, which is no change, and so the chain
        // stops.
        field.OnValueChanged.AddListener(t => field.Text = t.ToUpperInvariant());
        field.ActivateInputField();
        TypeFrame("jo");

        Assert.Equal("JO", field.Text);
        Assert.Equal("JO", shown.Content);
        Assert.Equal(new[] { "jo", "JO" }, changes);
    }
}
