/// <summary>The raw baselines' shader (both benchmarks): textured, lit per pixel by one directional light, ambient and one point light.</summary>
internal static class BenchShaders
{
    /// <summary>
    /// The attribute and uniform names are raylib's defaults, which it looks up when the shader is
    /// loaded; DrawMesh would no longer feed a renamed one. The normal goes in with w = 0, so
    /// translation cannot move it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec2 vertexTexCoord;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 fragPos; out vec3 fragNormal; out vec2 fragTexCoord;
        void main() { fragPos = vec3(matModel * vec4(vertexPosition, 1.0)); fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The lights are given in raylib's mirrored space, where z is the negated engine z. The point
    /// light fades with the square of 1 - dist / 14: at 7 units it keeps 0.5 * 0.5 = 0.25 of its
    /// strength, from 14 on nothing.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPos; in vec3 fragNormal; in vec2 fragTexCoord;
        uniform vec4 colDiffuse; uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            vec3 c = vec3(0.25) + vec3(1.0, 0.86, 0.68) * 0.7 * max(dot(n, normalize(vec3(0.1, 0.77, 0.64))), 0.0);
            vec3 d = vec3(3.0, 4.2, -3.0) - fragPos; float dist = length(d); float att = clamp(1.0 - dist / 14.0, 0.0, 1.0);
            c += vec3(1.0, 0.8, 0.55) * 0.8 * att * att * max(dot(n, d / dist), 0.0);
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(base.rgb * c, base.a);
        }
        """;
}
