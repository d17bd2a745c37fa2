using System.Collections;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The floating points label after a score of the player's.
public sealed partial class Guns
{
    public Text? PointFont1;
    public Text? PointFontShadow1;
    public Text? PointFont2;
    public Text? PointFontShadow2;

    /// <summary>Selects the pair of texts for the next label; consecutive labels alternate.</summary>
    public static bool PointFontTracker;

    // Bumped whenever a pair is taken, so a label still rising on that pair gives way to the new one.
    private readonly int[] pointGeneration = new int[2];

    private void FindPointTexts(Menus menu)
    {
        PointFont1 = menu.GetText("PointFont1");
        PointFontShadow1 = menu.GetText("PointFontShadow1");
        PointFont2 = menu.GetText("PointFont2");
        PointFontShadow2 = menu.GetText("PointFontShadow2");
    }

    /// <summary>The points rise from just above the centre and fade out in half a second.</summary>
    public IEnumerator ShowPoints(int Points)
    {
        PointFontTracker = !PointFontTracker;
        int pair = PointFontTracker ? 1 : 0;
        var text = PointFontTracker ? PointFont2 : PointFont1;
        var shadow = PointFontTracker ? PointFontShadow2 : PointFontShadow1;
        int generation = ++pointGeneration[pair];
        string content = Num.Format(Points);
        foreach (var t in (ReadOnlySpan<Text?>)[text, shadow])
        {
            if (t is null)
                continue;
            t.Enabled = true;
            t.Content = content;
            SetAlpha(t, 1f);
        }
        float scale = DisplayScale;
        float h0 = (int)(50f * scale);
        float dpi = Settings.DPI > 0f ? Settings.DPI : Settings.FallbackDpi;
        float c = 0f;
        while (generation == pointGeneration[pair])
        {
            c += 100f * Time.DeltaTime;
            float y = c * dpi / 150f + h0;
            float alpha = 1f - c / 50f;
            SetVerticalPosition(text, y);
            SetVerticalPosition(shadow, y - scale);
            SetAlpha(text, alpha);
            SetAlpha(shadow, alpha);
            if (c >= 50f)
                yield break;
            yield return null;
        }
    }
}
