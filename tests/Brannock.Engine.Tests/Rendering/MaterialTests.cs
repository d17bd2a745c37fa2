/*
 * Pins how a shader name decides whether a material is lit and transparent, and when a mesh
 * renderer trades its shared material for a copy of its own. Reading Material makes that copy and
 * also stores it as SharedMaterial, so the read itself changes the renderer.
 */
namespace Brannock.Engine.Tests.Rendering;

public class MaterialTests : EngineTest
{
    [Theory]
    [InlineData("Lit", true, false)]
    [InlineData("Unlit", false, false)]
    [InlineData("Transparent/Lit", true, true)]
    [InlineData("Transparent/Unlit", false, true)]
    [InlineData("Mobile/Diffuse", true, false)]
    [InlineData("Particles/Unlit Transparent", false, true)]
    [InlineData("", true, false)]
    public void The_shader_name_chooses_shading_and_queue(string shader, bool lit, bool transparent)
    {
        var m = new Material("m", shader);
        Assert.Equal(lit, m.IsLit);
        Assert.Equal(transparent, m.IsTransparent);
        // The queue is set against the name: 2000 on a transparent shader makes it opaque, and
        // 3100 on an opaque one makes it transparent. An explicit queue therefore wins over the
        // name.
        m.RenderQueue = transparent ? 2000 : 3100;
        Assert.Equal(!transparent, m.IsTransparent);
    }

    [Fact]
    public void Reading_a_renderers_material_gives_it_a_copy_of_its_own()
    {
        var shared = new Material("Decal", Material.TransparentUnlit) { Color = Color.Red };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read makes the copy and later reads return the same one, so the blue tint
        // stays on a while b keeps the red original.
        var own = a.Material!;
        own.Color = Color.Blue;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Material.TransparentUnlit, own.Shader);

        // Giving the shared one back drops the copy; the next read copies afresh.
        a.SharedMaterial = shared;
        Assert.NotSame(own, a.Material);
    }

    [Fact]
    public void A_copy_of_a_template_copies_the_material_again_when_read()
    {
        var template = SceneObject.CreateTemplate("Bullet");
        var r = template.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("Trail");
        // The template's renderer has its own copy before it is instantiated. The instance must
        // not take that copy for its own, or a tint on one would show on the other.
        var own = r.Material!;
        var copy = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.NotSame(own, copy.Material);
    }
}
