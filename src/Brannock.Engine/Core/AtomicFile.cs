using System.Runtime.InteropServices;
using System.Text;

namespace Brannock.Engine;

/// <summary>What a path names, as the file system sees it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Link,

    /// <summary>A device, a pipe or a socket: never read as a file, never replaced.</summary>
    Special,
}

/// <summary>
/// Every file the game reads or writes at a path it was given: only regular files, read with a bound,
/// and replaced so that a crash at any moment leaves either the old file or the new one whole (write
/// beside it, flush to disk, rename over). A device, a pipe or a socket is never opened or renamed
/// over; a link is followed to the file it names, which is then held to the same rules.
/// </summary>
public static partial class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <exception cref="IOException">The path names something other than a regular file, or the write failed.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string target = Target(path);
        if (WriteProblem(target) is { } problem)
            throw new IOException(problem);
        string? dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        string temp = target + ".tmp";
        // A temporary file left by a run that died is removed; anything else there is not ours to remove.
        switch (KindOf(temp, followLinks: false))
        {
            case FileKind.Regular or FileKind.Link:
                File.Delete(temp);
                break;
            case FileKind.Directory or FileKind.Special:
                throw new IOException($"{temp} is in the way ({Describe(KindOf(temp, followLinks: false))})");
        }
        try
        {
            // CreateNew: a link that appears in the meantime is refused, never written through.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Null when the path can be written (nothing there yet, or a regular file, directly or through a
    /// link), else why not, in words for the player or the command line.
    /// </summary>
    public static string? WriteProblem(string path)
    {
        string target;
        try
        {
            target = Target(path);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        var kind = KindOf(target, followLinks: false);
        return kind is FileKind.Missing or FileKind.Regular ? null : $"{path} is {Describe(kind)}, not a regular file";
    }

    /// <summary>The whole of a regular file, at most <paramref name="maxBytes"/> long.</summary>
    /// <exception cref="FileNotFoundException">Nothing is at the path.</exception>
    /// <exception cref="IOException">It is not a regular file, it is longer than the bound, or reading failed.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        var kind = KindOf(path, followLinks: true);
        if (kind == FileKind.Missing)
            throw new FileNotFoundException($"{path} does not exist", path);
        if (kind != FileKind.Regular)
            throw new IOException($"{path} is {Describe(kind)}, not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        long length = stream.Length;
        if (length > maxBytes)
            throw new IOException($"{path} is larger than {Num.Format(maxBytes)} bytes");
        var bytes = new byte[length];
        int read = 0, n;
        while (read < bytes.Length && (n = stream.Read(bytes, read, bytes.Length - read)) > 0)
            read += n;
        if (read < bytes.Length)
            return bytes[..read];
        // The length is only what it was at the open: a file that grows meanwhile is held to the bound too.
        var rest = new MemoryStream();
        var chunk = new byte[81920];
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (length + rest.Length + n > maxBytes)
                throw new IOException($"{path} is larger than {Num.Format(maxBytes)} bytes");
            rest.Write(chunk, 0, n);
        }
        return rest.Length == 0 ? bytes : [.. bytes, .. rest.ToArray()];
    }

    /// <summary>What the path names; with <paramref name="followLinks"/>, what a link leads to (Missing when it leads nowhere).</summary>
    public static FileKind KindOf(string path, bool followLinks)
    {
        if (path.Contains('\0', StringComparison.Ordinal))
            throw new ArgumentException("a path cannot hold a NUL character", nameof(path));
        try
        {
            var buffer = new byte[StatxSize];
            if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) == 0)
            {
                int mode = BitConverter.ToUInt16(buffer, StatxModeOffset) & 0xF000;
                return mode switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    0xA000 => FileKind.Link,
                    _ => FileKind.Special,
                };
            }
            // Missing, or a path the system cannot look at: reading or writing it says why.
            return Marshal.GetLastPInvokeError() is 2 or 20 ? FileKind.Missing : FileKind.Regular;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No statx (an old C library): what .NET itself can tell.
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget is not null)
                return FileKind.Link;
            if (Directory.Exists(path))
                return FileKind.Directory;
            return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
    }

    /// <summary>The file a path stands for once links are followed (the path itself when it is none).</summary>
    private static string Target(string path)
    {
        if (KindOf(path, followLinks: false) != FileKind.Link)
            return path;
        var final = File.ResolveLinkTarget(path, returnFinalTarget: true)
            ?? throw new IOException($"{path} is a link that cannot be followed");
        return final.FullName;
    }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        FileKind.Special => "a device, a pipe or a socket",
        _ => "a file",
    };

    private static void TryDelete(string path)
    {
        try
        {
            if (KindOf(path, followLinks: false) == FileKind.Regular)
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} could not be removed: {e.Message}");
        }
    }

    // statx(2) has one layout on every architecture, unlike stat(2).
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;

    [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, [Out] byte[] buffer);
}
