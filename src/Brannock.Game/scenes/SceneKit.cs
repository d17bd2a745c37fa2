using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game.Scenes;

/// <summary>
/// Small builders shared by the range's content: renderer objects, colliders, combined meshes with
/// per-part colours, and world-scaled texture coordinates so that tiled surfaces line up.
/// </summary>
internal static class SceneKit
{
    /// <summary>A scene object with a mesh renderer, placed in its parent's space.</summary>
    public static SceneObject Part(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null, Vector3? euler = null, bool isStatic = false)
    {
        var obj = Empty(name, position, parent, euler);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.Static = isStatic && !material.IsTransparent;
        return obj;
    }

    /// <summary>A piece of the building: static, with a box collider that fits its box mesh.</summary>
    public static SceneObject Solid(string name, Vector3 size, Material material, Vector3 position, float tile, string tag = "Untagged", Transform? parent = null, Vector3? euler = null)
    {
        var mesh = Mesh.CreateBox(size);
        if (tile > 0f)
            WorldUV(mesh, tile, euler is null ? position : Vector3.Zero);
        var obj = Part(name, mesh, material, position, parent, euler, isStatic: true);
        obj.Tag = tag;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>An empty object (or template, under a template parent).</summary>
    public static SceneObject Empty(string name, Vector3 position, Transform? parent = null, Vector3? euler = null)
    {
        var obj = parent is { SceneObject.IsTemplate: true } ? SceneObject.CreateTemplate(name, parent) : new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        if (euler is { } e)
            obj.Transform.LocalEulerAngles = e;
        if (parent is not null)
            obj.Layer = parent.SceneObject.Layer;
        return obj;
    }

    /// <summary>Sets the layer of an object and everything under it.</summary>
    public static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children)
            SetLayer(child.SceneObject, layer);
    }

    public static Material Textured(string name, string texture, Color tint, float specular = 0f, string shader = Material.Lit)
    {
        var m = new Material(name, shader) { Color = tint, Specular = specular };
        m.MainTexture = Resources.LoadTexture(texture);
        return m;
    }

    /// <summary>
    /// Texture coordinates from the vertices' positions (plus <paramref name="offset"/>), one repeat every
    /// <paramref name="tile"/> units, projected along each vertex's main normal axis.
    /// </summary>
    public static void WorldUV(Mesh mesh, float tile, Vector3 offset)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 p = (v[i] + offset) / tile;
            Vector3 a = Vector3.Abs(n[i]);
            uv[i] = a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
        }
        mesh.UV = uv;
    }

    /// <summary>Every vertex the same colour (a shade of the material's colour).</summary>
    public static Mesh Tint(Mesh mesh, Color color)
    {
        var colors = new Color[mesh.VertexCount];
        Array.Fill(colors, color);
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>A dark disc fading to nothing at its rim, lying flat facing up: the soft shadow under a target.</summary>
    public static Mesh BlobShadow(float radiusX, float radiusZ)
    {
        var disc = Mesh.CreateDisc(1f, 24);
        var v = disc.Vertices;
        var verts = new Vector3[v.Length];
        var normals = new Vector3[v.Length];
        var colors = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            // The disc faces −z in the xy plane; laid down it faces up in the xz plane.
            verts[i] = new Vector3(v[i].X * radiusX, 0f, v[i].Y * radiusZ);
            normals[i] = Vector3.UnitY;
            float t = Num.Clamp01(new Vector2(v[i].X, v[i].Y).Length());
            colors[i] = new Color(1f, 1f, 1f, 0.6f * (1f - t * t));
        }
        var tris = (int[])disc.Triangles.Clone();
        FaceAlong(verts, tris, Vector3.UnitY);
        return new Mesh("BlobShadow") { Vertices = verts, Normals = normals, UV = disc.UV, Triangles = tris, Colors = colors };
    }

    /// <summary>Orders each triangle's corners so that its front faces along <paramref name="normal"/>.</summary>
    public static void FaceAlong(Vector3[] verts, int[] tris, Vector3 normal)
    {
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = verts[tris[t]], b = verts[tris[t + 1]], c = verts[tris[t + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f)
                (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        }
    }

    /// <summary>A flat polygon in the xy plane, as a fan from <paramref name="centre"/>, facing −z (or +z).</summary>
    public static Mesh Fan(string name, IReadOnlyList<Vector2> outline, Vector2 centre, Func<Vector2, Vector2> uv, bool facingBack = false)
    {
        int n = outline.Count;
        var verts = new Vector3[n + 1];
        var uvs = new Vector2[n + 1];
        verts[0] = new Vector3(centre, 0f);
        uvs[0] = uv(centre);
        for (int i = 0; i < n; i++)
        {
            verts[i + 1] = new Vector3(outline[i], 0f);
            uvs[i + 1] = uv(outline[i]);
        }
        var tris = new int[n * 3];
        for (int i = 0; i < n; i++)
        {
            tris[i * 3] = 0;
            tris[i * 3 + 1] = i + 1;
            tris[i * 3 + 2] = (i + 1) % n + 1;
        }
        Vector3 normal = facingBack ? Vector3.UnitZ : -Vector3.UnitZ;
        FaceAlong(verts, tris, normal);
        var normals = new Vector3[n + 1];
        Array.Fill(normals, normal);
        return new Mesh(name) { Vertices = verts, Normals = normals, UV = uvs, Triangles = tris };
    }
}

/// <summary>
/// Joins primitive shapes into one mesh, each part placed and coloured on its own: a gun or a target
/// draws with one material in one call, its parts told apart by vertex colour.
/// </summary>
internal sealed class MeshKit
{
    private readonly MeshBuilder builder = new();

    public MeshKit Add(Mesh mesh, Vector3 position, Color color, Vector3? euler = null, Vector3? scale = null)
    {
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One)
            * Matrix4x4.CreateFromQuaternion(euler is { } e ? Euler.ToQuaternion(e) : Quaternion.Identity)
            * Matrix4x4.CreateTranslation(position);
        builder.Append(mesh, m, color: color);
        return this;
    }

    public MeshKit Box(Vector3 size, Vector3 position, Color color, Vector3? euler = null) =>
        Add(Mesh.CreateBox(size), position, color, euler);

    /// <summary>A cylinder along z (a barrel, a scope), centred at <paramref name="position"/>.</summary>
    public MeshKit Tube(float radius, float length, Vector3 position, Color color, int segments = 16) =>
        Add(Mesh.CreateCylinder(radius, length, segments), position, color, new Vector3(90f, 0f, 0f));

    public (Vector3 Min, Vector3 Max) Bounds => builder.Bounds;

    public Mesh Build(string name) => builder.Build(name);
}
