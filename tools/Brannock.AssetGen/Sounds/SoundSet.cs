/*
 * Builds the list of sound assets and holds the recipe that synthesises each one. All pairs names
 * with delegates, and a recipe runs only when its asset's content is asked for. A recipe creates
 * its own Synth from a seed, shapes noise and sine layers, mixes them with Add, optionally calls
 * Room, and calls Finish after that. Noise and random values in a recipe come from one generator,
 * so adding, removing or reordering such calls changes the random material that follows. Finish
 * scales by the peak, so layer gains matter only relative to each other.
 */
using Brannock.AssetGen.Core;

namespace Brannock.AssetGen.Sounds;

/// <summary>Every sound of the game, synthesised from a named seed (16-bit PCM mono, 44.1 kHz, peaks at −3 dBFS).</summary>
internal static class SoundSet
{
    /// <summary>
    /// Crack, Body and ThumpTau are decay time constants in seconds, BodyCut is a low-pass cutoff
    /// in Hz, and the thump glides from Thump0 to Thump1 Hz. Room is the level of the reverb and
    /// Seconds the length of the buffer, which also cuts the tail. Name is both file name and noise
    /// seed, so renaming a gun changes its sound.
    /// </summary>
    private sealed record Shot(string Name, string What, double Crack, double Body, double BodyCut, double Thump0, double Thump1, double ThumpTau, double Room, double Seconds);

    private static readonly Shot[] Shots =
    [
        new("Gun1Fire", "gun 1, a light pistol: short bright snap", 0.004, 0.045, 4200, 150, 70, 0.035, 0.25, 0.45),
        new("Gun2Fire", "gun 2, a revolver: fuller crack with a round body", 0.005, 0.075, 2600, 115, 52, 0.06, 0.3, 0.6),
        new("Gun3Fire", "gun 3, a compact automatic: thin, crisp and quick", 0.003, 0.032, 5600, 190, 90, 0.025, 0.2, 0.4),
        new("Gun4Fire", "gun 4, a shotgun: broad boom", 0.006, 0.14, 1800, 82, 40, 0.11, 0.35, 0.85),
        new("Gun5Fire", "gun 5, a rifle: whip-like crack with a long tail", 0.0025, 0.09, 3200, 100, 46, 0.07, 0.5, 0.95),
        new("Gun6Fire", "gun 6, a heavy hand cannon: deep slam", 0.006, 0.18, 1300, 62, 30, 0.15, 0.42, 1.0),
    ];

    /// <summary>
    /// An iterator: the list itself is built when enumeration starts, and Wav.Encode waits until
    /// the asset's own delegate is called.
    /// </summary>
    public static IEnumerable<Asset> All()
    {
        var list = new List<(string Name, string What, Func<float[]> Make)>
        {
            ("Tap", "interface tap of a button", Tap),
            ("Back", "interface sound of a popup opening", Back),
            ("BeepLow", "countdown beep (3, 2, 1)", () => Beep("BeepLow", 740, 0.16)),
            ("BeepHigh", "countdown \"go\"", () => Beep("BeepHigh", 1480, 0.42)),
            ("Coin", "coin count tick", Coin),
            ("CoinTotal", "coin total: a rising chime", CoinTotal),
            ("RoundEnd", "round-end buzzer", RoundEnd),
            ("Reload", "reload: magazine out, magazine in, slide", Reload),
            ("NoAmmo", "empty click", NoAmmo),
        };
        foreach (var s in Shots)
            list.Add((s.Name, s.What, () => GunShot(s)));
        for (int v = 1; v <= 3; v++)
        {
            // The delegates run after the loop has ended and would all see v as 4; the copy gives
            // each one its own number.
            int k = v;
            list.Add(($"ImpactMetal{k}", "impact on metal: a ring", () => Metal(k)));
            list.Add(($"ImpactWood{k}", "impact on wood: a thunk", () => Wood(k)));
            list.Add(($"ImpactWall{k}", "impact on concrete: a chip", () => Wall(k)));
        }

        for (int v = 1; v <= 2; v++)
        {
            // Copied for the same reason as above; the shared v would be 3 by the time a delegate
            // runs.
            int k = v;
            list.Add(($"ImpactGlass{k}", "impact on glass or a plate: a shatter", () => Glass(k)));
            list.Add(($"ImpactRubber{k}", "impact on tire rubber: a dull bounce", () => Rubber(k)));
            list.Add(($"ImpactBody{k}", "impact on a target body: a padded thud", () => Body(k)));
            list.Add(($"ImpactSand{k}", "impact on sand or ground: a soft puff", () => Sand(k)));
            list.Add(($"ImpactSplat{k}", "impact on a soft splat target", () => Splat(k)));
        }

        foreach (var (name, what, make) in list)
            yield return new Asset($"Sounds/{name}.wav", what, () => Wav.Encode(make(), Art.PeakDb));
    }

    /// <summary>
    /// Layers a high-passed crack, a low-passed body and a falling thump, all starting at zero,
    /// then a quiet click whose delay grows with the crack. For Gun4Fire the click comes at 0.05 +
    /// 0.006 * 4 = 0.074 s.
    /// </summary>
    private static float[] GunShot(Shot s)
    {
        var sy = new Synth(s.Name, s.Seconds);
        sy.Add(Synth.Decay(Synth.HighPass(sy.Noise(), 1800), 0, s.Crack, 0.0003), 1.0);
        sy.Add(Synth.Decay(Synth.LowPass(sy.Noise(), s.BodyCut), 0, s.Body, 0.001), 0.9);
        sy.Add(Synth.Decay(sy.Sweep(s.Thump0, s.Thump1, 0.06), 0, s.ThumpTau, 0.001), 0.8);
        // The action's click a moment after the shot.
        sy.Add(Synth.Decay(Synth.BandPass(sy.Noise(), 3200, 4), 0.05 + s.Crack * 4, 0.004), 0.18);
        // A longer body also gets a larger room: 0.14 gives size 1.28, 0.032 gives 1.064.
        sy.Room(s.Room, 1 + s.Body * 2);
        var b = sy.Finish(1.6);
        // Filtering after Finish also softens the overtones that its saturation adds.
        return Synth.LowPass(b, 11000);
    }

    private static float[] Tap()
    {
        var sy = new Synth("Tap", 0.09);
        sy.Add(Synth.Decay(sy.Sweep(1250, 880, 0.03), 0, 0.018), 1.0);
        sy.Add(Synth.Decay(Synth.BandPass(sy.Noise(), 4000, 2), 0, 0.002), 0.3);
        return sy.Finish();
    }

    /// <summary>
    /// The second tone enters at 0.07 s while the first is still releasing until 0.094 s, so the
    /// two overlap without a gap.
    /// </summary>
    private static float[] Back()
    {
        var sy = new Synth("Back", 0.22);
        var a = Synth.Gate(sy.Sine(660), 0, 0.004, 0.04, 0.05);
        var b = Synth.Gate(sy.Sine(880), 0.07, 0.004, 0.05, 0.08);
        sy.Add(a, 0.8).Add(b, 0.8);
        sy.Add(Synth.Gate(sy.Sine(1320), 0.07, 0.004, 0.03, 0.06), 0.15);
        return sy.Finish();
    }

    /// <summary>
    /// The buffer outlasts the main tone: attack, hold and release take hold + 0.096 s of hold +
    /// 0.12 s. The third harmonic is held half as long, so the beep grows purer as it goes on.
    /// </summary>
    private static float[] Beep(string seed, double f, double hold)
    {
        var sy = new Synth(seed, hold + 0.12);
        sy.Add(Synth.Gate(sy.Sine(f), 0, 0.006, hold, 0.09), 1.0);
        sy.Add(Synth.Gate(sy.Sine(f * 2), 0, 0.006, hold, 0.06), 0.18);
        sy.Add(Synth.Gate(sy.Sine(f * 3), 0, 0.006, hold * 0.5, 0.04), 0.06);
        return sy.Finish();
    }

    /// <summary>
    /// The higher tone starts 35 ms after the lower one, which makes the tick step upwards.
    /// </summary>
    private static float[] Coin()
    {
        var sy = new Synth("Coin", 0.16);
        sy.Add(Synth.Decay(sy.Sine(1976), 0, 0.03), 0.7);
        sy.Add(Synth.Decay(sy.Sine(2637), 0.035, 0.05), 0.8);
        return sy.Finish();
    }

    private static float[] CoinTotal()
    {
        var sy = new Synth("CoinTotal", 0.9);
        double[] notes = [1047, 1319, 1568, 2093];
        for (int i = 0; i < notes.Length; i++)
        {
            double t = i * 0.075;
            // Notes start 75 ms apart and overlap; the last, at 0.225 s, has a longer decay so
            // that the chime ends ringing.
            sy.Add(Synth.Decay(sy.Sine(notes[i]), t, i == 3 ? 0.25 : 0.09), 0.7);
            // The overtone lies a little above the octave, about 2104 Hz over 1047, and dies away
            // before its note does.
            sy.Add(Synth.Decay(sy.Sine(notes[i] * 2.01), t, 0.04), 0.15);
        }

        sy.Room(0.2, 0.7);
        return sy.Finish();
    }

    private static float[] RoundEnd()
    {
        // Two low, rounded tones a minor third apart: clearly "time", never a harsh rasp.
        var sy = new Synth("RoundEnd", 0.95);
        foreach (double f in new[] { 196.0, 233.1 })
        {
            // Only harmonics 1, 3 and 5 are used, at gains of 0.6, 0.067 and 0.024; this steep
            // fall keeps the tone round.
            for (int h = 1; h <= 5; h += 2)
                sy.Add(Synth.Decay(Synth.Gate(sy.Sine(f * h), 0, 0.02, 0.55, 0.3), 0, 0.9), 0.6 / (h * h));
        }

        var b = Synth.LowPass(sy.Buffer, 1400);
        Array.Copy(b, sy.Buffer, b.Length);
        return sy.Finish(1.1);
    }

    private static float[] Reload()
    {
        var sy = new Synth("Reload", 0.95);
        // Each click draws a fresh layer of noise, so the order of the calls, and not just their
        // times, shapes the result.
        void Click(double t, double centre, double tau, double gain) => sy.Add(Synth.Decay(Synth.BandPass(sy.Noise(), centre, 3), t, tau), gain);
        Click(0.0, 2500, 0.006, 0.6);                               // release catch
        sy.Add(Synth.Gate(Synth.BandPass(sy.Noise(), 1200, 1.5), 0.03, 0.01, 0.05, 0.04), 0.25); // magazine slides out
        Click(0.36, 1800, 0.012, 1.0);                              // magazine seats
        sy.Add(Synth.Decay(sy.Sweep(160, 90, 0.03), 0.36, 0.03), 0.4);
        sy.Add(Synth.Gate(Synth.BandPass(sy.Noise(), 2200, 1.2), 0.6, 0.01, 0.07, 0.03), 0.3); // slide back
        Click(0.72, 2800, 0.01, 1.0);                               // slide snaps home
        sy.Add(Synth.Decay(sy.Sweep(220, 120, 0.02), 0.72, 0.02), 0.3);
        sy.Room(0.15, 0.6);
        return sy.Finish();
    }

    /// <summary>
    /// Two short clicks 12 ms apart, the second lower and weaker, with no room.
    /// </summary>
    private static float[] NoAmmo()
    {
        var sy = new Synth("NoAmmo", 0.14);
        sy.Add(Synth.Decay(Synth.BandPass(sy.Noise(), 3000, 3), 0, 0.004), 1.0);
        sy.Add(Synth.Decay(Synth.BandPass(sy.Noise(), 2200, 3), 0.012, 0.006), 0.7);
        return sy.Finish();
    }

    private static float[] Metal(int v)
    {
        var sy = new Synth("ImpactMetal" + v, 0.7);
        // The three variants ring at 810, 1000 and 1190 Hz.
        double f = 620 + 190 * v;
        // These are not whole multiples, so the partials sound like struck metal and not like a
        // musical note.
        double[] ratios = [1, 2.76, 5.40, 8.93];
        // Higher partials are quieter and shorter, with time constants of 0.38, 0.224, 0.158 and
        // 0.123 s. The random detune is drawn before the noise below, so the number of partials
        // also affects that noise.
        for (int i = 0; i < ratios.Length; i++)
            sy.Add(Synth.Decay(sy.Sine(f * ratios[i] * (1 + sy.Random.Signed() * 0.01)), 0, 0.38 / (1 + i * 0.7)), 0.7 / (1 + i));
        sy.Add(Synth.Decay(Synth.HighPass(sy.Noise(), 2500), 0, 0.004), 0.8);
        sy.Room(0.15, 0.8);
        return Synth.LowPass(sy.Finish(1.2), 10000);
    }

    private static float[] Wood(int v)
    {
        var sy = new Synth("ImpactWood" + v, 0.3);
        // A narrow band-pass lets through little of the noise, hence gains above 1. Centres move
        // up with the variant: 235 Hz here for the first, 325 Hz for the third.
        sy.Add(Synth.Decay(Synth.BandPass(sy.Noise(), 190 + 45 * v, 6), 0, 0.07), 2.2);
        sy.Add(Synth.Decay(Synth.BandPass(sy.Noise(), 560 + 110 * v, 5), 0, 0.045), 1.4);
        sy.Add(Synth.Decay(Synth.BandPass(sy.Noise(), 2500, 1.5), 0, 0.006), 0.4);
        sy.Room(0.1, 0.6);
        return sy.Finish(1.3);
    }

    private static float[] Wall(int v)
    {
        var sy = new Synth("ImpactWall" + v, 0.35);
        sy.Add(Synth.Decay(Synth.BandPass(sy.Noise(), 900 + 250 * v, 1.2), 0, 0.035), 1.0);
        sy.Add(Synth.Decay(sy.Sweep(110, 70, 0.04), 0, 0.04), 0.5);
        // Grit: a few small crumbs after the hit.
        for (int i = 0; i < 8; i++)
        {
            double t = 0.01 + sy.Random.Next() * 0.12;
            // A crumb uses up random values for its time, a full layer of noise and its centre, in
            // that order, so changing the count alters only the crumbs added or removed.
            sy.Add(Synth.Decay(Synth.BandPass(sy.Noise(), 3000 + sy.Random.Next() * 2000, 3), t, 0.003), 0.15);
        }

        sy.Room(0.18, 0.8);
        return sy.Finish(1.3);
    }

    private static float[] Glass(int v)
    {
        var sy = new Synth("ImpactGlass" + v, 0.6);
        sy.Add(Synth.Decay(Synth.HighPass(sy.Noise(), 2500), 0, 0.09), 0.7);
        for (int i = 0; i < 22; i++)
        {
            // The power crowds the shards towards the hit: a draw of 0.5 lands at about 0.1 s,
            // where an even spread would give 0.15 s.
            double t = Math.Pow(sy.Random.Next(), 1.6) * 0.3;
            double f = 2200 + sy.Random.Next() * 4200;
            sy.Add(Synth.Decay(sy.Sine(f), t, 0.02 + sy.Random.Next() * 0.05), 0.12 + 0.1 * sy.Random.Next());
        }

        sy.Room(0.15, 0.7);
        return Synth.LowPass(sy.Finish(1.1), 11000);
    }

    private static float[] Rubber(int v)
    {
        var sy = new Synth("ImpactRubber" + v, 0.3);
        // Variants differ only in where the thump starts, 110 or 125 Hz, apart from their noise;
        // both fall to 58 Hz.
        sy.Add(Synth.Decay(sy.Sweep(95 + 15 * v, 58, 0.06), 0, 0.08), 1.0);
        sy.Add(Synth.Decay(Synth.LowPass(sy.Noise(), 500), 0, 0.03), 0.6);
        return sy.Finish(1.2);
    }

    private static float[] Body(int v)
    {
        var sy = new Synth("ImpactBody" + v, 0.25);
        // The cutoff is 1100 Hz for the first variant and 1300 Hz for the second, which sounds
        // brighter.
        sy.Add(Synth.Decay(Synth.LowPass(sy.Noise(), 900 + 200 * v), 0, 0.04), 1.0);
        sy.Add(Synth.Decay(sy.Sweep(140, 80, 0.05), 0, 0.05), 0.7);
        return sy.Finish(1.2);
    }

    private static float[] Sand(int v)
    {
        var sy = new Synth("ImpactSand" + v, 0.35);
        sy.Add(Synth.Decay(Synth.LowPass(sy.Noise(), 650 + 120 * v), 0, 0.08), 1.0);
        // The faint hiss begins 5 ms after the dull body, so it trails the hit.
        sy.Add(Synth.Decay(Synth.HighPass(sy.Noise(), 3500), 0.005, 0.06), 0.2);
        return sy.Finish();
    }

    private static float[] Splat(int v)
    {
        var sy = new Synth("ImpactSplat" + v, 0.3);
        var n = Synth.BandPass(sy.Noise(), 1000 + 200 * v, 1.5);
        var am = sy.Noise();
        am = Synth.LowPass(am, 60);
        // Slow noise below about 60 Hz modulates the band for a wet, uneven texture. The filter
        // leaves it small, hence the factor 4, and the 0.5 keeps the level from dropping to
        // silence.
        for (int i = 0; i < n.Length; i++)
            n[i] *= 0.5f + Math.Abs(am[i]) * 4;
        sy.Add(Synth.Decay(n, 0, 0.07), 1.0);
        sy.Add(Synth.Decay(sy.Sweep(120, 70, 0.05), 0, 0.04), 0.4);
        return sy.Finish(1.2);
    }
}
