using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// Templates for what a shot leaves behind: the bullet with its trail, the bullet hole, the spark.
/// A scene hands them to the gun controller; each is made of primitives and draws on the layer given.
/// </summary>
public static class GunEffects
{
    public static readonly Color TracerColor = new(1f, 0.86f, 0.45f, 1f);
    public static readonly Color HoleColor = new(0.05f, 0.04f, 0.04f, 0.92f);
    public static readonly Color SparkColor = new(1f, 0.78f, 0.3f, 1f);

    /// <summary>A small bright slug with a fading tracer behind it.</summary>
    public static SceneObject CreateBullet(int layer = 0)
    {
        var bullet = SceneObject.CreateTemplate("Bullet");
        bullet.Layer = layer;
        var renderer = bullet.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateSphere(0.025f, 6, 8);
        renderer.SharedMaterial = new Material("Bullet", Material.Unlit) { Color = TracerColor };
        var trail = bullet.AddComponent<TrailRenderer>();
        trail.SharedMaterial = new Material("Tracer", Material.TransparentUnlit) { Color = Color.White };
        trail.Time = 0.08f;
        trail.StartWidth = 0.03f;
        trail.EndWidth = 0f;
        trail.StartColor = TracerColor;
        trail.EndColor = TracerColor.WithAlpha(0f);
        trail.MinVertexDistance = 0.2f;
        return bullet;
    }

    /// <summary>A dark round hole whose face looks along its forward axis, off the surface towards the shooter.</summary>
    public static SceneObject CreateDecal(int layer = 0)
    {
        var decal = SceneObject.CreateTemplate("BulletDecal");
        decal.Layer = layer;
        var renderer = decal.AddComponent<MeshRenderer>();
        // Radius 0.15: the pool's size factor (0.42 to 0.84) makes holes of 13 to 25 cm, readable down the range.
        renderer.Mesh = FacingForward(Mesh.CreateDisc(0.15f, 14));
        renderer.SharedMaterial = new Material("BulletHole", Material.TransparentUnlit) { Color = HoleColor };
        return decal;
    }

    /// <summary>A short burst of hot flecks that plays each time it is switched on.</summary>
    public static SceneObject CreateSpark(int layer = 0)
    {
        var spark = SceneObject.CreateTemplate("Spark");
        spark.Layer = layer;
        var fleck = FacingForward(Mesh.CreateQuad(0.035f, 0.035f));
        var material = new Material("Spark", Material.TransparentUnlit) { Color = SparkColor };
        ReadOnlySpan<Vector3> directions =
        [
            new(0f, 0f, 1f), new(0.5f, 0.4f, 0.77f), new(-0.5f, 0.35f, 0.8f), new(0.35f, -0.5f, 0.8f),
            new(-0.4f, -0.45f, 0.8f), new(0.7f, 0f, 0.7f), new(-0.7f, 0.1f, 0.7f),
        ];
        var burst = spark.AddComponent<SparkBurst>();
        foreach (var d in directions)
        {
            var f = SceneObject.CreateTemplate("Fleck", spark.Transform);
            f.Layer = layer;
            var r = f.AddComponent<MeshRenderer>();
            r.Mesh = fleck;
            r.SharedMaterial = material;
            burst.Directions.Add(Vector3.Normalize(d));
        }
        return spark;
    }

    /// <summary>The same mesh turned to face +z: normals reversed and each triangle wound the other way.</summary>
    public static Mesh FacingForward(Mesh mesh)
    {
        var normals = mesh.Normals;
        for (int i = 0; i < normals.Length; i++)
            normals[i] = -normals[i];
        var triangles = mesh.Triangles;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
            (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
        mesh.Normals = normals;
        mesh.Triangles = triangles;
        mesh.MarkChanged();
        return mesh;
    }
}

/// <summary>Flies its child flecks out along their directions and fades them, each time the object is switched on.</summary>
public sealed class SparkBurst : Component
{
    public const float Duration = 0.18f;

    /// <summary>One direction per child, in the spark's own frame.</summary>
    public List<Vector3> Directions = new();

    public float Speed = 3.5f;

    private float age;
    private Material? material;

    protected override void OnEnable()
    {
        age = 0f;
        Place();
    }

    protected override void Update()
    {
        if (age > Duration)
            return;
        age += Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        var t = Transform;
        int n = Math.Min(Directions.Count, t.ChildCount);
        bool visible = age <= Duration;
        for (int i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            child.LocalPosition = Directions[i] * (Speed * age);
            if (child.SceneObject.GetComponent<Renderer>() is { } r)
            {
                r.Enabled = visible;
                material ??= r.Material;
                r.SharedMaterial = material;
            }
        }
        if (material is not null)
            material.Color = material.Color.WithAlpha(1f - age / Duration);
    }

    protected override void OnCloned(Component original)
    {
        Directions = new List<Vector3>(Directions);
        material = null;
    }
}
