namespace Brannock.Engine;

/// <summary>What the engine asks of whatever draws the frames; the headless host draws nothing.</summary>
public interface IRenderBackend
{
    /// <summary>Saves the next finished frame as a PNG picture at an absolute path.</summary>
    void CaptureScreenshot(string path);
}

/// <summary>The backend that draws the frames, installed by the host.</summary>
public static class Graphics
{
    private static IRenderBackend backend = NullRenderBackend.Instance;

    static Graphics() => Runtime.RegisterReset(() => backend = NullRenderBackend.Instance);

    public static IRenderBackend Backend
    {
        get => backend;
        set => backend = value ?? NullRenderBackend.Instance;
    }
}

public static class ScreenCapture
{
    /// <summary>Saves the next frame as a PNG; a relative path is taken from the working directory.</summary>
    public static void CaptureScreenshot(string path) => Graphics.Backend.CaptureScreenshot(Path.GetFullPath(path));
}

/// <summary>Draws nothing: what a run without a display has.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static readonly NullRenderBackend Instance = new();

    public void CaptureScreenshot(string path) => Log.Warning($"Screenshot {path} skipped: nothing is drawn without a display");
}
