namespace Brannock.Engine.Raylib;

/// <summary>
/// The surface shader, lit or unlit by a uniform so every draw uses one program. The software renderer
/// this game meets is bound by per-pixel work, so what is exact per vertex is done there: ambient and
/// directional diffuse (constant across a flat face) and fog. Point lights, which fall off across a
/// face, and highlights are per pixel, the highlights only for materials that have them.
/// </summary>
internal static class Shaders
{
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
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int dirCount;
        uniform vec3 dirDirection[2];
        uniform vec3 dirColor[2];
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            vec3 light = vec3(1.0);
            if (lit > 0.5)
            {
                light = ambient;
                for (int i = 0; i < dirCount; i++)
                    light += dirColor[i] * max(dot(fragNormal, -dirDirection[i]), 0.0);
            }
            fragLight = light;
            fragFog = fogRange.y > fogRange.x ? clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SurfaceFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float lit;
        uniform float specular;
        uniform vec3 viewPos;
        uniform int dirCount;
        uniform vec3 dirDirection[2];
        uniform vec3 dirColor[2];
        uniform int pointCount;
        uniform vec3 pointPosition[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 c = base.rgb;
            if (lit > 0.5)
            {
                vec3 n = normalize(fragNormal);
                vec3 diffuse = fragLight;
                vec3 shine = vec3(0.0);
                vec3 v = normalize(viewPos - fragPosition);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPosition[i] - fragPosition;
                    float dist = max(length(d), 1e-4);
                    vec3 l = d / dist;
                    float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    att *= att;
                    diffuse += pointColor[i] * (att * max(dot(n, l), 0.0));
                    if (specular > 0.0)
                    {
                        float h = max(dot(n, normalize(l + v)), 0.0);
                        h *= h; h *= h; h *= h; h *= h; h *= h;
                        shine += pointColor[i] * (att * h);
                    }
                }
                if (specular > 0.0)
                {
                    for (int i = 0; i < dirCount; i++)
                    {
                        float h = max(dot(n, normalize(v - dirDirection[i])), 0.0);
                        h *= h; h *= h; h *= h; h *= h; h *= h;
                        shine += dirColor[i] * h;
                    }
                }
                c = c * diffuse + shine * specular;
            }
            finalColor = vec4(mix(c, fogColor, fragFog), base.a);
        }
        """;
}
