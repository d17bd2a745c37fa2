/*
 * Runs the generator's work on files: Build turns assets into bytes keyed by relative path, and
 * the other steps take that result. Write stores it, Differences compares it with a folder without
 * changing anything, and WriteManifest records it and clears out stale files. ResourcesFolder
 * finds the default place for the output.
 */
using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brannock.AssetGen.Core;

namespace Brannock.AssetGen;

/// <summary>Builds assets, writes them, and keeps the manifest that lists them.</summary>
internal static class Generator
{
    public const string ManifestName = "manifest.json";
    public const string Command = "dotnet run --project tools/Brannock.AssetGen";

    /// <summary>The game's Resources folder, found from the working directory upwards.</summary>
    public static string ResourcesFolder()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brannock.sln")))
                return Path.Combine(dir.FullName, "src", "Brannock.Game", "Resources");
        }

        throw new InvalidOperationException("run from inside the Brannock repository, or pass --out DIR");
    }

    /// <summary>Builds in parallel; each asset depends only on its own drawing and seed.</summary>
    public static SortedDictionary<string, byte[]> Build(IEnumerable<Asset> assets)
    {
        // Filled from several threads, hence the concurrent dictionary. Paths need to be distinct,
        // as a second asset with the same path would replace the first. The sorted copy makes the
        // order independent of which asset finishes first.
        var bag = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        Parallel.ForEach(assets, a => bag[a.Path] = a.Build());
        return new SortedDictionary<string, byte[]>(bag, StringComparer.Ordinal);
    }

    /// <summary>
    /// Returns the size of all results, including files left as they were.
    /// </summary>
    public static long Write(SortedDictionary<string, byte[]> results, string outDir)
    {
        long total = 0;
        foreach (var (path, bytes) in results)
        {
            string file = Path.Combine(outDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // A file that already holds the same bytes is not rewritten, so its modification time
            // stays.
            if (!File.Exists(file) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
                File.WriteAllBytes(file, bytes);
            total += bytes.Length;
        }

        return total;
    }

    /// <summary>
    /// Lists paths that are absent or differ in content, in the order of the results. Extra files
    /// in the folder are not reported.
    /// </summary>
    public static List<string> Differences(SortedDictionary<string, byte[]> results, string dir)
    {
        var differing = new List<string>();
        foreach (var (path, bytes) in results)
        {
            string file = Path.Combine(dir, path);
            if (!File.Exists(file))
                differing.Add(path + " (missing)");
            else if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
                differing.Add(path);
        }

        return differing;
    }

    /// <summary>Writes the manifest and removes files that an earlier manifest listed but this one does not.</summary>
    public static void WriteManifest(List<Asset> assets, SortedDictionary<string, byte[]> results, string outDir)
    {
        string manifestFile = Path.Combine(outDir, ManifestName);
        // The old manifest must be read before it is overwritten below, since it is the only
        // record of what earlier runs produced.
        if (File.Exists(manifestFile))
        {
            using var old = JsonDocument.Parse(File.ReadAllText(manifestFile));
            if (old.RootElement.TryGetProperty("files", out var files))
            {
                foreach (var f in files.EnumerateArray())
                {
                    string? p = f.GetProperty("path").GetString();
                    // Anything listed before and absent from results is deleted, so results has to
                    // be the full set: passing a subset would remove the other assets. Paths
                    // containing two dots in a row are skipped.
                    if (p is not null && !results.ContainsKey(p) && !p.Contains("..", StringComparison.Ordinal))
                        File.Delete(Path.Combine(outDir, p));
                }
            }
        }

        // Every asset needs an entry in results, or the size lookup throws.
        var manifest = new
        {
            regenerate = Command,
            files = assets.OrderBy(a => a.Path, StringComparer.Ordinal)
                .Select(a => new { path = a.Path, purpose = a.Purpose, bytes = results[a.Path].Length }),
        };
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // Indented JSON takes the platform's line ending; forcing LF keeps the manifest identical
        // across systems.
        File.WriteAllText(manifestFile, JsonSerializer.Serialize(manifest, options).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n");
    }
}
