/*
 * Collects the assets of all the generators into one list and refuses it if two would be written
 * to the same path. Nothing is drawn here: each Asset only carries the function that builds its
 * bytes.
 */
using Brannock.AssetGen.Core;
using Brannock.AssetGen.Pictures;
using Brannock.AssetGen.Sounds;

namespace Brannock.AssetGen;

/// <summary>Every file the generator makes, in a fixed order.</summary>
internal static class Catalog
{
    public static List<Asset> All(Words words)
    {
        var all = new List<Asset>();
        all.AddRange(Interface.All(words));
        all.AddRange(MenuPictures.All());
        all.AddRange(Splash.All());
        all.AddRange(AppIcon.All());
        all.AddRange(Signs.All(words));
        all.AddRange(Rules.All(words));
        all.AddRange(RangeTextures.All());
        all.AddRange(Effects.All());
        all.AddRange(SoundSet.All());
        // Paths are compared character by character, and the error names the first shared one.
        var duplicate = all.GroupBy(a => a.Path, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new InvalidOperationException($"two assets share the path {duplicate.Key}");
        return all;
    }
}
