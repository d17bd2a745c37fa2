/*
 * Turns the engine's cameras, lights, meshes, materials and trails into raylib draws. Draw runs
 * once a frame: it resets the counters, frees retired meshes and hands the cameras in turn to
 * DrawCamera, which sets matrices and lights, collects the visible surfaces and passes them to
 * DrawMesh or DrawTrail. Upload copies a mesh to the GPU when it is first drawn and again after
 * its version changes, keeping the result in the mesh's BackendHandle. One raylib material is
 * shared by all mesh draws and rewritten for each, and lastSurface remembers which shader values
 * were already sent.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Brannock.Engine.Raylib;

/// <summary>
/// Draws the 3D pass: for every camera in depth order, the merged static batches and the other opaque
/// renderers, then the transparent ones far to near without depth writes, lit by up to two directional
/// lights, the ambient light and the nearest point lights.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly DrawList draws = new();
    /// <summary>
    /// Holds the records made by Upload and not yet released, including those of meshes that could
    /// not be drawn. Dispose walks it, since nothing else here can find the meshes again.
    /// </summary>
    private readonly List<GpuMesh> uploaded = new();
    private static readonly Comparison<(Light Light, float Distance)> NearestLightFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    /// <summary>
    /// Scratch list refilled by SetLights for each camera. The distance is squared, which sorts the
    /// same and saves a square root.
    /// </summary>
    private readonly List<(Light Light, float Distance)> points = new();
    /// <summary>
    /// The light arrays are reused between cameras and sent at full length. Slots past the current
    /// count can hold old values, so the counts must be sent with them.
    /// </summary>
    private readonly Vector3[] dirDirection = new Vector3[Light.MaxDirectional];
    private readonly Vector3[] dirColor = new Vector3[Light.MaxDirectional];
    private readonly Vector3[] pointPosition = new Vector3[Light.MaxPoint];
    private readonly Vector3[] pointColor = new Vector3[Light.MaxPoint];
    private readonly float[] pointRange = new float[Light.MaxPoint];
    private readonly Texture2D whiteTexture;
    /// <summary>
    /// The shader for normal drawing, to which the light and surface values are sent. The material
    /// holds it too, except while the overdraw view swaps in its own.
    /// </summary>
    private Shader shader;
    private readonly Shader overdrawShader;
    private RlMaterial material;
    private bool disposed;
    private int locLit, locTextured, locSpecular, locUv, locAmbient, locViewPos, locDirCount, locDirDirection, locDirColor;
    private int locPointCount, locPointPosition, locPointColor, locPointRange, locFogColor, locFogRange;

    /// <summary>
    /// Needs an open raylib window, because the default texture and the shaders live in its GL
    /// context.
    /// </summary>
    public RaylibRenderer()
    {
        whiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        shader = Rl.LoadShaderFromMemory(Shaders.SurfaceVertex, Shaders.SurfaceFragment);
        if (!Rl.IsShaderValid(shader))
        {
            // Without our shader everything still draws, unlit, with raylib's own.
            Log.Error("Renderer: the surface shader did not compile; drawing unlit with the default shader");
            shader = Rl.LoadShaderFromMemory((string?)null, (string?)null);
        }
        overdrawShader = Rl.LoadShaderFromMemory(null, $"#version 330\nout vec4 finalColor;\nvoid main() {{ finalColor = vec4({OverdrawStep}.0 / 255.0, 0.0, 0.0, 1.0); }}\n");
        material = Rl.LoadMaterialDefault();
        material.Shader = shader;
        // Looked up in whichever shader was chosen above. A name the shader lacks gives -1, and a
        // value sent there is ignored, so the fallback shader needs no branches of its own.
        locLit = Rl.GetShaderLocation(shader, "lit");
        locTextured = Rl.GetShaderLocation(shader, "textured");
        locSpecular = Rl.GetShaderLocation(shader, "specular");
        locUv = Rl.GetShaderLocation(shader, "uvTransform");
        locAmbient = Rl.GetShaderLocation(shader, "ambient");
        locViewPos = Rl.GetShaderLocation(shader, "viewPos");
        locDirCount = Rl.GetShaderLocation(shader, "dirCount");
        locDirDirection = Rl.GetShaderLocation(shader, "dirDirection");
        locDirColor = Rl.GetShaderLocation(shader, "dirColor");
        locPointCount = Rl.GetShaderLocation(shader, "pointCount");
        locPointPosition = Rl.GetShaderLocation(shader, "pointPosition");
        locPointColor = Rl.GetShaderLocation(shader, "pointColor");
        locPointRange = Rl.GetShaderLocation(shader, "pointRange");
        locFogColor = Rl.GetShaderLocation(shader, "fogColor");
        locFogRange = Rl.GetShaderLocation(shader, "fogRange");
    }

    /// <summary>Draw calls issued by the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Static groups merged so far (a merge happens once, and again only after a change).</summary>
    public int Merges => draws.Merges;

    /// <summary>When false every renderer draws on its own, for comparing against merged drawing.</summary>
    public bool MergeStatic
    {
        get => draws.MergeStatic;
        set => draws.MergeStatic = value;
    }

    /// <summary>
    /// Opaque surfaces are drawn nearest first and meshes out of view are skipped: a software
    /// renderer tests depth before it shades, so a pixel hidden by something already drawn costs little.
    /// False draws them in scene order, for comparison.
    /// </summary>
    public bool NearFirst
    {
        get => draws.NearFirst;
        set => draws.NearFirst = value;
    }

    /// <summary>
    /// Draws only the opaque surfaces, each shaded fragment adding <see cref="OverdrawStep"/> to the red
    /// channel on black, so that red ÷ step is how many times each pixel was shaded.
    /// </summary>
    public bool OverdrawView { get; set; }

    /// <summary>
    /// With an 8-bit red channel, 3 layers read 12 and 63 layers read 252; from 64 on the channel
    /// is full at 255 and deeper counts look the same.
    /// </summary>
    public const int OverdrawStep = 4;

    /// <summary>Merged chunks and renderers skipped by the last frame because they were out of view.</summary>
    public int Culled { get; private set; }

    private readonly record struct SurfaceUniforms(float Lit, float Textured, float Specular, Vector4 Uv);

    // No value compares equal to NaN, so the first draw of a camera sends every value.
    private static readonly SurfaceUniforms Unsent = new(float.NaN, float.NaN, float.NaN, new Vector4(float.NaN));
    /// <summary>
    /// The surface values the shader now holds. Code that sets one of these uniforms elsewhere must
    /// reset this to Unsent, or DrawMesh will skip a value it needs to send.
    /// </summary>
    private SurfaceUniforms lastSurface = Unsent;

    /// <summary>Draws every camera into the current target, which is <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        // Both counters are cleared here and then added to by each camera, so they are totals for
        // the frame.
        DrawCalls = 0;
        Culled = 0;
        draws.BeginFrame();
        FreeRetired();
        var cameras = draws.Cameras;
        if (cameras.Count == 0)
        {
            // With no camera nothing else would clear the target, and the previous picture would
            // stay.
            Rl.ClearBackground(RlColor.Black);
            return;
        }
        for (int i = 0; i < cameras.Count; i++)
            DrawCamera(cameras[i], width, height);
    }

    private void DrawCamera(Camera camera, int width, int height)
    {
        // Flushes what raylib has batched so far; otherwise those vertices would be drawn later
        // under this camera's matrices and depth state.
        Rlgl.DrawRenderBatchActive();
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            Rl.ClearBackground(Coord.ToRl(camera.BackgroundColor));
        }
        else
        {
            // Depth only: this camera draws over what the earlier ones drew, hidden by none of it.
            Rlgl.ColorMask(false, false, false, false);
            // This call clears colour and depth together, so the colour mask is shut around it to
            // keep the picture. It must be opened again or nothing after it would show.
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Vector3 eye = camera.Transform.Position;
        var (projection, view) = CameraMatrices(camera, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        // Done per camera, because the choice of point lights and the view position depend on the
        // eye.
        SetLights(eye);
        lastSurface = Unsent;

        // Must come before Opaque, Transparent and Culled are read, as they describe this camera's
        // collection.
        draws.Collect(camera, width, height);
        Culled += draws.Culled;
        if (OverdrawView)
        {
            // Every shaded fragment adds one step of red, and only opaque surfaces count.
            Rlgl.DrawRenderBatchActive();
            // This wipes the colour of earlier cameras too, so with several cameras the overdraw
            // view ends up showing the last one's counts.
            Rl.ClearBackground(RlColor.Black);
            material.Shader = overdrawShader;
            Rl.BeginBlendMode(BlendMode.AddColors);
        }
        var opaque = draws.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            var d = opaque[i];
            DrawMesh(d.Mesh!, d.Material!, Coord.ModelToRl(d.LocalToWorld));
        }
        if (OverdrawView)
        {
            Rlgl.DrawRenderBatchActive();
            Rl.EndBlendMode();
            // The material outlives this camera, so the surface shader goes back before anything
            // else draws with it.
            material.Shader = shader;
        }

        var transparent = draws.Transparent;
        if (transparent.Count > 0 && !OverdrawView)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                var d = transparent[i];
                if (d.Trail is { } trail)
                    DrawTrail(trail, eye);
                else if (d.Mesh is { } mesh && d.Material is { } m)
                    DrawMesh(mesh, m, Coord.ModelToRl(d.LocalToWorld));
            }
            // Batched vertices must go out while depth writes are still off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Restores the projection pushed above for whatever draws next. The model-view matrix was
        // not pushed, so it is reset to identity instead.
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>A camera's projection and view in raylib's space and layout, for a target of the given size.</summary>
    internal static (Matrix4x4 Projection, Matrix4x4 View) CameraMatrices(Camera camera, int width, int height)
    {
        Vector3 eye = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        // Forward is +Z and up is +Y in the engine's space. Conversion waits until the view
        // matrix: an unrotated camera at the origin looks at (0, 0, 1), which becomes (0, 0, -1)
        // for raylib.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        // Divided as double, since whole numbers would turn 1920 by 1080 into 1 instead of 1.78.
        double aspect = width / (double)height;
        var projection = Raymath.MatrixPerspective(camera.FieldOfView * (Math.PI / 180.0), aspect, camera.NearClipPlane, camera.FarClipPlane);
        var view = Raymath.MatrixLookAt(Coord.ToRl(eye), Coord.ToRl(eye + forward), Coord.ToRl(up));
        return (projection, view);
    }

    /// <summary>
    /// Gathers the lights for one camera and sends them to the surface shader. Point lights are
    /// ranked by distance to the eye, not to each mesh, so one set serves all of the camera's
    /// draws.
    /// </summary>
    private void SetLights(Vector3 eye)
    {
        int dirs = 0;
        points.Clear();
        var lights = RenderRegistry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Type == LightType.Directional)
            {
                // Directional lights past the limit are dropped in registry order. One with zero
                // intensity still takes a slot, unlike a point light.
                if (dirs < Light.MaxDirectional)
                {
                    dirDirection[dirs] = Coord.ToRl(light.Transform.Forward);
                    dirColor[dirs] = Rgb(light.Color) * light.Intensity;
                    dirs++;
                }
            }
            else if (light.Intensity > 0f && light.Range > 0f)
            {
                points.Add((light, Vector3.DistanceSquared(light.Transform.Position, eye)));
            }
        }
        // Sorting matters just when some lights must be left out; otherwise all are sent and their
        // order is free.
        if (points.Count > Light.MaxPoint)
            points.Sort(NearestLightFirst);
        int pointCount = Math.Min(points.Count, Light.MaxPoint);
        for (int i = 0; i < pointCount; i++)
        {
            var light = points[i].Light;
            pointPosition[i] = Coord.ToRl(light.Transform.Position);
            pointColor[i] = Rgb(light.Color) * light.Intensity;
            pointRange[i] = light.Range;
        }
        Vector3 ambient = Rgb(RenderSettings.AmbientLight);
        Vector3 view = Coord.ToRl(eye);
        Vector3 fogColor = Rgb(RenderSettings.FogColor);
        // Fog that is switched off is sent as a start and end of zero.
        Vector2 fogRange = RenderSettings.Fog ? new Vector2(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance) : Vector2.Zero;
        Rl.SetShaderValue(shader, locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, locViewPos, &view, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, locDirCount, &dirs, ShaderUniformDataType.Int);
        Rl.SetShaderValue(shader, locPointCount, &pointCount, ShaderUniformDataType.Int);
        Rl.SetShaderValue(shader, locFogColor, &fogColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, locFogRange, &fogRange, ShaderUniformDataType.Vec2);
        fixed (Vector3* d = dirDirection, dc = dirColor, pp = pointPosition, pc = pointColor)
        fixed (float* pr = pointRange)
        {
            Rl.SetShaderValueV(shader, locDirDirection, d, ShaderUniformDataType.Vec3, Light.MaxDirectional);
            Rl.SetShaderValueV(shader, locDirColor, dc, ShaderUniformDataType.Vec3, Light.MaxDirectional);
            Rl.SetShaderValueV(shader, locPointPosition, pp, ShaderUniformDataType.Vec3, Light.MaxPoint);
            Rl.SetShaderValueV(shader, locPointColor, pc, ShaderUniformDataType.Vec3, Light.MaxPoint);
            Rl.SetShaderValueV(shader, locPointRange, pr, ShaderUniformDataType.Float, Light.MaxPoint);
        }
    }

    /// <summary>
    /// Draws one mesh at once, by filling the shared material from the engine's. A mesh that Upload
    /// refuses is skipped and not counted as a draw call.
    /// </summary>
    private void DrawMesh(Mesh mesh, Material m, Matrix4x4 rlModel)
    {
        if (Upload(mesh) is not { } gpu)
            return;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Coord.ToRl(m.Color);
        // A texture whose handle is not a raylib texture counts as none: the white texture is
        // bound and the textured flag is 0.
        bool hasTexture = m.MainTexture?.BackendHandle is Texture2D;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = hasTexture ? (Texture2D)m.MainTexture!.BackendHandle! : whiteTexture;
        float lit = m.IsLit ? 1f : 0f;
        float textured = hasTexture ? 1f : 0f;
        float specular = m.Specular;
        // Raylib's texture rows run top-down, so the v offset is taken from the top.
        var uv = new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, -m.TextureOffset.Y);
        // A uniform set anew makes the driver rebuild its constants, so only changes are sent.
        var surface = new SurfaceUniforms(lit, textured, specular, uv);
        // Neighbouring draws with the same surface stop at this one comparison. Going from (lit 1,
        // textured 0) to (lit 1, textured 1) with the rest equal sends the textured flag alone.
        if (surface != lastSurface)
        {
            if (surface.Lit != lastSurface.Lit)
                Rl.SetShaderValue(shader, locLit, &lit, ShaderUniformDataType.Float);
            if (surface.Textured != lastSurface.Textured)
                Rl.SetShaderValue(shader, locTextured, &textured, ShaderUniformDataType.Float);
            if (surface.Specular != lastSurface.Specular)
                Rl.SetShaderValue(shader, locSpecular, &specular, ShaderUniformDataType.Float);
            if (surface.Uv != lastSurface.Uv)
                Rl.SetShaderValue(shader, locUv, &uv, ShaderUniformDataType.Vec4);
            lastSurface = surface;
        }
        Rl.DrawMesh(gpu.Mesh, material, rlModel);
        DrawCalls++;
    }

    /// <summary>
    /// Builds a ribbon that turns its flat side to the eye, with two triangles between neighbouring
    /// points. Vertices are in raylib's world space, as the model-view matrix holds just the
    /// camera's view.
    /// </summary>
    private void DrawTrail(TrailRenderer trail, Vector3 eye)
    {
        var pts = trail.Points;
        Vector3 head = trail.Transform.Position;
        // The trail's present position is added as a last point unless the newest stored point is
        // already there. Three stored points and a moved head give 4 points, 3 segments and 18
        // vertices.
        int count = pts.Count + (pts.Count == 0 || pts[^1].Position != head ? 1 : 0);
        // One point makes no segment, and a lifetime of zero would break the division that gives
        // the age.
        if (count < 2 || trail.Time <= 0f)
            return;
        double now = Time.RunningTimeDouble;
        var tint = trail.SharedMaterial?.Color ?? Color.White;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Vector3 prevLeft = default, prevRight = default;
        RlColor prevColor = default;
        for (int i = count - 1; i >= 0; i--)
        {
            // i runs from the head (newest) back to the oldest point.
            Vector3 p = i < pts.Count ? pts[i].Position : head;
            // Age runs from 0 at the head to 1 for a point as old as the trail's lifetime;
            // anything older is clamped below.
            float age = i < pts.Count ? (float)((now - pts[i].Time) / trail.Time) : 0f;
            Vector3 next = i > 0 ? pts[i - 1].Position : p;
            Vector3 prev = i < count - 1 ? (i + 1 < pts.Count ? pts[i + 1].Position : head) : p;
            // The direction spans the newer and the older neighbour, which keeps the ribbon's
            // edges joined at bends. At either end the point itself stands in for the missing
            // neighbour.
            Vector3 along = prev - next;
            if (along.LengthSquared() < 1e-12f)
                along = Vector3.UnitZ;
            Vector3 side = Vector3.Cross(along, eye - p);
            // Looking straight along the trail makes the cross product nearly zero, and
            // normalizing that would give NaN, so a fixed side is used.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float t = Num.Clamp01(age);
            // Half the width, as it is laid off to both sides: from 0.4 down to 0 at half age
            // gives 0.2, so 0.1 each way.
            float w = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * t) * 0.5f;
            var color = Coord.ToRl(Color.Lerp(trail.StartColor, trail.EndColor, t) * tint);
            Vector3 left = Coord.ToRl(p - side * w), right = Coord.ToRl(p + side * w);
            // The first pass has no earlier edge to join and just stores its own.
            if (i < count - 1)
            {
                Vertex(prevLeft, prevColor);
                Vertex(left, color);
                Vertex(right, color);
                Vertex(prevLeft, prevColor);
                Vertex(right, color);
                Vertex(prevRight, prevColor);
            }
            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The triangles must be drawn before culling returns, or the ribbon could vanish from one
        // side.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>
    /// The colour goes first, because rlgl gives a vertex the colour current when it is added.
    /// </summary>
    private static void Vertex(Vector3 v, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Gives the mesh's GPU copy, made on demand, or null when there is nothing to draw. A failed
    /// or empty mesh keeps an invalid record, so its error is logged once per version and not every
    /// frame.
    /// </summary>
    private GpuMesh? Upload(Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh existing)
        {
            if (existing.Version == mesh.Version)
                return existing.Valid ? existing : null;
            // The mesh changed since its upload, so the old buffers are freed and a new copy is
            // built from scratch.
            Release(existing);
            mesh.BackendHandle = null;
        }
        var gpu = new GpuMesh(mesh.Version);
        mesh.BackendHandle = gpu;
        uploaded.Add(gpu);
        string? problem = mesh.Validate();
        // Indices are stored in 16 bits, so 65535 vertices pass and 65536 are refused.
        if (problem is null && mesh.VertexCount > ushort.MaxValue)
            problem = $"{mesh.Name}: {mesh.VertexCount} vertices is more than one draw takes";
        if (problem is not null || mesh.TriangleCount == 0)
        {
            if (problem is not null)
                Log.Error($"Renderer: mesh not drawn: {problem}");
            return null;
        }
        var rl = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocIndices();
        var v = rl.VerticesAs<Vector3>();
        var n = rl.NormalsAs<Vector3>();
        var uv = rl.TexCoordsAs<Vector2>();
        var src = mesh.Vertices;
        var srcN = mesh.Normals;
        var srcUv = mesh.UV;
        // A vertex without a normal gets one pointing up, and one without a UV gets zero. V is
        // flipped for raylib's top-down rows, so 0.25 becomes 0.75.
        for (int i = 0; i < src.Length; i++)
        {
            v[i] = Coord.ToRl(src[i]);
            n[i] = i < srcN.Length ? Coord.ToRl(srcN[i]) : Vector3.UnitY;
            uv[i] = i < srcUv.Length ? new Vector2(srcUv[i].X, 1f - srcUv[i].Y) : Vector2.Zero;
        }
        if (mesh.Colors is { } colors)
        {
            rl.AllocColors();
            var c = rl.ColorsAs<RlColor>();
            for (int i = 0; i < colors.Length; i++)
                c[i] = Coord.ToRl(colors[i]);
        }
        // Negating z mirrors the space, so each triangle's corners are swapped to keep its front face.
        var idx = rl.IndicesAs<ushort>();
        var tri = mesh.Triangles;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            // A triangle 4, 5, 6 is stored as 4, 6, 5. The loop's bound leaves out one or two
            // spare indices at the end.
            idx[i] = (ushort)tri[i];
            idx[i + 1] = (ushort)tri[i + 2];
            idx[i + 2] = (ushort)tri[i + 1];
        }
        Rl.UploadMesh(ref rl, false);
        // Copied after the upload, because UploadMesh writes the GPU buffer ids into the struct
        // and UnloadMesh needs them.
        gpu.Mesh = rl;
        gpu.Valid = true;
        return gpu;
    }

    private void FreeRetired()
    {
        foreach (var mesh in draws.Retired)
        {
            if (mesh.BackendHandle is GpuMesh gpu)
            {
                Release(gpu);
                // Without this a later draw would find a released record of the same version and
                // skip the mesh.
                mesh.BackendHandle = null;
            }
        }
        draws.Retired.Clear();
    }

    /// <summary>
    /// Clearing Valid lets a second release do no harm. Callers that keep the mesh must also clear
    /// its BackendHandle.
    /// </summary>
    private void Release(GpuMesh gpu)
    {
        if (gpu.Valid)
            Rl.UnloadMesh(gpu.Mesh);
        gpu.Valid = false;
        uploaded.Remove(gpu);
    }

    /// <summary>Frees every GPU object; must run before the window closes.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        draws.Clear();
        // Runs after Clear so that meshes retired by it are freed as well.
        FreeRetired();
        // Works on a copy, since Release removes entries from the list.
        foreach (var gpu in uploaded.ToArray())
            Release(gpu);
        // UnloadMaterial also frees the textures in its maps, except raylib's default one. The
        // last drawn texture belongs to someone else, so it is taken out first.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = whiteTexture;
        // The material owns the surface shader and unloads it with itself.
        Rl.UnloadMaterial(material);
        Rl.UnloadShader(overdrawShader);
    }

    /// <summary>
    /// A class, so that the mesh's BackendHandle and the uploaded list share one record and both
    /// see when it is released.
    /// </summary>
    private sealed class GpuMesh
    {
        public GpuMesh(int version) => Version = version;

        public int Version { get; }

        /// <summary>
        /// Meaningful while Valid is true; before the upload and after a release it names no live
        /// buffers.
        /// </summary>
        public RlMesh Mesh;

        public bool Valid;
    }
}
