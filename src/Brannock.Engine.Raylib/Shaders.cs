/*
 * Supplies the GLSL 3.30 source for a vertex and fragment pair that must be linked together. The
 * vertex stage works out light, highlights and fog, then passes them on as a multiplier and an
 * offset. The fragment stage applies both to the tinted texel, so the three outputs of the first
 * must match the inputs of the second in name and type.
 */
namespace Brannock.Engine.Raylib;

/// <summary>
/// The surface shader, lit or unlit by a uniform so every draw uses one program. The software renderer
/// this game meets is bound by per-pixel work, so lighting is computed per vertex (ambient, directional
/// and point diffuse, highlights) and the pixel only multiplies: large surfaces that a point light should
/// shade smoothly need enough vertices (a subdivided plane), which merging makes nearly free to draw.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The light loops index fixed arrays, so dirCount must stay within 2 and pointCount within 4.
    /// Directions point the way the light travels and are used unnormalised, so they must have unit
    /// length. Five squarings in highlight raise the cosine to the 32nd power: 0.9 falls to about
    /// 0.03. Point light fades as a square: at half its range, 0.5 becomes 0.25. Fog also covers
    /// unlit surfaces; a range of 10 to 30 gives 0.5 at distance 20, and an end not beyond the
    /// start turns it off.
    /// </summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform float lit;
        uniform float specular;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int dirCount;
        uniform vec3 dirDirection[2];
        uniform vec3 dirColor[2];
        uniform int pointCount;
        uniform vec3 pointPosition[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragScale;
        out vec3 fragAdd;

        float highlight(vec3 n, vec3 l, vec3 v)
        {
            float h = max(dot(n, normalize(l + v)), 0.0);
            h *= h; h *= h; h *= h; h *= h; h *= h;
            return h;
        }

        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 toEye = viewPos - position;
            float eyeDistance = length(toEye);
            vec3 v = toEye / max(eyeDistance, 1e-4);
            vec3 light = vec3(1.0);
            vec3 shine = vec3(0.0);
            if (lit > 0.5)
            {
                light = ambient;
                for (int i = 0; i < dirCount; i++)
                {
                    vec3 l = -dirDirection[i];
                    light += dirColor[i] * max(dot(n, l), 0.0);
                    if (specular > 0.0)
                        shine += dirColor[i] * highlight(n, l, v);
                }
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPosition[i] - position;
                    float dist = max(length(d), 1e-4);
                    vec3 l = d / dist;
                    float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    att *= att;
                    light += pointColor[i] * (att * max(dot(n, l), 0.0));
                    if (specular > 0.0)
                        shine += pointColor[i] * (att * highlight(n, l, v));
                }
            }
            float fog = fogRange.y > fogRange.x ? clamp((eyeDistance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            // Everything but the texture is folded into one scale and one offset, to keep the per-pixel work small.
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragScale = vec4(vertexColor.rgb * light * (1.0 - fog), vertexColor.a);
            fragAdd = shine * specular * (1.0 - fog) + fogColor * fog;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The offset is added after the texture multiplies, so highlights and fog show even on a black
    /// texel: base 0.5, scale 0.6 and offset 0.1 give 0.4. Alpha takes no offset, so fog leaves a
    /// surface's transparency unchanged. With textured at 0.5 or below, colDiffuse alone is the
    /// base.
    /// </summary>
    public const string SurfaceFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragScale;
        in vec3 fragAdd;
        uniform sampler2D texture0;
        uniform float textured;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse;
            if (textured > 0.5)
                base *= texture(texture0, fragTexCoord);
            finalColor = vec4(base.rgb * fragScale.rgb + fragAdd, base.a * fragScale.a);
        }
        """;
}
