/*
 * Builds the catalogue's sounds afresh and checks the bytes, without reading the committed copies.
 * One test walks the WAV header field by field and then the samples, once for each .wav path that
 * Sounds finds in the catalogue; the other compares the gun shots with one another.
 */
using System.Buffers.Binary;

namespace Brannock.AssetGen.Tests;

public class SoundTests
{
    public static TheoryData<string> Sounds()
    {
        var data = new TheoryData<string>();
        foreach (var a in Repo.Catalog_.Where(a => a.Path.EndsWith(".wav", StringComparison.Ordinal)))
            data.Add(a.Path);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Is_short_mono_pcm_peaking_near_minus_3_dbfs(string path)
    {
        byte[] wav = Repo.Find(path).Build();
        var s = wav.AsSpan();

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the 8 bytes of the tag and of the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));      // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        // The header is exactly 44 bytes and nothing may follow the samples.
        Assert.Equal(wav.Length - 44, dataBytes);

        int n = dataBytes / 2, peak = 0;
        // Widening to int first matters: Math.Abs on the short -32768 would throw an overflow
        // exception.
        for (int i = 0; i < n; i++)
            peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(s[(44 + i * 2)..])));
        double peakDb = 20 * Math.Log10(peak / 32768.0);
        // In sample values this allows a peak from about 22,930 to 23,470 out of 32,768.
        Assert.InRange(peakDb, -3.1, -2.9);
        // At 44,100 samples a second this is 1,323 to 66,150 samples.
        Assert.InRange(n / 44100.0, 0.03, 1.5);

        // Click-free ends: the first and last samples are near silence.
        Assert.InRange(Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(s[44..])), 0, 1200);
        Assert.InRange(Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(s[(44 + (n - 1) * 2)..])), 0, 200);
    }

    [Fact]
    public void Every_gun_sounds_different()
    {
        var shots = Enumerable.Range(1, 6).Select(i => Repo.Find($"Sounds/Gun{i}Fire.wav").Build()).ToList();
        for (int i = 0; i < shots.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no shot with itself: 15 pairs for six
            // guns.
            for (int j = i + 1; j < shots.Count; j++)
                Assert.False(shots[i].AsSpan().SequenceEqual(shots[j]), $"guns {i + 1} and {j + 1} share a sound");
        }
    }
}
