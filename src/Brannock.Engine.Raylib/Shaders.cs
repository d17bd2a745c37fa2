namespace Brannock.Engine.Raylib;

/// <summary>The surface shader: lit or unlit by a uniform, so every draw uses one program.</summary>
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
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SurfaceFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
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
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 c = base.rgb;
            vec3 toEye = viewPos - fragPosition;
            float eyeDistance = length(toEye);
            if (lit > 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 v = toEye / max(eyeDistance, 1e-4);
                vec3 diffuse = ambient;
                vec3 shine = vec3(0.0);
                for (int i = 0; i < dirCount; i++)
                {
                    vec3 l = -dirDirection[i];
                    diffuse += dirColor[i] * max(dot(n, l), 0.0);
                    shine += dirColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), 32.0);
                }
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPosition[i] - fragPosition;
                    float dist = max(length(d), 1e-4);
                    vec3 l = d / dist;
                    float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    att *= att;
                    diffuse += pointColor[i] * (att * max(dot(n, l), 0.0));
                    shine += pointColor[i] * (att * pow(max(dot(n, normalize(l + v)), 0.0), 32.0));
                }
                c = c * diffuse + shine * specular;
            }
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((eyeDistance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;
}
