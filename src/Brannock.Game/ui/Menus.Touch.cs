/*
 * Turns the platform's touches into a per-frame list that menus and game code claim from, and
 * turns claimed touches into button presses and scroll movement. CheckButtons runs first in the
 * frame: it rebuilds Touches, then takes the menus' share, leaving unclaimed touches for later
 * consumers. With a new UI it only claims what lies over the interface; with the old UI, TouchDown
 * picks a target, Drag moves a scroll, and a lifted finger starts ButtonPress or ScrollInertia.
 * TouchOnMenuButton ties one finger to the menus until ReleaseButton. Both UIs announce a press by
 * the ButtonWasPressed message, with SelectedButton set beforehand.
 */
using System.Collections;
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Color = Brannock.Engine.Color;

namespace Brannock.Game;

/// <summary>One touch of the current frame; consumers claim it so that it acts once.</summary>
public sealed class CustomTouch
{
    /// <summary>The platform's finger id; −1 once the touch has been claimed.</summary>
    public int fingerId;

    public Vector2 position;
    public TouchPhase phase;
    public Vector2 delta;
    public float time;

    /// <summary>A new-UI copy: claiming it always succeeds and never marks it.</summary>
    public bool TouchesAllMember;

    /// <summary>
    /// Overwrites every field, because records come from a pool and still hold the last frame's
    /// touch, including a finger id of −1 if that touch was claimed.
    /// </summary>
    internal void Fill(in Touch t, bool allMember)
    {
        fingerId = t.FingerId;
        position = t.Position;
        phase = t.Phase;
        delta = t.DeltaPosition;
        time = t.DeltaTime;
        TouchesAllMember = allMember;
    }
}

/// <summary>New UI: whether a pointer was over a UI element in one frame.</summary>
public readonly record struct TouchObject(int TouchID, bool IsOverObject);

// Touch and button input.
public sealed partial class Menus
{
    /// <summary>
    /// Static, so code outside the controller can claim from it. A claimed touch stays in the list
    /// with finger id −1, which means the count does not fall when touches are claimed.
    /// </summary>
    public static List<CustomTouch> Touches = new();
    public static List<CustomTouch> TouchesAll = new();
    /// <summary>
    /// Speed of the active scroll: Drag adds to it, a resting finger and ScrollInertia wear it
    /// down, and touching a scroll again sets it to 0.
    /// </summary>
    public static float Inertia;
    public static float SliderChangedValue;

    // Touch records are reused from frame to frame so that the frame's list allocates nothing.
    private static readonly List<CustomTouch> TouchPool = new();
    /// <summary>
    /// Separate from TouchPool, so that marking a record in Touches leaves its copy in TouchesAll
    /// with the real finger id.
    /// </summary>
    private static readonly List<CustomTouch> TouchAllPool = new();

    /// <summary>
    /// Null until the first new-UI frame has been handled; then it swaps places each frame with
    /// activeButtonsThisFrame, so two lists serve for good.
    /// </summary>
    public List<TouchObject>? ActiveButtonsLastFrame;
    private List<TouchObject> activeButtonsThisFrame = new();
    /// <summary>
    /// Finger id that holds a button or scroll, −1 when none does. Zero counts as a real finger, so
    /// tests use &gt;= 0.
    /// </summary>
    public int TouchOnMenuButton;
    public SceneObject? HighlightedButton;
    public Color HighlightedButtonOriginalColor;
    public bool HighlightedButtonOriginalEnabled;
    public SceneObject? HighlightedText;
    public Color HighlightedTextOriginalColor;
    public SceneObject? ActiveScroll;
    /// <summary>
    /// X is the scroll's authored position on its axis in canvas units, Y its travel as a share of
    /// the screen. It outlives ReleaseButton because ScrollInertia still needs it through
    /// ScrollRange.
    /// </summary>
    public Vector2 ActiveScrollLimit;
    public bool CurrentScrollHorizontal;
    public bool ReleasedTheButton;
    /// <summary>
    /// Finger whose touch closed the keyboard; that touch is swallowed until it ends or is
    /// cancelled. −1 when there is none.
    /// </summary>
    public int KeyboardDirtyTouch;

    /// <summary>
    /// Scratch list of TouchDown, kept as a field so that a touch allocates no new list.
    /// </summary>
    private readonly List<SceneObject> candidates = new();

    public void InitializeTouch() => Touches = new List<CustomTouch>();

    // ---- claiming ----

    public static bool RemoveTouch(CustomTouch touch)
    {
        // A new-UI copy is no part of the claiming: the answer is true however often it is asked.
        if (touch.TouchesAllMember)
            return true;
        // A negative id means another consumer was quicker, so the caller must not act on this
        // touch.
        if (touch.fingerId < 0)
            return false;
        foreach (var t in Touches)
        {
            if (t.fingerId == touch.fingerId)
            {
                // The records are shared objects, so every later consumer in this frame sees the
                // mark.
                t.fingerId = -1;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The phase is tested first: a touch in another phase is refused without being claimed, and
    /// stays free for others. Moved, Stationary and Ended rely on the same order.
    /// </summary>
    public static bool Began(CustomTouch touch) => touch.phase == TouchPhase.Began && RemoveTouch(touch);

    public static bool Moved(CustomTouch touch) => touch.phase == TouchPhase.Moved && RemoveTouch(touch);

    public static bool Stationary(CustomTouch touch) => touch.phase == TouchPhase.Stationary && RemoveTouch(touch);

    public static bool Ended(CustomTouch touch) => touch.phase == TouchPhase.Ended && RemoveTouch(touch);

    // ---- the frame's button handling ----

    /// <summary>The first step of the frame: the back key, the touch list, and the menus' share of the touches.</summary>
    public void CheckButtons()
    {
        // The back key is left alone when the keyboard has used it, so that closing the keyboard
        // does not also quit the game.
        if (Input.GetKeyDown(Key.Escape) && !KeyboardTookBackKey())
        {
            if (IsPublishingProject && PublishingCaptureBackButton)
                SceneObject.SendMessage(Notices.PublishingBackButton);
            else
                Application.Quit();
        }

        // Must come before any claim of the frame: refilling the records from the platform wipes
        // the claims of the frame before.
        RebuildTouches();
        // An advert covers the screen: nothing beneath it is touched.
        if (HouseAdvertScreen.IsShowing)
            Touches.Clear();

        // The new UI hit-tests its own buttons, so the keyboard, fade and highlight steps below
        // are for the old UI.
        if (NewUI is not null)
        {
            CheckNewUITouches();
            return;
        }

        foreach (var t in Touches)
        {
            if (t.phase == TouchPhase.Began && Keyboard is { Active: true } keyboard)
            {
                // Remember the finger before closing the keyboard, so that the loop below swallows
                // the rest of this touch and does not press the button under it.
                KeyboardDirtyTouch = t.fingerId;
                keyboard.Active = false;
            }
        }

        // While the screen darkens nothing reaches any consumer. A button held meanwhile is let go: its
        // finger's release is swallowed too, and would otherwise leave every other button dead.
        if (IsFadingOut)
        {
            Touches.Clear();
            if (TouchOnMenuButton >= 0)
                ReleaseButton();
        }

        // Cleared even when there is no touch, so in the old UI a press is readable in
        // SelectedButton only until the next call.
        SelectedButton = "";
        if (Touches.Count == 0)
            return;

        for (int i = 0; i < Touches.Count; i++)
        {
            var t = Touches[i];
            // Taken before any claim, since RemoveTouch turns the record's own id into −1 while
            // the id is still needed below.
            int id = t.fingerId;
            if (id == KeyboardDirtyTouch)
            {
                RemoveTouch(t);
                // A cancelled touch ends too: otherwise the next touch of that finger would be swallowed.
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
                    KeyboardDirtyTouch = -1;
                continue;
            }

            ReleasedTheButton = false;
            // While one finger holds a button or scroll, the others are skipped but not claimed,
            // so the game can still use them.
            if (TouchOnMenuButton >= 0 && TouchOnMenuButton != id)
                continue;
            if (TouchOnMenuButton == id)
                RemoveTouch(t);

            switch (t.phase)
            {
                case TouchPhase.Moved when ActiveScroll is not null:
                    Drag(t);
                    break;
                case TouchPhase.Stationary when ActiveScroll is not null:
                    // A resting finger brakes hard: at a frame time of 0.02 s the factor is 1 −
                    // 0.36 = 0.64, so a pause before lifting leaves little glide.
                    Inertia *= 1f - 18f * Time.DeltaTime;
                    break;
                case TouchPhase.Began:
                    TouchDown(t, id);
                    break;
            }

            if (t.phase == TouchPhase.Ended)
            {
                if (HighlightedButton is not null)
                {
                    for (int k = 0; k < Buttons.Length; k++)
                    {
                        var b = Buttons[k];
                        // The press counts only if the finger is lifted inside the same button's
                        // touch zone. Other live buttons under the finger that come earlier in
                        // Buttons are reported as untouched on the way.
                        if (b.IsDestroyed || !b.ActiveInHierarchy || b.GetComponent<Image>() is not { } image || !CheckButtonTouch(image, k, t))
                            continue;
                        if (b == HighlightedButton)
                        {
                            StartTask(ButtonPress(b));
                            break;
                        }
                        SceneObject.SendMessage(Notices.ButtonWasUntouched, b.Name);
                    }
                }
                // Started by name so that TouchDown can stop it by name when a scroll is touched
                // again.
                if (ActiveScroll is not null)
                    StartTask(nameof(ScrollInertia), ActiveScroll);
                // ButtonPress raises ReleasedTheButton when it has already let the button go; a
                // missed, blocked or EXIT press, or a scroll, is released here.
                if (!ReleasedTheButton)
                    ReleaseButton();
            }
        }
    }

    private static void RebuildTouches()
    {
        var platform = Input.Touches;
        // The pool only grows, up to the largest number of touches seen at once; surplus records
        // wait unused.
        while (TouchPool.Count < platform.Length)
            TouchPool.Add(new CustomTouch());
        Touches.Clear();
        for (int i = 0; i < platform.Length; i++)
        {
            var c = TouchPool[i];
            c.Fill(platform[i], allMember: false);
            Touches.Add(c);
        }
    }

    private void CheckNewUITouches()
    {
        while (TouchAllPool.Count < Touches.Count)
            TouchAllPool.Add(new CustomTouch());
        TouchesAll.Clear();
        var platform = Input.Touches;
        for (int i = 0; i < Touches.Count; i++)
        {
            var c = TouchAllPool[i];
            // Index i fits both lists, because Touches was just filled from the same platform
            // array in the same order, or emptied by an advert. The copies are made before the
            // claims below.
            c.Fill(platform[i], allMember: true);
            TouchesAll.Add(c);
        }

        activeButtonsThisFrame.Clear();
        foreach (var t in Touches)
        {
            int id = t.fingerId;
            // Recorded for every touch, claimed or not, because the next frame needs it if the
            // touch ends then.
            bool over = IsOverUI(t);
            activeButtonsThisFrame.Add(new TouchObject(id, over));
            // On the very first frame there is no earlier record, so an ending touch is judged by
            // where it is now, like any other.
            if (t.phase == TouchPhase.Ended && ActiveButtonsLastFrame is { } last)
            {
                // An ending touch belongs to the UI if it was over it a frame ago, wherever it ends.
                foreach (var rec in last)
                {
                    if (rec.TouchID == id)
                    {
                        if (rec.IsOverObject)
                            RemoveTouch(t);
                        break;
                    }
                }
            }
            else if (over)
            {
                // A touch that has not ended belongs to the UI only while it is over it; once it
                // slides off, the game can claim it again.
                RemoveTouch(t);
            }
        }
        (ActiveButtonsLastFrame, activeButtonsThisFrame) = (activeButtonsThisFrame, ActiveButtonsLastFrame ?? new List<TouchObject>());
    }

    private static bool IsOverUI(CustomTouch t) => EventSystem.IsScreenPointOverUI(t.position);

    /// <summary>
    /// Gathers everything under the finger, lets the highest sorting order win, and makes the
    /// winner the active scroll or the highlighted button. With nothing under it the touch stays
    /// unclaimed.
    /// </summary>
    private void TouchDown(CustomTouch t, int id)
    {
        candidates.Clear();
        SceneObject? scroll = null;
        for (int k = 0; k < Scrolls.Length; k++)
        {
            var s = Scrolls[k];
            if (!s.IsDestroyed && s.ActiveInHierarchy && ScrollContains(s, t))
            {
                scroll = s;
                candidates.Add(s);
                // Only the first scroll in array order that contains the point competes;
                // overlapping scrolls are not compared.
                break;
            }
        }
        for (int k = 0; k < Buttons.Length; k++)
        {
            var b = Buttons[k];
            if (!b.IsDestroyed && b.ActiveInHierarchy && b.GetComponent<Image>() is { } image && CheckButtonTouch(image, k, t))
                candidates.Add(b);
        }
        if (candidates.Count == 0)
            return;

        var chosen = candidates[0];
        int best = SortingOrderOf(chosen);
        for (int i = 1; i < candidates.Count; i++)
        {
            int order = SortingOrderOf(candidates[i]);
            // Strictly greater, so a tie keeps the earlier candidate. The scroll is entered first:
            // at order 10 it beats a button at 10 and loses to one at 11.
            if (order > best)
            {
                best = order;
                chosen = candidates[i];
            }
        }

        // From here CheckButtons gives this finger to the menus each frame, until ReleaseButton.
        TouchOnMenuButton = id;
        RemoveTouch(t);
        if (chosen == scroll)
        {
            ActiveScroll = scroll;
            // Direction and limit sit at the same index as the scroll itself, so the three
            // collections must stay in step.
            int index = Array.IndexOf(Scrolls, scroll);
            ActiveScrollLimit = ScrollsLimitArray[index];
            CurrentScrollHorizontal = ScrollsDirection[index];
            Inertia = 0f;
            // Stops a glide still running from an earlier drag, which would otherwise go on moving
            // its scroll with the new scroll's limits.
            StopTask(nameof(ScrollInertia));
            return;
        }

        HighlightedButton = chosen;
        var img = chosen.GetComponent<Image>()!;
        // Saved before the tint, because ReleaseButton restores exactly these two values.
        HighlightedButtonOriginalColor = img.Color;
        HighlightedButtonOriginalEnabled = img.Enabled;
        img.Color = chosen.Name switch
        {
            "EXIT" => img.Color.WithAlpha(img.Color.A + 0.1f),
            "DARK" => img.Color,
            _ => new Color(0.25f, 0.25f, 0.25f, img.Color.A),
        };
        // A button whose image is switched off in the scene still shows its highlight while held.
        img.Enabled = true;
        SceneObject.SendMessage(Notices.ButtonWasTouched, chosen.Name);
        // Only the first child is treated as the label; a graphic further down keeps its colour.
        if (chosen.Transform.ChildCount > 0 && chosen.Transform.GetChild(0).SceneObject.GetComponent<Graphic>() is { } label)
        {
            HighlightedText = label.SceneObject;
            HighlightedTextOriginalColor = label.Color;
            label.Color = new Color(0.25f, 0.25f, 0.25f, 0.5f);
        }
        if (chosen.Name != "DARK")
            PlayInterfaceSound(TapSound, TapVolume);
    }

    /// <summary>
    /// An object without a canvas counts as order 0, so it loses to anything placed above that.
    /// </summary>
    private static int SortingOrderOf(SceneObject obj) => Canvas.Of(obj)?.EffectiveSortingOrder ?? 0;

    // Scrolls have no touch zone of their own: their rectangle as it stands.
    private static bool ScrollContains(SceneObject scroll, CustomTouch t) =>
        scroll.GetComponent<Image>() is { } image && ZoneContains(image, Vector2.One, t.position);

    /// <summary>Whether the touch lands on the button's rectangle widened (or narrowed) by its touch zone.</summary>
    public bool CheckButtonTouch(Image TargetButton, int ButtonArraySlot, CustomTouch Touch)
    {
        // A slot outside the table gives zone (1, 1), the plain rectangle.
        var zone = ButtonArraySlot >= 0 && ButtonArraySlot < ButtonsTouchZones.Length ? ButtonsTouchZones[ButtonArraySlot] : Vector2.One;
        return ZoneContains(TargetButton, zone, Touch.position);
    }

    internal static bool ZoneContains(Image image, Vector2 zone, Vector2 screenPoint)
    {
        if (image.RectTransform is not { } rt)
            return false;
        var local = rt.ScreenToLocal(screenPoint);
        var size = rt.Size;
        var pivot = rt.Pivot;
        // Relative to the pivot the rectangle runs from −pivot × size to (1 − pivot) × size.
        float left = -pivot.X * size.X, right = (1f - pivot.X) * size.X;
        float bottom = -pivot.Y * size.Y, top = (1f - pivot.Y) * size.Y;
        // Half the extra size goes to each side. A width of 100 with zone 1.2 gives a margin of
        // 10, so with a centred pivot −50…50 becomes −60…60; zone 0.8 gives −10 and so −40…40.
        float mx = (zone.X - 1f) * size.X * 0.5f;
        float my = (zone.Y - 1f) * size.Y * 0.5f;
        return local.X >= left - mx && local.X <= right + mx && local.Y >= bottom - my && local.Y <= top + my;
    }

    // ---- scrolls ----

    private (float Min, float Max) ScrollRange()
    {
        float g = GuiScale;
        float screen = CurrentScrollHorizontal ? Screen.Width : Screen.Height;
        float a = ActiveScrollLimit.X * g;
        float b = ActiveScrollLimit.X * g + ActiveScrollLimit.Y * screen * g;
        // Sorted because the extent may be negative: at scale 1 on an 800-high screen, start 100
        // and extent −0.5 give 100 and −300, and Math.Clamp throws when its minimum exceeds its
        // maximum.
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    private void MoveScroll(SceneObject scroll, float amount)
    {
        var (min, max) = ScrollRange();
        // World position, in the same units as ScrollRange; only the scroll's own axis changes.
        var p = scroll.Transform.Position;
        if (CurrentScrollHorizontal)
            p.X = Math.Clamp(p.X + amount, min, max);
        else
            p.Y = Math.Clamp(p.Y + amount, min, max);
        scroll.Transform.Position = p;
    }

    private void Drag(CustomTouch t)
    {
        float g = GuiScale;
        float d = CurrentScrollHorizontal ? t.delta.X : t.delta.Y;
        MoveScroll(ActiveScroll!, d * g);
        float dpi = Settings.DPI > 0f ? Settings.DPI : 163f;
        // Divided by DPI so that the same finger travel gives the same speed on every screen
        // density: 16.3 pixels at 163 DPI and scale 1 add 0.3.
        Inertia += d / dpi * 3f / g;
    }

    public IEnumerator ScrollInertia(SceneObject Scroll)
    {
        // Glides on after the finger is lifted. At inertia 0.3 and a frame time of 0.02 s the
        // scroll moves 0.18 and the inertia falls to 0.276; below 0.02 it stops.
        while (MathF.Abs(Inertia) > 0.02f && !Scroll.IsDestroyed)
        {
            MoveScroll(Scroll, Inertia * Time.DeltaTime * 30f);
            Inertia *= 1f - 4f * Time.DeltaTime;
            yield return null;
        }
    }

    // ---- presses ----

    public IEnumerator ButtonPress(SceneObject TheButt)
    {
        // The button may have vanished or been hidden between the touch and this task.
        if (TheButt.IsDestroyed || !TheButt.ActiveInHierarchy)
            yield break;
        // Set before the tutorial check, so even a blocked press leaves its name here.
        SelectedButton = TheButt.Name;
        if (TutorialBlocks(TheButt.Name))
            yield break;
        if (TheButt.Name == "EXIT")
        {
            // EXIT closes the object it sits in, and does so again a frame later, which also
            // undoes a reactivation in between. No ButtonWasPressed message is sent for it.
            var parent = TheButt.Transform.Parent?.SceneObject;
            parent?.SetActive(false);
            AdvanceTutorial(TheButt.Name);
            yield return null;
            parent?.SetActive(false);
            yield break;
        }
        AdvanceTutorial(TheButt.Name);
        ReleasedTheButton = true;
        // Colours are restored before the message goes out, so listeners find the button in its
        // normal look.
        ReleaseButton();
        SceneObject.SendMessage(MessageNames.ButtonWasPressed, TheButt.Name);
    }

    public void ReleaseButton()
    {
        // Resets the hold, the highlight and the active scroll; calling it with nothing held
        // changes nothing. Destroyed objects are dropped without touching their components.
        TouchOnMenuButton = -1;
        if (HighlightedButton is not null)
        {
            if (!HighlightedButton.IsDestroyed && HighlightedButton.GetComponent<Image>() is { } img)
            {
                img.Color = HighlightedButtonOriginalColor;
                img.Enabled = HighlightedButtonOriginalEnabled;
            }
            HighlightedButton = null;
        }
        if (HighlightedText is not null)
        {
            if (!HighlightedText.IsDestroyed && HighlightedText.GetComponent<Graphic>() is { } label)
                label.Color = HighlightedTextOriginalColor;
            HighlightedText = null;
        }
        ActiveScroll = null;
    }

    /// <summary>
    /// During a tutorial only the allowed name passes. An empty string lets every name through,
    /// while null lets none through.
    /// </summary>
    private static bool TutorialBlocks(string name) => IsTutorial && TutorialAllow != "" && name != TutorialAllow;

    /// <summary>
    /// Callers run TutorialBlocks first, so the state moves on by one only for the button the
    /// tutorial waits for.
    /// </summary>
    private static void AdvanceTutorial(string name)
    {
        if (IsTutorial && name == TutorialAllow)
            TutorialState++;
    }

    // ---- announcements ----

    /// <summary>New UI: a click, and the new-UI popup buttons.</summary>
    public void ButtonWasPressedBroadcast(string Name)
    {
        SelectedButton = Name;
        // Sounds before the tutorial check, so a blocked click is still heard.
        PlayInterfaceSound(TapSound, TapVolume);
        if (TutorialBlocks(Name))
            return;
        AdvanceTutorial(Name);
        SceneObject.SendMessage(MessageNames.ButtonWasPressed, Name);
    }

    public void InputFieldChangedBroadcast(string Name) => SceneObject.SendMessage(Notices.InputFieldChanged, Name);

    public void SliderChangedBroadcast(string Name, float Value)
    {
        // The message carries only the name, so the value must be stored before it is sent.
        SliderChangedValue = Value;
        SceneObject.SendMessage(Notices.SliderChanged, Name);
    }

    /// <summary>True when <see cref="SelectedButton"/> starts with the name and is longer than it.</summary>
    public static bool Begins(string Name) => SelectedButton.Length > Name.Length && SelectedButton.StartsWith(Name, StringComparison.Ordinal);

    /// <summary>The controller's own share of every press, routed by the start of the name.</summary>
    public void ButtonWasPressed(string Name)
    {
        // Mostly reads SelectedButton, not the argument, so whoever sends the message must set it
        // first. The first matching branch takes the press; a name that fits none is ignored here.
        if (Begins("Popup") || Name == "Popup")
            PopupWasPressed(Name);
        else if (Begins("MORE") || SelectedButton == "MORE")
            MoreWasPressed(Name);
        else if (SelectedButton == "Leaderboards" || Begins("Leaderboards"))
            LeaderboardsWasPressed(Name);
        else if (SelectedButton == "Login" || Begins("Login"))
            LoginWasPressed(Name);
        else if (SelectedButton == "Friend" || Begins("Friend"))
            FriendsWasPressed(Name);
        else if (SelectedButton == "GameOver" || Begins("GameOver"))
            RematchWasPressed(Name);
    }

    /// <summary>
    /// Called from ResetStatics. The pools are emptied too, so no old record is reused afterwards.
    /// </summary>
    private static void ResetTouchStatics()
    {
        Touches = new List<CustomTouch>();
        TouchesAll = new List<CustomTouch>();
        TouchPool.Clear();
        TouchAllPool.Clear();
        Inertia = 0f;
        SliderChangedValue = 0f;
    }
}
