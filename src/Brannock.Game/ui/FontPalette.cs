using Brannock.Engine;

namespace Brannock.Game;

/// <summary>The menus' font colours: the one table that both the menu scenes and the menus' lookup by name use.</summary>
public static class FontPalette
{
    public static readonly Color Main = new(1f, 1f, 1f, 0.91f);
    public static readonly Color MainDarkish = new(0.9f, 0.9f, 0.9f, 0.91f);
    public static readonly Color MainDark = new(0.78f, 0.78f, 0.78f, 0.91f);
    public static readonly Color MainDarker = new(0.65f, 0.65f, 0.65f, 0.91f);
    public static readonly Color MainDarkest = new(0.44f, 0.44f, 0.44f, 0.91f);
    public static readonly Color Currency = new(1f, 0.8f, 0.27f, 1f);
    public static readonly Color Level = new(1f, 0.22f, 0.22f, 1f);
    public static readonly Color Timer = new(0.13f, 0.13f, 0.13f, 1f);
    public static readonly Color Friend = new(0.21f, 1f, 0.13f, 1f);
    public static readonly Color Upgrade = new(0.34f, 0.97f, 0.36f, 1f);

    /// <summary>The colours by their names in the menu scenes, in the menus' order.</summary>
    public static FontColors[] Named() =>
    [
        new("Main", Main),
        new("MainDarkish", MainDarkish),
        new("MainDark", MainDark),
        new("MainDarker", MainDarker),
        new("MainDarkest", MainDarkest),
        new("Currency", Currency),
        new("Level", Level),
        new("Timer", Timer),
        new("Friend", Friend),
        new("Upgrade", Upgrade),
    ];
}
