namespace Brannock.Game.Scenes;

/// <summary>The build's scene indices, in one list so that no two scenes are given the same one.</summary>
public static class SceneIndices
{
    public const int Boot = 0;
    public const int Game = 1;
    public const int MenuTestOld = 90;
    public const int MenuTestNew = 91;
    public const int GuiPreview = 96;
    public const int TestRange = 99;
}
