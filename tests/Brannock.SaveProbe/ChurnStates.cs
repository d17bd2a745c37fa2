using Brannock.Engine;
using Brannock.Game;

namespace Brannock.SaveProbe;

/// <summary>
/// Two complete stores that differ in every value (and in a few keys), saved one after the other
/// until the process is killed. Save number n holds state A when n is odd, state B when it is even,
/// and n itself under <see cref="SerialKey"/>.
/// </summary>
public static class ChurnStates
{
    public const string SerialKey = "Saves";

    /// <summary>The main file is saved every time, the backup on every third save.</summary>
    public const int BackupEvery = 3;

    // A child that is never killed stops here, so a test that lost its way ends instead of hanging.
    private const int MaxSavesPerRun = 20000;

    private static readonly ProbeValue[] A =
    {
        new("PlayerName", ProbeKind.Text, "Zoë `A` 中文"),
        new("code", ProbeKind.Text, "AAAA-1111"),
        new("Currency", ProbeKind.Int, 1111),
        new("totalWins", ProbeKind.Int, 11),
        new("totalLosses", ProbeKind.Int, -1),
        new("Banned", ProbeKind.Bool, true),
        new("Mute", ProbeKind.Bool, false),
        new("SwipeSensitivity", ProbeKind.Float, 1.25f),
        new("NextPrize", ProbeKind.Date, new DateTime(2026, 1, 2, 3, 4, 5)),
        new("blob", ProbeKind.Bytes, new byte[] { 1, 2, 3 }),
        new("bank", ProbeKind.Super, new Super(1.5f, 3)),
        new("OnlyInA", ProbeKind.Text, "a"),
    };

    private static readonly ProbeValue[] B =
    {
        new("PlayerName", ProbeKind.Text, "Björn ``B`` ✓✓"),
        new("code", ProbeKind.Text, "BBBBBBBB-22"),
        new("Currency", ProbeKind.Int, 2222222),
        new("totalWins", ProbeKind.Int, 2),
        new("totalLosses", ProbeKind.Int, -22),
        new("Banned", ProbeKind.Bool, false),
        new("Mute", ProbeKind.Bool, true),
        new("SwipeSensitivity", ProbeKind.Float, 0.5f),
        new("NextPrize", ProbeKind.Date, new DateTime(2011, 12, 31, 23, 59, 59)),
        new("blob", ProbeKind.Bytes, new byte[] { 96, 255, 0, 7, 9 }),
        new("bank", ProbeKind.Super, new Super(9.75f, 12)),
        new("OnlyInB", ProbeKind.Int, 2),
    };

    private static readonly string[] AllKeys = StoredKeys(A.Concat(B)).Append(SerialKey).Distinct().ToArray();

    /// <summary>Every value save number <paramref name="serial"/> holds, the serial included.</summary>
    public static IReadOnlyList<ProbeValue> State(int serial) =>
        [.. serial % 2 == 1 ? A : B, new ProbeValue(SerialKey, ProbeKind.Int, serial)];

    /// <summary>The keys the map holds for a state: a Super takes two.</summary>
    public static IEnumerable<string> StoredKeys(IEnumerable<ProbeValue> values) =>
        values.SelectMany(v => v.Kind == ProbeKind.Super ? new[] { v.Key + "b", v.Key + "t" } : new[] { v.Key });

    /// <summary>
    /// Opens the store in the data directory and saves states from the one after its serial on,
    /// reporting "start S", then "saving N" before and "saved N" (or "failed N") after each save.
    /// </summary>
    public static int Run(TextWriter output)
    {
        Saver.Open();
        int start = Saver.GetInt(SerialKey);
        output.WriteLine("start " + Num.Format(start));
        output.Flush();
        for (int n = start + 1; n <= start + MaxSavesPerRun; n++)
        {
            // Clear first, so that a key of the other state does not linger.
            foreach (string key in AllKeys)
                Saver.Set(key, "");
            foreach (var value in State(n))
                ProbeData.Write(value);
            output.WriteLine("saving " + Num.Format(n));
            output.Flush();
            Saver.Save();
            bool saved = !Saver.needsSave();
            if (n % BackupEvery == 0)
            {
                Saver.Save(IsBackup: true);
                saved &= !Saver.needsSave();
            }
            output.WriteLine((saved ? "saved " : "failed ") + Num.Format(n));
            output.Flush();
        }
        return 0;
    }
}
