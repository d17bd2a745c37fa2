using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game.Tests.Scenes;

/// <summary>
/// Which cells of the screen a set of triangles covers, as a camera projects them: a coarse software
/// raster (a cell is <see cref="Cell"/> pixels square, covered when its centre is inside a triangle),
/// enough to tell what one thing drawn hides of another.
/// </summary>
internal sealed class ScreenCoverage
{
    public const int Cell = 4;

    private readonly bool[] cells;

    public ScreenCoverage(int width, int height)
    {
        Columns = (width + Cell - 1) / Cell;
        Rows = (height + Cell - 1) / Cell;
        cells = new bool[Columns * Rows];
    }

    public int Columns { get; }

    public int Rows { get; }

    public int Count => cells.Count(c => c);

    public bool this[int column, int row] => cells[row * Columns + column];

    /// <summary>The cells both cover.</summary>
    public int Overlap(ScreenCoverage other)
    {
        int n = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            if (cells[i] && other.cells[i])
                n++;
        }
        return n;
    }

    /// <summary>The covered cells' bounds in pixels from the bottom-left (min x, min y, max x, max y), or null.</summary>
    public (int X0, int Y0, int X1, int Y1)? Bounds()
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                if (!this[c, r])
                    continue;
                x0 = Math.Min(x0, c);
                y0 = Math.Min(y0, r);
                x1 = Math.Max(x1, c);
                y1 = Math.Max(y1, r);
            }
        }
        return x1 < 0 ? null : (x0 * Cell, y0 * Cell, (x1 + 1) * Cell, (y1 + 1) * Cell);
    }

    /// <summary>Adds a mesh placed by a matrix, as <paramref name="camera"/> projects it.</summary>
    public void Add(Camera camera, Mesh mesh, Matrix4x4 localToWorld)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var screen = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
            screen[i] = camera.WorldToScreenPoint(Vector3.Transform(v[i], localToWorld));
        for (int i = 0; i + 2 < t.Length; i += 3)
            Triangle(screen[t[i]], screen[t[i + 1]], screen[t[i + 2]], camera.NearClipPlane);
    }

    /// <summary>Adds every mesh renderer of an object and its children, as <paramref name="camera"/> projects them.</summary>
    public void Add(Camera camera, SceneObject obj)
    {
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is { } mesh && r.Enabled)
                Add(camera, mesh, r.Transform.LocalToWorldMatrix);
        }
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, float near)
    {
        // Everything measured here lies wholly in front of the camera; a triangle that does not is left out.
        if (a.Z < near || b.Z < near || c.Z < near)
            return;
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f)
            return;
        int c0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)) / Cell));
        int c1 = Math.Min(Columns - 1, (int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X)) / Cell));
        int r0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) / Cell));
        int r1 = Math.Min(Rows - 1, (int)MathF.Floor(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) / Cell));
        for (int r = r0; r <= r1; r++)
        {
            for (int col = c0; col <= c1; col++)
            {
                var p = new Vector3((col + 0.5f) * Cell, (r + 0.5f) * Cell, 0f);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 >= 0f && w1 >= 0f && w2 >= 0f)
                    cells[r * Columns + col] = true;
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
