/*
 * Copies what the scene shows at one moment into plain raylib data and redraws it on demand, as a
 * yardstick for the engine's renderer. The constructor does all the reading: it walks the
 * renderers, then the interface elements, and fills the lists of items, trails, quads and labels.
 * Frame only replays those lists, so later changes to transforms or colours do not show. An
 * instance must be created after the window opens and disposed before it closes, because it owns
 * GPU meshes, a material and a shader. Textures are borrowed from the engine and must outlive it.
 */
using System.Numerics;
using Brannock.Engine.UI;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Brannock.Bench.Frames;

/// <summary>
/// The frame of the moment as plain Raylib-cs would draw it with no engine: every visible mesh uploaded
/// once and drawn with one DrawMesh call (opaque first, then the transparent ones blended without depth
/// writes), each bullet trail as line segments, every interface picture as one textured rectangle and
/// every text with raylib's own font at the same size. Same objects, same places, same counts.
/// </summary>
internal sealed unsafe class RawScene : IDisposable
{
    /// <summary>
    /// Distance is the squared distance from the camera to the object's origin, which sorts like
    /// the real one without a root. Only two transparent items are ever compared by it.
    /// </summary>
    private readonly record struct Item(RlMesh Mesh, Matrix4x4 Model, RlColor Color, RlTexture Texture, bool Transparent, float Distance);

    private readonly record struct Quad(Raylib_cs.Rectangle Dest, RlColor Color, RlTexture Texture);

    private readonly record struct Label(string Content, Vector2 Position, float Size, RlColor Color);

    /// <summary>
    /// Keyed by mesh instance, so renderers sharing a mesh share one upload, and Dispose frees each
    /// upload once.
    /// </summary>
    private readonly Dictionary<Mesh, RlMesh> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Item> items = new();
    private readonly List<(Vector3[] Points, RlColor Color)> trails = new();
    private readonly List<Quad> quads = new();
    private readonly List<Label> labels = new();
    private readonly Raylib_cs.Font font;
    private readonly Raylib_cs.Camera3D camera;
    private readonly RlColor clear;
    private readonly RlTexture white;
    private Raylib_cs.Material material;
    private bool disposed;

    /// <summary>Takes the frame's objects from the scene as it stands and uploads their meshes.</summary>
    public RawScene()
    {
        var shader = Rl.LoadShaderFromMemory(BenchShaders.Vertex, BenchShaders.Fragment);
        material = Rl.LoadMaterialDefault();
        material.Shader = shader;
        white = new RlTexture { Id = Raylib_cs.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        var cam = Camera.Main!;
        var eye = cam.Transform.Position;
        int mask = cam.CullingMask;

        var flip = Matrix4x4.CreateScale(1, 1, -1);
        foreach (var root in SceneManager.Current.Roots)
        {
            foreach (var r in root.GetComponentsInChildren<Renderer>())
            {
                if (!r.IsActiveAndEnabled || !LayerMask.Contains(mask, r.SceneObject.Layer))
                    continue;
                if (r is TrailRenderer trail)
                {
                    var (tr, tg, tb, ta) = trail.StartColor.ToBytes();
                    // The trail's current position is added as the last point, so that the line
                    // reaches the moving object. The whole line takes the start colour.
                    trails.Add((trail.Points.Select(p => Flip(p.Position)).Append(Flip(trail.Transform.Position)).ToArray(), new RlColor(tr, tg, tb, ta)));
                    continue;
                }
                if (r is not MeshRenderer { Mesh: { } m, SharedMaterial: { } mat })
                    continue;
                if (!uploaded.TryGetValue(m, out var rl))
                {
                    rl = Upload(m, mat.TextureScale);
                    uploaded[m] = rl;
                }
                var (cr, cg, cb, ca) = mat.Color.ToBytes();
                var texture = mat.MainTexture?.BackendHandle is RlTexture t ? t : white;
                // The scene's z axis is mirrored for raylib, so the matrix is flipped on both
                // sides to match the mirrored vertices, then transposed from System.Numerics' row
                // layout to raylib's column layout.
                items.Add(new Item(rl, Matrix4x4.Transpose(flip * r.Transform.LocalToWorldMatrix * flip), new RlColor(cr, cg, cb, ca), texture, mat.IsTransparent,
                    Vector3.DistanceSquared(r.Transform.Position, eye)));
            }
        }
        // Opaque first, then the transparent ones far to near.
        items.Sort((a, b) => a.Transparent != b.Transparent ? a.Transparent.CompareTo(b.Transparent) : a.Transparent ? b.Distance.CompareTo(a.Distance) : 0);

        var elements = new List<UiElement>();
        UiElements.Collect(elements);
        font = Rl.GetFontDefault();
        foreach (var e in elements)
        {
            if (e.Alpha <= 0f || e.Graphic.RectTransform is not { } rt)
                continue;
            // The element's alpha multiplies the graphic's own: 0.5 under 0.5 is drawn at 0.25.
            var (cr, cg, cb, ca) = (e.Graphic.DrawColor with { A = e.Graphic.DrawColor.A * e.Alpha }).ToBytes();
            var color = new RlColor(cr, cg, cb, ca);
            var rect = rt.Rect;
            // Two opposite corners are enough for an upright rectangle, and Min, Max and Abs below
            // keep it valid if scaling has swapped them. Screen y counts up here but down in
            // raylib: on a 720-pixel screen, corners at y 700 and 600 give a top of 20 and a
            // height of 100.
            var a = RectTransform.WorldToScreen(rt.TransformPoint(new Vector3(rect.X, rect.YMax, 0)));
            var b = RectTransform.WorldToScreen(rt.TransformPoint(new Vector3(rect.XMax, rect.Y, 0)));
            var topLeft = new Vector2(MathF.Min(a.X, b.X), Screen.Height - MathF.Max(a.Y, b.Y));
            if (e.Graphic is Image image)
            {
                var tex = image.Texture?.BackendHandle is RlTexture t ? t : white;
                quads.Add(new Quad(new Raylib_cs.Rectangle(topLeft.X, topLeft.Y, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)), color, tex));
            }
            else if (e.Graphic is Text { Content.Length: > 0 } text)
            {
                // The font size follows the element's horizontal scale: size 20 at scale 1.5 is
                // drawn at 30.
                labels.Add(new Label(text.Content, topLeft, text.FontSize * MathF.Abs(rt.LossyScale.X), color));
            }
        }

        camera = new Raylib_cs.Camera3D(
            Flip(eye),
            Flip(eye + cam.Transform.Forward),
            Flip(cam.Transform.Up),
            cam.FieldOfView,
            Raylib_cs.CameraProjection.Perspective);
        var background = cam.BackgroundColor.ToBytes();
        clear = new RlColor(background.Item1, background.Item2, background.Item3, (byte)255);
    }

    /// <summary>Meshes, trails, pictures and texts: what one frame draws.</summary>
    public int Objects => items.Count + trails.Count + quads.Count + labels.Count;

    /// <summary>Draws one frame and shows it.</summary>
    public void Frame(string? screenshot = null)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(clear);
        Rl.BeginMode3D(camera);
        bool blending = false;
        foreach (var item in items)
        {
            // The sort put all transparent items last, so one switch per frame is enough. Queued
            // geometry is flushed before the state changes. With depth writes off, transparent
            // surfaces are still hidden by opaque ones but do not cut holes in each other.
            if (item.Transparent && !blending)
            {
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                Raylib_cs.Rlgl.DisableDepthMask();
                blending = true;
            }
            material.Maps[0].Color = item.Color;
            material.Maps[0].Texture = item.Texture;
            Rl.DrawMesh(item.Mesh, material, item.Model);
        }
        foreach (var (points, color) in trails)
        {
            // Each point is joined to the one before it, so a trail with a single point draws
            // nothing, though Objects still counts it.
            for (int i = 1; i < points.Length; i++)
                Rl.DrawLine3D(points[i - 1], points[i], color);
        }
        // The lines are only queued, so they are flushed while the 3D state still holds. Depth
        // writes must come back on before the next frame, since clearing the depth buffer obeys
        // the same mask.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.EnableDepthMask();
        Rl.EndMode3D();
        // Pictures and texts are drawn in pixels after the 3D mode has ended, with all pictures
        // first, so text lies on top of them.
        foreach (var q in quads)
            Rl.DrawTexturePro(q.Texture, new Raylib_cs.Rectangle(0, 0, q.Texture.Width, q.Texture.Height), q.Dest, Vector2.Zero, 0f, q.Color);
        foreach (var l in labels)
            Rl.DrawTextEx(font, l.Content, l.Position, l.Size, 1f, l.Color);
        if (screenshot is not null)
        {
            // Quads and text may still wait in the batch; without this flush the screenshot would
            // miss them. It is taken before EndDrawing swaps the buffers.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Rl.TakeScreenshot(screenshot);
        }
        Rl.EndDrawing();
    }

    public void Dispose()
    {
        // A second call does nothing, so no GPU object is freed twice.
        if (disposed)
            return;
        disposed = true;
        foreach (var m in uploaded.Values)
            Rl.UnloadMesh(m);
        uploaded.Clear();
        // UnloadMaterial frees the shader and any map texture other than raylib's default, so the
        // engine's last used texture is taken out first.
        material.Maps[0].Texture = white;
        Rl.UnloadMaterial(material);
    }

    /// <summary>
    /// Converts a point or direction between the two coordinate systems; applying it twice gives
    /// the input back.
    /// </summary>
    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Builds and uploads a mirrored copy that the caller must unload. UV and Normals need an entry
    /// for each vertex.
    /// </summary>
    private static RlMesh Upload(Mesh m, Vector2 scale)
    {
        var rl = new RlMesh(m.VertexCount, m.TriangleCount);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocIndices();
        for (int i = 0; i < m.VertexCount; i++)
        {
            // The tiling is baked in, as the shader takes no scale, and V is turned over: v = 0 at
            // scale 1 becomes 1.
            rl.TexCoordsAs<Vector2>()[i] = new Vector2(m.UV[i].X * scale.X, (1f - m.UV[i].Y) * scale.Y);
            rl.VerticesAs<Vector3>()[i] = Flip(m.Vertices[i]);
            rl.NormalsAs<Vector3>()[i] = Flip(m.Normals[i]);
        }
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            // The last two corners are swapped because mirroring z reverses the winding, and
            // culling would otherwise remove the visible side. The cast to 16 bits limits a mesh
            // to 65536 vertices.
            rl.IndicesAs<ushort>()[i] = (ushort)m.Triangles[i];
            rl.IndicesAs<ushort>()[i + 1] = (ushort)m.Triangles[i + 2];
            rl.IndicesAs<ushort>()[i + 2] = (ushort)m.Triangles[i + 1];
        }
        Rl.UploadMesh(ref rl, false);
        return rl;
    }
}
