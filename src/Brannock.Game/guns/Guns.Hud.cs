using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The gun's heads-up: the crosshair, the ammunition count and the reload button with its help.
public sealed partial class Guns
{
    public Image? ReloadButton;
    public Image? ReloadHelp;
    public Image? ReloadTilt;
    public Image? CrosshairH1;
    public Image? CrosshairH2;
    public Image? CrosshairV1;
    public Image? CrosshairV2;
    public Text? AmmoFont;

    // The ammunition count as text, so the count shown in every frame is not formatted again.
    private static readonly string[] AmmoTexts = BuildAmmoTexts(100);

    private void FindHud()
    {
        var menu = Menus.Menu;
        if (menu is null || !menu.IsOldUI)
            return;
        ReloadButton = menu.GetTexture("ReloadButton");
        ReloadHelp = menu.GetTexture("ReloadHelp");
        ReloadTilt = menu.GetTexture("ReloadTilt");
        CrosshairH1 = menu.GetTexture("CrosshairH1");
        CrosshairH2 = menu.GetTexture("CrosshairH2");
        CrosshairV1 = menu.GetTexture("CrosshairV1");
        CrosshairV2 = menu.GetTexture("CrosshairV2");
        AmmoFont = menu.GetText("AmmoFont");
        FindPointTexts(menu);
        ReloadButtonReturnPosition = Num.RoundToInt(VerticalPosition(ReloadButton));
        ReloadHelpReturnPosition = Num.RoundToInt(VerticalPosition(ReloadHelp));
        ReloadButtonPosition = ReloadButtonReturnPosition;
        // The gun locker equips (and reloads) the first gun before this controller starts, while the
        // count had nowhere to go yet: the box shows it from the first frame, not from the first shot.
        if (Weapon is not null)
            ShowAmmo();
    }

    /// <summary>The crosshair's bars open with the gun's spread and with how fast the view is turning.</summary>
    private void PlaceCrosshair(float scale)
    {
        float g = 25f * (1f - Accuracy);
        float d = CrosshairDrift;
        SetHorizontalPosition(CrosshairH1, -(6f + d + g) * scale);
        SetHorizontalPosition(CrosshairH2, (1f + d + g) * scale);
        SetVerticalPosition(CrosshairV1, (1f + d + g) * scale);
        SetVerticalPosition(CrosshairV2, -(6f + d + g) * scale);
    }

    private void ShowAmmo()
    {
        if (AmmoFont is null)
            return;
        int n = AmmoRemaining;
        AmmoFont.Content = n >= 0 && n < AmmoTexts.Length ? AmmoTexts[n] : Num.Format(n);
    }

    private static string[] BuildAmmoTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
            texts[i] = Num.Format(i);
        return texts;
    }

    // ---- small helpers on heads-up elements; a missing element is left alone ----

    internal static float VerticalPosition(Graphic? g) =>
        g?.SceneObject.Transform is RectTransform rt ? rt.AnchoredPosition.Y : 0f;

    internal static void SetVerticalPosition(Graphic? g, float y)
    {
        if (g?.SceneObject.Transform is RectTransform rt)
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
    }

    internal static void SetHorizontalPosition(Graphic? g, float x)
    {
        if (g?.SceneObject.Transform is RectTransform rt)
            rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
    }

    internal static float Alpha(Graphic? g) => g?.Color.A ?? 0f;

    internal static void SetAlpha(Graphic? g, float alpha)
    {
        if (g is not null)
            g.Color = g.Color.WithAlpha(alpha);
    }

    internal static void SetActive(Graphic? g, bool active) => g?.SceneObject.SetActive(active);
}
