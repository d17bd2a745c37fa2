/*
 * Provides the parts from which a sound is built, with Buffer as the running mix. Noise, Sweep and
 * Sine return new layers as long as Buffer; the static envelopes and filters change the array they
 * are given and return it, so calls can be nested. Add sums a layer into Buffer, Room reworks the
 * whole mix, and Finish shapes it and returns Buffer itself. Layers added after Room stay dry, and
 * Finish belongs last because it sets level and fades.
 */
using Brannock.AssetGen.Core;

namespace Brannock.AssetGen.Sounds;

/// <summary>A small mono synthesiser: seeded noise, oscillators, envelopes, filters and a room tail.</summary>
internal sealed class Synth
{
    public const double Rate = Wav.SampleRate;
    private readonly Rng rng;

    public Synth(string seed, double seconds)
    {
        rng = new Rng(seed);
        Buffer = new float[(int)(seconds * Rate)];
    }

    public float[] Buffer { get; }

    public int Length => Buffer.Length;

    /// <summary>
    /// The same generator that feeds Noise, so a value drawn here shifts the noise that follows.
    /// </summary>
    public Rng Random => rng;

    public static int At(double seconds) => (int)(seconds * Rate);

    public float[] NewLayer() => new float[Buffer.Length];

    /// <summary>White noise from the seed.</summary>
    public float[] Noise()
    {
        var b = NewLayer();
        for (int i = 0; i < b.Length; i++)
            b[i] = (float)rng.Signed();
        return b;
    }

    /// <summary>A sine whose frequency glides exponentially from f0 to f1 over glide seconds.</summary>
    public float[] Sweep(double f0, double f1, double glide, double phase = 0)
    {
        var b = NewLayer();
        double ph = phase;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / Rate;
            // The glide moves by equal ratios: from 1250 to 880 Hz the halfway value is about
            // 1049. Both frequencies must be above zero.
            double f = t < glide ? f0 * Math.Pow(f1 / f0, t / glide) : f1;
            // Phase is summed step by step so that the wave stays continuous while the frequency
            // changes.
            ph += 2 * Math.PI * f / Rate;
            b[i] = (float)Math.Sin(ph);
        }

        return b;
    }

    public float[] Sine(double f) => Sweep(f, f, 1);

    /// <summary>Sharp attack, exponential decay with time constant tau, from start seconds on.</summary>
    public static float[] Decay(float[] b, double start, double tau, double attack = 0.0008)
    {
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / Rate - start;
            // Silent before start, a linear rise during attack, then a fall to about 37 percent
            // for every tau that passes.
            double e = t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / tau);
            b[i] *= (float)e;
        }

        return b;
    }

    /// <summary>Attack, hold at full level, release: for tones.</summary>
    public static float[] Gate(float[] b, double start, double attack, double hold, double release)
    {
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / Rate - start;
            double e;
            if (t < 0)
                e = 0;
            else if (t < attack)
                e = t / attack;
            else if (t < attack + hold)
                e = 1;
            else
                e = Math.Max(0, 1 - (t - attack - hold) / release);
            // Squaring bends the linear ramps: halfway through attack or release the level is
            // 0.25.
            b[i] *= (float)(e * e);
        }

        return b;
    }

    public static float[] LowPass(float[] b, double cutoff) => Biquad(b, Kind.Low, cutoff, 0.707);

    public static float[] HighPass(float[] b, double cutoff) => Biquad(b, Kind.High, cutoff, 0.707);

    public static float[] BandPass(float[] b, double centre, double q) => Biquad(b, Kind.Band, centre, q);

    private enum Kind
    {
        Low,
        High,
        Band,
    }

    // RBJ cookbook biquads, in place.
    private static float[] Biquad(float[] b, Kind kind, double f, double q)
    {
        // The frequency is held to 0.45 of the sample rate, below the half at which the filter
        // would break down. A larger q narrows the band.
        double w = 2 * Math.PI * Math.Min(f, Rate * 0.45) / Rate, cw = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2, a0 = 1 + alpha, a1 = -2 * cw, a2 = 1 - alpha;
        switch (kind)
        {
            case Kind.Low: b0 = (1 - cw) / 2; b1 = 1 - cw; b2 = (1 - cw) / 2; break;
            case Kind.High: b0 = (1 + cw) / 2; b1 = -(1 + cw); b2 = (1 + cw) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }

        // The history starts at zero, so each call filters from silence and carries nothing over
        // from another layer.
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double x = b[i];
            double y = (b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            b[i] = (float)y;
        }

        return b;
    }

    /// <summary>Mixes a layer into the output at a gain.</summary>
    public Synth Add(float[] layer, double gain)
    {
        // The layer must be at least as long as Buffer; a shorter one would be read past its end.
        for (int i = 0; i < Buffer.Length; i++)
            Buffer[i] += (float)(layer[i] * gain);
        return this;
    }

    /// <summary>A short, damped room: four combs and two all-passes, mixed under the dry sound.</summary>
    public Synth Room(double mix, double size = 1, double damping = 0.35)
    {
        var dry = (float[])Buffer.Clone();
        var wet = new float[Buffer.Length];
        int[] combs = [1116, 1188, 1277, 1356];
        foreach (int d0 in combs)
        {
            // Size scales the delay and must leave at least one sample. At size 1 the shortest
            // comb first echoes after 1116 samples, about 25 ms at 44.1 kHz.
            int d = (int)(d0 * size);
            var line = new float[d];
            int p = 0;
            double lp = 0;
            for (int i = 0; i < dry.Length; i++)
            {
                float o = line[p];
                lp = o * (1 - damping) + lp * damping;
                // Feedback of 0.78 stays below 1, so echoes die out, and the smoothed lp makes
                // them duller on each pass.
                line[p] = (float)(dry[i] + lp * 0.78);
                wet[i] += o * 0.25f;
                p = (p + 1) % d;
            }
        }

        // These two run one after the other on the summed combs and spread their separate echoes
        // into a denser tail.
        foreach (int d0 in new[] { 556, 441 })
        {
            int d = (int)(d0 * size);
            var line = new float[d];
            int p = 0;
            for (int i = 0; i < wet.Length; i++)
            {
                float buf = line[p];
                float x = wet[i];
                line[p] = x + buf * 0.5f;
                wet[i] = buf - x * 0.5f;
                p = (p + 1) % d;
            }
        }

        // The dry sound keeps its full level and mix scales only the tail, which ends with the
        // buffer.
        for (int i = 0; i < Buffer.Length; i++)
            Buffer[i] = (float)(dry[i] + wet[i] * mix);
        return this;
    }

    /// <summary>Gentle saturation, then a click-free start and end.</summary>
    public float[] Finish(double drive = 1.0)
    {
        // Buffer must hold at least one sample, as Max throws on an empty array; a silent one
        // skips the division by its peak.
        double peak = Buffer.Max(Math.Abs);
        if (peak > 0)
        {
            // The loudest sample ends at tanh(drive), about 0.76 for 1 and 0.92 for 1.6, while
            // quieter ones are lifted more in proportion.
            for (int i = 0; i < Buffer.Length; i++)
                Buffer[i] = (float)Math.Tanh(Buffer[i] / peak * drive);
        }

        // The room's tail is cut where the sound ends: a gentle raised-cosine release over its last quarter.
        int fadeIn = Math.Min(Buffer.Length, At(0.001)), fadeOut = Math.Min(Buffer.Length / 4, At(0.2));
        for (int i = 0; i < fadeIn; i++)
            Buffer[i] *= i / (float)fadeIn;
        // Counts back from the last sample, which becomes exactly zero. The fade is a quarter of
        // the sound but at most 0.2 s, a limit reached at 0.8 s.
        for (int i = 0; i < fadeOut; i++)
            Buffer[Buffer.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));
        return Buffer;
    }
}
