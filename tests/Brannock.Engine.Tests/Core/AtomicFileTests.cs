/*
 * Checks AtomicFile on a real file system, in a temporary folder made for each test and deleted
 * after it. Writes go by way of a neighbour named with ".tmp", so the tests put stale files,
 * folders and links at that name and check both the target and what is left over. Reads are
 * checked for their size limit and for the kind of error they give.
 */
namespace Brannock.Engine.Tests.Core;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("brannock-files-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    public static TheoryData<string> Kinds => new(OddFiles.Kinds);

    /// <summary>
    /// The skippable form allows a kind to be skipped at run time, for instance where the system
    /// cannot create it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void What_is_not_a_regular_file_is_never_replaced_nor_read(string kind)
    {
        string path = Path.Combine(directory, "target");
        OddFiles.Make(kind, path);
        // The kind is taken without following links, so the comparison at the end looks at the
        // entry itself and not at what it points to.
        var before = AtomicFile.KindOf(path, followLinks: false);

        // WriteProblem returns the reason as text, while WriteAllText throws it; both must refuse
        // for the same cause.
        Assert.Contains("not a regular file", AtomicFile.WriteProblem(path));
        var written = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "{}"));
        Assert.Contains("not a regular file", written.Message);
        // A pipe would hang an open, a zero device would fill the memory: both are refused before reading.
        var read = Assert.ThrowsAny<IOException>(() => AtomicFile.ReadAllBytes(path, 1 << 20));
        Assert.Contains("not a regular file", read.Message);
        Assert.Equal(before, AtomicFile.KindOf(path, followLinks: false));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_link_to_a_regular_file_is_written_through_and_stays_a_link()
    {
        string real = Path.Combine(directory, "real.json"), link = Path.Combine(directory, "link.json");
        File.WriteAllText(real, "old");
        File.CreateSymbolicLink(link, real);

        AtomicFile.WriteAllText(link, "new");

        // Putting a new file at the link's own path would turn the link into a regular file and
        // leave the real one with "old".
        Assert.Equal(FileKind.Link, AtomicFile.KindOf(link, followLinks: false));
        Assert.Equal("new", File.ReadAllText(real));
        Assert.Equal("new"u8.ToArray(), AtomicFile.ReadAllBytes(link, 100));
    }

    [Fact]
    public void A_stale_temporary_file_is_replaced_and_a_folder_in_its_way_is_an_error_that_keeps_the_file()
    {
        string path = Path.Combine(directory, "save");
        File.WriteAllText(path, "kept");
        // Such a file can remain when a write is interrupted; it must neither block the next write
        // nor end up in its result.
        File.WriteAllText(path + ".tmp", "torn");
        AtomicFile.WriteAllText(path, "fresh");
        Assert.Equal("fresh", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));

        // A folder cannot be overwritten like a file, so the write has to fail while the target
        // still holds its earlier text.
        Directory.CreateDirectory(path + ".tmp");
        var e = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "lost?"));
        Assert.Contains("in the way", e.Message);
        Assert.Equal("fresh", File.ReadAllText(path));
    }

    [Fact]
    public void A_temporary_link_is_removed_not_written_through()
    {
        string path = Path.Combine(directory, "save"), victim = Path.Combine(directory, "victim");
        File.WriteAllText(victim, "untouched");
        // Opening the temporary name for writing would follow this link and overwrite the victim,
        // so the link itself has to go first.
        File.CreateSymbolicLink(path + ".tmp", victim);

        AtomicFile.WriteAllText(path, "saved");

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal("saved", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Reading_is_bounded_and_a_missing_file_is_told_apart()
    {
        string path = Path.Combine(directory, "big");
        File.WriteAllBytes(path, new byte[1000]);
        File.WriteAllBytes(Path.Combine(directory, "empty"), []);
        // The limit is inclusive: 1000 bytes pass a limit of 1000 and fail one of 999.
        Assert.Equal(1000, AtomicFile.ReadAllBytes(path, 1000).Length);
        Assert.Empty(AtomicFile.ReadAllBytes(Path.Combine(directory, "empty"), 10));
        Assert.Contains("larger than 999 bytes", Assert.Throws<IOException>(() => AtomicFile.ReadAllBytes(path, 999)).Message);
        // FileNotFoundException is itself an IOException, so the exact type is what lets a caller
        // tell a missing file from a refused one.
        Assert.Throws<FileNotFoundException>(() => AtomicFile.ReadAllBytes(Path.Combine(directory, "none"), 10));
        Assert.Throws<ArgumentException>(() => AtomicFile.ReadAllBytes(path + "\0x", 10));
        // For a path with a NUL character the check returns a problem, while the read above
        // throws.
        Assert.NotNull(AtomicFile.WriteProblem(path + "\0x"));
    }
}
