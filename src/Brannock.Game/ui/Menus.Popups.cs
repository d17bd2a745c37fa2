/*
 * Shows the game's one popup, as a message or a question, and its loading overlay, in whichever UI
 * is in use: a non-null GUI selects the old UI, otherwise parts under NewUI are used.
 * InitializePopup and InitializeLoading must look the parts up before anything can be shown. The
 * many Popup overloads funnel into one message method and one question method. Old-UI presses come
 * back by name through PopupWasPressed, whereas new-UI buttons carry listeners that close the
 * popup and call the caller's function. OpenLoading prepares the overlay and CycleWheel shows and
 * animates it until it is hidden.
 */
using System.Collections;
using Brannock.Engine;
using Brannock.Engine.UI;
using Color = Brannock.Engine.Color;

namespace Brannock.Game;

// Popups and the loading overlay.
public sealed partial class Menus
{
    /// <summary>
    /// Names the question the old UI is showing, so that PopupWasPressed can tell what a press on
    /// "PopupTwo1" answers. Popup2 sets it and a plain message clears it.
    /// </summary>
    public static string PopupInstance = "";
    public static SceneObject? PopupMenu;
    /// <summary>
    /// Keeps the latest new-UI message's callback. The exit button's listener holds its own copy,
    /// so setting this field does not change what a press calls.
    /// </summary>
    public static Action? PopupSingleCallback;
    public static SceneObject? LoadingMenu;
    /// <summary>
    /// LoadingText and LoadingMatchText belong to the old UI, and the two fields ending in UI are
    /// their new-UI counterparts. InitializeLoading fills only one pair.
    /// </summary>
    public static Text? LoadingText;
    public static Text? LoadingMatchText;
    public static Text? LoadingTextUI;
    public static Text? LoadingMatchTextUI;
    public static Button? LoadingButton;
    public static Image? LoadingImage;

    /// <summary>
    /// The old-UI paths set 0 for a message and 2 for a question.
    /// </summary>
    public int PopupType;
    public Text? PopupHeadText;
    public Text? PopupText;
    public Text? PopupTwo1Text;
    public Text? PopupTwo2Text;
    public Text? Popup1Text;
    public Image? PopupImage;
    public SceneObject? PopupShareHolder;
    /// <summary>
    /// In a new-UI question, button 1 answers true and button 2 answers false.
    /// </summary>
    public Button? PopupButton1;
    public Button? PopupButton2;
    public Text? PopupButton1Text;
    public Text? PopupButton2Text;
    public Image? PopupButtonIcon;
    public Button? PopupExitButton;
    public Text? PopupUIText;
    public Text? PopupUIHeadText;
    public Image? LoadingWheel;
    public SceneObject? LoadingExitButton;
    public SceneObject? LoadingDarkButton;

    /// <summary>
    /// Fills the fields of the UI in use and leaves the other's alone. A part the scene lacks stays
    /// null and is skipped when a popup is shown; without the new UI's "Popup" itself, PopupMenu
    /// stays null and later popups are only logged.
    /// </summary>
    public void InitializePopup()
    {
        if (GUI is not null)
        {
            PopupImage = GetTexture("PopupImage");
            PopupHeadText = GetText("PopupHeadText");
            PopupText = GetText("PopupText");
            Popup1Text = GetText("Popup1Text");
            PopupTwo1Text = GetText("PopupTwo1Text");
            PopupTwo2Text = GetText("PopupTwo2Text");
            PopupShareHolder = GUI.Transform.Find("Popup")?.Find("PopupShare")?.SceneObject;
            return;
        }
        if (NewUI?.Transform.Find("Popup") is not { } popup)
        {
            Log.Debug("Popup not found");
            return;
        }
        PopupMenu = popup.SceneObject;
        PopupExitButton = popup.SceneObject.GetComponent<Button>();
        PopupButton1 = popup.Find("PopupButtons/PopupTwo1")?.SceneObject.GetComponent<Button>();
        PopupButton2 = popup.Find("PopupButtons/PopupTwo2")?.SceneObject.GetComponent<Button>();
        PopupButton1Text = popup.Find("PopupButtons/PopupTwo1/PopupButton1Text")?.SceneObject.GetComponent<Text>();
        PopupButton2Text = popup.Find("PopupButtons/PopupTwo2/PopupButton2Text")?.SceneObject.GetComponent<Text>();
        PopupButtonIcon = popup.Find("PopupButtons/PopupTwo1/PopupButtonIcon")?.SceneObject.GetComponent<Image>();
        PopupUIText = popup.Find("PopupImage/PopupText")?.SceneObject.GetComponent<Text>();
        PopupUIHeadText = popup.Find("PopupImage/PopupHeadText")?.SceneObject.GetComponent<Text>();
    }

    public void InitializeLoading()
    {
        if (!MenuParentExists("Loading"))
            return;
        if (GUI is not null)
        {
            LoadingMenu = GetTransform("Loading")?.SceneObject;
            LoadingWheel = GetTexture("LoadingWheel");
            LoadingText = GetText("LoadingText");
            LoadingMatchText = GetText("LoadingMatchText");
            LoadingExitButton = GUI.Transform.Find("Loading/EXIT")?.SceneObject;
            LoadingDarkButton = GUI.Transform.Find("Loading/DARK")?.SceneObject;
            return;
        }
        // The null-forgiving marks rely on the MenuParentExists check at the top, so keep that
        // check ahead of this lookup.
        var loading = NewUI!.Transform.Find("Loading")!;
        LoadingMenu = loading.SceneObject;
        LoadingButton = loading.SceneObject.GetComponent<Button>();
        LoadingImage = loading.SceneObject.GetComponent<Image>();
        LoadingTextUI = loading.Find("LoadingText")?.SceneObject.GetComponent<Text>();
        LoadingMatchTextUI = loading.Find("LoadingMatchText")?.SceneObject.GetComponent<Text>();
    }

    // ---- the message family ----

    public void Popup(string TheText) => Popup("", TheText, Nothing, 0f);

    /// <summary>
    /// The callback's shape picks the family: an Action makes a message, an Action&lt;bool&gt;
    /// makes a question with two buttons.
    /// </summary>
    public void Popup(string TheText, Action Callback) => Popup("", TheText, Callback, 0f);

    public void Popup(string TheHead, string TheText) => Popup(TheHead, TheText, Nothing, 0f);

    public void Popup(string TheText, float Delay) => Popup("", TheText, Nothing, Delay);

    public void Popup(string TheText, Action Callback, float Delay) => Popup("", TheText, Callback, Delay);

    public void Popup(string TheHead, string TheText, float Delay) => Popup(TheHead, TheText, Nothing, Delay);

    /// <summary>
    /// Every message overload ends here, with "" for a missing heading, Nothing for a missing
    /// callback and 0 for a missing delay.
    /// </summary>
    public void Popup(string TheHead, string TheText, Action Callback, float Delay)
    {
        if (GUI is not null)
        {
            // The old UI has no callback or delay: the scene's own controls inside "Popup" dismiss it.
            PopupType = 0;
            ShoRec("PopupZero");
            // The empty instance drops the name of any earlier question, so a press on this
            // message is not taken as its answer.
            ShowPopup(TheHead, TheText, "", false);
            return;
        }
        MessagePopupNewUI(TheHead, TheText, Callback, Delay);
    }

    // ---- the question family ----

    public void Popup(string TheText, Action<bool> Callback) => Popup("", TheText, Yes(), No(), null, Callback, 0f);

    public void Popup(string TheText, Action<bool> Callback, float Delay) => Popup("", TheText, Yes(), No(), null, Callback, Delay);

    public void Popup(string TheHead, string TheText, Action<bool> Callback) => Popup(TheHead, TheText, Yes(), No(), null, Callback, 0f);

    public void Popup(string TheHead, string TheText, Action<bool> Callback, float Delay) => Popup(TheHead, TheText, Yes(), No(), null, Callback, Delay);

    /// <summary>
    /// With three strings the first is the text and the other two are button labels; a heading
    /// needs the four-string overload.
    /// </summary>
    public void Popup(string TheText, string Button0, string Button1, Action<bool> Callback) => Popup("", TheText, Button0, Button1, null, Callback, 0f);

    public void Popup(string TheText, string Button0, string Button1, Action<bool> Callback, float Delay) => Popup("", TheText, Button0, Button1, null, Callback, Delay);

    public void Popup(string TheHead, string TheText, string Button0, string Button1, Action<bool> Callback) => Popup(TheHead, TheText, Button0, Button1, null, Callback, 0f);

    public void Popup(string TheHead, string TheText, string Button0, string Button1, Action<bool> Callback, float Delay) => Popup(TheHead, TheText, Button0, Button1, null, Callback, Delay);

    public void Popup(string TheHead, string TheText, string Button0, string Button1, Texture? Img, Action<bool> Callback) => Popup(TheHead, TheText, Button0, Button1, Img, Callback, 0f);

    /// <summary>
    /// Every question overload ends here. Img, Callback and Delay take effect in the new UI only;
    /// the old UI identifies the question by PopupInstance.
    /// </summary>
    public void Popup(string TheHead, string TheText, string Button0, string Button1, Texture? Img, Action<bool> Callback, float Delay)
    {
        if (GUI is not null)
        {
            // The answer arrives as the press of "PopupTwo1" or "PopupTwo2".
            PopupType = 2;
            ShoRec("PopupTwo");
            if (PopupTwo1Text is not null)
                PopupTwo1Text.Content = Button0.ToUpperInvariant();
            if (PopupTwo2Text is not null)
                PopupTwo2Text.Content = Button1.ToUpperInvariant();
            // Passes the current instance back in because ShowPopup overwrites the field, and the
            // name set by Popup2 has to survive.
            ShowPopup(TheHead, TheText, PopupInstance, false);
            return;
        }
        QuestionPopupNewUI(TheHead, TheText, Button0, Button1, Img, Callback, Delay);
    }

    public void Popup2(string TheHeadText, string TheText, string Instance) => Popup2(TheHeadText, TheText, Instance, Yes(), No());

    public void Popup2(string TheHeadText, string TheText, string Instance, string ButtonOne, string ButtonTwo)
    {
        if (GUI is null)
        {
            Log.Error("Popup2() not supported in new UI system");
            return;
        }
        // Must come before the Popup call, which hands the current PopupInstance on to ShowPopup.
        PopupInstance = Instance;
        Popup(TheHeadText, TheText, ButtonOne, ButtonTwo, null, NothingAnswered, 0f);
    }

    /// <summary>
    /// Stands in for a missing callback. MessagePopupNewUI adds the listener that closes the popup
    /// only when the callback is not null, so passing null instead would leave the exit button
    /// doing nothing.
    /// </summary>
    private static void Nothing()
    {
    }

    private static void NothingAnswered(bool answer)
    {
    }

    private static string Yes() => Loc.L("Yes").ToUpperInvariant();

    private static string No() => Loc.L("No").ToUpperInvariant();

    public void ShowPopup(string TheHeadText, string TheText, string Instance, bool DontBreakText)
    {
        if (GUI is null)
            return;
        // Hidden each time, so share controls left on by an earlier popup do not carry over.
        PopupShareHolder?.SetActive(false);
        PopupInstance = Instance;
        // DontBreakText keeps the line breaks the text came with.
        if (!DontBreakText)
            TheText = BreakText(TheText, PopupBreakLength);
        Sho("Popup");
        if (PopupHeadText is not null)
            PopupHeadText.Content = TheHeadText.ToUpperInvariant();
        if (PopupText is not null)
            PopupText.Content = TheText.ToUpperInvariant();
        PlayInterfaceSound(BackSound, BackVolume);
    }

    /// <summary>
    /// Receives old-UI presses by object name. Only "PopupTwo1" can trigger an action, and only
    /// while the instance is "Rate"; the other listed names just close the popup, and unlisted
    /// names are ignored.
    /// </summary>
    public void PopupWasPressed(string Name)
    {
        if (GUI is null)
            return;
        switch (Name)
        {
            case "PopupTwo1":
                if (PopupInstance == "Rate")
                    Rate();
                HidRec("Popup");
                break;
            case "PopupTwo2":
            case "Popup1":
            case "PopupShareFacebook":
            case "PopupShareTwitter":
                HidRec("Popup");
                break;
        }
    }

    // Once a run, when the range is quiet (no screen, popup, loading or round): the player learns that
    // progress is not being kept, and why, rather than finding out at the next launch.
    private void TellSaveProblem()
    {
        if (Saver.ProblemTold || Saver.Problem is not { } problem)
            return;
        if (ScreenOpen || PopupOpen || LoadingGame || LoadingMenu is { ActiveInHierarchy: true }
            || Array.Exists(Buttons, b => !b.IsDestroyed && b.ActiveInHierarchy && b.Name == "Pause"))
        {
            return;
        }
        // Set only when the message is about to show. The early return for a busy screen leaves it
        // false, so a later call can still tell the player.
        Saver.ProblemTold = true;
        Popup(Loc.L("SaveProblem"), Loc.L(problem));
    }

    /// <summary>Whether a popup is on screen.</summary>
    public bool PopupOpen => GUI is not null
        ? FirstNamed(Parents, "Popup") is { ActiveInHierarchy: true }
        : PopupMenu is { ActiveInHierarchy: true };

    // ---- new UI ----

    private void MessagePopupNewUI(string head, string text, Action? callback, float delay)
    {
        if (PopupMenu is null)
        {
            Log.Debug("Popup not found");
            return;
        }
        PopupButtonIcon?.SceneObject.SetActive(false);
        if (PopupExitButton is not null)
        {
            // The button is shared by successive messages, so the previous listener must go or its
            // callback would run again.
            PopupExitButton.OnClick.RemoveAllListeners();
            if (callback is not null)
            {
                PopupExitButton.OnClick.AddListener(() =>
                {
                    // Closed before the callback runs, so a callback that opens another popup does
                    // not have it hidden straight away.
                    PopupMenu.SetActive(false);
                    callback();
                });
            }
        }
        PopupSingleCallback = callback;
        PopupMenu.SetActive(true);
        // Messages and questions share one panel, so the answer buttons of an earlier question are
        // put away.
        PopupButton1?.SceneObject.SetActive(false);
        PopupButton2?.SceneObject.SetActive(false);
        // A delay still running from the previous popup would enable the exit button too early for
        // this one.
        StopTask(nameof(PopupExitDelaySingle));
        // Development builds skip the delay, though PopupExitDelaySingle still waits its one
        // frame.
        StartTask(nameof(PopupExitDelaySingle), Application.IsDevelopmentBuild ? 0f : delay);
        SetNewUIPopupTexts(head, text);
    }

    private void QuestionPopupNewUI(string head, string text, string button0, string button1, Texture? img, Action<bool>? callback, float delay)
    {
        if (PopupMenu is null)
        {
            Log.Debug("Popup not found");
            return;
        }
        if (PopupButtonIcon is not null)
        {
            // Without a picture the icon is hidden, so one from an earlier question does not stay
            // on button 1.
            PopupButtonIcon.SceneObject.SetActive(img is not null);
            if (img is not null)
                PopupButtonIcon.Texture = img;
        }
        PopupButton1?.OnClick.RemoveAllListeners();
        PopupButton2?.OnClick.RemoveAllListeners();
        if (callback is not null)
        {
            AddAnswer(PopupButton1, true, callback);
            AddAnswer(PopupButton2, false, callback);
        }
        PopupMenu.SetActive(true);
        // A question has to be answered with a button, so pressing the exit area must not close
        // it. PopupExitDelaySingle turns it on again for the next message.
        if (PopupExitButton is not null)
            PopupExitButton.Interactable = false;
        // A message's pending delay would otherwise finish during the question and re-enable the
        // exit button.
        StopTask(nameof(PopupExitDelaySingle));
        PopupButton1?.SceneObject.SetActive(true);
        PopupButton2?.SceneObject.SetActive(true);
        if (PopupButton1Text is not null)
            PopupButton1Text.Content = button0.ToUpperInvariant();
        if (PopupButton2Text is not null)
            PopupButton2Text.Content = button1.ToUpperInvariant();
        if (delay > 0f)
        {
            StopTask(nameof(PopupExitDelayMulti));
            StartTask(nameof(PopupExitDelayMulti), delay);
        }
        SetNewUIPopupTexts(head, text);
    }

    /// <summary>
    /// Expects the button's old listeners to be gone already, so that one press gives one answer; a
    /// missing button is skipped.
    /// </summary>
    private void AddAnswer(Button? button, bool answer, Action<bool> callback)
    {
        if (button is null)
            return;
        var obj = button.SceneObject;
        button.OnClick.AddListener(() =>
        {
            // The order matters: the popup closes first, then the press is broadcast under the
            // button's name, and the callback comes last so it is free to open a new popup.
            PopupMenu?.SetActive(false);
            ButtonWasPressedBroadcast(obj.Name);
            callback(answer);
        });
    }

    /// <summary>
    /// With a heading text the two strings go to separate places, and an empty heading clears the
    /// old one. Without it they are joined: "Error" and "No network" give "Error. No network",
    /// while an empty heading leaves the text alone.
    /// </summary>
    private void SetNewUIPopupTexts(string head, string text)
    {
        if (PopupUIHeadText is not null)
        {
            PopupUIHeadText.Content = head;
            if (PopupUIText is not null)
                PopupUIText.Content = text;
        }
        else if (PopupUIText is not null)
        {
            PopupUIText.Content = head != "" ? head + ". " + text : text;
        }
    }

    public IEnumerator PopupExitDelaySingle(float Delay)
    {
        if (PopupExitButton is null)
            yield break;
        PopupExitButton.Interactable = false;
        // At least one frame, so the touch that opened it cannot close it.
        yield return null;
        // The frame already waited counts towards the delay: 0.5 s with a 0.02 s frame waits
        // another 0.48 s. A delay no longer than a frame adds nothing.
        if (Delay > Time.DeltaTime)
            yield return new WaitSeconds(Delay - Time.DeltaTime);
        PopupExitButton.Interactable = true;
    }

    /// <summary>
    /// Blocks both answers for the delay, so a question cannot be answered by accident as it
    /// appears. QuestionPopupNewUI starts it only for a delay above zero.
    /// </summary>
    public IEnumerator PopupExitDelayMulti(float Delay)
    {
        SetAnswersInteractable(false);
        yield return new WaitSeconds(Delay);
        SetAnswersInteractable(true);
    }

    private void SetAnswersInteractable(bool value)
    {
        if (PopupButton1 is not null)
            PopupButton1.Interactable = value;
        if (PopupButton2 is not null)
            PopupButton2.Interactable = value;
    }

    // ---- the loading overlay ----

    /// <summary>The overlay without an exit.</summary>
    public void Loading(string TheText) => OpenLoading(TheText, exit: false, dark: false);

    /// <summary>The overlay over a dark backdrop that swallows touches.</summary>
    public void LoadingDark(string TheText) => OpenLoading(TheText, exit: false, dark: true);

    /// <summary>The overlay the player can cancel with its "EXIT" backdrop.</summary>
    public void LoadingExit(string TheText) => OpenLoading(TheText, exit: true, dark: false);

    /// <summary>
    /// Sets up whichever UI is in use. The old UI switches separate exit and dark objects, while
    /// the new UI has one button and one image to cover both cases.
    /// </summary>
    private void OpenLoading(string text, bool exit, bool dark)
    {
        if (LoadingMenu is null)
        {
            Log.Debug("Loading not found");
            return;
        }
        if (GUI is not null)
        {
            LoadingExitButton?.SetActive(exit);
            LoadingDarkButton?.SetActive(dark);
            if (LoadingText is not null)
                LoadingText.Content = text.ToUpperInvariant();
            if (LoadingMatchText is not null)
                LoadingMatchText.Content = "";
        }
        else
        {
            if (LoadingButton is not null)
                LoadingButton.Interactable = exit;
            // One image serves as the backdrop for both kinds, but only the exit kind makes the
            // button pressable.
            if (LoadingImage is not null)
                LoadingImage.Enabled = exit || dark;
            if (LoadingTextUI is not null)
                LoadingTextUI.Content = text.ToUpperInvariant();
            if (LoadingMatchTextUI is not null)
                LoadingMatchTextUI.Content = "";
        }
        // Nothing above makes the overlay visible; CycleWheel does that as its first step.
        StartTask(CycleWheel());
    }

    /// <summary>Pulses the overlay's wheel and text until the overlay is hidden (period 2π / 4 s).</summary>
    public IEnumerator CycleWheel()
    {
        // OpenLoading has already ruled out null; any other caller must make sure LoadingMenu is
        // set. The local copy keeps the loop on the same overlay if the static is cleared
        // meanwhile.
        var menu = LoadingMenu!;
        menu.SetActive(true);
        float c = 0f;
        // Hiding or destroying the overlay is what ends the loop, so closing it needs no separate
        // stop call.
        while (!menu.IsDestroyed && menu.ActiveInHierarchy)
        {
            c += 4f * Time.DeltaTime;
            // The brightness swings between 0.25 and 0.75. The old UI adds 0.3 for its text, which
            // keeps it brighter than the wheel.
            float a = MathF.Sin(c) * 0.25f + 0.5f;
            var main = GUI is not null ? LoadingText : LoadingTextUI;
            var second = GUI is not null ? LoadingMatchText : LoadingMatchTextUI;
            if (GUI is not null)
            {
                if (LoadingWheel is not null)
                    LoadingWheel.Color = new Color(a, a, a, 0.5f);
                if (main is not null)
                    main.Color = new Color(a + 0.3f, a + 0.3f, a + 0.3f, 0.75f);
            }
            else if (main is not null)
            {
                main.Color = new Color(a, a, a, 1f);
            }
            if (second is not null && main is not null)
                second.Color = main.Color;
            yield return null;
        }
    }

    private static void ResetPopupStatics()
    {
        // These statics outlive the Menus instance and point into its scene, so they are dropped
        // here. Until the initialisers run again, new-UI popups and the overlay only log that they
        // were not found.
        PopupInstance = "";
        PopupMenu = null;
        PopupSingleCallback = null;
        LoadingMenu = null;
        LoadingText = null;
        LoadingMatchText = null;
        LoadingTextUI = null;
        LoadingMatchTextUI = null;
        LoadingButton = null;
        LoadingImage = null;
    }

    /// <summary>
    /// Breaks a text into lines of about <paramref name="lineLength"/> characters at blanks; the blank
    /// stays at the start of the next line and a word longer than a line is never split.
    /// </summary>
    public static string BreakText(string text, int lineLength)
    {
        // A length below 1 would never move the limit forward, so the text is returned unbroken.
        if (lineLength < 1)
            return text;
        // p is the furthest index at which the current line may break and b the earliest. With
        // length 5, "aaa bbb ccc" breaks at the blank at 3, then at 8 in the lengthened text,
        // giving three lines.
        int p = lineLength;
        int b = 0;
        while (p < text.Length)
        {
            // Searches backwards from p down to b, so the line is filled as far as it goes. b
            // exceeds p only for length 1, when there is nothing to search.
            int i = b <= p ? text.LastIndexOf(' ', p, p - b + 1) : -1;
            if (i >= 0)
            {
                text = text.Insert(i, "\n");
                // The newline sits at i and the blank has moved to i + 1, so the search resumes at
                // i + 2; otherwise the same blank would be found again.
                b = i + 2;
                p = i + lineLength;
            }
            else
            {
                // No blank in reach means a long word. Only the limit moves and b stays, so the
                // search still covers the whole word: "abcdefgh ij" with length 5 breaks at 8.
                p += lineLength;
            }
        }
        return text;
    }
}
