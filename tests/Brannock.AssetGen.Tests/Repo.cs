/*
 * Finds the repository from the path of this source file at compile time, and builds the asset
 * catalogue once, on first use, from the words under Resources, so that the tests share one list.
 */
using System.Runtime.CompilerServices;
using Brannock.AssetGen;
using Brannock.AssetGen.Core;

namespace Brannock.AssetGen.Tests;

internal static class Repo
{
    /// <summary>The repository's root, from this source file's own path (the binaries may live elsewhere).</summary>
    public static string Root { get; } = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", ".."));

    public static string Resources => Path.Combine(Root, "src", "Brannock.Game", "Resources");

    private static readonly Lazy<List<Asset>> catalog = new(() => Catalog.All(new Words(Resources)));

    public static List<Asset> Catalog_ => catalog.Value;

    /// <summary>
    /// Single throws when the path is missing and also when two assets claim it.
    /// </summary>
    public static Asset Find(string path) => Catalog_.Single(a => a.Path == path);

    /// <summary>
    /// The compiler fills in the caller's file path, so this must be called without an argument.
    /// </summary>
    private static string ThisFile([CallerFilePath] string path = "") => path;
}
