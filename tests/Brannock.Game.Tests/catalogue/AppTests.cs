/*
 * Checks the app's static catalogue (leaderboards, unlock prices, identity strings, achievements)
 * and the way a BuildConfig.json and in-process overrides feed it. The constructor gives each test
 * its own temporary resources folder and a HeadlessHost that reads from it. A test that needs a
 * configuration file or override puts it in place before App.Initialize, because that call turns
 * configuration into App's values. App and BuildConfig are static, so the last test pins down what
 * a process reset must restore.
 */
using Brannock.Engine;

namespace Brannock.Game.Tests.Catalogue;

public sealed class AppTests : IDisposable
{
    private readonly string resources = Path.Combine(Path.GetTempPath(), "brannock-res-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public AppTests()
    {
        // The folder must exist before WriteConfig runs, since File.WriteAllText does not create
        // directories.
        Directory.CreateDirectory(resources);
        host = new HeadlessHost(resourcesRoot: resources);
    }

    private void WriteConfig(string json) => File.WriteAllText(Path.Combine(resources, "BuildConfig.json"), json);

    [Theory]
    [InlineData("totalWins", 1, false)]
    [InlineData("friendWins", 3, true)]
    [InlineData("careerCoins", 4, false)]
    [InlineData("chainScore", 13, false)]
    [InlineData("games", 14, false)]
    public void A_board_number_towards_the_server_is_its_position_plus_one(string id, int number, bool gameCenterOnly)
    {
        int index = Array.FindIndex(App.Leaderboards, b => b.ID == id);
        // An unknown id gives index -1 and so number 0, which fails here before the array is
        // indexed. For "games" the index is 13 and the number 14.
        Assert.Equal(number, index + 1);
        Assert.Equal(gameCenterOnly, App.Leaderboards[index].GameCenterOnly);
        Assert.False(App.Leaderboards[index].Invisible);
        Assert.NotEqual("", App.Leaderboards[index].GameServicesID);
    }

    [Theory]
    [InlineData("Gun2", 40)]
    [InlineData("Gun6", 9000)]
    public void Unlock_prices_are_found_by_name(string name, int price)
    {
        Assert.Equal(price, App.UnlockPrice(name));
        Assert.Null(App.UnlockPrice("Gun1"));
    }

    [Fact]
    public void Identity_values_come_from_the_build_configuration_on_Initialize()
    {
        Assert.Equal("", App.BundleID);
        App.Initialize();

        Assert.Equal("Brannock", App.SystemName);
        Assert.Equal(App.BundleIDAndroid, App.BundleID);
        Assert.NotEqual("", App.BundleID);
        Assert.Equal(6, App.MoreApps.Length);
        Assert.Equal(new[] { "English", "Spanish", "French", "Chinese" }, App.SupportedLanguages);
        // The trailing space belongs to the expected description, so trimming that text breaks
        // this test.
        Assert.EndsWith("mode ", App.Achievements[^1].Description, StringComparison.Ordinal);
    }

    [Fact]
    public void The_configuration_file_overrides_the_defaults_and_the_host_overrides_the_file()
    {
        WriteConfig("""
            {
              "BundleIDAndroid": "org.example.range",
              "Name": "From the file",
              "GameServices": { "Leaderboard": { "games": "GS-games" } },
              "MoreApps": [ { "ImageName": "MoreApps/Only", "AppleID": 42 } ]
            }
            """);
        BuildConfig.Override("Name", "From the command line");
        // The split is at the first equals sign: the key is PushName and the value keeps the rest,
        // "Pushy=1".
        Assert.True(BuildConfig.TryOverride("PushName=Pushy=1"));
        Assert.False(BuildConfig.TryOverride("no assignment"));

        App.Initialize();

        Assert.Equal("org.example.range", App.BundleID);
        Assert.Equal("From the command line", App.Name);
        Assert.Equal("Pushy=1", App.PushName);
        Assert.Equal("Brannock", App.SystemName);
        Assert.Equal("GS-games", App.Leaderboards[13].GameServicesID);
        var row = Assert.Single(App.MoreApps);
        // The one-row list replaces the six default rows instead of adding to them. The JSON
        // number 42 arrives as the string "42", and the absent Google id becomes an empty string.
        Assert.Equal(("MoreApps/Only", "42", ""), (row.ImageName, row.AppleID, row.BundleIDGoogle));
    }

    /// <summary>
    /// The first row is a syntax error; the second is valid JSON whose root is an array instead of
    /// an object. Both must end in a warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void A_broken_configuration_file_is_reported_and_the_defaults_stand(string json)
    {
        WriteConfig(json);
        App.Initialize();

        Assert.Equal("Brannock", App.SystemName);
        Assert.Equal(6, App.MoreApps.Length);
        Assert.True(Log.Contains("BuildConfig.json", LogLevel.Warning));
    }

    [Fact]
    public void A_reset_puts_the_run_time_fields_and_identity_back()
    {
        App.Initialize();
        App.Leaderboards[0].Score = 77;
        App.Leaderboards[0].Name = "Victoires";
        App.Achievements[0].Progress = 50f;
        App.Achievements[0].LocalReported = true;
        // Set after Initialize, so the reset has to drop the override itself as well as App's
        // copy: Get then returns the default name.
        BuildConfig.Override("Name", "temporary");

        Runtime.ResetProcessState();

        Assert.Equal((0, "Total Wins"), (App.Leaderboards[0].Score, App.Leaderboards[0].Name));
        Assert.Equal((0f, false), (App.Achievements[0].Progress, App.Achievements[0].LocalReported));
        Assert.Equal("", App.Name);
        Assert.Equal("Brannock: Range Duel", BuildConfig.Get("Name"));
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(resources, recursive: true);
    }
}
