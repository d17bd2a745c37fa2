using Brannock.Game;

namespace Brannock.Game.Tests.Ui;

public class MenuLayoutTests
{
    private static readonly LayoutScreen PortraitReference = new(2f, 640, 960, Portrait: true);

    public static TheoryData<int, int> AllAnchors => new()
    {
        { 1, 1 }, { 1, 0 }, { 1, -1 }, { 0, 1 }, { 0, 0 }, { 0, -1 }, { -1, 1 }, { -1, 0 }, { -1, -1 },
    };

    [Theory]
    [MemberData(nameof(AllAnchors))]
    public void On_the_reference_screen_every_anchor_gives_back_the_authored_image(int h, int v)
    {
        // Half sizes 20 and 12 are even, so the centre anchor's halving loses nothing.
        var (x, y, w, hh) = MenuLayout.Image(-130f, 210f, 80f, 48f, new Anchor(h, v), PortraitReference);
        Assert.Equal((-130f, 210f, 80f, 48f), (x, y, w, hh));
    }

    [Theory]
    [MemberData(nameof(AllAnchors))]
    public void On_the_reference_screen_every_anchor_gives_back_the_authored_text(int h, int v)
    {
        var (x, y, size) = MenuLayout.Text(-130f, 210f, 30, new Anchor(h, v), PortraitReference);
        Assert.Equal((-130f, 210f, 30), (x, y, size));
    }

    [Theory]
    // An image 40 wide at x0 = 300 anchored right keeps its right edge on the screen's right edge.
    [InlineData(300f, 1, 600f)]
    [InlineData(-300f, -1, -600f)]
    public void Edge_anchored_image_keeps_its_edge_on_a_wider_screen(float x0, int h, float expectedX)
    {
        var screen = new LayoutScreen(4f, 1280, 1920, Portrait: true);
        var (x, _, w, _) = MenuLayout.Image(x0, 0f, 40f, 40f, new Anchor(h, 0), screen);
        Assert.Equal(expectedX, x);
        Assert.Equal(80f, w);
        Assert.Equal(h * 640f, x + h * w / 2f);
    }

    [Theory]
    [InlineData(100f, 30, 3f, 150f, 45)]
    // Font sizes round halves to the even neighbour: 12.5 → 12, 13.5 → 14.
    [InlineData(0f, 25, 1f, 0f, 12)]
    [InlineData(0f, 27, 1f, 0f, 14)]
    public void Centred_text_scales_position_and_font(float x0, int f0, float scale, float expectedX, int expectedSize)
    {
        var (x, _, size) = MenuLayout.Text(x0, 0f, f0, new Anchor(0, 0), new LayoutScreen(scale, 640, 960, true));
        Assert.Equal(expectedX, x);
        Assert.Equal(expectedSize, size);
    }

    [Theory]
    // Landscape 1280 × 720 (scale 2.25) and 1920 × 1080 (scale 3.375): the gap to the edge scales with S.
    [InlineData(2.25f, 1280, 720)]
    [InlineData(3.375f, 1920, 1080)]
    public void Landscape_corners_keep_their_margins(float scale, int width, int height)
    {
        var screen = new LayoutScreen(scale, width, height, Portrait: false);
        // Top-right picture 100 × 60, 10 units in from the reference corner (480, 320).
        var (x, y, w, h) = MenuLayout.Image(420f, 280f, 100f, 60f, new Anchor(1, 1), screen);
        Assert.Equal(width / 2f - scale * 5f, x + w / 2f, 3);
        Assert.Equal(height / 2f - scale * 5f, y + h / 2f, 3);
        // Bottom-left text 20 units in from the reference corner.
        var (tx, ty, _) = MenuLayout.Text(-460f, -300f, 20, new Anchor(-1, -1), screen);
        Assert.Equal(-width / 2f + scale * 10f, tx, 3);
        Assert.Equal(-height / 2f + scale * 10f, ty, 3);
    }

    [Fact]
    public void Odd_safe_area_sizes_round_to_even_and_halve_toward_zero()
    {
        var screen = LayoutScreen.From(2f, 641.5f, 960.5f, portrait: true);
        Assert.Equal((642, 960), (screen.Width, screen.Height));
        // W ÷ 2 with W = 642 is 321: a right-anchored text moves one unit out.
        var (x, _, _) = MenuLayout.Text(300f, 0f, 20, new Anchor(1, 0), screen);
        Assert.Equal(301f, x);
        var odd = new LayoutScreen(2f, 641, 961, true);
        var (ox, oy, _) = MenuLayout.Text(-300f, -400f, 20, new Anchor(-1, -1), odd);
        Assert.Equal((-300f, -400f), (ox, oy));
    }

    [Fact]
    public void An_anchor_outside_minus_one_to_one_keeps_that_axis_where_it_was_authored()
    {
        var screen = new LayoutScreen(3f, 1000, 1500, true);
        var (x, y, w, h) = MenuLayout.Image(17f, -33f, 40f, 40f, new Anchor(2, 0), screen);
        Assert.Equal(17f, x);
        Assert.NotEqual(-33f, y);
        Assert.Equal((60f, 60f), (w, h));
    }

    [Fact]
    public void Centre_anchor_halves_the_half_size_toward_zero()
    {
        // w0 = 50: cw = round(25) = 25, cw ÷ 2 = 12 (not 12.5); x = 2 × (0 + 12) × 0.5 − 50 × 0.25 = −0.5.
        var (x, _, _, _) = MenuLayout.Image(0f, 0f, 50f, 50f, new Anchor(0, 0), PortraitReference);
        Assert.Equal(-0.5f, x);
        // w0 = 5: cw = round(2.5) = 2 (to even), cw ÷ 2 = 1; x = 1 − 1.25.
        var (x5, _, _, _) = MenuLayout.Image(0f, 0f, 5f, 5f, new Anchor(0, 0), PortraitReference);
        Assert.Equal(-0.25f, x5);
    }
}
