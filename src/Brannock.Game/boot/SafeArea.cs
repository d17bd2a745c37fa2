using System.Drawing;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>The screen rectangle the menus lay themselves out in.</summary>
public static class SafeArea
{
    /// <summary>In screen pixels: origin (0, 0), the full width and height (a desktop window has no notch or rounded corners).</summary>
    public static RectangleF GetSafeArea() => new(0f, 0f, Screen.Width, Screen.Height);
}
