/*
 * Checks the gun table's accuracy formula, its starting values and its link to the scene's
 * controller. Accuracy is asked for in two ways: with the upgrade steps passed in, and with the
 * steps read from the Saver keys of that gun. The table is static, so one test spoils an entry on
 * purpose and relies on Restart to rebuild it.
 */
using Brannock.Engine;
using Brannock.Game;
using GunController = Brannock.Game.Guns;

namespace Brannock.Game.Tests.Guns;

public class GunTableTests : GameProcessTest
{
    /// <summary>
    /// Each step of either statistic adds 0.03: gun 1 starts at 0.32, and three steps give 0.41
    /// whichever statistic they belong to. Gun 2 with 9 + 8 steps gets 0.455 + 17 × 0.03 = 0.965.
    /// </summary>
    [Theory]
    // Unupgraded: the mean of base accuracy and base range.
    [InlineData(0, 0, 0, 0.10f)]
    [InlineData(1, 0, 0, 0.32f)]
    [InlineData(2, 0, 0, 0.455f)]
    [InlineData(3, 0, 0, 0.665f)]
    [InlineData(4, 0, 0, 0.80f)]
    [InlineData(5, 0, 0, 0.93f)]
    // Half a step for every step of either statistic.
    [InlineData(2, 9, 8, 0.965f)]
    [InlineData(1, 3, 0, 0.41f)]
    [InlineData(1, 0, 3, 0.41f)]
    [InlineData(5, 1, 1, 0.99f)]
    [InlineData(0, 15, 14, 0.97f)]
    public void Accuracy_from_base_statistics_and_steps(int index, int accuracySteps, int rangeSteps, float accuracy)
    {
        Assert.Equal(accuracy, GunController.UpgradedAccuracy(index, accuracySteps, rangeSteps), 5);
        Saver.Set("AccuracyUpgrades" + Num.Format(index), accuracySteps);
        Saver.Set("RangeUpgrades" + Num.Format(index), rangeSteps);
        // Another gun's steps are not this gun's.
        Saver.Set("AccuracyUpgrades" + Num.Format((index + 1) % 6), 7);
        // The overload without steps must find the same numbers in Saver; the modulo makes gun 5's
        // neighbour gun 0.
        Assert.Equal(accuracy, GunController.UpgradedAccuracy(index), 5);
    }

    [Fact]
    public void The_table_holds_six_distinct_guns_that_start_unupgraded()
    {
        var table = GunController.AllGuns;
        Assert.Equal(6, table.Length);
        Assert.Equal(6, table.Select(g => g.Name).Where(n => n.Length > 0).Distinct().Count());
        for (int i = 0; i < table.Length; i++)
        {
            Assert.InRange(table[i].MaxAmmo, 1, 100);
            Assert.InRange(table[i].ReloadSpeed, 0.05f, 1f);
            Assert.Equal(GunController.UpgradedAccuracy(i, 0, 0), table[i].Accuracy);
        }
    }

    [Fact]
    public void A_restart_brings_back_the_table_as_the_scene_gives_it()
    {
        // A value no unupgraded gun 3 has (its base is 0.665), so a table that survived the
        // restart would show.
        GunController.AllGuns[3].Accuracy = 0.99f;
        Restart();
        Assert.Equal(GunController.UpgradedAccuracy(3, 0, 0), GunController.AllGuns[3].Accuracy);

        var guns = new SceneObject("Camera").AddComponent<GunController>();
        // The controller's table is the shared one, so the scene fills models and sounds in place.
        Assert.Same(guns.Weapons, GunController.AllGuns);
        Assert.Same(guns, GunController.This);
    }
}
