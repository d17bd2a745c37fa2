using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

/// <summary>
/// Mouse and keyboard play on a desktop. While the aim is live and nothing on screen takes clicks, the
/// cursor is held by the window and its movement turns the aim (mouse look); a left click is a touch in
/// the fire zone, R drags the reload button, P presses "Pause", and Tab frees the cursor (or takes it
/// back). Otherwise the mouse is the touch scheme's one finger, so every button and menu stays in reach.
/// Enter confirms a dialog; Escape closes what is open and asks before it quits. It writes only the
/// platform's touches and the swipe aim, so the game's own rules decide the rest.
/// </summary>
public static class DesktopControls
{
    /// <summary>Finger of the scripted reload drag; the mouse is finger 0.</summary>
    public const int ReloadFinger = 7;

    /// <summary>Finger of a button pressed from the keyboard.</summary>
    public const int KeyButtonFinger = 8;

    public const Key ReloadKey = Key.R;
    public const Key FreeCursorKey = Key.Tab;
    public const Key PauseKey = Key.P;
    public const string PauseButton = "Pause";

    /// <summary>Instance of the popup that asks whether to quit.</summary>
    public const string QuitQuestion = "QuitGame";

    // Buttons that Enter presses, first shown first: they confirm a dialog's text.
    private static readonly string[] ConfirmButtons = { "LoginSubmit", "FriendAdd", "Popup1" };

    /// <summary>Mouse look never tips the view past this pitch, up or down.</summary>
    public const float MaxLookPitch = 80f;

    /// <summary>Degrees of turn per pixel of mouse movement at swipe sensitivity 1.</summary>
    public static float DegreesPerPixel = 0.12f;

    // The reload drag, per unit of display scale: where it starts inside the reload corner, how far each
    // frame moves it, and how many frames it runs (six steps of 10 pass the 44-unit pull).
    private const float ReloadStartInset = 40f;
    private const float ReloadStartDepth = 50f;
    private const float ReloadStepLength = 10f;
    private const int ReloadSteps = 6;

    private static readonly Action PollAction = BeforePoll;
    private static bool enabled;
    private static bool looking;
    private static bool freed;
    private static int reloadStep = -1;
    private static Vector2 reloadStart;
    private static bool keyButtonDown;

    static DesktopControls() => Runtime.RegisterReset(Reset);

    public static bool IsEnabled => enabled && Input.BeforePoll == PollAction;

    /// <summary>Whether the mouse turns the aim in this frame.</summary>
    public static bool IsLooking => looking;

    /// <summary>Turns the scheme on; the game then shows the external-input help page.</summary>
    public static void Enable()
    {
        enabled = true;
        Menus.WindowsExternalInput = true;
        Input.BeforePoll = PollAction;
        AutomationSummary.Add("cursorHeld", static () => Screen.CursorLocked);
        AutomationSummary.Add("aim", static () => new Dictionary<string, float> { ["pitch"] = MathF.Round(Gyro.Rotation.X, 3), ["yaw"] = MathF.Round(Gyro.Rotation.Y, 3) });
    }

    public static void Disable()
    {
        if (Input.BeforePoll == PollAction)
            Input.BeforePoll = null;
        enabled = false;
        Menus.WindowsExternalInput = false;
        SetLooking(false);
    }

    /// <summary>A point of the fire zone that no active button covers.</summary>
    public static Vector2 FirePoint()
    {
        int w = Screen.Width, h = Screen.Height;
        ReadOnlySpan<float> xs = [0.75f, 0.62f, 0.88f];
        ReadOnlySpan<float> ys = [0.5f, 0.35f, 0.2f];
        foreach (float fy in ys)
        {
            foreach (float fx in xs)
            {
                var p = new Vector2(MathF.Floor(w * fx), MathF.Floor(h * fy));
                if (!IsOverButton(p))
                    return p;
            }
        }
        return new Vector2(w / 2 + 1, h / 2);
    }

    // ---- each frame, before the platform's input is read ----

    private static void BeforePoll()
    {
        var raw = Input.Raw;
        // A button pressed from the keyboard in the last frame is let go now.
        if (keyButtonDown)
        {
            raw.FingerUp(KeyButtonFinger);
            keyButtonDown = false;
        }
        AnswerQuitQuestion();
        if (raw.WasPressed(Key.Escape))
            Back(raw);
        if (Input.GetKeyDown(FreeCursorKey))
            freed = !freed;
        bool aimLive = Guns.GunStepFrame >= Time.FrameCount - 1 && Guns.Weapon is not null && !Gyro.UseGyro;
        bool wasLooking = looking;
        // A fade changes nothing: the screen behind it decides once it has cleared.
        if (!Menus.IsFadingOut)
            SetLooking(aimLive && !freed && !MenusWantPointer());

        if (looking)
        {
            // The first motion after the cursor is taken is where it was put, not a turn.
            if (wasLooking)
                Look(raw.MouseMotion);
            if (!wasLooking && raw.Fingers.ContainsKey(RawInput.MouseFinger))
            {
                // The click that closed a screen is spent: it must not fire as well.
                raw.FingerCancel(RawInput.MouseFinger);
            }
            // The click lands in the fire zone, whatever the held cursor's position.
            if (raw.Fingers.ContainsKey(RawInput.MouseFinger))
                raw.FingerMove(RawInput.MouseFinger, FirePoint());
        }

        if (Input.GetKeyDown(ReloadKey) && reloadStep < 0 && aimLive && Guns.AllowFireReload)
        {
            float scale = Settings.Scale > 0f ? Settings.Scale : 1f;
            reloadStart = new Vector2(Screen.Width - ReloadStartInset * scale, Screen.Height - ReloadStartDepth * scale);
            reloadStep = 0;
        }
        StepReload(raw);

        if (!keyButtonDown && Input.GetKeyDown(PauseKey) && ButtonCentre(PauseButton) is { } pause)
        {
            PressAt(raw, pause);
        }
        else if (!keyButtonDown && Input.GetKeyDown(Key.Enter) && ConfirmButton() is { } confirm)
        {
            PressAt(raw, confirm);
        }
    }

    // A button pressed from the keyboard: down now, up in the next frame, like a quick tap.
    private static void PressAt(RawInput raw, Vector2 at)
    {
        raw.FingerDown(KeyButtonFinger, at);
        keyButtonDown = true;
    }

    // Enter answers a dialog the way its confirming button does, once its text entry is closed.
    private static Vector2? ConfirmButton()
    {
        if (Menus.Keyboard is { Active: true })
            return null;
        foreach (string name in ConfirmButtons)
        {
            if (ButtonCentre(name) is { } at)
                return at;
        }
        return null;
    }

    /// <summary>
    /// The back key. An open text entry takes it itself; an open screen is closed by its own way out; in a
    /// round it pauses; on the range it asks whether to quit, since Escape is pressed by reflex.
    /// </summary>
    private static void Back(RawInput raw)
    {
        // An advert is closed by the back key, as on a phone.
        if (HouseAdvertScreen.IsShowing)
        {
            raw.Swallow(Key.Escape);
            HouseAdvertScreen.CloseAny();
            return;
        }
        if (Menus.Keyboard is { Active: true } || Menus.Menu is not { IsOldUI: true } menu)
            return;
        raw.Swallow(Key.Escape);
        if (keyButtonDown)
            return;
        if (menu.ScreenOpen)
        {
            // Rules pages go all at once, unless something was opened over them.
            if (Game.This is { RulesShown: true } game && menu.TopScreenOrder <= Canvas.Of(game.Rules!.SceneObject)!.EffectiveSortingOrder)
                game.CloseRules();
            else if (CloseTarget(menu) is { } close)
                PressAt(raw, close);
            else if (Menus.PopupInstance != QuitQuestion || !menu.PopupOpen)
                AskToQuit(menu);
            return;
        }
        if (ButtonCentre(PauseButton) is { } pause)
            PressAt(raw, pause);
        else
            AskToQuit(menu);
    }

    private static void AskToQuit(Menus menu) =>
        menu.Popup2(Loc.L("QuitGame"), Loc.L(Saver.Problem is null ? "QuitGameSure" : "QuitGameUnsaved"), QuitQuestion, Loc.L("Quit"), Loc.L("Stay"));

    // The question's first button quits; the popup closes itself on either.
    private static void AnswerQuitQuestion()
    {
        if (Menus.SelectedButton == "PopupTwo1" && Menus.PopupInstance == QuitQuestion)
        {
            Menus.PopupInstance = "";
            Saver.Save();
            Application.Quit();
        }
    }

    /// <summary>
    /// Where the topmost screen's way out is: its closing backdrop, a button that leaves, goes back or says
    /// no, or a popup's last button.
    /// </summary>
    private static Vector2? CloseTarget(Menus menu)
    {
        int top = menu.TopScreenOrder;
        Vector2? best = null;
        int bestOrder = int.MinValue;
        foreach (var b in menu.Buttons)
        {
            if (b.IsDestroyed || !b.ActiveInHierarchy || !ClosesItsScreen(b.Name) || b.Transform is not RectTransform rt)
                continue;
            int order = Canvas.Of(b)?.EffectiveSortingOrder ?? 0;
            if (order > bestOrder && order >= top)
            {
                bestOrder = order;
                // A closing backdrop lies under its screen's panel: it is touched at a corner.
                var rect = rt.GetScreenRect();
                best = MenuTokens.FirstToken(b.Name) == "EXIT" ? new Vector2(rect.X + 2f, rect.Y + 2f) : rect.Center;
            }
        }
        return best;
    }

    private static bool ClosesItsScreen(string name)
    {
        string first = MenuTokens.FirstToken(name);
        return first is "EXIT" or "PopupTwo2" or "Popup1"
            || first.EndsWith("Exit", StringComparison.Ordinal)
            || first.EndsWith("Back", StringComparison.Ordinal)
            || first.EndsWith("Quit", StringComparison.Ordinal)
            || first.EndsWith("No", StringComparison.Ordinal);
    }

    /// <summary>Turns the swipe aim by a mouse movement; the aim step then eases the view there.</summary>
    private static void Look(Vector2 delta)
    {
        if (delta == Vector2.Zero || Gyro.UseGyro)
            return;
        float k = DegreesPerPixel * Gyro.SwipeSensitivity;
        float s = Gyro.InvertSwipe ? -1f : 1f;
        Gyro.Rotation.Y += delta.X * k;
        float pitch = Gyro.Rotation.X - s * delta.Y * k;
        Gyro.Rotation.X = Math.Clamp(pitch, Math.Min(Gyro.Rotation.X, -MaxLookPitch), Math.Max(Gyro.Rotation.X, MaxLookPitch));
    }

    private static void StepReload(RawInput raw)
    {
        if (reloadStep < 0)
            return;
        float scale = Settings.Scale > 0f ? Settings.Scale : 1f;
        if (reloadStep == 0)
            raw.FingerDown(ReloadFinger, reloadStart);
        else if (reloadStep <= ReloadSteps)
            raw.FingerMove(ReloadFinger, reloadStart - new Vector2(0f, ReloadStepLength * scale * reloadStep));
        else
            raw.FingerUp(ReloadFinger);
        reloadStep = reloadStep > ReloadSteps ? -1 : reloadStep + 1;
    }

    private static void SetLooking(bool look)
    {
        if (look == looking)
            return;
        looking = look;
        Screen.CursorLocked = look;
    }

    // Anything on screen that takes clicks wants the pointer: a screen over the range, a popup, the
    // loading overlay, a text entry.
    private static bool MenusWantPointer()
    {
        if (HouseAdvertScreen.IsShowing)
            return true;
        if (Menus.Menu is not { } menu)
            return false;
        return menu.ScreenOpen
            || menu.PopupOpen
            || Menus.LoadingMenu is { ActiveInHierarchy: true }
            || Menus.Keyboard is { Active: true };
    }

    private static bool IsOverButton(Vector2 p)
    {
        if (Menus.Menu is not { IsOldUI: true } menu)
            return false;
        var buttons = menu.Buttons;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b.IsDestroyed || !b.ActiveInHierarchy || b.GetComponent<Image>() is not { } image)
                continue;
            var zone = i < menu.ButtonsTouchZones.Length ? menu.ButtonsTouchZones[i] : Vector2.One;
            if (Menus.ZoneContains(image, zone, p))
                return true;
        }
        return false;
    }

    private static Vector2? ButtonCentre(string name)
    {
        if (Menus.Menu is not { IsOldUI: true } menu)
            return null;
        var buttons = menu.Buttons;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (!b.IsDestroyed && b.ActiveInHierarchy && b.Name == name && b.Transform is RectTransform rt)
                return rt.GetScreenRect().Center;
        }
        return null;
    }

    private static void Reset()
    {
        enabled = false;
        looking = false;
        freed = false;
        reloadStep = -1;
        keyButtonDown = false;
        DegreesPerPixel = 0.12f;
    }
}
