/*
 * Text entry takes two routes here. KeyboardEntry is a coroutine that polls a platform keyboard
 * each frame and copies its filtered text into a menu text, while TextInput opens the new UI's
 * "Login" dialog. For the dialog, FindLoginParts looks the parts up, TextInputChange filters the
 * field and decides whether submit is allowed, and TextInputSubmit closes the dialog and hands the
 * text to the caller. KeyboardLetNum and KeyboardName are filters of the kind both routes accept.
 */
using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The on-screen keyboard and text input.
public sealed partial class Menus
{
    /// <summary>The keyboard opened last, or none.</summary>
    public static IOnScreenKeyboard? Keyboard;

    /// <summary>
    /// KeyboardEntry records its arguments in these three fields, but its loop works from its own
    /// parameters, so changing a field does not affect an entry in progress.
    /// </summary>
    public Text? TargetText;
    public Func<string, string>? CheckFunction;
    public int MaxLength;

    /// <summary>
    /// FindLoginParts fills these. LoginMenu being set marks the search as done; a missing child
    /// leaves its own field null, hence the null checks at each use.
    /// </summary>
    public SceneObject? LoginMenu;
    public InputField? LoginInput;
    public Text? LoginHead;
    public Text? LoginText;
    public Text? LoginError;
    public Button? LoginSubmit;

    public IEnumerator KeyboardEntry(Text TheTargetText, int TheMaxLength, Func<string, string> TheCheckFunction) =>
        KeyboardEntry(TheTargetText, TheMaxLength, TheCheckFunction, null);

    /// <summary>Mirrors what the player types into a menu text, filtered and cut to the longest allowed.</summary>
    public IEnumerator KeyboardEntry(Text TheTargetText, int TheMaxLength, Func<string, string> TheCheckFunction, Action? TheUpdateFunction)
    {
        TargetText = TheTargetText;
        CheckFunction = TheCheckFunction;
        MaxLength = TheMaxLength;
        HoldAdsFor(8f);
        var keyboard = OnScreenKeyboard.Platform.Open(TheTargetText.Content, autocorrection: false, inputLineVisible: true);
        Keyboard = keyboard;
        // Null differs from any real text, so the first pass filters the starting text before the
        // player types.
        string? lastFrame = null;
        while (!keyboard.Done && !keyboard.WasCanceled)
        {
            if (keyboard.Text != lastFrame)
            {
                string cleaned = TheCheckFunction(keyboard.Text);
                // The cut follows the filter, since the filter may change the length. Math.Max
                // turns a negative limit into an empty text instead of a range error.
                if (cleaned.Length > TheMaxLength)
                    cleaned = cleaned[..Math.Max(0, TheMaxLength)];
                // Written back so the keyboard itself shows the filtered text; the update callback
                // then runs once per change, before the menu text receives it.
                keyboard.Text = cleaned;
                TheUpdateFunction?.Invoke();
            }
            TheTargetText.Content = keyboard.Text;
            // Remembers what the keyboard holds after the write, so an unchanged text is not
            // filtered again next frame.
            lastFrame = keyboard.Text;
            yield return null;
        }
    }

    // The back key goes to an open keyboard (it cancels it), not to the game.
    private static bool KeyboardTookBackKey() => Keyboard is { } k && k.TookBackKey;

    public void TextInput(string InitialText, string HeadText, int Min, int Max, Func<string, string> ParseFunction, Action<string> SubmitFunction) =>
        TextInput(InitialText, HeadText, Min, Max, static _ => true, ParseFunction, SubmitFunction);

    /// <summary>New UI: the text-input dialog with a minimum length, a submit button and an error line.</summary>
    public void TextInput(string InitialText, string HeadText, int Min, int Max, Func<string, bool> CheckFunction, Func<string, string> ParseFunction, Action<string> SubmitFunction)
    {
        FindLoginParts();
        if (LoginMenu is null || LoginInput is null)
        {
            Log.Debug("Login not found");
            return;
        }
        LoginMenu.SetActive(true);
        LoginInput.Text = InitialText;
        if (LoginHead is not null)
            LoginHead.Content = HeadText;
        LoginInput.OnValueChanged.AddListener(_ => TextInputChange(CheckFunction, ParseFunction, Min));
        // Called directly so the submit button and error line match the initial text before any
        // edit.
        TextInputChange(CheckFunction, ParseFunction, Min);
        LoginInput.CharacterLimit = Max;
        if (LoginSubmit is not null)
        {
            // The dialog is reused, so an earlier caller's submit function must go or one press
            // would run both.
            LoginSubmit.OnClick.RemoveAllListeners();
            LoginSubmit.OnClick.AddListener(() => TextInputSubmit(SubmitFunction));
        }
        LoginInput.ActivateInputField();
    }

    public void TextInputChange(Func<string, bool> CheckFunction, Func<string, string> ParseFunction, int Min)
    {
        if (LoginInput is null)
            return;
        string parsed = ParseFunction(LoginInput.Text);
        // Written only when the filter changed something, so a filter that leaves its own output
        // alone settles after one write, even if that write raises the change event.
        if (parsed != LoginInput.Text)
            LoginInput.Text = parsed;
        string text = LoginInput.Text;
        // With Min 3, "ab" disables submit and shows the minimum, while "abc" clears the error and
        // leaves the button to CheckFunction.
        if (text.Length >= Min)
        {
            if (LoginError is not null)
                LoginError.Content = "";
            if (LoginSubmit is not null)
                LoginSubmit.Interactable = CheckFunction(text);
            return;
        }
        if (LoginSubmit is not null)
            LoginSubmit.Interactable = false;
        // An empty field blocks submit without a message, so a dialog just opened does not start
        // with an error.
        if (LoginError is not null)
            LoginError.Content = text.Length == 0 ? "" : Loc.L("MinCharacters") + ": " + Num.Format(Min);
    }

    public void TextInputSubmit(Action<string> SubmitFunction)
    {
        // Hidden before the callback, so SubmitFunction can open the dialog again without it being
        // closed afterwards.
        LoginMenu?.SetActive(false);
        SubmitFunction(LoginText?.Content ?? LoginInput?.Text ?? "");
    }

    // The dialog's parts, found once (the player-name screen looks them up at start-up too).
    private void FindLoginParts()
    {
        if (LoginMenu is not null || NewUI?.Transform.Find("Login") is not { } login)
            return;
        LoginMenu = login.SceneObject;
        LoginInput = login.Find("LoginBox")?.SceneObject.GetComponent<InputField>();
        LoginHead = login.Find("LoginHead")?.SceneObject.GetComponent<Text>();
        LoginText = login.Find("LoginBox/LoginText")?.SceneObject.GetComponent<Text>();
        LoginError = login.Find("LoginError")?.SceneObject.GetComponent<Text>();
        LoginSubmit = login.Find("LoginSubmit")?.SceneObject.GetComponent<Button>();
    }

    private static void ResetKeyboardStatics()
    {
        // Statics outlive a Menus instance. HoldAds is cleared too, because a hold task stopped
        // midway never reaches the line that clears it.
        Keyboard = null;
        Remote = null;
        HoldAds = false;
        OnScreenKeyboard.Reset();
    }

    /// <summary>Keeps ASCII letters and digits only (friend codes).</summary>
    public static string KeyboardLetNum(string? theText)
    {
        if (string.IsNullOrEmpty(theText))
            return "";
        var sb = new StringBuilder(theText.Length);
        foreach (char c in theText)
        {
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9'))
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The player-name filter: word characters of any script, full stops and single blanks, no leading
    /// blank, each word capitalised and the rest lower case.
    /// </summary>
    public static string KeyboardName(string? theText)
    {
        if (string.IsNullOrEmpty(theText))
            return "";
        string kept = NameNoise().Replace(theText, "");
        if (kept.Length == 0)
            return "";
        // One replace only halves a run of blanks, so it repeats: four become two, then one.
        while (kept.Contains("  ", StringComparison.Ordinal))
            kept = kept.Replace("  ", " ", StringComparison.Ordinal);
        // Runs are already collapsed, so at most one leading blank is left; a text of blanks alone
        // ends up empty here.
        if (kept.StartsWith(' '))
            kept = kept[1..];
        if (kept.Length == 0)
            return "";
        var sb = new StringBuilder(kept.Length);
        for (int i = 0; i < kept.Length; i++)
        {
            char c = kept[i];
            // Only a blank starts a word, so "j.r. sMITH" becomes "J.r. Smith". A trailing blank
            // is kept, which lets the player go on to the next word.
            bool wordStart = i == 0 || kept[i - 1] == ' ';
            sb.Append(wordStart ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    // .NET's \w is letters, combining marks, decimal digits and connector punctuation of every script.
    [GeneratedRegex(@"[^\w\. ]")]
    private static partial Regex NameNoise();
}
