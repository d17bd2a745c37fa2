/*
 * Exercises SceneObject.Instantiate on templates and on live objects, and the rule that whatever
 * sits under a template is a template too. BuildTemplate assembles a fresh tree of Target
 * components whose fields point at one another and at one object outside. The tests copy that
 * tree, then look up the copy's parts by path and compare references, or let Host run frames and
 * read the wake-up counters. Destroying and starting up need a frame to complete, so the order of
 * Instantiate, RunFrame and the asserts matters.
 */
using System.Numerics;

namespace Brannock.Engine.Tests.Scenes;

public class InstantiateTests : EngineTest
{
    /// <summary>
    /// Its fields cover the kinds of data a copy has to handle: plain values, references by exact
    /// type and by the base type Component, a reference to its own type, a list and an array of
    /// references, and a list of plain numbers.
    /// </summary>
    private sealed class Target : Component
    {
        public int Points = 10;
        public string Label = "";
        public Transform? Muzzle;
        public SceneObject? Owner;
        public Target? Partner;
        public Component? AnyPart;
        public SceneObject? Outside;
        public List<Transform> Parts = new();
        public Transform[] Slots = Array.Empty<Transform>();
        public List<int> Scores = new();
        /// <summary>
        /// A template never wakes, so its counters stay at 0 and a 1 seen in its copy comes from
        /// the copy's own wake-up.
        /// </summary>
        public int AwakeCount;
        public int StartCount;

        protected internal override void Awake() => AwakeCount++;

        protected internal override void Start() => StartCount++;
    }

    /// <summary>A target template: a root with three children in order, cross references inside and one outside.</summary>
    private static (SceneObject Template, SceneObject Outside) BuildTemplate()
    {
        // Built with the constructor rather than CreateTemplate and never parented to the root, so
        // it is a live scene object that copies must refer to, not duplicate.
        var outside = new SceneObject("World");
        var root = SceneObject.CreateTemplate("Truck");
        root.Layer = 16;
        root.Tag = "Target";
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var cab = SceneObject.CreateTemplate("Cab", root.Transform);
        var bed = SceneObject.CreateTemplate("Bed", root.Transform);
        var wheel = SceneObject.CreateTemplate("Wheel", root.Transform);
        // Switches off only the wheel's own flag. Copies take the flag over, which keeps their
        // wheel asleep until a test activates it.
        wheel.SetActive(false);
        bed.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        bed.Transform.LocalScale = new Vector3(1, 2, 1);

        var main = root.AddComponent<Target>();
        var cabTarget = cab.AddComponent<Target>();
        main.Points = 25;
        main.Label = "main";
        main.Muzzle = bed.Transform;
        main.Owner = root;
        main.Partner = cabTarget;
        main.AnyPart = cab.Transform;
        main.Outside = outside;
        // Mixes both kinds of reference in one list: in a copy, entries 0 and 2 must become the
        // copy's cab and wheel while entry 1 stays the outside transform.
        main.Parts = new List<Transform> { cab.Transform, outside.Transform, wheel.Transform };
        main.Slots = new[] { wheel.Transform, bed.Transform };
        main.Scores = new List<int> { 1, 2 };
        // Closes a loop, since main.Partner already points at cabTarget. A copy must resolve it so
        // that following Partner twice leads back to the copied main.
        cabTarget.Partner = main;
        cabTarget.Label = "cab";
        wheel.AddComponent<Target>().Label = "wheel";
        return (root, outside);
    }

    [Fact]
    public void A_copy_is_deep_with_references_inside_the_tree_pointing_into_the_copy()
    {
        var (template, outside) = BuildTemplate();
        var templateMain = template.GetComponent<Target>()!;

        var copy = SceneObject.Instantiate(template);

        Assert.False(copy.IsTemplate);
        Assert.Contains(copy, SceneManager.Current.Roots);
        Assert.Equal(("Truck", 16, "Target"), (copy.Name, copy.Layer, copy.Tag));
        Assert.Equal(new[] { "Cab", "Bed", "Wheel" }, copy.Transform.Children.Select(c => c.SceneObject.Name));
        // World position equals the template's local one because the copy was made without a
        // parent.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(template.Transform.Find("Bed")!.LocalRotation, copy.Transform.Find("Bed")!.LocalRotation);
        Assert.Equal(new Vector3(1, 2, 1), copy.Transform.Find("Bed")!.LocalScale);
        Assert.False(copy.Transform.Find("Wheel")!.SceneObject.ActiveSelf);

        var main = copy.GetComponent<Target>()!;
        var cab = copy.Transform.Find("Cab")!;
        var bed = copy.Transform.Find("Bed")!;
        var wheel = copy.Transform.Find("Wheel")!;
        Assert.NotSame(templateMain, main);
        Assert.Equal((25, "main"), (main.Points, main.Label));
        Assert.Same(bed, main.Muzzle);
        Assert.Same(copy, main.Owner);
        Assert.Same(cab.SceneObject.GetComponent<Target>(), main.Partner);
        Assert.Same(main, main.Partner!.Partner);
        Assert.Same(cab, main.AnyPart);
        Assert.Same(outside, main.Outside);
        Assert.Equal(new[] { cab, outside.Transform, wheel }, main.Parts);
        Assert.Equal(new[] { wheel, bed }, main.Slots);

        // The copy shares no collection with its template.
        main.Scores.Add(3);
        main.Slots[0] = cab;
        // A shared list would read 1, 2, 3 here, and a shared array would hold the copy's cab in
        // slot 0.
        Assert.Equal(new[] { 1, 2 }, templateMain.Scores);
        Assert.Same(template.Transform.Find("Wheel"), templateMain.Slots[0]);
        Assert.Same(template.Transform.Find("Cab"), templateMain.Parts[0]);
    }

    [Fact]
    public void Only_the_copy_wakes_and_its_inactive_parts_wake_when_activated()
    {
        var (template, _) = BuildTemplate();
        var copy = SceneObject.Instantiate(template);
        var wheel = copy.Transform.Find("Wheel")!.SceneObject.GetComponent<Target>()!;
        Host.RunFrame();

        Assert.Equal((0, 0), (template.GetComponent<Target>()!.AwakeCount, template.GetComponent<Target>()!.StartCount));
        Assert.Equal((1, 1), (copy.GetComponent<Target>()!.AwakeCount, copy.GetComponent<Target>()!.StartCount));
        Assert.Equal((0, 0), (wheel.AwakeCount, wheel.StartCount));
        // Find passes over the copy's inactive wheel and also the template's, so the result is
        // null although two objects carry the name.
        Assert.Null(SceneObject.Find("Wheel"));

        // Activation wakes the component at once, but its Start waits for the next frame, hence
        // the RunFrame before the counters are read.
        wheel.SceneObject.SetActive(true);
        Host.RunFrame();
        Assert.Equal((1, 1), (wheel.AwakeCount, wheel.StartCount));
    }

    [Fact]
    public void A_copy_can_be_placed_under_a_parent_and_destroyed_without_touching_the_template()
    {
        var (template, _) = BuildTemplate();
        var rack = new SceneObject("Rack").Transform;
        // The rack is moved and turned so that a world pose and a local pose give different
        // results under it.
        rack.Position = new Vector3(0, 0, 10);
        rack.EulerAngles = new Vector3(0, 180, 0);

        // The pose passed along with a parent is a world pose: the copy must end at (4, 5, 6)
        // unrotated in spite of the rack.
        var placed = SceneObject.Instantiate(template, new Vector3(4, 5, 6), Quaternion.Identity, rack);
        // The template's local (1, 2, 3) turned 180 degrees about y is (-1, 2, -3), and the rack's
        // offset of 10 along z makes that (-1, 2, 7).
        var local = SceneObject.Instantiate(template, rack);

        Assert.Same(rack, placed.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(4, 5, 6), placed.Transform.Position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped before comparing.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, placed.Transform.Rotation)) > 1 - 1e-6f);
        // Without a pose the copy keeps its local one under the parent.
        Assert.True(Vector3.Distance(new Vector3(-1, 2, 7), local.Transform.Position) < 1e-4f);

        SceneObject.Destroy(placed);
        Host.RunFrame();
        Assert.True(placed.IsDestroyed);
        Assert.False(template.IsDestroyed);
        Assert.Equal(3, template.Transform.ChildCount);
        // A value of 25 rather than the field's default 10 shows that the template still holds its
        // data after a copy of it was destroyed.
        Assert.Equal(25, SceneObject.Instantiate(template).GetComponent<Target>()!.Points);
    }

    [Fact]
    public void Copying_a_live_object_copies_its_state_but_not_its_tasks()
    {
        var original = NewProbe("live");
        original.StartTask(original.Steps(100));
        Host.RunFrame();
        Calls.Clear();

        // Made between frames 1 and 2, so the copy wakes in frame 1 and starts in frame 2. The
        // Awake entry already reads "live", which means the id is copied before the wake-up.
        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<Probe>()!;
        Host.RunFrame();

        Assert.Equal("live", copy.Id);
        Assert.Equal(new[] { "1 live.Awake", "1 live.OnEnable", "2 live.Start", "2 live.Update", "2 live.Update" }, Calls.Take(5));
        // Original and copy log under the same id, so a copied task would add step entries of its
        // own. The single one is the original's step in frame 2.
        Assert.Single(Calls, c => c.Contains(".step", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_made_under_a_template_are_templates()
    {
        var template = SceneObject.CreateTemplate("Bullet");
        var trail = new SceneObject("Trail", template.Transform);
        // Begins as an ordinary scene root and turns into a template only through SetParent,
        // whereas the trail is one from construction.
        var loose = new SceneObject("Loose");
        loose.Transform.SetParent(template.Transform);

        Assert.True(trail.IsTemplate);
        Assert.True(loose.IsTemplate);
        Assert.DoesNotContain(loose, SceneManager.Current.Roots);
        // The opposite nesting is refused: a template cannot be created under an object that lives
        // in the scene.
        Assert.Throws<ArgumentException>(() => SceneObject.CreateTemplate("x", new SceneObject("scene").Transform));
    }
}
