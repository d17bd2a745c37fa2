/*
 * Boots the range headlessly, finds its objects by name or through the static Content, and checks
 * their layers, tags, references and pictures. Boot sets the language, registers the game scene
 * and loads it without running a frame, so tests of per-frame behaviour step the host themselves.
 * The sign and practice target tests go through RayFromStartPoseThrough, which puts the camera in
 * the menu's pose and casts through the pixel where a point is seen. The silhouette tests leave
 * the camera out and cast straight along z at a spawned copy. Menus.GameMode is static, so
 * whatever a test writes there is seen by the running scene.
 */
using System.Numerics;
using Brannock.Engine;
using Brannock.Game;
using Brannock.Game.Scenes;
using Xunit;

namespace Brannock.Game.Tests.Scenes;

using Guns = Brannock.Game.Guns;
using Range = Brannock.Game.Scenes.Range;

/// <summary>
/// The range as the features find it: the objects they look up by name with their layers and tags,
/// the guns and their muzzles, the practice targets and signs where the player sees and hits them,
/// and a silhouette whose outline is its scoring.
/// </summary>
public sealed class RangeSceneTests
{
    // A scene index of its own for the range without its menu tree and controllers.
    private const int ContentOnly = 91;

    /// <summary>
    /// The language has to be set on the device and in the settings before the boot, because signs
    /// are built while the scene loads. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Boot(string language = "English")
    {
        var host = new HeadlessHost();
        host.Device.SystemLanguage = language;
        Settings.Language = language;
        GameScene.Register();
        host.Boot(GameScene.Index);
        return host;
    }

    /// <summary>
    /// Filled by building the scene, so it may be read only after a boot.
    /// </summary>
    private static RangeContent Content => GameScene.Content!;

    [Fact]
    public void TheRangeBuildsAndRunsWithoutErrors()
    {
        // Does without Boot, because this scene holds the content alone. The log is read after
        // five frames, so errors from building and from the first updates both count.
        using var host = new HeadlessHost();
        SceneManager.Register(ContentOnly, "RangeContent", () => GameScene.BuildContent());
        host.Boot(ContentOnly);
        host.RunFrames(5);
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Empty(errors);
        Assert.NotNull(SceneObject.Find("Camera")?.GetComponent<Camera>());
    }

    /// <summary>
    /// Each row is a name, a layer and a tag; a slash leads to a child, as in GunRack/1. Signs are
    /// on layer 8 and rack guns on 9. Practice targets follow on 10 to 18, which is 9 plus their
    /// mode: MenuPlate on 11 is mode 2 and PracticeChain on 18 is mode 9.
    /// </summary>
    public static TheoryData<string, int, string> LookedUp => new()
    {
        { "Camera", 0, "MainCamera" },
        { "Fan", 0, "Untagged" },
        { "GunLight", 0, "Untagged" },
        { "MenuPlate", 11, "Metal" },
        { "Help", 8, "Wood" },
        { "Settings", 8, "Wood" },
        { "Boards", 8, "Wood" },
        { "Awards", 8, "Wood" },
        { "Multi", 8, "Wood" },
        { "Invite", 8, "Wood" },
        { "Practice", 8, "Wood" },
        { "SkeetStorm", 8, "Wood" },
        { "HarborDarts", 8, "Wood" },
        { "PinfallAlley", 8, "Wood" },
        { "CurlingClub", 8, "Wood" },
        { "GunRack/1", 9, "Metal" },
        { "GunRack/2", 9, "Metal" },
        { "GunRack/3", 9, "Metal" },
        { "GunRack/4", 9, "Metal" },
        { "GunRack/5", 9, "Metal" },
        { "GunRack/6", 9, "Metal" },
        { "PracticeSilhouette", 10, "Body" },
        { "PracticeFlip", 12, "Metal" },
        { "PracticeBullseye", 13, "Metal" },
        { "PracticeReflex", 14, "Glass" },
        { "PracticeTire", 15, "Body" },
        { "PracticeTruck", 16, "Metal" },
        { "PracticeFrag", 17, "Metal" },
        { "PracticeChain", 18, "Metal" },
        { "Backstop", 0, "Sand" },
        { "Bench", 0, "Wood" },
    };

    [Theory]
    [MemberData(nameof(LookedUp))]
    public void WhatTheFeaturesLookUpIsThereWithItsLayerAndTag(string name, int layer, string tag)
    {
        using var host = Boot();
        var obj = SceneObject.Find(name);
        Assert.NotNull(obj);
        Assert.Equal(layer, obj.Layer);
        Assert.Equal(tag, obj.Tag);
    }

    /// <summary>
    /// Gun numbers start at 1 while the model and weapon lists start at 0, hence number - 1 below.
    /// Gun 5 is the one with two muzzles and so needs two flashes.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 1)]
    public void EachGunHasOneBodyAndAFlashPerMuzzle(int number, int muzzles)
    {
        using var host = Boot();
        var model = Content.GunModels[number - 1]!;
        var rack = SceneObject.Find("GunRack/" + Num.Format(number))!;
        // The held model and its copy on the rack must have the same make-up.
        foreach (var gun in new[] { model, rack })
        {
            var children = gun.Transform.Children.Select(c => c.SceneObject).ToList();
            var flashes = children.Where(c => c.Name == "MuzzleFlash").ToList();
            // Whatever is not named MuzzleFlash counts as a body, so any extra direct child makes
            // Assert.Single fail.
            var bodies = children.Where(c => c.Name != "MuzzleFlash").ToList();
            Assert.Equal(muzzles, flashes.Count);
            var body = Assert.Single(bodies);
            Assert.NotNull(body.GetComponent<MeshRenderer>()?.Mesh);
            // Flashes show only while a shot is fired.
            Assert.All(flashes, f => Assert.False(f.GetComponent<MeshRenderer>()!.Enabled));
        }
        Assert.All(rack.Transform.Children, c => Assert.Equal(9, c.SceneObject.Layer));

        // The held copy sits in front of the camera: a collider on it would stop the player's own shots.
        Assert.Empty(model.GetComponentsInChildren<Collider>(includeInactive: true));
        // The rack copy does need its collider: AimingAtARackGunPicksThatGun finds the gun by a
        // ray.
        Assert.NotNull(rack.GetComponent<BoxCollider>());

        // The gun table hands out these models.
        var guns = SceneObject.Find("Camera")!.GetComponent<Guns>()!;
        // The component's list and the static table must both hold this very object; an equal copy
        // would not do.
        Assert.Same(model, guns.Weapons[number - 1].Held);
        Assert.Same(model, Guns.AllGuns[number - 1].Held);
        Assert.NotNull(guns.Weapons[number - 1].Fire);
    }

    [Fact]
    public void TheControllersGetTheSceneReferences()
    {
        using var host = Boot();
        var game = SceneObject.Find("Camera")!.GetComponent<Game>()!;
        Assert.Same(Content.ShadowTarget, game.ShadowTarget);
        Assert.Same(Content.MenuPlate, game.MenuPlate);
        Assert.Same(SceneObject.Find("Fan"), game.Fan);
        Assert.Same(SceneObject.Find("GunLight"), game.GunLight);
        // The sign names and the fields differ: the Multi sign's face goes to SignPlay. The
        // material must be the one the sign is drawn with, or a change made through the field
        // would not show on the sign.
        Assert.Same(Face("Multi"), game.SignPlay);
        Assert.Same(Face("Practice"), game.SignPractice);
        Assert.Same(Face("Invite"), game.SignInvite);
        Assert.Same(Face("GunsBoard"), game.SignGuns);
        Assert.NotNull(game.RevolverMat);
        var guns = SceneObject.Find("Camera")!.GetComponent<Guns>()!;
        Assert.Same(SceneObject.Find("GunLight")!.GetComponent<Light>(), guns.GunLight);
        // Layer 11 is MenuPlate's and layer 10 PracticeSilhouette's, as listed in LookedUp.
        Assert.Contains(11, guns.LayersToDestroyCollider);
        Assert.Contains(10, guns.LayersToAttachDecal);

        // Before the first frame, so the first shot already flies, lands and sounds.
        Assert.NotNull(guns.Bullet);
        Assert.NotNull(guns.BulletDecal);
        Assert.NotNull(guns.Spark);
        Assert.NotNull(guns.NoAmmo);
        // Each surface needs two sounds or more; a list with a single one fails.
        foreach (var sounds in new[] { guns.GlassSounds, guns.WoodSounds, guns.MetalSounds, guns.HitSounds, guns.SplatSounds, guns.SandSounds, guns.WallSounds })
            Assert.True(sounds.Count >= 2);
        Assert.NotNull(game.BeepLow);
        Assert.NotNull(game.BeepHigh);
        Assert.NotNull(game.CoinAudio?.Clip);
    }

    /// <summary>
    /// The picture is on a child named Face, not on the sign itself. A missing sign ends in a null
    /// reference here, not in a failed assert.
    /// </summary>
    private static Material Face(string sign) => SceneObject.Find(sign + "/Face")!.GetComponent<MeshRenderer>()!.SharedMaterial!;

    public static TheoryData<string> Languages => new() { "English", "Spanish", "French", "Chinese" };

    // The language comes from the device alone, as in the game, where the range is built before the
    // settings have read it.
    [Theory]
    [MemberData(nameof(Languages))]
    public void EverySignShowsItsPictureInTheDevicesLanguage(string language)
    {
        // Boot would set Settings.Language as well, and so hide a range that reads only the
        // setting.
        using var host = Match.RulesDriver.BootRange(language);
        // English pictures have no suffix: SignGuns stays as it is in English and becomes
        // SignGuns_FR in French.
        string code = language switch { "Spanish" => "_ES", "French" => "_FR", "Chinese" => "_CN", _ => "" };

        var wrong = new List<string>();
        // The choices and the rack's board carry words; the other games' boards carry names and stay as they are.
        foreach (var (name, picture) in RangeSigns.Choices.Append(("GunsBoard", "SignGuns")))
        {
            // A face without a texture compares as null and is therefore listed as wrong too.
            if (Face(name).MainTexture?.Name != picture + code)
                wrong.Add($"{name}: {Face(name).MainTexture?.Name}");
        }
        foreach (var (name, picture) in RangeSigns.OtherGames)
        {
            if (Face(name).MainTexture?.Name != picture)
                wrong.Add($"{name}: {Face(name).MainTexture?.Name}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void EveryChoiceSignHasItsWordsInEachLanguage()
    {
        // The other games' boards carry names and need no translation; the choices do.
        foreach (var (_, picture) in RangeSigns.Choices.Append(("GunsBoard", "SignGuns")))
        {
            // Looks the pictures up by resource name without booting a scene, so one test covers
            // the three suffixed languages.
            foreach (var suffix in new[] { "ES", "FR", "CN" })
                Assert.True(Resources.PictureExists(picture + "_" + suffix), picture + "_" + suffix + " is missing");
        }
    }

    /// <summary>
    /// The rows come from the game's own sign tables, so a sign added there is tested without a
    /// change here. GunsBoard, which the picture tests append by hand, is not appended here.
    /// </summary>
    public static TheoryData<string> Signs()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in RangeSigns.Choices.Concat(RangeSigns.OtherGames))
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Signs))]
    public void FromTheStartPoseTheRayThroughASignsPixelHitsThatSign(string name)
    {
        using var host = Boot();
        var sign = SceneObject.Find(name)!;
        // The ray stops at the first thing it meets, so anything standing between the camera and
        // the sign makes the test fail.
        var hit = RayFromStartPoseThrough(sign.Transform.Position);
        Assert.NotNull(hit);
        Assert.Same(sign, hit.Value.SceneObject);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void EachPracticeTargetIsOnItsModesLayerAndHitWhereItIsSeen(int mode)
    {
        using var host = Boot();
        // The array is indexed by mode from 1 to 9; tests that walk all of it skip slot 0.
        var target = Content.PracticeTargets[mode]!;
        Assert.Equal(Targets.PracticeNames[mode], target.Name);
        Assert.Equal(9 + mode, target.Layer);
        var collider = target.GetComponent<Collider>();
        Assert.NotNull(collider);
        // Aims at the middle of the collider's bounds, since an object's own origin may lie at its
        // foot or edge: bounds from 1 to 2 give 1.5.
        var (min, max) = collider.WorldBounds;
        var hit = RayFromStartPoseThrough((min + max) * 0.5f);
        Assert.NotNull(hit);
        Assert.Same(target, hit.Value.SceneObject);
    }

    [Fact]
    public void PracticeTargetsCannotBeShotDuringARound()
    {
        using var host = Boot();
        var plate = Content.MenuPlate!;
        // The targets follow the mode when a frame runs, so each change of mode below needs a
        // frame before its assert.
        host.RunFrame();
        Assert.True(plate.ActiveInHierarchy);
        // Here -2 stands for a round and 0 for the range menu. ActiveInHierarchy is checked
        // because it also turns false when a parent is switched off and the target's own flag is
        // untouched.
        Menus.GameMode = -2;
        host.RunFrame();
        Assert.All(Content.PracticeTargets.Skip(1), t => Assert.False(t!.ActiveInHierarchy));
        Menus.GameMode = 0;
        host.RunFrame();
        Assert.All(Content.PracticeTargets.Skip(1), t => Assert.True(t!.ActiveInHierarchy));

        // A plate shot in the menu stays down until the menu brings it back; the group does not undo that.
        plate.SetActive(false);
        Menus.GameMode = -2;
        host.RunFrame();
        Menus.GameMode = 0;
        host.RunFrame();
        // ActiveSelf reads the plate's own flag. It has to stay false after a full change into a
        // round and back, even though the group is shown again.
        Assert.False(plate.ActiveSelf);
    }

    [Fact]
    public void AimingAtARackGunPicksThatGun()
    {
        using var host = Boot();
        var camera = SceneObject.Find("Camera")!;
        var cam = camera.GetComponent<Camera>()!;
        // The position and the aim are set anew for each gun, because the last pass left the
        // camera turned to its neighbour.
        for (int number = 1; number <= 6; number++)
        {
            var gun = SceneObject.Find("GunRack/" + Num.Format(number))!;
            var (min, max) = gun.GetComponent<Collider>()!.WorldBounds;
            // Turned towards the gun, as the player does to open its card: the screen's centre is on it.
            camera.Transform.Position = GameScene.MenuCameraPosition;
            camera.Transform.LookAt((min + max) * 0.5f);
            var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2, Screen.Height / 2));
            // Uses the reach of the game's own shots, so a gun beyond that distance would fail.
            Assert.True(Physics.Raycast(ray.Origin, ray.Direction, out var hit, Guns.ShootRayLength));
            Assert.Same(gun, hit.SceneObject);
            Assert.Equal(9, hit.SceneObject!.Layer);
        }
    }

    [Fact]
    public void TheCentreOfTheStartViewChoosesNothing()
    {
        using var host = Boot();
        // A point 50 units down the range at camera height is seen in the middle of the view. The
        // ray still has to hit some scenery within reach.
        var hit = RayFromStartPoseThrough(GameScene.MenuCameraPosition + new Vector3(0f, 0f, 50f));
        Assert.NotNull(hit);
        // Signs, rack guns and practice targets are on layers 8 to 18, so a hit on 0 to 7 is none
        // of them.
        Assert.InRange(hit.Value.SceneObject!.Layer, 0, 7);
    }

    // The camera as the range menu leaves it: at the back of the lobby, level, facing down the range.
    private static RaycastHit? RayFromStartPoseThrough(Vector3 world)
    {
        // Moves the scene's own camera and leaves it in the start pose. The pose must be set
        // before the projection, as the pixel depends on it. Returns the first hit within the
        // shots' reach, or null when there is none.
        var camera = SceneObject.Find("Camera")!;
        camera.Transform.Position = GameScene.MenuCameraPosition;
        camera.Transform.EulerAngles = new Vector3(0f, GameScene.DefaultYRotation, 0f);
        var cam = camera.GetComponent<Camera>()!;
        Vector3 screen = cam.WorldToScreenPoint(world);
        // A point off the screen could not be tapped, so it fails here with a clear cause instead
        // of giving a meaningless ray.
        Assert.InRange(screen.X, 0f, Screen.Width);
        Assert.InRange(screen.Y, 0f, Screen.Height);
        // Z is the depth in front of the camera. It needs its own check, because a point behind
        // the camera can project to a pixel that looks valid.
        Assert.True(screen.Z > 0f);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        return Physics.Raycast(ray.Origin, ray.Direction, out var hit, Guns.ShootRayLength) ? hit : null;
    }

    [Fact]
    public void TheRangeFloorIsWhereTheRoundsPutShadowsAndSupports()
    {
        // The two heights are defined in separate classes and compared without tolerance, so a
        // change to one needs the same change to the other.
        Assert.Equal(MovingTargetTemplates.FloorHeight, Range.RangeFloor);
    }

    // ---- the silhouette: its outline is its scoring ----

    public static TheoryData<float, float, bool> SilhouettePoints => new()
    {
        { 0f, Game.HeadHeight, true },
        { 0.25f, Game.HeadHeight, true },
        { 0f, 0f, true },
        { 0.5f, 0f, true },
        { 0.95f, 0f, true },
        { 0f, -1.3f, true },
        { 0.1f, 1.3f, true },
        { 1.06f, 0f, false },
        { 0.36f, Game.HeadHeight, false },
        { 0f, 1.98f, false },
        { 0f, -1.45f, false },
        { 0.7f, 1.3f, false },
    };

    /// <summary>
    /// The points are offsets from the figure's origin, and several pairs straddle its outline. At
    /// y 0, x 0.95 is on and 1.06 off; at head height, 0.25 is on and 0.36 off; at x 0, y -1.3 is
    /// on and -1.45 off.
    /// </summary>
    [Theory]
    [MemberData(nameof(SilhouettePoints))]
    public void TheSilhouetteIsHitOnItsFigureAndNowhereElse(float x, float y, bool onFigure)
    {
        using var host = Boot();
        var silhouette = SceneObject.Instantiate(Content.ShadowTarget!, Game.LeftSilhouettePosition, Quaternion.Identity);
        var origin = silhouette.Transform.Position;
        // The ray starts 5 units in front and runs 10, so it passes right through the figure's
        // plane. The mask leaves out scenery, and the comparison rejects another object on the
        // same layer.
        bool hit = Physics.Raycast(origin + new Vector3(x, y, -5f), Vector3.UnitZ, out var h, 10f, LayerMask.Of(Targets.FirstTargetLayer))
            && h.SceneObject == silhouette;
        Assert.Equal(onFigure, hit);
    }

    [Fact]
    public void EveryScoringPointOfTheSilhouetteIsOnItsFigure()
    {
        using var host = Boot();
        var silhouette = SceneObject.Instantiate(Content.ShadowTarget!, Game.RightSilhouettePosition, Quaternion.Identity);
        Assert.Equal(Targets.FirstTargetLayer, silhouette.Layer);
        var origin = silhouette.Transform.Position;
        int scoring = 0;
        // Steps of 0.02 give about 170 rows of 110 points, close to 19,000 in all.
        for (float y = -1.4f; y <= 2.0f; y += 0.02f)
        {
            for (float x = -1.1f; x <= 1.1f; x += 0.02f)
            {
                var r = new Vector2(x, y);
                // Only points that score are cast. The opposite, a place on the figure that scores
                // nothing, is not examined here.
                if (Game.SilhouettePoints(r) == 0)
                    continue;
                scoring++;
                // No layer mask this time, so an object standing in front of the figure would also
                // fail the test.
                bool hit = Physics.Raycast(origin + new Vector3(x, y, -5f), Vector3.UnitZ, out var h, 10f) && h.SceneObject == silhouette;
                Assert.True(hit, $"a scoring point at ({x}, {y}) is off the figure");
            }
        }
        // Guards against an empty pass: if the scoring returned 0 everywhere, the loop would have
        // checked nothing.
        Assert.True(scoring > 1000);
    }

    [Fact]
    public void TheFanTurnsAboutTheVertical()
    {
        using var host = Boot();
        var fan = SceneObject.Find("Fan")!;
        // Its own z axis, about which it turns, points up, so the blades sweep the horizontal plane.
        Assert.Equal(1f, fan.Transform.TransformDirection(Vector3.UnitZ).Y, 4);
        // Kept so that the turn can be measured as the difference between two rotations.
        var before = fan.Transform.Rotation;
        host.RunFrames(30);
        // The dot product of two unit quaternions is the cosine of half the angle between them:
        // 0.966 gives 15 degrees, doubled to 30. Abs is needed because q and -q are the same
        // rotation, and Min because rounding just above 1 would make Acos return NaN. The result
        // cannot exceed 180, so the fan must turn less than half a circle in the 30 frames.
        float degrees = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(before, fan.Transform.Rotation)))) * 180f / MathF.PI;
        Assert.Equal(Fan.DegreesPerSecond * 30 * host.FrameTime, degrees, 1);
        // The axis must still point up after turning, which a wobble or a turn about another axis
        // would break.
        Assert.Equal(1f, fan.Transform.TransformDirection(Vector3.UnitZ).Y, 4);
    }
}
