using System.Diagnostics;
using System.Net.Sockets;

namespace Brannock.Engine.Tests.Core;

/// <summary>Files that are not regular files, made in a test's own folder (never a system path).</summary>
public static class OddFiles
{
    /// <summary>The kinds <see cref="Make"/> knows: each must be refused where a regular file is expected.</summary>
    public static readonly string[] Kinds = { "fifo", "socket", "device", "folder", "link to a device" };

    private static readonly List<Socket> Sockets = new();

    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                Run("mkfifo", path);
                break;
            case "socket":
                // Kept open: a closed socket takes its file with it.
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                lock (Sockets)
                    Sockets.Add(socket);
                break;
            case "device":
                // Devices can only be made by root; the same code refuses fifos and sockets.
                Skip.IfNot(Environment.UserName == "root", "making a device node needs root");
                // The same kind of device as the system's zero device, but a node of the test's own.
                Run("mknod", "-m", "666", path, "c", "1", "5");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link to a device":
                Make("device", path + ".node");
                File.CreateSymbolicLink(path, path + ".node");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>
/// A tiny file system of its own (tmpfs) mounted over a test's folder: a full disk, a disk without free
/// inodes or a read-only one, without touching any real disk. Mounting needs root and the right to mount.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string at;

    public SmallDisk(string at, string options)
    {
        this.at = at;
        Directory.CreateDirectory(at);
        var start = new ProcessStartInfo("mount") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-t", "tmpfs", "-o", options, "tmpfs", at })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string why = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Skip.If(p.ExitCode != 0, "a small disk of the test's own cannot be mounted here: " + why);
    }

    /// <summary>Fills the disk, page by page or inode by inode, until the system refuses.</summary>
    public void Fill(bool inodes)
    {
        var page = new byte[inodes ? 0 : 4096];
        for (int i = 0; ; i++)
        {
            try
            {
                File.WriteAllBytes(Path.Combine(at, "filler" + i), page);
            }
            catch (IOException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        using var p = Process.Start(new ProcessStartInfo("umount", new[] { "-l", at }) { UseShellExecute = false })!;
        p.WaitForExit();
    }
}
