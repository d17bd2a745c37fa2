namespace Brannock.Engine;

public enum LightType
{
    /// <summary>Light from far away along the object's forward (+z), the same everywhere.</summary>
    Directional,

    /// <summary>Light from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>
/// A light of the scene. The backend uses the first <see cref="MaxDirectional"/> directional lights and
/// the <see cref="MaxPoint"/> point lights nearest the camera; the ambient light is in <see cref="RenderSettings"/>.
/// </summary>
public sealed class Light : Component
{
    public const int MaxDirectional = 2;
    public const int MaxPoint = 4;

    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour; a flash raises it for a few frames.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Every active, enabled light.</summary>
    public static IReadOnlyList<Light> AllLights => RenderRegistry.Lights;

    protected internal override void OnEnable() => RenderRegistry.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Remove(this);
}

/// <summary>Scene-wide light and fog.</summary>
public static class RenderSettings
{
    static RenderSettings() => Runtime.RegisterReset(Reset);

    /// <summary>Light that reaches every lit surface from everywhere.</summary>
    public static Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = Color.Gray;

    /// <summary>Distance from the camera where fog begins; it is full at <see cref="FogEndDistance"/>.</summary>
    public static float FogStartDistance { get; set; }

    public static float FogEndDistance { get; set; } = 300f;

    internal static void Reset()
    {
        AmbientLight = new(0.2f, 0.2f, 0.2f, 1f);
        Fog = false;
        FogColor = Color.Gray;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
    }
}
