using Brannock.Engine;

namespace Brannock.Game;

// Experience and levels. The total lives only in the save store; the level is worked out again on every call.
public sealed partial class Menus
{
    public const string kExperienceKey = "n3d2er2sa";

    public int kMaxLevel = 100;
    public int kFactor = 20;

    /// <summary>0 the cubic curve, any other value the power curve.</summary>
    public int ExperienceFunction;

    public ExperienceCurve LevelCurve => new(kMaxLevel, kFactor, ExperienceFunction);

    public static int Experience() => Saver.GetInt(kExperienceKey);

    /// <summary>Stores the total; the caller saves the store.</summary>
    public static void SetExperience(int exp) => Saver.Set(kExperienceKey, exp);

    /// <summary>Adds to the total and returns it; a rise in level is announced once, with the level reached.</summary>
    public int AddExperience(int amount)
    {
        var curve = LevelCurve;
        int before = Experience();
        int total = (int)Math.Clamp((long)before + amount, int.MinValue, int.MaxValue);
        SetExperience(total);
        int level = curve.LevelOf(total);
        if (level > curve.LevelOf(before))
            SceneObject.SendMessage(Notices.GainedLevel, level);
        return total;
    }

    public int ExperienceForCompletingLevel(int level) => LevelCurve.ForCompletingLevel(level);

    public int TotalExperienceAtLevel(int level) => LevelCurve.TotalAtLevel(level);

    public int Level() => LevelCurve.LevelOf(Experience());

    public float Progress() => LevelCurve.ProgressOf(Experience());
}
