using Brannock.AssetGen.Core;

namespace Brannock.AssetGen.Tests;

public sealed class DeterminismTests : IDisposable
{
    // One of each kind of drawing: vector interface piece, lettered sign (fonts), a rules page, a
    // per-pixel texture, an alpha sprite, and two synthesised sounds.
    private static readonly string[] Sample =
    [
        "PopupTwo@2x.png", "SignPractice_FR.png", "RulesShadow_CN.png", "Range/Concrete.png",
        "Effects/MuzzleFlash.png", "Sounds/Gun4Fire.wav", "Sounds/ImpactGlass1.wav",
    ];

    private readonly string first = Directory.CreateTempSubdirectory("assetgen-a").FullName;
    private readonly string second = Directory.CreateTempSubdirectory("assetgen-b").FullName;

    [Fact]
    public void Two_runs_write_the_same_bytes()
    {
        var assets = Sample.Select(Repo.Find).ToList();
        Generator.Write(Generator.Build(assets), first);
        Generator.Write(Generator.Build(assets), second);

        foreach (string path in Sample)
        {
            byte[] a = File.ReadAllBytes(Path.Combine(first, path));
            byte[] b = File.ReadAllBytes(Path.Combine(second, path));
            Assert.True(a.AsSpan().SequenceEqual(b), $"{path} differs between two runs");
        }
    }

    // Assets drawn without fonts depend only on the generator's code, so the committed copies must
    // match a fresh build: a change to the generator that was not followed by a regeneration fails here.
    [Theory]
    [InlineData("Range/Wood.png")]
    [InlineData("Effects/Spark.png")]
    [InlineData("ButtonHighlighted@2x~ipad.png")]
    [InlineData("Sounds/Reload.wav")]
    public void Committed_files_are_current(string path)
    {
        string committed = Path.Combine(Repo.Resources, path);
        Assert.True(File.Exists(committed), $"{path} is not in Resources; run {Generator.Command}");
        byte[] fresh = Repo.Find(path).Build();
        Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(fresh), $"{path} is stale; run {Generator.Command}");
    }

    public void Dispose()
    {
        Directory.Delete(first, recursive: true);
        Directory.Delete(second, recursive: true);
    }
}
