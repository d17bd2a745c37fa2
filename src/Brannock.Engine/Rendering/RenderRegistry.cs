namespace Brannock.Engine;

/// <summary>The cameras, lights and renderers that are active and enabled now, for the backend to draw.</summary>
internal static class RenderRegistry
{
    private static readonly List<Camera> cameras = new();
    private static readonly List<Light> lights = new();
    private static readonly List<Renderer> renderers = new();

    static RenderRegistry() => Runtime.RegisterReset(Reset);

    public static IReadOnlyList<Camera> Cameras => cameras;

    public static IReadOnlyList<Light> Lights => lights;

    /// <summary>Mesh and trail renderers in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Moves whenever a renderer comes or goes.</summary>
    public static int RendererVersion { get; private set; }

    public static void Add(Camera c)
    {
        if (!cameras.Contains(c))
            cameras.Add(c);
    }

    public static void Remove(Camera c) => cameras.Remove(c);

    public static void Add(Light l)
    {
        if (!lights.Contains(l))
            lights.Add(l);
    }

    public static void Remove(Light l) => lights.Remove(l);

    public static void Add(Renderer r)
    {
        if (r.Registered)
            return;
        r.Registered = true;
        renderers.Add(r);
        RendererVersion++;
    }

    public static void Remove(Renderer r)
    {
        if (!r.Registered)
            return;
        r.Registered = false;
        renderers.Remove(r);
        RendererVersion++;
    }

    internal static void Reset()
    {
        foreach (var r in renderers)
            r.Registered = false;
        cameras.Clear();
        lights.Clear();
        renderers.Clear();
        RendererVersion++;
    }
}
