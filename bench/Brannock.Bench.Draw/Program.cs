/*
 * Times the drawing of one scene, through the engine's renderer or through bare raylib calls, and
 * prints the median, the p95 and the draw calls. The window opens first, then the scene is loaded,
 * studs and a bullet are added as asked, and only then are the mesh renderers listed. That list
 * gives the printed mesh count and is what RawBaseline.Run draws. Both paths leave out the warm-up
 * frames and fill the same samples list. The exit code is 2 for bad arguments and 3 when no window
 * opens.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brannock.Engine.Raylib;
using Brannock.Game.Scenes;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

// Measures how long a frame of the test range takes to draw, in one of four ways:
//   merged  the renderer as the game uses it (static geometry merged), interface hidden
//   naive   the same renderer drawing every mesh on its own, interface hidden
//   full    merged, with the interface test canvas drawn over it
//   raw     plain Raylib-cs: the range's meshes uploaded once, one DrawMesh call per mesh, no engine
//   full also flies a bullet with a trail across the range, so moving renderers are in the frame
// With BENCH_MESHES=N in the environment, small static wall studs are added until the range has N meshes.
// Usage: Brannock.Bench.Draw MODE WIDTHxHEIGHT [FRAMES [SCREENSHOT.png]]   (run under a display, e.g. xvfb-run)
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length < 2 || !TryParseSize(args[1], out int width, out int height))
{
    Console.Error.WriteLine("usage: Brannock.Bench.Draw merged|naive|full|raw WIDTHxHEIGHT [FRAMES]");
    return 2;
}
string mode = args[0];
int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 300;
const int Warmup = 30;

var window = RaylibWindow.TryOpen(new WindowOptions { Width = width, Height = height, TargetFrameRate = 0 }, out string error);
if (window is null)
{
    Console.Error.WriteLine("no window: " + error);
    return 3;
}
TestRange.Register(0);
SceneManager.LoadSceneNow(0);
// An unset or non-numeric variable fails to parse and leaves the scene as it is; so does a number
// no larger than the meshes already there.
if (int.TryParse(Environment.GetEnvironmentVariable("BENCH_MESHES"), CultureInfo.InvariantCulture, out int wanted))
{
    int have = SceneManager.Current.Roots.Sum(r => r.GetComponentsInChildren<MeshRenderer>().Count);
    var stud = Mesh.CreateBox(0.12f, 0.5f, 0.12f);
    var studMaterial = new Material("Stud") { Color = new Color(0.35f, 0.33f, 0.3f, 1f) };
    for (int i = 0; have + i < wanted; i++)
    {
        var obj = new SceneObject("Stud");
        // Even studs go to one wall and odd ones to the other, in columns of eight. For i = 37: x
        // = 6.85, row 37 / 2 % 8 = 2 gives y = 1.7, and column 37 / 16 = 2 gives z = 3.4. The
        // integer divisions must come before the float factors.
        obj.Transform.Position = new Vector3(i % 2 == 0 ? -6.85f : 6.85f, 0.5f + (i / 2 % 8) * 0.6f, 1f + i / 16 * 1.2f);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = stud;
        r.SharedMaterial = studMaterial;
        r.Static = true;
    }
}
SceneObject? bullet = null;
if (mode != "full")
{
    SceneObject.Find("TestCanvas")?.SetActive(false);
}
else
{
    bullet = new SceneObject("Bullet");
    var trail = bullet.AddComponent<TrailRenderer>();
    trail.Time = 0.3f;
    trail.StartWidth = 0.06f;
    trail.StartColor = new Color(1f, 0.85f, 0.5f, 0.9f);
    var body = bullet.AddComponent<MeshRenderer>();
    body.Mesh = Mesh.CreateSphere(0.05f, 8, 8);
    body.SharedMaterial = new Material("Bullet", Material.Unlit) { Color = new Color(1f, 0.9f, 0.6f, 1f) };
}
window.Renderer.MergeStatic = mode != "naive";
var renderers = SceneManager.Current.Roots.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>()).ToList();

var samples = new List<double>(frames);
int drawCalls;
if (mode == "raw")
{
    drawCalls = RawBaseline.Run(renderers, Warmup, frames, samples);
}
else
{
    for (int i = 0; i < Warmup + frames; i++)
    {
        window.PollInput();
        // The bullet moves half a unit per frame from z = 2 to 31.5, then jumps back to 2 every 60
        // frames.
        if (bullet is not null)
            bullet.Transform.Position = new Vector3(3.2f, 1.5f, 2f + (i % 60) * 0.5f);
        if (i == Warmup + frames - 1 && args.Length > 3)
            ScreenCapture.CaptureScreenshot(args[3]);
        Runtime.Frame(1f / 60f);
        // The clock starts after Runtime.Frame, so the simulation step stays out of the sample and
        // only Render is timed.
        long start = Stopwatch.GetTimestamp();
        window.Render();
        if (i >= Warmup)
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    drawCalls = window.Renderer.DrawCalls;
}
window.Dispose();

samples.Sort();
// Both picks need the sorted list. With 300 samples the median is index 150, the upper of the
// middle two, and p95 is index 285 - 1 = 284.
double median = samples[samples.Count / 2];
double p95 = samples[Math.Min(samples.Count - 1, (int)Math.Ceiling(samples.Count * 0.95) - 1)];
Console.WriteLine($"{mode} {width}x{height}: {renderers.Count} meshes, {drawCalls} draw calls, median {median:0.00} ms, p95 {p95:0.00} ms over {frames} frames");
return 0;

// Splits at the first 'x', which must have something before it: "1280x720" gives 1280 and 720,
// "x720" fails. After a failure one of the outputs may already be set, so they count only when the
// result is true.
static bool TryParseSize(string s, out int w, out int h)
{
    w = h = 0;
    int x = s.IndexOf('x', StringComparison.Ordinal);
    return x > 0 && int.TryParse(s[..x], CultureInfo.InvariantCulture, out w) && int.TryParse(s[(x + 1)..], CultureInfo.InvariantCulture, out h);
}

/// <summary>The same meshes and textures through raylib alone, one call each, with a lit shader: the cost the renderer must beat.</summary>
internal static unsafe class RawBaseline
{
    /// <summary>
    /// Needs the open window's graphics context. Transforms, colours and the camera are read once
    /// before the loop, so each frame draws the same picture. Appends one time in milliseconds per
    /// measured frame to samples and returns the number of DrawMesh calls per frame.
    /// </summary>
    public static int Run(List<MeshRenderer> renderers, int warmup, int frames, List<double> samples)
    {
        var shader = Rl.LoadShaderFromMemory(BenchShaders.Vertex, BenchShaders.Fragment);
        var material = Rl.LoadMaterialDefault();
        material.Shader = shader;
        var meshes = new List<(RlMesh Mesh, Matrix4x4 Model, Raylib_cs.Color Color, Raylib_cs.Texture2D Texture)>();
        // Wraps raylib's built-in white texture, so a mesh without a picture shows its plain
        // colour in the same shader.
        var white = new Raylib_cs.Texture2D { Id = Raylib_cs.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        foreach (var r in renderers)
        {
            var m = r.Mesh!;
            var rl = new RlMesh(m.VertexCount, m.TriangleCount);
            rl.AllocVertices();
            rl.AllocNormals();
            rl.AllocTexCoords();
            rl.AllocIndices();
            var scale = r.SharedMaterial?.TextureScale ?? Vector2.One;
            for (int i = 0; i < m.VertexCount; i++)
            {
                // The shader has no tiling uniform, so the texture scale is baked into the
                // coordinates. V is turned over as well: v = 0.25 at scale 2 becomes 0.75 * 2 =
                // 1.5.
                rl.TexCoordsAs<Vector2>()[i] = new Vector2(m.UV[i].X * scale.X, (1f - m.UV[i].Y) * scale.Y);
                rl.VerticesAs<Vector3>()[i] = new Vector3(m.Vertices[i].X, m.Vertices[i].Y, -m.Vertices[i].Z);
                rl.NormalsAs<Vector3>()[i] = new Vector3(m.Normals[i].X, m.Normals[i].Y, -m.Normals[i].Z);
            }
            for (int i = 0; i < m.Triangles.Length; i += 3)
            {
                // Negating z mirrors the mesh and reverses its winding; swapping the last two
                // corners, (0, 1, 2) to (0, 2, 1), turns it back, or culling would drop the outer
                // faces. Indices are 16-bit, so a mesh may have at most 65536 vertices.
                rl.IndicesAs<ushort>()[i] = (ushort)m.Triangles[i];
                rl.IndicesAs<ushort>()[i + 1] = (ushort)m.Triangles[i + 2];
                rl.IndicesAs<ushort>()[i + 2] = (ushort)m.Triangles[i + 1];
            }
            Rl.UploadMesh(ref rl, false);
            var flip = Matrix4x4.CreateScale(1, 1, -1);
            var (cr, cg, cb, ca) = (r.SharedMaterial?.Color ?? Color.White).ToBytes();
            var texture = r.SharedMaterial?.MainTexture?.BackendHandle is Raylib_cs.Texture2D t ? t : white;
            // Flipping on both sides makes the matrix take mirrored vertices to mirrored world
            // positions: a translation of (1, 2, 3) becomes (1, 2, -3). The transpose moves it
            // from the last row, as System.Numerics has it, to the last column, as raylib expects.
            meshes.Add((rl, Matrix4x4.Transpose(flip * r.Transform.LocalToWorldMatrix * flip), new Raylib_cs.Color(cr, cg, cb, ca), texture));
        }
        var cam = Camera.Main!;
        var eye = cam.Transform.Position;
        var camera = new Raylib_cs.Camera3D(
            new Vector3(eye.X, eye.Y, -eye.Z),
            new Vector3(eye.X + cam.Transform.Forward.X, eye.Y + cam.Transform.Forward.Y, -(eye.Z + cam.Transform.Forward.Z)),
            new Vector3(cam.Transform.Up.X, cam.Transform.Up.Y, -cam.Transform.Up.Z),
            cam.FieldOfView,
            Raylib_cs.CameraProjection.Perspective);
        for (int f = 0; f < warmup + frames; f++)
        {
            // The sample runs through EndDrawing, so it includes flushing the batch and swapping
            // the buffers.
            long start = Stopwatch.GetTimestamp();
            Rl.BeginDrawing();
            Rl.ClearBackground(Raylib_cs.Color.DarkGray);
            Rl.BeginMode3D(camera);
            foreach (var (mesh, model, color, texture) in meshes)
            {
                material.Maps[0].Color = color;
                material.Maps[0].Texture = texture;
                Rl.DrawMesh(mesh, material, model);
            }
            Rl.EndMode3D();
            Rl.EndDrawing();
            if (f >= warmup)
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        foreach (var m in meshes)
            Rl.UnloadMesh(m.Mesh);
        // UnloadMaterial also frees the textures in the maps, except raylib's default one. Putting
        // white back keeps it from deleting a texture that belongs to the engine.
        material.Maps[0].Texture = white;
        Rl.UnloadMaterial(material);
        return meshes.Count;
    }
}
