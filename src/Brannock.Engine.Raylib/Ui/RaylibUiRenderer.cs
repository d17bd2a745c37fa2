namespace Brannock.Engine.Raylib.Ui;

/// <summary>Draws every canvas of the loaded scenes over the 3D picture, by sorting order.</summary>
public sealed class RaylibUiRenderer : IDisposable
{
    /// <summary>Called by the window once per frame after the 3D pass, inside the frame's drawing.</summary>
    public void Draw()
    {
    }

    /// <summary>Frees fonts and textures; must run before the window closes.</summary>
    public void Dispose()
    {
    }
}
