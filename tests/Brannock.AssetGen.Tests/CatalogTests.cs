/*
 * Checks the asset catalogue against the names the game looks up and the files that are committed.
 * Some tests only search the paths in Repo.Catalog_ and draw nothing. The size tests go through
 * Committed and Size, which read the picture files under Repo.Resources, so those files must have
 * been generated first. The word-table test stands apart: it writes its own table into a temporary
 * directory and gives that root to Words.
 */
using System.Buffers.Binary;
using Brannock.AssetGen.Core;

namespace Brannock.AssetGen.Tests;

public class CatalogTests
{
    // The game loads these by exactly these names: a rename here breaks a lookup there.
    [Theory]
    [InlineData("Splash@4x.png")]
    [InlineData("SplashLoadingBar@2x~ipad.png")]
    [InlineData("SplashLoadingBarFill@2x~ipad.png")]
    [InlineData("RulesMainExternal.png")]
    [InlineData("Countdown3@2x~ipad.png")]
    [InlineData("Sounds/BeepLow.wav")]
    [InlineData("Sounds/BeepHigh.wav")]
    public void Holds_the_resources_the_game_names(string path) =>
        Assert.Contains(Repo.Catalog_, a => a.Path == path);

    [Theory]
    [InlineData("SignGuns")]
    [InlineData("SignPlay")]
    [InlineData("SignPractice")]
    [InlineData("SignInvite")]
    [InlineData("RulesMain")]
    [InlineData("RulesMainExternal")]
    [InlineData("RulesShadow")]
    [InlineData("RulesPlate")]
    [InlineData("RulesFlip")]
    [InlineData("RulesLateral")]
    [InlineData("RulesReflex")]
    [InlineData("RulesTire")]
    [InlineData("RulesTruck")]
    [InlineData("RulesFrag")]
    [InlineData("RulesChain")]
    [InlineData("RulesShadowExternal")]
    [InlineData("RulesChainExternal")]
    public void Signs_and_rules_come_bare_for_English_and_suffixed_for_the_others(string name)
    {
        foreach (string suffix in new[] { "", "_ES", "_FR", "_CN" })
            Assert.Contains(Repo.Catalog_, a => a.Path == $"{name}{suffix}.png");
    }

    [Fact]
    public void Worded_interface_pictures_live_under_each_language_in_every_variant()
    {
        foreach (string lang in new[] { "Spanish", "French", "Chinese" })
        {
            foreach (string variant in new[] { "", "@2x", "@2x~ipad" })
                Assert.Contains(Repo.Catalog_, a => a.Path == $"Localization/{lang}/GameOverVictory{variant}.png");
        }
    }

    // The sizes are read from the committed pictures: what ships is what the menus lay out.
    [Fact]
    public void Interface_variants_are_twice_and_four_times_the_base_size()
    {
        var paths = Repo.Catalog_.Select(a => a.Path).ToHashSet();
        var bases = paths.Where(p => !p.Contains('/', StringComparison.Ordinal) && paths.Contains(p.Replace(".png", "@2x.png", StringComparison.Ordinal))).ToList();
        // Without this, a catalogue with no matching names would skip the loop and pass.
        Assert.NotEmpty(bases);
        foreach (string b in bases)
        {
            var (w, h) = Committed(b);
            Assert.Equal((w * 2, h * 2), Committed(b.Replace(".png", "@2x.png", StringComparison.Ordinal)));
            Assert.Equal((w * 4, h * 4), Committed(b.Replace(".png", "@2x~ipad.png", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Range_textures_are_powers_of_two()
    {
        foreach (var a in Repo.Catalog_.Where(a => a.Path.StartsWith("Range/", StringComparison.Ordinal)))
        {
            var (w, h) = Committed(a.Path);
            // Width and height are tested separately, so 512x256 passes. IsPow2 is false for zero
            // and negative numbers.
            Assert.True(int.IsPow2(w) && int.IsPow2(h), $"{a.Path} is {w}x{h}");
        }
    }

    [Fact]
    public void The_manifest_lists_every_generated_file()
    {
        using var manifest = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Resources, Generator.ManifestName)));
        var listed = manifest.RootElement.GetProperty("files").EnumerateArray().Select(f => f.GetProperty("path").GetString()).ToHashSet();
        // Sorting both sides makes the manifest's own order irrelevant. A path missing from either
        // side fails, and so does a path the catalogue holds twice, since the listed side is a
        // set.
        Assert.Equal(Repo.Catalog_.Select(a => a.Path).Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Table_words_win_over_the_built_in_ones_and_a_missing_key_falls_back()
    {
        string root = Directory.CreateTempSubdirectory("assetgen-words").FullName;
        try
        {
            string dir = Path.Combine(root, "Localization", "French");
            Directory.CreateDirectory(dir);
            // The key is lower case here but asked for as "Practice" below, so the first assertion
            // also holds the lookup to ignoring case. The "Empty" entry has a key but no text.
            File.WriteAllText(Path.Combine(dir, "French.txt"), "/* a comment */\n\"practice\" = \"Tir d'essai\";\n\"Empty\" = \"\";\n");
            var words = new Words(root);

            Assert.Equal("Tir d'essai", words.Get("French", "Practice", "PRACTICE", "PRÁCTICA", "ENTRAÎNEMENT", "练习"));
            Assert.Equal("AIDE", words.Get("French", "Help", "HELP", "AYUDA", "AIDE", "帮助"));
            // An entry with an empty value counts as missing, so the built-in French word is
            // returned instead of a blank.
            Assert.Equal("AIDE", words.Get("French", "Empty", "HELP", "AYUDA", "AIDE", "帮助"));
            // This root has no Chinese table at all, and the built-in Chinese word still comes
            // back.
            Assert.Equal("帮助", words.Get("Chinese", "Help", "HELP", "AYUDA", "AIDE", "帮助"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Checks that the file exists before reading it, so a missing picture fails with the command
    /// to run and not with a file exception.
    /// </summary>
    private static (int W, int H) Committed(string path)
    {
        string file = Path.Combine(Repo.Resources, path);
        Assert.True(File.Exists(file), $"{path} is not in Resources; run {Generator.Command}");
        return Size(File.ReadAllBytes(file));
    }

    /// <summary>
    /// A PNG opens with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte type,
    /// so the width sits at byte 16 and the height at byte 20, both big-endian.
    /// </summary>
    private static (int W, int H) Size(byte[] png) =>
        (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
}
