using Brannock.AssetGen;
using Brannock.AssetGen.Core;

// Draws the game's pictures and synthesises its sounds into src/Brannock.Game/Resources.
//   dotnet run --project tools/Brannock.AssetGen                 regenerate everything
//   dotnet run --project tools/Brannock.AssetGen -- --check      compare with the committed files
//   options: --out DIR (another folder), --only REGEX (a subset, by path), --list,
//            --sheet FILE.png [--zoom F] (a contact sheet of the selected pictures instead of files)
string? outDir = null;
string? only = null;
string? sheet = null;
float zoom = 1;
bool check = false, listOnly = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--only" when i + 1 < args.Length: only = args[++i]; break;
        case "--check": check = true; break;
        case "--list": listOnly = true; break;
        case "--sheet" when i + 1 < args.Length: sheet = args[++i]; break;
        case "--zoom" when i + 1 < args.Length: zoom = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}; use --out DIR, --only REGEX, --check, --list, --sheet FILE.png [--zoom F]");
            return 2;
    }
}

string resources = Generator.ResourcesFolder();
outDir ??= resources;
var words = new Words(resources);
foreach (var (lang, n) in words.TableSizes)
    Console.WriteLine($"localisation table {lang}: {(n == 0 ? "absent, built-in words" : $"{n} entries")}");

var assets = Catalog.All(words);
var selected = assets.Where(a => only is null || System.Text.RegularExpressions.Regex.IsMatch(a.Path, only)).ToList();
if (listOnly)
{
    foreach (var a in selected)
        Console.WriteLine($"{a.Path}\t{a.Purpose}");
    return 0;
}

var results = Generator.Build(selected);
if (sheet is not null)
{
    var pictures = results.Where(r => r.Key.EndsWith(".png", StringComparison.Ordinal)).Select(r => (r.Key, r.Value));
    File.WriteAllBytes(sheet, Sheet.Compose(pictures, 1800, zoom));
    Console.WriteLine($"contact sheet of {results.Count} pictures: {sheet}");
    return 0;
}

if (check)
{
    var differing = Generator.Differences(results, outDir);
    foreach (string d in differing)
        Console.WriteLine($"differs: {d}");
    Console.WriteLine(differing.Count == 0 ? $"all {results.Count} files match" : $"{differing.Count} of {results.Count} files differ");
    return differing.Count == 0 ? 0 : 1;
}

long total = Generator.Write(results, outDir);
if (only is null)
    Generator.WriteManifest(assets, results, outDir);
Console.WriteLine($"wrote {results.Count} files, {total / 1024} KiB, into {outDir}");
return 0;
