using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// Runs the engine with no window: a chosen frame time, scripted touches and keys, and a private data
/// directory that is removed afterwards. Every game test and benchmark runs on it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsDataDirectory;
    private readonly string dataDirectory;

    public HeadlessHost(float frameTime = 1f / 60f, int seed = 12345, int width = 1280, int height = 720, string? dataDirectory = null, string? resourcesRoot = null)
    {
        Runtime.ResetProcessState();
        FrameTime = frameTime;
        EngineRandom.SetSeed(seed);
        Screen.Set(width, height, 96f);
        Application.IsDevelopmentBuild = false;
        if (dataDirectory is null)
        {
            dataDirectory = Path.Combine(Path.GetTempPath(), "brannock-test-" + Guid.NewGuid().ToString("N"));
            ownsDataDirectory = true;
        }
        Directory.CreateDirectory(dataDirectory);
        this.dataDirectory = dataDirectory;
        Application.DataDirectory = dataDirectory;
        if (resourcesRoot is not null)
            Resources.Root = resourcesRoot;
        Device = new HeadlessDevice();
        Engine.Device.Provider = Device;
    }

    public float FrameTime { get; set; }

    public HeadlessDevice Device { get; }

    public string DataDirectory => dataDirectory;

    public void Boot(int sceneIndex) => SceneManager.LoadSceneNow(sceneIndex);

    /// <summary>
    /// What a backend would draw, kept up to date after every frame once <see cref="DescribeDraws"/> was
    /// called (null before): the headless host draws nothing, but a test can see the frame it describes.
    /// </summary>
    public DrawList? Draws { get; private set; }

    /// <summary>From the next frame on, works out after every frame what a backend would draw (<see cref="Draws"/>).</summary>
    public DrawList DescribeDraws()
    {
        Draws ??= new DrawList();
        Draws.BeginFrame();
        return Draws;
    }

    public void RunFrame() => Step();

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !Application.QuitRequested; i++)
            Step();
    }

    // One frame, then what would be drawn of it.
    private void Step()
    {
        Runtime.Frame(FrameTime);
        if (Draws is { } draws)
        {
            draws.BeginFrame();
            draws.Retired.Clear();
        }
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (Application.QuitRequested)
                return false;
            Step();
        }
        return condition();
    }

    // ---- scripted input: the state holds until the next frame polls it ----

    public void TouchDown(Vector2 position, int finger = 0)
    {
        Input.Raw.FingerDown(finger, position);
        Input.Raw.MousePosition = position;
        if (finger == 0)
            Input.Raw.MouseButtons[0] = true;
    }

    public void TouchMove(Vector2 position, int finger = 0)
    {
        Input.Raw.FingerMove(finger, position);
        if (finger == 0)
            Input.Raw.MousePosition = position;
    }

    public void TouchUp(int finger = 0)
    {
        Input.Raw.FingerUp(finger);
        if (finger == 0)
            Input.Raw.MouseButtons[0] = false;
    }

    /// <summary>Down for one frame, up the next: a tap the game sees begin and end.</summary>
    public void Tap(Vector2 position, int finger = 0)
    {
        TouchDown(position, finger);
        RunFrame();
        TouchUp(finger);
        RunFrame();
    }

    /// <summary>A tap at a fraction of the screen (0..1 from the bottom-left).</summary>
    public void TapAt(float fx, float fy) => Tap(new Vector2(fx * Screen.Width, fy * Screen.Height));

    public void KeyDown(Key key) => Input.Raw.KeyDown(key);

    public void KeyUp(Key key) => Input.Raw.KeyUp(key);

    public void PressKey(Key key)
    {
        KeyDown(key);
        RunFrame();
        KeyUp(key);
        RunFrame();
    }

    public void Type(string text) => Input.Raw.Type(text);

    public void SetFocus(bool focus) => Runtime.SetFocus(focus);

    public void SetPause(bool paused) => Runtime.SetPause(paused);

    public static SceneObject Find(string name) =>
        SceneObject.Find(name) ?? throw new InvalidOperationException($"No active object named {name}");

    public void Dispose()
    {
        Runtime.ResetProcessState();
        // The path was kept at construction: after the reset the application points at the user's own directory.
        if (ownsDataDirectory)
        {
            try
            {
                Directory.Delete(dataDirectory, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
