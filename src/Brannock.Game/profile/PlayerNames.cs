using Brannock.Engine;

namespace Brannock.Game;

/// <summary>Names for new players: an adjective, a noun and a two-digit number, such as "BraveOtter42".</summary>
public static class PlayerNames
{
    public const int MinNumber = 10;
    public const int MaxNumber = 98;

    private static readonly string[] adjectives =
    {
        "Good", "Bad", "New", "Old", "Short", "Long", "Great", "Small", "Big", "Tall", "Fancy", "Odd", "Shy",
        "Brave", "Calm", "Eager", "Kind", "Nice", "Mean", "Proud", "Silly", "Happy", "Jolly", "Angry", "Broad",
        "Round", "Wide", "Tiny", "Loud", "Noisy", "Quiet", "Raspy", "Quick", "Rapid", "Swift", "Fresh", "Icy",
        "Sweet", "Cold", "Cool", "Warm", "Cosmo", "Fall", "Ionic", "Thin",
    };

    private static readonly string[] nouns =
    {
        "Hive", "Fawn", "Shoe", "Lily", "Web", "Pie", "Deer", "Rhino", "Llama", "Lamb", "Chip", "Ox", "Yeti",
        "Wings", "Banjo", "Orca", "Hawk", "Soap", "Tiger", "Monk", "Cell", "Mage", "Bison", "Shark", "Flyer",
        "Band", "Quill", "Spoon", "Sage", "Cat", "Dog", "Bear", "Fish", "Bird", "Eagle", "Pig", "Steer", "Bull",
        "Hog", "Cloud", "Lion", "Fox", "Snake", "Panda", "Hippo", "Cobra", "Koala", "Wolf", "Otter", "Tater",
        "Stick", "Stone", "Tree", "Frog", "Toad",
    };

    public static IReadOnlyList<string> Adjectives => adjectives;

    public static IReadOnlyList<string> Nouns => nouns;

    /// <summary>The number that ends a generated name, 10 to 98.</summary>
    public static int RandomNumber() => EngineRandom.Range(MinNumber, MaxNumber + 1);

    /// <summary>Adjective, noun and number, each drawn with equal chance, in that order, joined without blanks.</summary>
    public static string Generate()
    {
        string adjective = adjectives[EngineRandom.Range(0, adjectives.Length)];
        string noun = nouns[EngineRandom.Range(0, nouns.Length)];
        return adjective + noun + Num.Format(RandomNumber());
    }
}
