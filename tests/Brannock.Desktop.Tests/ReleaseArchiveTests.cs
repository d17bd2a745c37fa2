using System.IO.Compression;
using System.Text.Json;

namespace Brannock.Desktop.Tests;

/// <summary>
/// The archives a player installs, made by the packaging script: unpacked into an empty folder and
/// started from there with no .NET on the machine's path, from the desktop entry they install, and
/// read for everything the game loads.
/// </summary>
public sealed class ReleaseArchiveTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brannock-release-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => ReleaseArchives.Delete(dir);

    [Fact]
    public void The_linux_archive_starts_headless_from_an_empty_folder_with_no_dotnet_on_the_path()
    {
        string game = ReleaseArchives.UnpackLinux(Path.Combine(dir, "unpacked"));
        var environment = ReleaseArchives.PlayerEnvironment(dir);
        string cwd = Directory.CreateDirectory(Path.Combine(dir, "elsewhere")).FullName;
        string summary = Path.Combine(dir, "summary.json");

        // Straight to the range: unpaced, the boot's server check would run out of frame time before the
        // embedded server is up. The window test starts through the boot.
        using var process = GameProcess.StartAlone(Path.Combine(game, "brannock"), cwd, ["--headless", "--scene", "game", "--quit-after", "3", "--summary", summary], environment);
        var (code, output) = process.Finish(TimeSpan.FromMinutes(2));

        Assert.True(code == 0, $"exit code {code}\n{output}");
        using var doc = JsonDocument.Parse(File.ReadAllText(summary));
        var s = doc.RootElement;
        Assert.True(s.GetProperty("headless").GetBoolean());
        Assert.Equal("Game", s.GetProperty("scene").GetString());
        Assert.True(s.GetProperty("logErrors").GetInt32() == 0, output);
        Assert.StartsWith("http://127.0.0.1:", s.GetProperty("server").GetString(), StringComparison.Ordinal);
        // The saves, the log and the embedded server's database go where the archive's text says, and nothing into the folder it was started from.
        string data = Path.Combine(environment["HOME"], ".local", "share", "Brannock");
        Assert.True(File.Exists(Path.Combine(data, "server.db")), "the embedded server kept no database: " + output);
        Assert.DoesNotContain("could not start", output, StringComparison.Ordinal);
        string expected = $"[Info] Brannock {Application.Version} starting: data in {data}";
        Assert.StartsWith(expected, output, StringComparison.Ordinal);
        Assert.Contains(expected, File.ReadLines(Path.Combine(data, "Brannock.log")).First(), StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
        Assert.Contains("~/.local/share/Brannock", File.ReadAllText(Path.Combine(game, "README.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_desktop_entry_installs_into_the_menu_and_the_game_it_starts_plays_a_round()
    {
        // A folder name with a space, as a player's often has, must survive the entry's quoting.
        string game = ReleaseArchives.UnpackLinux(Path.Combine(dir, "My Games"));
        var environment = ReleaseArchives.PlayerEnvironment(dir);
        string share = Path.Combine(dir, "share");
        environment["XDG_DATA_HOME"] = share;
        string launcher = Path.Combine(game, "brannock");

        var (code, output) = Finish(GameProcess.StartAlone(launcher, dir, ["--install"], environment));
        Assert.True(code == 0, output);
        string entry = Path.Combine(share, "applications", "brannock.desktop");
        var (valid, complaints) = ReleaseArchives.Run("desktop-file-validate", entry);
        Assert.True(valid == 0, "desktop-file-validate: " + complaints);
        var lines = File.ReadAllLines(entry);
        Assert.Contains($"Exec=\"{launcher}\"", lines);
        Assert.Contains("Icon=brannock", lines);
        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.Equal((size, size), Png.Size(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "brannock.png")));

        // What the menu runs, from the home folder, playing a practice round to game over and back.
        string summary = Path.Combine(dir, "summary.json");
        string scenario = Path.Combine(ReleaseArchives.RepositoryRoot(), "scenarios", "silhouette-practice.json");
        (code, output) = Finish(GameProcess.StartAlone(launcher, environment["HOME"],
            ["--headless", "--seed", "1", "--frame-time", "0.016666668", "--scenario", scenario, "--summary", summary], environment));
        Assert.True(code == 0, $"exit code {code}\n{output}");
        using (var doc = JsonDocument.Parse(File.ReadAllText(summary)))
        {
            var s = doc.RootElement;
            Assert.True(s.GetProperty("logErrors").GetInt32() == 0, output);
            var round = s.GetProperty("lastRound");
            Assert.Equal(-1, round.GetProperty("mode").GetInt32());
            Assert.True(round.GetProperty("scoreYou").GetInt32() > 0, "the practice scored no hit");
            Assert.Equal(round.GetProperty("scoreYou").GetInt32(), s.GetProperty("highScores").GetProperty("silhouetteScore").GetInt32());
            Assert.Equal(round.GetProperty("coinsEarned").GetInt32(), s.GetProperty("coins").GetInt32());
        }
        // The saves and the log go to the desktop's data folder ($XDG_DATA_HOME), beside the menu entry.
        Assert.True(File.Exists(Path.Combine(share, "Brannock", "Brannock.log")));

        // Uninstalling takes the entry and the icons, never the saves.
        (code, output) = Finish(GameProcess.StartAlone(launcher, dir, ["--uninstall"], environment));
        Assert.True(code == 0, output);
        Assert.False(File.Exists(entry));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(share, "icons"), "brannock.png", SearchOption.AllDirectories));
        Assert.True(File.Exists(Path.Combine(share, "Brannock", "Brannock.log")), "uninstalling took the saves and logs with it");
        Assert.Contains(Path.Combine(share, "Brannock"), output, StringComparison.Ordinal);
    }

    /// <summary>Every picture, sound and table under Resources, raylib and SQLite, the notices of every library: in both archives.</summary>
    [Fact]
    public void Both_archives_carry_everything_the_game_loads_and_every_library_notice()
    {
        string resources = Path.Combine(ReleaseArchives.RepositoryRoot(), "src", "Brannock.Game", "Resources");
        var wanted = Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories)
            .Select(f => "Resources/" + Path.GetRelativePath(resources, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

        string linux = ReleaseArchives.UnpackLinux(Path.Combine(dir, "linux"));
        string lib = Path.Combine(linux, "lib");
        var linuxFiles = Directory.EnumerateFiles(lib, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(lib, f)).ToHashSet();
        AssertNoneMissing(wanted.Where(f => !linuxFiles.Contains(f)), "linux-x64");
        Assert.Superset(new HashSet<string> { "Brannock", "libraylib.so", "libe_sqlite3.so", "libcoreclr.so" }, linuxFiles);
        AssertNotices(File.ReadAllText(Path.Combine(lib, "Brannock.deps.json")), Directory.EnumerateDirectories(Path.Combine(linux, "licences")).Select(Path.GetFileName)!);

        using var zip = ZipFile.OpenRead(ReleaseArchives.WindowsArchive);
        string top = ReleaseArchives.WindowsName + "/";
        var windowsFiles = zip.Entries.Where(e => e.Name.Length > 0).Select(e => e.FullName).ToHashSet();
        AssertNoneMissing(wanted.Where(f => !windowsFiles.Contains(top + f)), "win-x64");
        Assert.Superset(new[] { "Brannock.exe", "raylib.dll", "e_sqlite3.dll", "coreclr.dll", "README.txt" }.Select(f => top + f).ToHashSet(), windowsFiles);
        using (var deps = new StreamReader(zip.GetEntry(top + "Brannock.deps.json")!.Open()))
            AssertNotices(deps.ReadToEnd(), windowsFiles.Where(f => f.StartsWith(top + "licences/", StringComparison.Ordinal)).Select(f => f.Split('/')[2]).Distinct());

        // Started from Explorer, the game opens no console window beside its own.
        using var exe = new MemoryStream();
        using (var s = zip.GetEntry(top + "Brannock.exe")!.Open())
            s.CopyTo(exe);
        byte[] pe = exe.ToArray();
        int header = BitConverter.ToInt32(pe, 0x3C);
        Assert.Equal(2, BitConverter.ToUInt16(pe, header + 24 + 68)); // IMAGE_SUBSYSTEM_WINDOWS_GUI
    }

    private static void AssertNoneMissing(IEnumerable<string> missing, string archive)
    {
        var list = missing.ToList();
        Assert.True(list.Count == 0, $"the {archive} archive lacks {list.Count} files the game loads: {string.Join(", ", list.Take(10))}");
    }

    private static void AssertNotices(string depsJson, IEnumerable<string> noticeFolders)
    {
        using var deps = JsonDocument.Parse(depsJson);
        var shipped = deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Value.GetProperty("type").GetString() is "package" or "runtimepack")
            .Select(l => l.Name.Split('/')[0].Replace("runtimepack.", "", StringComparison.Ordinal))
            .ToList();
        Assert.Contains(shipped, n => n.StartsWith("Microsoft.NETCore.App.Runtime", StringComparison.Ordinal));
        Assert.Contains("Raylib-cs", shipped);
        Assert.Empty(shipped.Except(noticeFolders));
    }

    private static (int Code, string Output) Finish(GameProcess process)
    {
        using (process)
            return process.Finish(TimeSpan.FromMinutes(2));
    }
}
