namespace Brannock.Server.Routes;

/// <summary>Where the client looks for its scripts: "/System/", then the game's folder for most of them.</summary>
internal static class ScriptPaths
{
    public const string System = "/System";
    public const string GameFolder = "/System/Brannock";
}
