/*
 * Checks how scripted touches, keys, text and scrolling turn into the input state that game code
 * reads frame by frame. A test queues events through Host or EngineInput.Raw, runs frames, and
 * then compares what EngineInput reports. Queuing has to come before the frame that should show
 * the event. Two tests read the state inside a frame through a probe's OnUpdate; the others read
 * it after RunFrame returns.
 */
using System.Numerics;
using EngineInput = Brannock.Engine.Input;

namespace Brannock.Engine.Tests.Input;

public class InputTests : EngineTest
{
    /// <summary>
    /// Builds id:phase@position+delta for each touch, in the order Touches lists them. The
    /// coordinates used here are whole numbers, so no decimal separator gets into the text.
    /// </summary>
    private static string Describe()
    {
        var parts = new List<string>();
        foreach (var t in EngineInput.Touches)
            parts.Add($"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}+{t.DeltaPosition.X},{t.DeltaPosition.Y}");
        return string.Join(" ", parts);
    }

    [Fact]
    public void Touch_phases_follow_the_raw_fingers_frame_by_frame()
    {
        var seen = new List<string>();
        // Runs the script before the frame, so its events fall between two frames, and records the
        // touches once the frame is done.
        void Frame(Action script)
        {
            script();
            Host.RunFrame();
            seen.Add(Describe());
        }

        Frame(() => Host.TouchDown(new Vector2(10, 20)));
        // No event at all: a held finger must go from Began to Stationary with a zero delta.
        Frame(() => { });
        Frame(() => Host.TouchMove(new Vector2(15, 20)));
        Frame(() => Host.TouchDown(new Vector2(500, 300), finger: 1));
        Frame(() =>
        {
            // Moved and lifted between two frames: the end is reported where the finger left the glass.
            Host.TouchMove(new Vector2(18, 24));
            // The delta is taken from the last reported place: (18,24) minus (15,20) gives 3,4.
            Host.TouchUp();
        });
        Frame(() => EngineInput.Raw.FingerCancel(1));
        Frame(() => { });

        Assert.Equal(
            new[]
            {
                "0:Began@10,20+0,0",
                "0:Stationary@10,20+0,0",
                "0:Moved@15,20+5,0",
                "0:Stationary@15,20+0,0 1:Began@500,300+0,0",
                "0:Ended@18,24+3,4 1:Stationary@500,300+0,0",
                "1:Canceled@500,300+0,0",
                "",
            },
            seen);
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_counts_and_the_others_never_end()
    {
        EngineInput.MultiTouchEnabled = false;
        Host.TouchDown(new Vector2(1, 1));
        Host.TouchDown(new Vector2(2, 2), finger: 1);
        Host.RunFrame();
        Assert.Equal("0:Began@1,1+0,0", Describe());

        // Lifting the ignored finger must not end finger 0.
        Host.TouchUp(finger: 1);
        Host.RunFrame();
        Assert.Equal("0:Stationary@1,1+0,0", Describe());

        Host.TouchUp();
        Host.RunFrame();
        Assert.Equal("0:Ended@1,1+0,0", Describe());
    }

    [Fact]
    public void A_tap_is_seen_to_begin_and_end_and_drives_the_mouse_button()
    {
        var phases = new List<string>();
        var watcher = NewProbe("watcher");
        watcher.OnUpdate = _ => phases.Add($"{Describe()} down={EngineInput.GetMouseButton(0)} pressed={EngineInput.GetMouseButtonDown(0)} released={EngineInput.GetMouseButtonUp(0)}");

        // One RunFrame follows, yet three entries are expected, so Tap itself runs the press frame
        // and the release frame.
        Host.Tap(new Vector2(640, 360));
        Host.RunFrame();

        Assert.Equal(
            new[]
            {
                "0:Began@640,360+0,0 down=True pressed=True released=False",
                "0:Ended@640,360+0,0 down=False pressed=False released=True",
                " down=False pressed=False released=False",
            },
            phases);
        Assert.Equal(new Vector2(640, 360), EngineInput.MousePosition);
    }

    [Fact]
    public void Keys_report_their_down_and_up_edges_once()
    {
        var seen = new List<string>();
        var watcher = NewProbe("watcher");
        // Each entry reads held/down/up, first for Escape and then for Space.
        watcher.OnUpdate = _ => seen.Add(
            $"{EngineInput.GetKey(Key.Escape)}/{EngineInput.GetKeyDown(Key.Escape)}/{EngineInput.GetKeyUp(Key.Escape)} " +
            $"{EngineInput.GetKey(Key.Space)}/{EngineInput.GetKeyDown(Key.Space)}/{EngineInput.GetKeyUp(Key.Space)}");

        Host.KeyDown(Key.Escape);
        EngineInput.Raw.KeyTap(Key.Escape); // a backend may report the press both ways
        Host.RunFrames(2);
        Host.KeyUp(Key.Escape);
        // The release is held back a frame: Space reads True/True/False first and False/False/True
        // in the next frame.
        EngineInput.Raw.KeyTap(Key.Space); // pressed and released between two frames
        Host.RunFrames(3);

        Assert.Equal(
            new[]
            {
                "True/True/False False/False/False",
                "True/False/False False/False/False",
                "False/False/True True/True/False",
                "False/False/False False/False/True",
                "False/False/False False/False/False",
            },
            seen);
    }

    [Fact]
    public void Typed_text_arrives_in_the_next_frame_only()
    {
        Host.Type("Ab");
        // Both calls land in the same frame, so their text is joined in order and the backspace
        // stays in it as a character.
        Host.Type("1\b");
        Host.RunFrame();
        Assert.Equal("Ab1\b", EngineInput.InputString);

        Host.RunFrame();
        Assert.Equal("", EngineInput.InputString);

        EngineInput.Raw.Scroll(1.5f);
        // Scrolls between two frames add up, 1.5 - 0.5 = 1, and the next frame starts again from
        // 0.
        EngineInput.Raw.Scroll(-0.5f);
        Host.RunFrame();
        Assert.Equal(1f, EngineInput.MouseScroll);
        Host.RunFrame();
        Assert.Equal(0f, EngineInput.MouseScroll);
    }
}
