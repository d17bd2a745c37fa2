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

    // A label rises at every score: a routine run again, not a new iterator.
    private readonly RoutinePool<PointsRise> rises = new();

    /// <summary>The points rise from just above the centre and fade out in half a second.</summary>
    public IEnumerator ShowPoints(int Points) => rises.Take().Begin(this, Points);

    private sealed class PointsRise : Routine
    {
        private Guns guns = null!;
        private int points;
        private bool begun;
        private int pair;
        private int generation;
        private Text? text;
        private Text? shadow;
        private float scale;
        private float h0;
        private float dpi;
        private float c;

        public PointsRise Begin(Guns owner, int shown)
        {
            guns = owner;
            points = shown;
            begun = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                Show();
            }
            if (generation != guns.pointGeneration[pair])
                return Over();
            c += 100f * Time.DeltaTime;
            float y = c * dpi / 150f + h0;
            float alpha = 1f - c / 50f;
            SetVerticalPosition(text, y);
            SetVerticalPosition(shadow, y - scale);
            SetAlpha(text, alpha);
            SetAlpha(shadow, alpha);
            return c < 50f || Over();
        }

        // The label takes the next pair of texts; a label still rising on that pair gives way.
        private void Show()
        {
            PointFontTracker = !PointFontTracker;
            pair = PointFontTracker ? 1 : 0;
            text = PointFontTracker ? guns.PointFont2 : guns.PointFont1;
            shadow = PointFontTracker ? guns.PointFontShadow2 : guns.PointFontShadow1;
            generation = ++guns.pointGeneration[pair];
            string content = NumberTexts.Of(points);
            foreach (var t in (ReadOnlySpan<Text?>)[text, shadow])
            {
                if (t is null)
                    continue;
                t.Enabled = true;
                t.Content = content;
                SetAlpha(t, 1f);
            }
            scale = DisplayScale;
            h0 = (int)(50f * scale);
            dpi = Settings.DPI > 0f ? Settings.DPI : Settings.FallbackDpi;
            c = 0f;
        }

        private bool Over()
        {
            text = null;
            shadow = null;
            return false;
        }
    }
}
