using System.Numerics;
using Brannock.Engine.Raylib.Ui;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Brannock.Engine.Raylib;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool FullScreen { get; init; }

    public string Title { get; init; } = "Brannock";

    /// <summary>Frames per second the window paces itself to; 0 runs as fast as it can.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Always draw through an off-screen picture, even when the window has the game's size.</summary>
    public bool ForceRenderTexture { get; init; }
}

/// <summary>
/// The native window. The game's screen keeps the size the window had when it opened; a later resize or
/// full screen scales that picture to fit, with bars. Each frame: <see cref="PollInput"/>, the engine's
/// frame, then <see cref="Render"/>.
/// </summary>
public sealed class RaylibWindow : IRenderBackend, IDisposable
{
    private readonly RaylibInput input = new();
    private readonly List<string> pendingShots = new();
    private readonly WindowOptions options;
    private RenderTexture2D target;
    private bool hasTarget;
    private bool disposed;
    private bool windowFocused;
    private (int Width, int Height) windowSize;
    private bool fullScreen;

    private RaylibWindow(WindowOptions options, int width, int height)
    {
        this.options = options;
        fullScreen = options.FullScreen;
        GameWidth = width;
        GameHeight = height;
        windowFocused = Rl.IsWindowFocused();
        Audio = new RaylibAudio();
        Loader = new RaylibAssetLoader(Audio);
        Renderer = new RaylibRenderer();
        Ui = new RaylibUiRenderer();
    }

    public int GameWidth { get; }

    public int GameHeight { get; }

    public RaylibRenderer Renderer { get; }

    public RaylibAudio Audio { get; }

    public RaylibAssetLoader Loader { get; }

    public RaylibUiRenderer Ui { get; }

    /// <summary>Seconds the last frame took on the wall clock.</summary>
    public static float FrameTime => Rl.GetFrameTime();

    /// <summary>The window's close button or the system asked to close.</summary>
    public static bool CloseRequested => Rl.WindowShouldClose();

    /// <summary>Opens the window, or returns null with the reason when there is no display or no driver.</summary>
    public static RaylibWindow? TryOpen(WindowOptions options, out string error)
    {
        error = "";
        if (X11Display.Problem() is { } problem)
        {
            error = problem;
            return null;
        }
        try
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            RaylibLog.Attach();
            Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
            Rl.InitWindow(options.Width, options.Height, options.Title);
            if (!Rl.IsWindowReady())
            {
                error = "the display has no OpenGL 3.3 driver";
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            error = "the raylib library could not be loaded: " + e.Message;
            return null;
        }
        // Escape is the game's back key, not a way out.
        Rl.SetExitKey(KeyboardKey.Null);
        SetIcon();
        int width = options.Width, height = options.Height;
        if (options.FullScreen)
        {
            int monitor = Rl.GetCurrentMonitor();
            width = Math.Max(1, Rl.GetMonitorWidth(monitor));
            height = Math.Max(1, Rl.GetMonitorHeight(monitor));
            Rl.SetWindowSize(width, height);
            Rl.ToggleBorderlessWindowed();
            width = Rl.GetScreenWidth();
            height = Rl.GetScreenHeight();
        }
        if (options.TargetFrameRate > 0)
            Rl.SetTargetFPS(options.TargetFrameRate);
        var window = new RaylibWindow(options, width, height);
        Screen.Set(width, height, Density());
        Screen.FullScreen = options.FullScreen;
        Graphics.Backend = window;
        Engine.Audio.Backend = window.Audio;
        Resources.Loader = window.Loader;
        Log.Info(string.Create(Num.Invariant, $"Window {width}x{height} opened ({Rlgl.GetVersion()}, {Screen.Dpi:0} dpi)"));
        return window;
    }

    // The task bar and the window switcher show the game's own icon; without the picture, the desktop's default.
    private static void SetIcon()
    {
        if (Resources.Locate("Icon/Brannock64", [".png"]) is not { } file)
            return;
        var image = Rl.LoadImage(file);
        if (!Rl.IsImageValid(image))
            return;
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }

    /// <summary>
    /// Reads this frame's mouse, keys and text into the engine's raw input. F11 and Alt+Enter toggle full
    /// screen; the window also follows a change the game made to <see cref="Screen.FullScreen"/>.
    /// </summary>
    public void PollInput()
    {
        bool alt = Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt);
        if (Rl.IsKeyPressed(KeyboardKey.F11) || (alt && Rl.IsKeyPressed(KeyboardKey.Enter)))
            Screen.FullScreen = !Screen.FullScreen;
        if (Screen.FullScreen != fullScreen)
        {
            fullScreen = Screen.FullScreen;
            Rl.ToggleBorderlessWindowed();
            input.Resync();
        }
        // Only changes count: a virtual screen without a window manager never focuses the window at all.
        bool focused = Rl.IsWindowFocused();
        if (focused != windowFocused)
        {
            windowFocused = focused;
            Runtime.SetFocus(focused);
            input.Resync();
        }
        var size = (Rl.GetScreenWidth(), Rl.GetScreenHeight());
        if (size != windowSize)
        {
            windowSize = size;
            input.Resync();
        }
        input.Poll(View);
    }

    /// <summary>Draws the frame: the 3D pass, then the interface, at the game's size, scaled into the window.</summary>
    public void Render()
    {
        Audio.Update();
        var view = View;
        bool direct = view.IsIdentity && !options.ForceRenderTexture;
        if (direct)
        {
            Rl.BeginDrawing();
            DrawGame();
            if (pendingShots.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Rl.LoadImageFromScreen();
                SaveShots(image);
            }
            Rl.EndDrawing();
            return;
        }
        EnsureTarget();
        Rl.BeginTextureMode(target);
        DrawGame();
        Rl.EndTextureMode();
        if (pendingShots.Count > 0)
        {
            var image = Rl.LoadImageFromTexture(target.Texture);
            Rl.ImageFlipVertical(ref image);
            SaveShots(image);
        }
        Rl.BeginDrawing();
        Rl.ClearBackground(RlColor.Black);
        // A plain copy: the picture's alpha is not a blend factor for the window.
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Rl.BeginBlendMode(BlendMode.Custom);
        var source = new Rectangle(0, 0, GameWidth, -GameHeight);
        var dest = new Rectangle(view.OffsetX, view.OffsetY, GameWidth * view.Scale, GameHeight * view.Scale);
        Rl.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, RlColor.White);
        Rl.EndBlendMode();
        Rl.EndDrawing();
    }

    public void CaptureScreenshot(string path) => pendingShots.Add(path);

    public void SetTargetFrameRate(int framesPerSecond) => Rl.SetTargetFPS(Math.Max(0, framesPerSecond));

    private Letterbox View => new(GameWidth, GameHeight, Math.Max(1, Rl.GetScreenWidth()), Math.Max(1, Rl.GetScreenHeight()));

    private void DrawGame()
    {
        Renderer.Draw(GameWidth, GameHeight);
        Ui.Draw();
    }

    private void EnsureTarget()
    {
        if (hasTarget)
            return;
        target = Rl.LoadRenderTexture(GameWidth, GameHeight);
        Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
    }

    private void SaveShots(Image image)
    {
        // Screenshots are opaque pictures of what the player sees.
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        byte[]? png = pendingShots.Count > 0 ? EncodePng(image) : null;
        foreach (var path in pendingShots)
        {
            try
            {
                // Written as every other file at a given path is: never into a device, a pipe or a link's target that is one.
                if (png is null)
                    throw new IOException("the picture could not be encoded");
                AtomicFile.WriteAllBytes(path, png);
                Log.Info($"Screenshot saved to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"Screenshot {path} could not be written: {e.Message}");
            }
        }
        pendingShots.Clear();
        Rl.UnloadImage(image);
    }

    private static unsafe byte[]? EncodePng(Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
            data = Rl.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data is null || size <= 0)
            return null;
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Rl.MemFree(data);
        }
    }

    private static float Density()
    {
        int monitor = Rl.GetCurrentMonitor();
        int mm = Rl.GetMonitorPhysicalWidth(monitor);
        int px = Rl.GetMonitorWidth(monitor);
        if (mm > 0 && px > 0)
        {
            float dpi = px / (mm / 25.4f);
            if (dpi is >= 50f and <= 600f)
                return dpi;
        }
        float scale = Rl.GetWindowScaleDPI().X;
        return 96f * (scale > 0f ? scale : 1f);
    }

    /// <summary>Frees every GPU and audio object, then closes the window.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        input.Dispose();
        Ui.Dispose();
        Renderer.Dispose();
        Loader.Dispose();
        if (hasTarget)
            Rl.UnloadRenderTexture(target);
        Audio.Dispose();
        if (Graphics.Backend == this)
            Graphics.Backend = NullRenderBackend.Instance;
        Rl.CloseWindow();
    }
}
