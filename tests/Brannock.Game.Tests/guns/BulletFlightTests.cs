/*
 * Tests what happens between a shot and its impact: the bullet's path and timing, the reported
 * hit, the impact sound, the decal, the sparks and the points labels. Most tests build a
 * GunsFiringFixture, arm the gun, aim, tap, and run frames until the fixture's recorder holds a
 * hit. Others take a bullet and start MoveBullet by hand, which lets them choose the hit and the
 * shooter. The decal and spark arrays are static members of Guns and are reused from shot to shot,
 * so several checks concern the state in which a slot is left.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Engine.UI;
using Brannock.Game;

namespace Brannock.Game.Tests.Firing;

using Guns = Brannock.Game.Guns;

public sealed class BulletFlightTests
{
    [Theory]
    [InlineData(170f, 1f / 60f)]
    [InlineData(90f, 1f / 30f)]
    public void BulletFliesAtBulletSpeedAndArrivesWhenItHasCoveredTheDistance(float speed, float frameTime)
    {
        using var f = new GunsFiringFixture(g => g.BulletSpeed = speed, frameTime: frameTime);
        f.Arm(accuracy: 1f);
        f.Look(0f, 0f);
        f.Host.RunFrame();

        f.Host.TouchDown(GunsFiringFixture.FireSpot);
        f.Host.RunFrame();
        f.Host.TouchUp();
        // Read after the frame that fired the shot, so the flight is counted from that frame and
        // not from the touch.
        long firedAt = Time.FrameCount;
        var bullet = HeadlessHost.Find("Bullet");
        var start = bullet.Transform.Position;
        var target = f.Recorder.Fired[0];
        float distance = Vector3.Distance(start, target);
        // The muzzle is beside the eye: the bullet starts off the line of sight and closes on the hit point.
        Assert.True(Vector3.Distance(start, f.Camera.Transform.Position) > 0.05f);

        var path = new List<Vector3> { start };
        // The limit of 1000 frames ends the loop when a bullet never arrives; the lookup of the
        // first hit frame then fails the test.
        while (f.Recorder.Hits.Count == 0 && Time.FrameCount < firedAt + 1000)
        {
            f.Host.RunFrame();
            // The bullet is switched off on arrival, so positions are collected only while it is
            // active and the path ends short of the target.
            if (bullet.ActiveInHierarchy)
                path.Add(bullet.Transform.Position);
        }

        // It takes as long as a bullet from the eye would, so that a replay of the shot from there lands with it.
        float fromEye = Vector3.Distance(f.Camera.Transform.Position, target);
        // A partly used frame counts as a whole one. At speed 170 and 60 frames a second a step is
        // about 2.83 units, so an eye distance of 30 would take 10.59 steps and arrive on frame
        // 11.
        long expectedFrames = (long)MathF.Ceiling(fromEye / (speed * frameTime));
        Assert.Equal(firedAt + expectedFrames, f.Recorder.HitFrames[0]);
        // The muzzle's distance is covered in the eye's flight time, so each step is scaled by
        // distance / fromEye: with 29 units from the muzzle and 30 from the eye, 2.83 becomes
        // about 2.74. In the check after this one, the cross product with a unit direction gives a
        // point's distance from the line of flight.
        for (int i = 1; i < path.Count; i++)
            Assert.Equal(speed * frameTime * distance / fromEye, Vector3.Distance(path[i - 1], path[i]), 1e-3f);
        // Every step lies on the line to the hit point, and the last one is within a step of it.
        foreach (var p in path)
            Assert.InRange(Vector3.Cross(Vector3.Normalize(target - start), p - start).Length(), 0f, 1e-3f);
        Assert.InRange(Vector3.Distance(path[^1], target), 0f, speed * frameTime * distance / fromEye + 1e-3f);
        Assert.False(bullet.ActiveInHierarchy);
    }

    [Fact]
    public void ArrivalReportsTheShotWithItsRayHit()
    {
        using var f = new GunsFiringFixture();
        f.Arm(accuracy: 1f);
        f.LookAt(GunsFiringFixture.PlatePosition);
        f.Host.RunFrame();
        f.Tap();
        f.Host.RunFrames(30);

        var info = Assert.Single(f.Recorder.Hits);
        Assert.True(info.WasYou);
        Assert.Equal("SteelPlate", info.RayHit.Collider?.Name);
        // Exact equality is intended: the hit found when the shot was fired is carried through to
        // the report, not worked out again on arrival.
        Assert.Equal(f.Recorder.Fired[0], info.RayHit.Point);
        Assert.Equal(-Vector3.UnitZ, info.RayHit.Normal);
    }

    [Fact]
    public void TargetAtTheBulletsOwnStartArrivesOnTheNextFrame()
    {
        using var f = new GunsFiringFixture();
        var bullet = f.Guns.TakeBullet(new Vector3(0f, 0f, 5f))!;
        // The hit is placed wherever the bullet really is, which makes the distance zero. The zero
        // normal and null collider must not stop the arrival either.
        var hit = new RaycastHit(bullet.Transform.Position, Vector3.Zero, 0f, null);
        f.Guns.StartTask(f.Guns.MoveBullet(bullet, hit, false));
        // Starting the task reports nothing by itself, even with no distance to cover; the arrival
        // belongs to the next frame.
        Assert.Empty(f.Recorder.Hits);
        f.Host.RunFrame();
        var info = Assert.Single(f.Recorder.Hits);
        Assert.False(info.WasYou);
        Assert.Null(info.RayHit.Collider);
    }

    [Fact]
    public void MissStillFliesItsFullDistanceFacesItsDecalToTheCameraAndFadesIt()
    {
        using var f = new GunsFiringFixture(g => g.FadeDecalOnNull = true);
        f.Arm(accuracy: 1f);
        // At this angle the ray meets no collider, as the null in the recorded hit confirms.
        f.Look(-75f, 0f);
        f.Host.RunFrame();
        f.Tap();

        var aimed = f.Recorder.Fired[0];
        var ray = f.Guns.ShootRay;
        // With nothing hit, the target is the point NoColliderTravelDist along the ray, measured
        // from the ray's own origin and not from the muzzle.
        Assert.Equal(f.Guns.NoColliderTravelDist, Vector3.Distance(ray.Origin, aimed), 1e-2f);
        Assert.True(f.Host.RunUntil(() => f.Recorder.Hits.Count == 1, 400));
        Assert.Null(f.Recorder.Hits[0].RayHit.Collider);
        // A miss has no surface tag to choose by, and a wall sound is played for it.
        Assert.Contains(f.Audio.Plays, p => p.Clip == "Wall1");

        var decal = Guns.BulletDecalArray[0]!;
        Assert.True(decal.ActiveSelf);
        var toCamera = Vector3.Normalize(f.Camera.Transform.Position - decal.Transform.Position);
        Assert.Equal(1f, Vector3.Dot(decal.Transform.Forward, toCamera), 1e-3f);
        f.Host.RunSeconds(0.55f);
        Assert.False(decal.ActiveSelf);
        // The fade must end with the shared material back on the renderer, because the same decal
        // is used again by a later shot.
        Assert.Same(Guns.OriginalDecalMat, decal.GetComponent<Renderer>()!.SharedMaterial);
    }

    [Theory]
    [InlineData("SteelPlate", "Metal")]
    [InlineData("WoodPlate", "Wood")]
    [InlineData("BackWall", "Wall")]
    public void ImpactSoundIsChosenByTheSurfacesTag(string target, string soundPrefix)
    {
        using var f = new GunsFiringFixture();
        f.Arm(accuracy: 1f);
        var obj = HeadlessHost.Find(target);
        f.LookAt(target == "BackWall" ? new Vector3(-8f, 5f, GunsFiringFixture.WallZ) : obj.Transform.Position);
        f.Host.RunFrame();
        f.Tap();
        Assert.True(f.Host.RunUntil(() => f.Recorder.Hits.Count == 1, 120));
        Assert.Equal(target, f.Recorder.Hits[0].RayHit.Collider?.Name);
        // The gun's own sounds are filtered out, so exactly one impact sound has to remain. Its
        // prefix alone is compared, since which clip of the set is played is left open.
        var impact = Assert.Single(f.Audio.Plays, p => p.Clip is not ("Shot" or "Click" or "Reload"));
        Assert.StartsWith(soundPrefix, impact.Clip);
    }

    [Fact]
    public void TheSharedRandomSequenceDoesNotDependOnWhichImpactSoundsExist()
    {
        var next = new List<int>();
        foreach (int kept in new[] { 2, 1, 0 })
        {
            // RemoveRange keeps the first "kept" metal sounds, so the three rounds run with two,
            // one and none.
            using var f = new GunsFiringFixture(g => g.MetalSounds.RemoveRange(kept, g.MetalSounds.Count - kept));
            f.Arm(accuracy: 1f);
            f.LookAt(HeadlessHost.Find("SteelPlate").Transform.Position);
            f.Host.RunFrame();
            f.Tap();
            Assert.True(f.Host.RunUntil(() => f.Recorder.Hits.Count == 1, 120));
            Assert.Equal(kept > 0 ? 1 : 0, f.Audio.Plays.Count(p => p.Clip.StartsWith("Metal", StringComparison.Ordinal)));
            // This draw shows how far the shared sequence has advanced. If the impact took a
            // random number only when there was a sound to choose, the round with none would give
            // a different value here.
            next.Add(EngineRandom.Range(0, 1 << 30));
        }
        // One distinct value means that all three rounds used up the same amount of randomness.
        // The comparison relies on each new fixture starting the sequence at the same point.
        Assert.Single(next.Distinct());
    }

    [Fact]
    public void DecalLiesOnTheSurfaceFacingAlongItsNormal()
    {
        using var f = new GunsFiringFixture();
        f.Arm(accuracy: 1f);
        // At an angle to the plate, so facing the camera and facing the normal differ.
        f.Camera.Transform.Position = new Vector3(6f, 0f, 0f);
        f.LookAt(GunsFiringFixture.PlatePosition);
        f.Host.RunFrame();
        f.Tap();
        f.Host.RunFrames(30);

        var hit = f.Recorder.Hits[0].RayHit;
        var decal = Guns.BulletDecalArray[0]!;
        Assert.True(decal.ActiveInHierarchy);
        // The decal sits 0.01 units off the surface along the normal; lying exactly in the
        // surface, the two would compete for the same depth and flicker.
        Assert.InRange(Vector3.Distance(decal.Transform.Position, hit.Point + 0.01f * hit.Normal), 0f, 1e-4f);
        Assert.Equal(1f, Vector3.Dot(decal.Transform.Forward, hit.Normal), 1e-4f);
    }

    [Fact]
    public void DecalLayersAttachHideAndSwitchOffTheirTargets()
    {
        using var f = new GunsFiringFixture(g =>
        {
            // The target layer goes into both lists, so one shot attaches a decal to the plate and
            // also switches its collider off.
            g.LayersToAttachDecal.Add(GunsFiringFixture.TargetLayer);
            g.LayersToDestroyCollider.Add(GunsFiringFixture.TargetLayer);
        });
        f.Arm(accuracy: 1f);
        f.LookAt(GunsFiringFixture.PlatePosition);
        f.Host.RunFrame();
        var plate = HeadlessHost.Find("SteelPlate");

        f.Tap();
        // Switched off at the shot: a second shot before the first arrives goes through to the wall.
        Assert.False(plate.GetComponent<Collider>()!.Enabled);
        // Aims again at the current gyro angles, so the second shot follows the same direction and
        // the disabled collider alone explains the different hit.
        f.Look(Gyro.Rotation.X, Gyro.Rotation.Y);
        f.Tap();
        Assert.Equal("BackWall", f.Guns.RayHit.Collider?.Name);
        f.Host.RunFrames(30);

        var decal = Guns.BulletDecalArray[0]!;
        Assert.Same(plate.Transform, decal.Transform.Parent);
        var before = decal.Transform.Position;
        // As a child of the plate the decal has to follow when the plate moves, here two units up.
        plate.Transform.Position += new Vector3(0f, 2f, 0f);
        Assert.Equal(before + new Vector3(0f, 2f, 0f), decal.Transform.Position);
    }

    [Fact]
    public void NoDecalShowsOnAHiddenLayer()
    {
        using var f = new GunsFiringFixture(g => g.LayersToHideDecal.Add(GunsFiringFixture.TargetLayer));
        f.Arm(accuracy: 1f);
        f.LookAt(GunsFiringFixture.PlatePosition);
        f.Host.RunFrame();
        f.Tap();
        f.Host.RunFrames(30);
        // Hiding the decal must not suppress the hit itself, which is still reported once.
        Assert.Single(f.Recorder.Hits);
        Assert.False(Guns.BulletDecalArray[0]!.ActiveSelf);
    }

    [Fact]
    public void ThirtyFirstShotReusesTheFirstDecalAndResetReturnsThemAll()
    {
        using var f = new GunsFiringFixture();
        f.Arm(accuracy: 1f);
        Assert.Equal(30, Guns.BulletDecalArray.Length);
        var decals = Guns.BulletDecalArray.ToArray();
        // More rounds than the 31 shots need, so the magazine cannot run dry halfway through the
        // loop.
        Guns.AmmoRemaining = 40;
        for (int i = 0; i < 31; i++)
        {
            f.Look(0f, i == 30 ? 10f : 0f);
            f.Tap();
        }
        // Shots 0 to 29 fill slots 0 to 29, shot 30 wraps round to slot 0, and the index then
        // points at slot 1.
        Assert.Equal(1, Guns.CurrentBulletDecal);
        f.Host.RunFrames(30);
        Assert.Equal(31, f.Recorder.Hits.Count);
        // The first slot now marks the last shot, turned 10 degrees to the side.
        Assert.InRange(Vector3.Distance(decals[0]!.Transform.Position, f.Recorder.Hits[30].RayHit.Point + 0.01f * f.Recorder.Hits[30].RayHit.Normal), 0f, 1e-3f);
        // The array still holds the same objects in the same order: a used slot is moved and shown
        // again, not replaced.
        Assert.Equal(decals, Guns.BulletDecalArray);

        // After the reset each decal must be hidden, back at the rest position and back under the
        // common parent, so that none stays attached to a target.
        f.Camera.SendMessage("ResetVariables");
        Assert.All(Guns.BulletDecalArray, d =>
        {
            Assert.False(d!.ActiveSelf);
            Assert.Equal(Guns.DecalRestPosition, d.Transform.Position);
            Assert.Equal(Guns.DecalsName, d.Transform.Parent?.SceneObject.Name);
        });
    }

    /// <summary>
    /// Both conditions are needed: quality 1 gives no spark even for the player's own shot, and
    /// quality 5 gives none for somebody else's.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(5, true, true)]
    [InlineData(5, false, false)]
    public void SparksShowOnlyForThePlayersShotsOnCapableDevices(int quality, bool wasYou, bool spark)
    {
        using var f = new GunsFiringFixture();
        Settings.Quality = quality;
        // The hit is built by hand with a normal pointing back along the flight, which is the
        // direction a lit spark has to face.
        var hit = new RaycastHit(new Vector3(0f, 0f, 10f), -Vector3.UnitZ, 10f, HeadlessHost.Find("BackWall").GetComponent<Collider>());
        var bullet = f.Guns.TakeBullet(Vector3.Zero)!;
        f.Guns.StartTask(f.Guns.MoveBullet(bullet, hit, wasYou));
        f.Host.RunFrames(10);
        Assert.Single(f.Recorder.Hits);
        var lit = Guns.Sparks.Where(s => s!.ActiveSelf).ToList();
        Assert.Equal(spark ? 1 : 0, lit.Count);
        if (spark)
            Assert.Equal(-Vector3.UnitZ, lit[0]!.Transform.Forward);
    }

    [Fact]
    public void PointsLabelsAlternatePairsRiseAndFade()
    {
        using var f = new GunsFiringFixture();
        var menu = f.Menu;
        f.Camera.SendMessage("ShowPoints", 25);
        // The first call uses the second pair of labels, and the next call uses the first pair.
        var second = menu.GetText("PointFont2")!;
        var shadow = menu.GetText("PointFontShadow2")!;
        Assert.Equal("25", second.Content);
        Assert.Equal("25", shadow.Content);

        f.Host.RunSeconds(0.25f);
        // The label climbs 100 units a second, and one extra frame of 1/60 second is counted: 100
        // * 0.2667 gives about 26.7. The expected alpha is then 1 - 26.7 / 50, about 0.47, so a
        // label is fully faded after half a second.
        float c = 100f * (0.25f + 1f / 60f);
        float h0 = (int)(50f * Settings.Scale);
        Assert.Equal(c * Settings.DPI / 150f + h0, Guns.VerticalPosition(second), 0.5f);
        // The shadow keeps a fixed offset of one scaled unit below its label all the way up.
        Assert.Equal(Guns.VerticalPosition(second) - Settings.Scale, Guns.VerticalPosition(shadow), 1e-3f);
        Assert.Equal(1f - c / 50f, second.Color.A, 0.02f);

        f.Camera.SendMessage("ShowPoints", 10);
        Assert.Equal("10", menu.GetText("PointFont1")!.Content);
        // The third label takes the first pair back and starts it afresh.
        f.Camera.SendMessage("ShowPoints", 5);
        Assert.Equal("5", second.Content);
        // The earlier rise of this pair must not go on acting on it, or the alpha would already be
        // well below 1.
        Assert.Equal(1f, second.Color.A, 0.05f);
        f.Host.RunSeconds(0.6f);
        // The last step may carry the alpha a little below zero, hence the range. The label stays
        // enabled and is invisible through its alpha alone.
        Assert.InRange(second.Color.A, -0.1f, 0f);
        Assert.True(second.Enabled);
    }
}
