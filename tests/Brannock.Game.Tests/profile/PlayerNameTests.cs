/*
 * Checks how a player gets a name: generated from the word lists or the localised player word,
 * then accepted or edited in the login of either interface. Menu.Login puts the generated name
 * into the store and on show, the name filter reshapes what is typed, and submitting checks the
 * length before it replaces the stored name and sends LoginSubmitted. EngineRandom is one shared
 * stream, so the seeded tests depend on the number and order of draws. Tests that restart boot a
 * second ProfileScene on the same data folder.
 */
using Brannock.Engine;
using Brannock.Game;

namespace Brannock.Game.Tests.Profile;

public sealed class PlayerNameTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "brannock-name-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }

    // Each word is one capital followed by lower-case letters, so a name splits at its capitals.
    private static (string Adjective, string Noun, int Number) Split(string name)
    {
        // The search starts at index 1 to pass over the adjective's own capital, even when both
        // words begin with the same letter. QuickPanda17 has its second capital at 5 and its first
        // digit at 10, giving Quick, Panda and 17; the assertion holds the number to exactly two
        // digits.
        int second = name.IndexOf(name.Skip(1).First(char.IsUpper), 1);
        int digits = name.IndexOfAny("0123456789".ToCharArray());
        Assert.Equal(name.Length - 2, digits);
        return (name[..second], name[second..digits], int.Parse(name[digits..], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_word_lists_hold_45_adjectives_and_55_nouns_each_once()
    {
        Assert.Equal(45, PlayerNames.Adjectives.Distinct().Count());
        Assert.Equal(45, PlayerNames.Adjectives.Count);
        Assert.Equal(55, PlayerNames.Nouns.Distinct().Count());
        Assert.Equal(55, PlayerNames.Nouns.Count);
        // Split relies on this shape: a second capital or a digit inside a word would move its
        // cuts.
        Assert.All(PlayerNames.Adjectives.Concat(PlayerNames.Nouns), w => Assert.Matches("^[A-Z][a-z]+$", w));
    }

    [Fact]
    public void A_seed_gives_the_same_name_again()
    {
        EngineRandom.SetSeed(2024);
        string first = PlayerNames.Generate();
        string second = PlayerNames.Generate();
        EngineRandom.SetSeed(2024);
        Assert.Equal(first, PlayerNames.Generate());
        Assert.Equal(second, PlayerNames.Generate());
        EngineRandom.SetSeed(2024);
        // Adjective, then noun, then number, from the same stream.
        string adjective = PlayerNames.Adjectives[EngineRandom.Range(0, 45)];
        string noun = PlayerNames.Nouns[EngineRandom.Range(0, 55)];
        // The upper bound is exclusive, so 98 is the highest number. Swapping any of these three
        // draws would take different values from the stream and break the match with the first
        // name.
        int number = EngineRandom.Range(10, 99);
        Assert.Equal(adjective + noun + Num.Format(number), first);
    }

    [Fact]
    public void Generated_names_use_every_word_and_every_number_from_10_to_98()
    {
        EngineRandom.SetSeed(5);
        var adjectives = new HashSet<string>();
        var nouns = new HashSet<string>();
        var numbers = new HashSet<int>();
        // Even the largest set, the 89 numbers, gets about 225 draws per value, so full coverage
        // is expected, and the fixed seed makes the outcome repeatable.
        for (int i = 0; i < 20000; i++)
        {
            var (adjective, noun, number) = Split(PlayerNames.Generate());
            adjectives.Add(adjective);
            nouns.Add(noun);
            numbers.Add(number);
        }
        Assert.True(adjectives.SetEquals(PlayerNames.Adjectives));
        Assert.True(nouns.SetEquals(PlayerNames.Nouns));
        Assert.True(numbers.SetEquals(Enumerable.Range(10, 89)));
    }

    [Fact]
    public void A_new_english_player_sees_a_stored_generated_name_even_when_the_entry_is_cancelled()
    {
        using (var scene = new ProfileScene(oldUi: true, data))
        {
            Assert.Equal("", Menus.PlayerName);
            scene.Menu.Login();
            string name = Menus.PlayerName;
            var (adjective, noun, _) = Split(name);
            Assert.Contains(adjective, PlayerNames.Adjectives);
            Assert.Contains(noun, PlayerNames.Nouns);
            // Login has already written the name to disk, before the player confirms anything;
            // that is why it survives the cancel below and the second boot.
            Assert.False(Saver.needsSave());
            scene.Host.RunFrame();
            Assert.True(scene.Menu.GetText("LoginName")!.SceneObject.ActiveInHierarchy);
            Assert.Equal(name, scene.Menu.GetText("LoginName")!.Content);
            Assert.Equal(name, Menus.Keyboard!.Text);
            scene.Host.PressKey(Key.Escape);
            Assert.True(Menus.Keyboard.WasCanceled);
            Assert.Equal(0, scene.Messages.LoginsSubmitted);
        }
        using (var scene = new ProfileScene(oldUi: true, data))
        {
            string stored = Menus.PlayerName;
            Assert.NotEqual("", stored);
            // A second login starts from the stored name, not a new one.
            scene.Menu.Login();
            Assert.Equal(stored, Menus.PlayerName);
            Assert.Equal(stored, scene.Menu.GetText("LoginName")!.Content);
        }
    }

    [Fact]
    public void On_a_french_device_the_name_is_the_localised_player_and_a_number()
    {
        using var scene = new ProfileScene(oldUi: false, data, language: "French");
        Assert.Equal("French", Settings.Language);
        var numbers = new HashSet<int>();
        // Some 34 draws for each of the 89 possible numbers make it very unlikely that one is
        // missed.
        for (int i = 0; i < 3000; i++)
        {
            string name = Menus.GeneratePlayerName();
            Assert.StartsWith("Joueur", name, StringComparison.Ordinal);
            numbers.Add(int.Parse(name["Joueur".Length..], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.True(numbers.SetEquals(Enumerable.Range(10, 89)));
        scene.Menu.Login();
        Assert.Matches("^Joueur[1-9][0-9]$", scene.Menu.LoginInput!.Text);
    }

    [Fact]
    public void Classic_login_refuses_a_short_name_and_takes_a_long_enough_one()
    {
        using var scene = new ProfileScene(oldUi: true, data);
        scene.Menu.Login();
        string generated = Menus.PlayerName;
        // Thirty backspaces are more than the longest name of 20 characters, so the generated name
        // is gone before bob is typed.
        scene.Type(new string('\b', 30) + "bob");
        Assert.Equal("Bob", scene.Menu.GetText("LoginName")!.Content);
        scene.Host.PressKey(Key.Enter);

        // Bob has 3 characters, one too few: the menu stays open, nothing is announced and the
        // stored name remains the generated one.
        Ui.MenuDriver.Press(scene.Host, "LoginSubmit");
        Assert.Equal("At least: 4", scene.Menu.GetText("LoginError")!.Content);
        Assert.True(scene.Menu.GetText("LoginName")!.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, scene.Messages.LoginsSubmitted);
        Assert.Equal(generated, Menus.PlayerName);

        // Enter closed the keyboard, so the name box has to be pressed to open it again; typing
        // then continues after Bob.
        Ui.MenuDriver.Press(scene.Host, "LoginNameBox");
        Assert.True(Menus.Keyboard!.Active);
        // BY joins Bob in the middle of a word and is lowered to give Bobby, the doubled blanks
        // shrink to one, and the text stops at 20 characters, the last of them a blank.
        scene.Type("BY  the  lake of a very long name");
        // The name filter's capitals and blanks, cut to the longest name.
        Assert.Equal("Bobby The Lake Of A ", scene.Menu.GetText("LoginName")!.Content);
        // Removing 15 of the 20 characters leaves Bobby, which is long enough.
        scene.Type(new string('\b', 15));
        scene.Host.PressKey(Key.Enter);
        Ui.MenuDriver.Press(scene.Host, "LoginSubmit");

        Assert.Equal(1, scene.Messages.LoginsSubmitted);
        Assert.Equal("Bobby", Menus.PlayerName);
        Assert.Equal("Bobby", Saver.Get("PlayerName"));
        Assert.False(Saver.needsSave());
        Assert.False(scene.Menu.GetText("LoginName")!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void New_interface_login_checks_the_length_and_submits_once()
    {
        using var scene = new ProfileScene(oldUi: false, data);
        scene.Menu.Login();
        var input = scene.Menu.LoginInput!;
        Assert.True(scene.Menu.LoginMenu!.ActiveInHierarchy);
        Assert.Equal(Menus.PlayerName, input.Text);
        // The text table holds this heading as "Choose a name"; the menu shows it in capitals.
        Assert.Equal("CHOOSE A NAME", scene.Menu.LoginHead!.Content);
        Assert.True(scene.Menu.LoginSubmit!.Interactable);

        // Here the length is checked on each change of the text and the button is disabled,
        // whereas the classic login reports a short name only after the press.
        input.Text = "ab";
        Assert.Equal("At least: 4", scene.Menu.LoginError!.Content);
        Assert.False(scene.Menu.LoginSubmit.Interactable);
        input.Text = "";
        scene.Type("dr.  who");
        Assert.Equal("Dr. Who", input.Text);
        Assert.Equal("", scene.Menu.LoginError.Content);
        Assert.True(scene.Menu.LoginSubmit.Interactable);

        Ui.MenuDriver.Press(scene.Host, "LoginSubmit");
        Assert.False(scene.Menu.LoginMenu.ActiveInHierarchy);
        Assert.Equal("Dr. Who", Menus.PlayerName);
        Assert.Equal("Dr. Who", Saver.Get("PlayerName"));
        Assert.Equal(1, scene.Messages.LoginsSubmitted);
    }

    /// <summary>
    /// A generated name has a capital in mid-word, which the filter lowers in typed text, as BobBY
    /// becomes Bobby. Submitting an untouched name must therefore not reshape it, in either
    /// interface.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Confirming_the_generated_name_keeps_its_capitals(bool oldUi)
    {
        using var scene = new ProfileScene(oldUi, data);
        scene.Menu.Login();
        string generated = Menus.PlayerName;
        Assert.Matches("^[A-Z][a-z]+[A-Z][a-z]+[1-9][0-9]$", generated);
        scene.Host.RunFrame();
        // The classic login opens a keyboard that Enter must close before the submit button is
        // pressed.
        if (oldUi)
            scene.Host.PressKey(Key.Enter);
        Ui.MenuDriver.Press(scene.Host, "LoginSubmit");
        Assert.Equal(1, scene.Messages.LoginsSubmitted);
        Assert.Equal(generated, Menus.PlayerName);
    }

    [Fact]
    public void Setting_a_name_stores_and_saves_it_and_a_restart_loads_it()
    {
        using (var scene = new ProfileScene(oldUi: false, data))
        {
            Menus.SetPlayerName("Zoë Ünder");
            // SetPlayerName saves by itself, so the test needs no call to Saver.Save before the
            // restart.
            Assert.False(Saver.needsSave());
        }
        using (var scene = new ProfileScene(oldUi: false, data))
            Assert.Equal("Zoë Ünder", Menus.PlayerName);
    }
}
