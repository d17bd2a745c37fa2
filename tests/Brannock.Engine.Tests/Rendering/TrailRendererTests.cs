/*
 * Runs a trail through frames of fixed length to see which points it keeps, by age and by spacing,
 * and that it empties once it stops emitting.
 */
using System.Numerics;

namespace Brannock.Engine.Tests.Rendering;

public class TrailRendererTests : EngineTest
{
    public TrailRendererTests()
        : base(0.1f)
    {
    }

    [Fact]
    public void A_trail_keeps_the_points_of_its_lifetime_spaced_by_the_minimum_distance()
    {
        var bullet = new SceneObject("Bullet");
        var trail = bullet.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 10; i++)
        {
            bullet.Transform.Position = new Vector3(0, 0, i);
            Host.RunFrame();
        }
        // 0.35 s at 0.1 s frames: the points of the last four frames (ages 0 to 0.3).
        Assert.Equal(new[] { 6f, 7f, 8f, 9f }, trail.Points.Select(p => p.Position.Z));

        bullet.Transform.Position = new Vector3(0, 0, 9.2f);
        // The step of 0.2 is below the minimum distance of 0.5, so no point is added and the last
        // one stays at 9.
        Host.RunFrame();
        Assert.Equal(9f, trail.Points[^1].Position.Z);

        trail.Emitting = false;
        // Five frames make 0.5 s, longer than the 0.35 s lifetime, so even the newest point has
        // expired.
        Host.RunFrames(5);
        Assert.Empty(trail.Points);
    }
}
