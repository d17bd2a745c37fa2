/*
 * Runs the admin command in-process with string writers in place of the console, and checks its
 * exit code and what reached each writer. Two tests name a data directory that cannot be created,
 * so that refused words and an unreachable store show up as different exit codes. The third runs
 * real commands in sequence against a fresh store of each kind and reads the result back with
 * stats.
 */
using Brannock.Server.Admin;

namespace Brannock.Server.Tests;

[Collection(StoreCollection.Name)]
public sealed class AdminCommandTests(Stores stores)
{
    [Theory]
    [InlineData()]
    [InlineData("frob")]
    [InlineData("grant")]
    [InlineData("grant", "dev_1")]
    [InlineData("grant", "dev_1", "0")]
    [InlineData("grant", "dev_1", "-5")]
    [InlineData("grant", "dev_1", "12abc")]
    [InlineData("grant", "dev_1", "99999999999")]
    [InlineData("ban", "not a device")]
    [InlineData("ban", "--Brannock:DataDirectory=/tmp")]
    [InlineData("reset", "x';DROP TABLE accounts;--")]
    public async Task Bad_words_print_the_usage_and_touch_no_store(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // A data directory that cannot be created: reaching the store would fail differently.
        int exit = await AdminCommand.RunAsync([.. args, "--Brannock:DataDirectory=/proc/no-store-here"], output, error);
        Assert.Equal(AdminCommand.Usage, exit);
        Assert.NotEqual("", error.ToString());
    }

    [Fact]
    public async Task A_store_that_cannot_be_opened_fails_with_a_message()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The words themselves are valid here, so the command gets past its usage check and fails
        // at opening the store instead.
        int exit = await AdminCommand.RunAsync(["grant", "dev_1", "5", "--Brannock:DataDirectory=/proc/no-store-here"], output, error);
        Assert.Equal((AdminCommand.Failed, ""), (exit, output.ToString()));
        Assert.Contains("store", error.ToString(), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Stats_count_accounts_and_records_per_mode(string kind)
    {
        var settings = await stores.NewAsync(kind);
        // A store with a connection string is named by that, one without by its directory; the
        // option is appended to each command so that all three reach the same store.
        string[] store = settings.ConnectionString is { } c ? [$"--ConnectionStrings:Brannock={c}"] : [$"--Brannock:DataDirectory={settings.DataDirectory}"];
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(AdminCommand.Ok, await AdminCommand.RunAsync(["grant", "dev_1", "5", .. store], output, error));
        Assert.Equal(AdminCommand.Ok, await AdminCommand.RunAsync(["ban", "dev_2", .. store], output, error));
        using var stats = new StringWriter();
        Assert.Equal(AdminCommand.Ok, await AdminCommand.RunAsync(["stats", .. store], stats, error));
        var lines = stats.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Neither device had checked in, so a count of two shows that grant and ban each create
        // the account they name.
        Assert.Equal("accounts: 2", lines[0]);
        Assert.Equal(Enumerable.Range(1, 9).Select(m => $"records mode {m}: 0"), lines[1..10]);
        Assert.Equal("reports today (UTC): 0", lines[10]);
    }
}
