/*
 * Normalises the direction once, at construction, so that measuring along a ray and comparing two
 * rays need no scaling.
 */
using System.Numerics;

namespace Brannock.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray : IEquatable<Ray>
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float length = direction.Length();
        // A zero, tiny or NaN length fails this test and gives +Z instead of dividing by it.
        Direction = length > 1e-12f ? direction / length : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    /// <summary>
    /// Negative distances land behind the origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Compares exactly, without tolerance, so rays differing only by rounding are unequal.
    /// </summary>
    public bool Equals(Ray other) => Origin == other.Origin && Direction == other.Direction;

    public override bool Equals(object? obj) => obj is Ray r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(Origin, Direction);

    public static bool operator ==(Ray a, Ray b) => a.Equals(b);

    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);

    public override string ToString() => string.Create(Num.Invariant, $"Ray({Origin} → {Direction})");
}
