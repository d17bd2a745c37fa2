using System.Numerics;

namespace Brannock.Engine;

/// <summary>
/// How a surface looks: a colour with alpha, an optional texture, and a shader chosen by name. The
/// backend knows two kinds of shading, lit and unlit, and two queues, opaque and transparent:
/// <list type="bullet">
/// <item>"Lit" (the default): diffuse lighting from the scene's lights, with an optional highlight (<see cref="Specular"/>).</item>
/// <item>"Unlit": the colour and texture as they are.</item>
/// <item>"Transparent/Lit", "Transparent/Unlit": the same, blended by alpha, drawn after every opaque surface.</item>
/// </list>
/// Any other name is lit; a name that contains "Unlit" is unlit and one that contains "Transparent" is
/// transparent, so names such as "Mobile/Diffuse" or "Particles/Unlit Transparent" need no table.
/// </summary>
public sealed class Material
{
    public const string Lit = "Lit";
    public const string Unlit = "Unlit";
    public const string TransparentLit = "Transparent/Lit";
    public const string TransparentUnlit = "Transparent/Unlit";

    /// <summary>The first transparent queue: materials at or above it draw after the opaque ones, far to near.</summary>
    public const int TransparentQueue = 3000;

    private string shader = Lit;
    private int? renderQueue;

    public Material(string name = "Material", string shader = Lit)
    {
        Name = name;
        Shader = shader;
    }

    public Material(Material other)
    {
        Name = other.Name;
        shader = other.shader;
        renderQueue = other.renderQueue;
        Color = other.Color;
        MainTexture = other.MainTexture;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
        Specular = other.Specular;
    }

    public string Name { get; set; }

    public string Shader
    {
        get => shader;
        set => shader = string.IsNullOrEmpty(value) ? Lit : value;
    }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Repeats of the texture across the surface's 0..1 coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    /// <summary>Strength of the lights' highlight, 0 (matt) to 1 (polished steel); lit shading only.</summary>
    public float Specular { get; set; }

    public bool IsLit => !shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase);

    /// <summary>Draw order: below <see cref="TransparentQueue"/> opaque, at or above it blended. Defaults from the shader's name.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? (shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase) ? TransparentQueue : 2000);
        set => renderQueue = value;
    }

    public bool IsTransparent => RenderQueue >= TransparentQueue;

    public override string ToString() => $"{Name} ({shader})";
}
