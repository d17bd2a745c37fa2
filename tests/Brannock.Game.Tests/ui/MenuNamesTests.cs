using Brannock.Game;

namespace Brannock.Game.Tests.Ui;

public class MenuNamesTests
{
    [Theory]
    [InlineData("Play B,1.5,1.2 0,-1", ControlKind.Button, 1.5f, 1.2f)]
    [InlineData("Play B 0,0", ControlKind.Button, 1f, 1f)]
    // Only the first control token counts: the scroll token after the button is never read.
    [InlineData("Play 0,0 B,2,3 S,H,bad", ControlKind.Button, 2f, 3f)]
    [InlineData("Play 0,0", ControlKind.None, 1f, 1f)]
    // The first token is the name, even when it begins with B.
    [InlineData("Back 0,0", ControlKind.None, 1f, 1f)]
    public void Button_tokens(string name, ControlKind kind, float zx, float zy)
    {
        var c = MenuTokens.ReadControl(name);
        Assert.Equal(kind, c.Kind);
        Assert.Equal((zx, zy), (c.ZoneX, c.ZoneY));
    }

    [Theory]
    [InlineData("List S,H,2.5 0,0", true, 2.5f)]
    [InlineData("List S,V,-2 0,0", false, -2f)]
    [InlineData("List S,h,1 0,0", false, 1f)]
    public void Scroll_tokens(string name, bool horizontal, float extent)
    {
        var c = MenuTokens.ReadControl(name);
        Assert.Equal(ControlKind.Scroll, c.Kind);
        Assert.Equal((horizontal, extent), (c.Horizontal, c.Extent));
    }

    [Theory]
    [InlineData("Play B,1.5 0,0")]
    [InlineData("Play B,x,1 0,0")]
    [InlineData("Play B,1,2,3 0,0")]
    // A decimal comma is not a decimal point.
    [InlineData("Play B,1;5,1 0,0")]
    [InlineData("List S,H 0,0")]
    [InlineData("List S,H,two 0,0")]
    public void Malformed_control_tokens_name_the_object(string name)
    {
        var e = Assert.Throws<MenuSceneException>(() => MenuTokens.ReadControl(name));
        Assert.Equal(name, e.ObjectName);
        Assert.Contains(name, e.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string[], int, int, string> ImageAnchors => new()
    {
        { new[] { "Icon 1,-1" }, 1, -1, "Icon" },
        // The last anchor token of the name wins.
        { new[] { "Icon 1,1 B -1,0" }, -1, 0, "Icon" },
        { new[] { "Icon B", "Panel 'Wood' 0,1", "Menu -1,-1" }, 0, 1, "Wood" },
        // The override of a nearer name beats an ancestor's.
        { new[] { "Icon 'Near'", "Panel 'Far' 1,0" }, 1, 0, "Near" },
        // An override above the ancestor whose anchor is used is not reached.
        { new[] { "Icon", "Panel 0,0", "Menu 'Far' 1,1" }, 0, 0, "Icon" },
    };

    [Theory]
    [MemberData(nameof(ImageAnchors))]
    public void Image_anchor_and_picture(string[] names, int h, int v, string picture)
    {
        var (anchor, pic) = MenuTokens.ReadImageAnchor(names);
        Assert.Equal(new Anchor(h, v), anchor);
        Assert.Equal(picture, pic);
    }

    public static TheoryData<string[], int, int> TextAnchors => new()
    {
        { new[] { "Title 0,1" }, 0, 1 },
        // The first whole-number part gives h, the last further one gives v.
        { new[] { "Title x,1,y,0,-1" }, 1, -1 },
        { new[] { "Title", "Panel -1,0" }, -1, 0 },
        // An ancestor's second token must have a whole number as its second part.
        { new[] { "Title", "Play B", "Panel 1", "Menu 1,1" }, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(TextAnchors))]
    public void Text_anchor(string[] names, int h, int v) =>
        Assert.Equal(new Anchor(h, v), MenuTokens.ReadTextAnchor(names));

    [Theory]
    [InlineData("Icon B")]
    [InlineData("Icon 1")]
    [InlineData("Icon 1,x")]
    [InlineData("Icon 'Broken 0,0")]
    public void Images_without_a_readable_anchor_fail(string names) =>
        Assert.Throws<MenuSceneException>(() => MenuTokens.ReadImageAnchor(names.Split('|')));

    [Theory]
    [InlineData("Title")]
    [InlineData("Title 1")]
    [InlineData("Title|Panel x,1")]
    public void Texts_without_a_readable_anchor_fail(string names)
    {
        var e = Assert.Throws<MenuSceneException>(() => MenuTokens.ReadTextAnchor(names.Split('|')));
        Assert.NotEqual("", e.ObjectName);
    }
}
