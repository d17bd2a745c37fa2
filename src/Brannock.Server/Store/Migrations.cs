/*
 * Collects the embedded schema scripts of one dialect by their resource names and returns them
 * with their versions, in ascending order. The version comes from the file name alone, so naming a
 * script also decides when it runs.
 */
using System.Globalization;

namespace Brannock.Server.Store;

/// <summary>The versioned schema scripts of one SQL dialect, embedded in the assembly, oldest first.</summary>
internal static class Migrations
{
    public static IReadOnlyList<(int Version, string Sql)> For(string dialect)
    {
        var assembly = typeof(Migrations).Assembly;
        string prefix = $"migrations/{dialect}/";
        var scripts = new List<(int, string)>();
        foreach (var name in assembly.GetManifestResourceNames())
        {
            // Only the comparison uses forward slashes; the stream below must be opened by the
            // unchanged resource name.
            string normal = name.Replace('\\', '/');
            if (!normal.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            // "0001_initial.sql": the number before the first "_" is the version.
            string file = normal[prefix.Length..];
            // "0001_initial.sql" gives 1; a name without "_" or with a non-numeric start throws.
            int version = int.Parse(file[..file.IndexOf('_', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            scripts.Add((version, reader.ReadToEnd()));
        }
        if (scripts.Count == 0)
            throw new InvalidOperationException($"No schema scripts for {dialect}");
        return scripts.OrderBy(s => s.Item1).ToList();
    }
}
