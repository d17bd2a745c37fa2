/*
 * Checks how tunes, named numbers or strings declared through Menus.TuneAdd, get their values from
 * defaults, the save and the server. The RefreshedTunes flag decides at declaration time whether a
 * stored value is used, so the tests set it before calling TuneAdd. Server values carry no names:
 * ParseServerTunes matches them to the tunes by order of declaration.
 */
using Brannock.Engine;

namespace Brannock.Game.Tests.Services;

/// <summary>Tunes: declared defaults, stored values on later runs, and the server's values from a real check reply.</summary>
public sealed class TuningTests
{
    /// <summary>
    /// The stored 5 is used only when the flag is set and a value exists. In the first row it is
    /// ignored and, as the save check below shows, overwritten with the default 2.
    /// </summary>
    [Theory]
    [InlineData(false, true, 2f)]
    [InlineData(true, true, 5f)]
    [InlineData(true, false, 2f)]
    public void ATuneTakesItsDefaultOnTheFirstRunAndItsStoredValueAfter(bool refreshed, bool stored, float expected)
    {
        using var host = new HeadlessHost();
        Saver.Open();
        if (stored)
        {
            Saver.Set("Speed", 5f);
            Saver.Set("Greeting", "stored");
        }
        Menus.RefreshedTunes = refreshed;
        Menus.TuneAdd("Speed", 2f);
        Menus.TuneAdd("Greeting", "default");
        Assert.Equal(expected, Menus.Tune("Speed"));
        Assert.Equal(expected == 5f ? "stored" : "default", Menus.TuneString("Greeting"));
        Assert.Equal(expected, Saver.GetFloat("Speed"));
        // The two lists run in parallel in declaration order: Speed is a number, Greeting a
        // string.
        Assert.Equal(new[] { "Speed", "Greeting" }, Menus.TunesList);
        Assert.Equal(new[] { false, true }, Menus.TuningVariableIsString);
        Assert.True(Menus.ReceivedTuneVariable);
    }

    /// <summary>
    /// Sent is what the server returns; the rest is what must follow, with Logged holding the exact
    /// messages in order.
    /// </summary>
    public sealed record TuneCase(string[] Sent, float Speed, string Greeting, string[] Logged);

    /// <summary>
    /// Surplus values are logged and the matching ones still apply. With too few, nothing applies:
    /// a lone 2.5 leaves Speed at its default 1. A value that does not parse costs only its own
    /// tune, so Greeting still becomes hello.
    /// </summary>
    public static TheoryData<string, TuneCase> ServerValues => new()
    {
        { "as many as declared", new TuneCase(new[] { "2.5", "hello" }, 2.5f, "hello", Array.Empty<string>()) },
        {
            "one more", new TuneCase(new[] { "2.5", "hello", "extra" }, 2.5f, "hello", new[]
            {
                "More server tunes than expected. Value: extra",
                "Game.InitializeTune() defined 2 tunes, but we received 3 from server",
            })
        },
        { "one fewer", new TuneCase(new[] { "2.5" }, 1f, "default", new[] { "Game.InitializeTune() defined 2 tunes, but we received 1 from server" }) },
        { "none", new TuneCase(Array.Empty<string>(), 1f, "default", new[] { "Game.InitializeTune() defined tune variables, but we didn't receive any back from server" }) },
        {
            "a number that is none", new TuneCase(new[] { "fast", "hello" }, 1f, "hello", new[]
            {
                "Tuning variable named Speed is a number according to Game.InitializeTune(), but the server variable couldn't be parsed",
            })
        },
    };

    [Theory]
    [MemberData(nameof(ServerValues))]
    public void TheCheckReplysValuesApplyToTheDeclaredTunesInOrder(string what, TuneCase c)
    {
        using var game = new OnlineGame(model: new CheckInServer { Tunes = c.Sent });
        Menus.RefreshedTunes = false;
        Menus.TuneAdd("Speed", 1f);
        Menus.TuneAdd("Greeting", "default");
        // Entries from the start-up would upset the exact comparison of messages below.
        Log.Clear();
        // The check-in during start-up left the reply in Remotes; it is parsed here, after the
        // tunes have been declared.
        Menus.ParseServerTunes(Remotes.TuneData!, Remotes.TuneOffset);
        Assert.Equal(c.Speed, Menus.Tune("Speed"));
        Assert.Equal(c.Greeting, Menus.TuneString("Greeting"));
        Assert.Equal(c.Speed, Saver.GetFloat("Speed"));
        Assert.Equal(c.Greeting, Saver.Get("Greeting"));
        var logged = Log.Entries.Select(e => e.Message).ToArray();
        Assert.True(c.Logged.SequenceEqual(logged), what + " logged: " + string.Join(" | ", logged));
    }

    /// <summary>
    /// Reading an unknown key gives 0 or an empty string and logs an error instead of throwing.
    /// </summary>
    [Fact]
    public void AnUndeclaredTuneIsLoggedAndReadsEmpty()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0f, Menus.Tune("Nope"));
        Assert.Equal("", Menus.TuneString("Nope"));
        Assert.True(Log.Contains("Tune key Nope not present in Tunes dictionary", LogLevel.Error));
        Assert.True(Log.Contains("Tune key Nope not present in TunesStrings dictionary", LogLevel.Error));
    }

    /// <summary>
    /// The game declares no tunes of its own, which is also why the server cases above can expect a
    /// count of exactly 2.
    /// </summary>
    [Fact]
    public void WithNoTunesDeclaredTheStartUpLeavesTheSaveAndTheRandomSequenceAlone()
    {
        using var game = new OnlineGame();
        Assert.False(Menus.ReceivedTuneVariable);
        Assert.Empty(Menus.TunesList);
        Assert.False(Saver.HasKey(Menus.RefreshedTunesKey));
    }
}
