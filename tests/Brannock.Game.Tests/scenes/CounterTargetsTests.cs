using System.Globalization;
using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Brannock.Game.Tests.Match;
using Xunit;

namespace Brannock.Game.Tests.Scenes;

/// <summary>
/// The practice targets on the counter as the renderer would draw them: every mode's target looks the
/// same when the player comes back from rounds, of one mode and of several, as it did before the first.
/// </summary>
public sealed class CounterTargetsTests
{
    [Fact]
    public void EveryCounterTargetIsDrawnAsBeforeAfterRoundsOfEveryMode()
    {
        using var range = new LockerRange();
        var host = range.Host;
        var draws = host.DescribeDraws();
        host.RunFrames(2);
        var before = CounterPicture(draws);
        for (int mode = 1; mode <= 9; mode++)
            Assert.True(before[mode].Count > 0, $"{Targets.PracticeNames[mode]} is not drawn on a fresh range");

        // The rounds in an order that mixes them: each hides the counter, mutates its own targets, destroys them.
        foreach (int kind in new[] { 1, 5, 4, 9, 2, 3, 6, 7, 8 })
        {
            PlayPracticeRound(range, -kind);
            var after = CounterPicture(draws);
            for (int mode = 1; mode <= 9; mode++)
            {
                string what = $"{Targets.PracticeNames[mode]} after a round of mode {-kind}";
                Assert.True(after[mode].Count == before[mode].Count, $"{what}: {after[mode].Count} of its {before[mode].Count} triangles drawn");
                Assert.True(before[mode].SequenceEqual(after[mode]), what + " is drawn differently: " + FirstDifference(before[mode], after[mode]));
            }
        }
    }

    /// <summary>From the range menu to a practice, two seconds of it, its end, and back to the range.</summary>
    private static void PlayPracticeRound(LockerRange range, int mode)
    {
        var host = range.Host;
        range.Game.BeginGame(mode);
        Assert.True(host.RunUntil(() => range.Game.IsTaskRunning("RunGame"), 900), $"the round of mode {mode} never ran");
        host.RunSeconds(2f);
        range.Game.StopTask("RunGame");
        range.Game.GameOver();
        Assert.True(host.RunUntil(() => !Menus.IsFadingOut && range.Shown("GameOverQuit"), 600), "no game-over screen");
        range.Press("GameOverQuit");
        Assert.True(host.RunUntil(() => Menus.GameMode == 0 && !Menus.LoadingGame && !Menus.IsFadingOut, 900), "not back on the range");
        host.RunFrames(2);
    }

    /// <summary>
    /// Per mode, the triangles drawn in its place on the counter (from its foot up, stand and target), each
    /// as its material and its corners in the world: the picture a player sees there, whatever the drawing merged.
    /// </summary>
    internal static List<string>[] CounterPicture(DrawList draws)
    {
        var picture = new List<string>[10];
        for (int m = 0; m < picture.Length; m++)
            picture[m] = new List<string>();
        var camera = Camera.Main ?? throw new InvalidOperationException("no camera");
        // Every surface, in view or not: what the camera happens to look at must not matter.
        bool nearFirst = draws.NearFirst;
        draws.NearFirst = false;
        draws.Collect(camera, Screen.Width, Screen.Height);
        draws.NearFirst = nearFirst;
        foreach (var d in draws.Opaque.Concat(draws.Transparent))
        {
            if (d.Mesh is not { } mesh || d.Material is not { } material)
                continue;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var a = Vector3.Transform(v[t[i]], d.LocalToWorld);
                var b = Vector3.Transform(v[t[i + 1]], d.LocalToWorld);
                var c = Vector3.Transform(v[t[i + 2]], d.LocalToWorld);
                int mode = SlotOf((a + b + c) / 3f);
                if (mode > 0)
                    picture[mode].Add(Describe(material, a, b, c));
            }
        }
        foreach (var p in picture)
            p.Sort(StringComparer.Ordinal);
        return picture;
    }

    // The mode whose place on the counter holds a point: a box from the counter's top up, a target wide.
    private static int SlotOf(Vector3 p)
    {
        for (int mode = 1; mode <= 9; mode++)
        {
            var spot = Targets.PracticeSpot(mode);
            var d = p - spot;
            if (MathF.Abs(d.X) < Targets.PracticeSpacing * 0.5f && d.Y > -0.01f && d.Y < 1.2f && MathF.Abs(d.Z) < 0.35f)
                return mode;
        }
        return 0;
    }

    private static string Describe(Material m, Vector3 a, Vector3 b, Vector3 c) => string.Create(CultureInfo.InvariantCulture,
        $"{m.Name} {m.Color} {m.MainTexture?.Name} ({a.X:F3} {a.Y:F3} {a.Z:F3}) ({b.X:F3} {b.Y:F3} {b.Z:F3}) ({c.X:F3} {c.Y:F3} {c.Z:F3})");

    private static string FirstDifference(List<string> before, List<string> after)
    {
        var missing = before.Except(after).FirstOrDefault();
        var extra = after.Except(before).FirstOrDefault();
        return $"missing \"{missing}\", new \"{extra}\"";
    }
}
