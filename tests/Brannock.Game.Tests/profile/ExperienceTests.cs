/*
 * Checks the curve that turns an experience total into a level, first on ExperienceCurve alone and
 * then through the menu. The theories pin the need of a single level, the sum of the needs below a
 * level, and the level and progress read back from a total. The scene tests go through Menus and
 * Saver, with announcements caught by the scene's message recorder. Two scenes booted in one test
 * share the data folder, the first being disposed before the second boots.
 */
using Brannock.Engine;
using Brannock.Game;

namespace Brannock.Game.Tests.Profile;

public sealed class ExperienceTests : IDisposable
{
    private static readonly ExperienceCurve Curve = ExperienceCurve.Default;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder of its own;
    /// ProfileScene deletes only its resources folder, which leaves this one to Dispose.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "brannock-xp-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that only use the curve boot no scene, and Directory.Delete throws on a missing
        // folder.
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 119)]
    [InlineData(3, 265)]
    [InlineData(10, 2820)]
    [InlineData(50, 52500)]
    [InlineData(98, 118705)]
    // The step before the top is far above the curve.
    [InlineData(99, 200000)]
    [InlineData(100, 120000)]
    public void Cubic_curve_needs(int level, int need) => Assert.Equal(need, Curve.ForCompletingLevel(level));

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 150)]
    [InlineData(2, 439)]
    [InlineData(10, 5322)]
    [InlineData(100, 188839)]
    public void Power_curve_needs(int level, int need) =>
        Assert.Equal(need, new ExperienceCurve(100, 20, 1).ForCompletingLevel(level));

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 100)]
    [InlineData(3, 219)]
    [InlineData(99, 5320744)]
    // The top level takes the needs of levels 1 to 99, the long last step included.
    [InlineData(100, 5520744)]
    public void Total_at_level(int level, int total) => Assert.Equal(total, Curve.TotalAtLevel(level));

    /// <summary>
    /// A level begins exactly at its total: levels 1 and 2 need 100 + 119, so 218 is still level 2
    /// and 219 is level 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(218, 2)]
    [InlineData(219, 3)]
    [InlineData(5520743, 99)]
    [InlineData(5520744, 100)]
    // Past the whole curve the level stays at the top.
    [InlineData(int.MaxValue, 100)]
    [InlineData(-50, 1)]
    public void Level_of_a_total(int total, int level) => Assert.Equal(level, Curve.LevelOf(total));

    /// <summary>
    /// Progress is the share of the current level's need already gained: 159 is 59 past level 2's
    /// start at 100, out of 119.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(100, 0f)]
    [InlineData(159, 59f / 119f)]
    [InlineData(5520743, 199999f / 200000f)]
    [InlineData(5520744, 1f)]
    [InlineData(-50, 0f)]
    public void Progress_through_a_level(int total, float progress) =>
        Assert.Equal(progress, Curve.ProgressOf(total), 6);

    [Fact]
    public void A_shorter_curve_tops_out_at_its_own_highest_level()
    {
        var curve = new ExperienceCurve(10, 20, 0);
        int top = curve.TotalAtLevel(10);
        Assert.Equal(9, curve.LevelOf(top - 1));
        Assert.Equal(10, curve.LevelOf(top));
        Assert.Equal(1f, curve.ProgressOf(top));
    }

    [Fact]
    public void A_new_player_is_level_one_with_no_progress()
    {
        using var scene = new ProfileScene(oldUi: true, data);
        Assert.Equal(0, Menus.Experience());
        Assert.Equal(1, scene.Menu.Level());
        Assert.Equal(0f, scene.Menu.Progress());
    }

    [Fact]
    public void Gaining_levels_is_announced_once_with_the_level_reached()
    {
        using var scene = new ProfileScene(oldUi: true, data);
        Assert.Equal(99, scene.Menu.AddExperience(99));
        Assert.Empty(scene.Messages.GainedLevels);
        Assert.Equal(100, scene.Menu.AddExperience(1));
        Assert.Equal(new[] { 2 }, scene.Messages.GainedLevels);
        // From level 2 past the whole of level 3 in one award.
        scene.Menu.AddExperience(400);
        // 99 + 1 + 400 makes 500, past level 4's start at 219 + 265 = 484; a single message
        // carries 4 and none is sent for 3.
        Assert.Equal(new[] { 2, 4 }, scene.Messages.GainedLevels);
        Assert.Equal(4, scene.Menu.Level());
        // This leaves 200, between 100 and 219, so the level drops to 2 with no announcement.
        scene.Menu.AddExperience(-300);
        Assert.Equal(new[] { 2, 4 }, scene.Messages.GainedLevels);
        Assert.Equal(2, scene.Menu.Level());
    }

    [Fact]
    public void The_total_is_kept_in_the_save_store_across_a_restart()
    {
        using (var scene = new ProfileScene(oldUi: true, data))
        {
            scene.Menu.AddExperience(5000);
            Saver.Save();
        }
        using (var scene = new ProfileScene(oldUi: true, data))
        {
            Assert.Equal(5000, Saver.GetInt(Menus.kExperienceKey));
            Assert.Equal(5000, Menus.Experience());
            Assert.Equal(Curve.LevelOf(5000), scene.Menu.Level());
        }
    }

    [Fact]
    public void The_menu_settings_choose_the_curve()
    {
        using var scene = new ProfileScene(oldUi: true, data);
        Menus.SetExperience(300);
        scene.Menu.ExperienceFunction = 1;
        // Power curve: 150 then 439, so 300 is inside level 2.
        Assert.Equal(2, scene.Menu.Level());
        Assert.Equal(589, scene.Menu.TotalExperienceAtLevel(3));
        scene.Menu.ExperienceFunction = 0;
        scene.Menu.kFactor = 40;
        Assert.Equal(200, scene.Menu.ExperienceForCompletingLevel(1));
        // The total is still 300: level 2 now starts at 200, and the remaining 100 does not
        // complete it.
        Assert.Equal(2, scene.Menu.Level());
    }
}
