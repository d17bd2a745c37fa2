/*
 * Checks that saved data survives from one process to another by running the probe program twice
 * on a shared temporary directory. WriteThenRead drives the write run, an optional change to the
 * main file's bytes, and then the read run. AssertValues compares the JSON reported by the reader
 * with ProbeData and uses the entry under SourceKey to tell whether the main file or the backup
 * was loaded.
 */
using System.Text.Json;
using Brannock.SaveProbe;

namespace Brannock.Game.Tests.Persistence;

/// <summary>What one process saves, another reads: the probe writes in one process and reads in the next.</summary>
public sealed class SaverSecondProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps the cases from
    /// reading each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brannock-probe-" + Guid.NewGuid().ToString("N"));

    private string MainFile => Path.Combine(dir, "faults.def");

    /// <summary>
    /// The damage has to fall between the two runs: the writer has exited by then, and the reader
    /// has not yet opened the file. The reader must report itself open even when the main file was
    /// ruined.
    /// </summary>
    private JsonElement WriteThenRead(Func<byte[], byte[]>? damageMain = null)
    {
        Assert.True(SaveProbeProcess.Run("write", dir).GetProperty("saved").GetBoolean());
        if (damageMain is not null)
            File.WriteAllBytes(MainFile, damageMain(File.ReadAllBytes(MainFile)));
        var read = SaveProbeProcess.Run("read", dir);
        Assert.True(read.GetProperty("open").GetBoolean());
        return read.GetProperty("values");
    }

    private static void AssertValues(JsonElement values, string source)
    {
        Assert.Equal(source, values.GetProperty(ProbeData.SourceKey).GetString());
        foreach (var value in ProbeData.Values)
        {
            // The source entry holds "main" or "backup" depending on the file, so it was checked
            // above and is left out of this comparison.
            if (value.Key != ProbeData.SourceKey)
                Assert.Equal(ProbeData.Expected(value), values.GetProperty(value.Key).GetString());
        }
    }

    [Fact]
    public void A_second_process_reads_every_value_with_its_own_kind()
    {
        AssertValues(WriteThenRead(), "main");
    }

    [Theory]
    [InlineData("first line changed")]
    [InlineData("first character of a value changed")]
    [InlineData("data line one longer")]
    [InlineData("data line one shorter")]
    [InlineData("empty file")]
    [InlineData("truncated in the data line")]
    [InlineData("binary garbage")]
    [InlineData("one line only")]
    [InlineData("odd piece count")]
    public void A_second_process_runs_on_the_backup_when_the_main_file_is_damaged(string damage)
    {
        AssertValues(WriteThenRead(bytes => SaveFileDamage.Apply(damage, bytes)), "backup");
    }

    [Fact]
    public void A_second_process_accepts_a_same_length_change_inside_a_value()
    {
        var values = WriteThenRead(bytes => SaveFileDamage.SameLengthChangeInsideValue(bytes, "edge key characters", "eDge key characters"));
        Assert.Equal("main", values.GetProperty(ProbeData.SourceKey).GetString());
        Assert.Equal("eDge key characters", values.GetProperty("{|}!\"#$").GetString());
    }

    [Fact]
    public void The_device_identifier_of_the_first_run_is_kept_by_the_second_even_if_the_platform_changes_it()
    {
        string first = SaveProbeProcess.Run("device", dir, "machine:4f1c-9a2e").GetProperty("deviceId").GetString()!;
        string second = SaveProbeProcess.Run("device", dir, "another-machine").GetProperty("deviceId").GetString()!;

        // The stored identifier has lost the colon and the hyphen of the platform's text.
        Assert.Equal("machine4f1c9a2e", first);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// The directory may not exist if a test stopped before the probe wrote anything, so its
    /// absence is tolerated.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
