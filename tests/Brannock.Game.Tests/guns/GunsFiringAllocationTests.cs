using System.Numerics;
using Brannock.Engine;
using Brannock.Game;

namespace Brannock.Game.Tests.Firing;

using Guns = Brannock.Game.Guns;

public sealed class GunsFiringAllocationTests
{
    /// <summary>
    /// A round's steady frames between trigger pulls: bullets in flight with their trails, the aim swiping,
    /// the crosshair and the gun pose moving. None of it may allocate. (Frames with trigger pulls and
    /// arrivals are measured on the real range in RoundAllocationTests.)
    /// </summary>
    [Fact]
    public void SteadyFramesOfARoundWithBulletsInFlightAllocateNothing()
    {
        using var f = new GunsFiringFixture(g => g.BulletSpeed = 40f);
        f.Arm(accuracy: 0.5f);
        Guns.AmmoRemaining = 100;
        // Warm up: every bullet of the pool made, every task and message path used once.
        for (int i = 0; i < 12; i++)
        {
            f.Host.TouchDown(GunsFiringFixture.FireSpot, 1);
            f.Host.RunFrame();
            f.Host.TouchUp(1);
            f.Host.RunFrames(3);
        }
        f.Host.RunFrames(90);

        // Three shots in flight, then a held swipe on the left half while they fly and land.
        for (int i = 0; i < 3; i++)
        {
            f.Host.TouchDown(GunsFiringFixture.FireSpot, 1);
            f.Host.RunFrame();
            f.Host.TouchUp(1);
            f.Host.RunFrame();
        }
        var finger = new Vector2(200f, 300f);
        f.Host.TouchDown(finger, 2);
        f.Host.RunFrame();
        int hitsBefore = f.Recorder.Hits.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 8; i++)
        {
            finger += new Vector2(3f, 1f);
            f.Host.TouchMove(finger, 2);
            f.Host.RunFrame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The measured frames did real work: bullets were still flying and the view turned.
        Assert.True(f.Recorder.Hits.Count == hitsBefore, "the shots should still be in flight");
        Assert.NotEqual(0f, Gyro.Rotation.Y);
        Assert.Equal(0, allocated);
        f.Host.RunFrames(90);
        Assert.Equal(hitsBefore + 3, f.Recorder.Hits.Count);
    }
}
