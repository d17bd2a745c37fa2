using Brannock.Engine;

namespace Brannock.Game.Scenes;

/// <summary>
/// The references of the range that controllers take from the scene rather than by name: materials
/// whose textures are swapped per language, the templates that rounds copy, and the gun models.
/// </summary>
public sealed class RangeContent
{
    public SceneObject? Camera;
    public SceneObject? Fan;
    public SceneObject? GunLight;
    public SceneObject? MenuPlate;

    /// <summary>The faces of the four signs whose pictures the match controller loads per language.</summary>
    public Material? SignGuns;
    public Material? SignPlay;
    public Material? SignPractice;
    public Material? SignInvite;

    /// <summary>The faces of the other boards with their pictures' names, localised the same way.</summary>
    public readonly List<(Material Face, string Picture)> OtherSigns = new();

    /// <summary>The shared material of the gun models' bodies.</summary>
    public Material? RevolverMat;

    /// <summary>The silhouette of Silhouette rounds; its origin is the centre of the rings.</summary>
    public SceneObject? ShadowTarget;

    /// <summary>The held gun models, index 0 to 5 (gun number − 1), each one body and its "MuzzleFlash" children.</summary>
    public readonly SceneObject?[] GunModels = new SceneObject?[Guns.GunCount];

    /// <summary>The rack's guns, named "1" to "6".</summary>
    public readonly SceneObject?[] RackGuns = new SceneObject?[Guns.GunCount];

    /// <summary>The signs of the range menu by name (layer 8).</summary>
    public readonly Dictionary<string, SceneObject> Signs = new(StringComparer.Ordinal);

    /// <summary>The practice targets by the mode they start, 1 to 9 (index 0 unused).</summary>
    public readonly SceneObject?[] PracticeTargets = new SceneObject?[10];
}
