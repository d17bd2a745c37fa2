/*
 * Turns float samples into a complete mono WAV file in memory. Encode measures the peak to get a
 * gain, trims and fades the quiet tail on the unscaled samples, then writes the header and the
 * scaled 16-bit values.
 */
using System.Buffers.Binary;

namespace Brannock.AssetGen.Core;

/// <summary>16-bit PCM mono WAV at the game's one sample rate.</summary>
internal static class Wav
{
    public const int SampleRate = 44100;

    /// <summary>Peak-normalises to the given level in dBFS and writes a canonical 44-byte header.</summary>
    public static byte[] Encode(float[] samples, double peakDb)
    {
        double peak = 0;
        foreach (float s in samples)
            peak = Math.Max(peak, Math.Abs(s));
        // A peak of 0.25 and a target of -6 dB give about 0.501 / 0.25 = 2.0. Silence takes gain 0
        // instead of dividing by zero.
        double gain = peak > 0 ? Math.Pow(10, peakDb / 20) / peak : 0;

        // The tail below -66 dBFS is dropped (under one step of 16 bits at most), with a short fade.
        int length = samples.Length;
        // Divided by the gain because the samples compared are not scaled yet; the lower bound
        // keeps silence from dividing by zero.
        double floor = Math.Pow(10, -66 / 20.0) / Math.Max(gain, 1e-9);
        while (length > 1 && Math.Abs(samples[length - 1]) < floor)
            length--;
        // Up to 64 of the trimmed samples come back to give the fade room.
        length = Math.Min(samples.Length, length + 64);
        // The range makes a new array, so the fade leaves the caller's samples alone.
        samples = samples[..length];
        int fade = Math.Min(length, 64);
        for (int i = 0; i < fade; i++)
            samples[length - 1 - i] *= i / (float)fade;

        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // Counts what follows this field: the 36 remaining header bytes and the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            double v = Math.Round(samples[i] * gain * 32767.0, MidpointRounding.ToEven);
            // Limits a target above 0 dB instead of letting it wrap round.
            short q = (short)Math.Clamp(v, -32767, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], q);
        }

        return bytes;
    }
}
