using System.Collections;
using System.Numerics;
using Brannock.Engine;

namespace Brannock.Game;

// The recorded opponent: its gun's sound from the prefix, and its shots fired again from the other lane
// at the recorded times and points, through the same bullet flight as the player's.
public sealed partial class Game
{
    /// <summary>Two opponent shots closer together than this sound as one.</summary>
    public const float OpponentShotSoundGap = 0.15f;

    /// <summary>The player's own prefix: the equipped gun.</summary>
    public void MatchPrefixGenerate() => Menus.MatchPrefix = Num.Format(Guns.CurrentGun);

    /// <summary>In the range menu, the opponent's shots take the sound of the gun its prefix names; once a round runs, nothing changes.</summary>
    public void MatchPrefixOpponent(string[] OpponentPrefix)
    {
        if (Menus.GameMode != 0)
            return;
        if (MatchTexts.ReadPrefixGun(OpponentPrefix) is int gun)
            Guns.This?.EquipOpponent(gun);
    }

    /// <summary>
    /// Replays <see cref="Menus.MatchActionOpp"/>: each shot fires its delay after the previous one's, the
    /// delays counted from the start of the round so that frame boundaries do not add up over a round.
    /// </summary>
    public IEnumerator SimMatch()
    {
        var shots = MatchTexts.ReadRecord(Menus.MatchActionOpp);
        double due = Time.RunningTimeDouble;
        foreach (var shot in shots)
        {
            due += shot.Delay;
            // The frame nearest the shot's time: a delay written to hundredths is never half a frame off.
            while (Time.RunningTimeDouble + Time.DeltaTime * 0.5 < due)
                yield return null;
            if (shot.Target is null)
                yield break;
            var fire = OpponentFire(shot.Target);
            if (fire is not null)
                RunTask(fire);
        }
    }

    /// <summary>
    /// One opponent shot at the point "x,y,z". It waits while opponent fire is not allowed; otherwise it
    /// fires at once and nothing is left to run. An unreadable point fires nothing.
    /// </summary>
    public IEnumerator? OpponentFire(string RayDestinationString)
    {
        if (!Guns.AllowOpponentFire)
            return WaitThenFire(RayDestinationString);
        FireOpponentShot(RayDestinationString);
        return null;
    }

    private IEnumerator WaitThenFire(string target)
    {
        while (!Guns.AllowOpponentFire)
            yield return new WaitSeconds(1f);
        FireOpponentShot(target);
    }

    private void FireOpponentShot(string target)
    {
        if (!MatchTexts.TryReadPoint(target, out var point) || Guns.This is not { } guns)
            return;
        float now = Time.RunningTime;
        if (now - Guns.LastOpponentFire > OpponentShotSoundGap)
            guns.PlayOpponentShot();
        if (Guns.OpponentMuzzleFlash is { Count: > 0 } flashes && flashes[0] is { IsDestroyed: false })
            guns.RestartTask(nameof(Guns.OpponentMuzzleFlashAction));
        Guns.LastOpponentFire = now;

        var from = Guns.OpponentBulletPosition;
        var hit = guns.CastOpponentShot(from, point);
        if (guns.TakeBullet(from) is { } bullet)
            guns.RunTask(guns.MoveBullet(bullet, hit, false));
    }
}

public sealed partial class Guns
{
    /// <summary>The opponent's shot sound: its gun's clip on the opponent's source.</summary>
    public void PlayOpponentShot()
    {
        EnsureSources();
        OppGunSource!.Play();
    }

    /// <summary>
    /// The opponent's shot from its muzzle toward a point, cast against what the view camera shows; a ray
    /// that hits nothing aims <see cref="NoColliderTravelDist"/> along itself.
    /// </summary>
    public RaycastHit CastOpponentShot(Vector3 from, Vector3 toward)
    {
        var direction = toward - from;
        if (direction.LengthSquared() < 1e-12f)
            direction = Vector3.UnitZ;
        var ray = new Ray(from, Vector3.Normalize(direction));
        var cam = viewCamera is { IsDestroyed: false } c ? c : GetComponent<Camera>() ?? Camera.Main;
        int mask = cam?.CullingMask ?? LayerMask.All;
        if (Physics.Raycast(ray, out var hit, OpponentRayLength, mask))
            return hit;
        return new RaycastHit(ray.GetPoint(NoColliderTravelDist), Vector3.Zero, NoColliderTravelDist, null);
    }

    /// <summary>How far an opponent's shot can reach.</summary>
    public const float OpponentRayLength = 1000f;
}
