/*
 * Checks how `Resources` finds texts, pictures and sounds below its root folder, refuses paths
 * that leave it, and remembers what it loaded. The constructor builds a small tree in a temporary
 * folder and then starts a host on it. One file lies beside the root as bait for the escape
 * attempts. `Dispose` ends the host before deleting the tree.
 */
namespace Brannock.Engine.Tests.Core;

public sealed class ResourcesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "brannock-res-" + Guid.NewGuid().ToString("N"));
    private readonly string root;
    private readonly HeadlessHost host;

    public ResourcesTests()
    {
        root = Path.Combine(folder, "Resources");
        Write("Localization/French/French.txt", "Play=Jouer");
        Write("Localization/French/French.json", "{}");
        Write("Tables/Guns.bytes", "rifle");
        Write("Exact", "no extension");
        // Lands in the parent of the root, as folder/secret.txt; it must exist, or the escape
        // tests would get null merely for a missing file.
        Write("../secret.txt", "outside");
        // A 3x2 PNG header is all the headless loader reads.
        var png = new byte[24];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }.CopyTo(png, 0);
        // PNG stores width and height as big-endian 32-bit numbers at offsets 16 and 20, so bytes
        // 19 and 23 are their lowest bytes.
        png[19] = 3;
        png[23] = 2;
        Directory.CreateDirectory(Path.Combine(root, "Signs"));
        File.WriteAllBytes(Path.Combine(root, "Signs/Play@2x.png"), png);
        host = new HeadlessHost(resourcesRoot: root);
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// French.txt and French.json share a path once the extension is gone, and the text lookup must
    /// pick the .txt. "Tables/../../secret" starts inside the root and climbs out only on its way.
    /// </summary>
    [Theory]
    [InlineData("Localization/French/French", "Play=Jouer")]
    [InlineData("Tables/Guns", "rifle")]
    [InlineData("Exact", "no extension")]
    [InlineData("Localization/Spanish/Spanish", null)]
    [InlineData("", null)]
    [InlineData("../secret", null)]
    [InlineData("Tables/../../secret", null)]
    public void Text_is_found_by_its_path_without_extension_and_never_outside_the_folder(string path, string? expected) =>
        Assert.Equal(expected, Resources.LoadText(path));

    [Fact]
    public void An_absolute_path_is_not_a_resource()
    {
        // Path.Combine drops the root when its second part is absolute, so joining alone would
        // reach this file.
        string outside = Path.Combine(folder, "secret");
        Assert.True(File.Exists(outside + ".txt"));
        Assert.Null(Resources.LoadText(outside));
    }

    [Fact]
    public void Pictures_are_read_once_and_forgotten_by_a_reset()
    {
        var first = Resources.LoadTexture("Signs/Play@2x");
        Assert.NotNull(first);
        Assert.Equal((3, 2), (first!.Width, first.Height));
        Assert.Same(first, Resources.LoadTexture("Signs/Play@2x"));
        Assert.Null(Resources.LoadTexture("Signs/Missing"));

        Runtime.ResetProcessState();
        // The reset also clears the root, so it has to be set again before the same picture can be
        // found.
        Resources.Root = root;
        Assert.NotSame(first, Resources.LoadTexture("Signs/Play@2x"));
    }

    [Fact]
    public void A_missing_picture_or_sound_is_logged_once_and_gives_null()
    {
        Assert.Null(Resources.LoadTexture("Signs/Gone"));
        Assert.Null(Resources.LoadTexture("Signs/Gone"));
        Assert.Null(Resources.LoadClip("Sounds/ImpactBody1"));
        Assert.Null(Resources.LoadClip("Sounds/ImpactBody1"));

        // Single fails on two matches as well as on none, so the second request for each name must
        // stay silent.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Picture Signs/Gone is missing from the resources");
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Sound Sounds/ImpactBody1 is missing from the resources");
    }
}
