/*
 * Checks the store's account, grant, ban and reset rules by calling IGameStore directly, once for
 * SQLite and once for PostgreSQL. Each test receives a kind from Stores.Kinds and asks the shared
 * Stores fixture for a new, empty store, so tests can reuse the same device names and assert exact
 * row counts. CheckInAsync is the centre of it: the tests set up grants or bans, check a device
 * in, and read the outcome, coins and receipt of the reply. The order of the calls within a test
 * matters, because a check-in can itself change what the next one returns.
 */
using Brannock.Server.Rules;
using Brannock.Server.Store;

namespace Brannock.Server.Tests;

/// <summary>The store's rules, on both databases, without HTTP.</summary>
[Collection(StoreCollection.Name)]
public sealed class StoreTests(Stores stores)
{
    /// <summary>
    /// The caller hands the time to the store, so the tests put calls in order with small offsets
    /// instead of waiting.
    /// </summary>
    private const long Now = 1_800_000_000;

    /// <summary>
    /// SkippableTheory is needed because Stores skips the PostgreSQL case by throwing from Skip.If,
    /// which a plain Theory would report as a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_device_gets_one_account_with_a_friend_code_and_a_secret_that_outlive_the_store(string kind)
    {
        // The settings are kept apart from the store because they name one particular database.
        // Calling stores.OpenAsync a second time would open a new, empty one.
        var settings = await stores.NewAsync(kind);
        Account first;
        // The block disposes the first store before the second is opened, so what is read later
        // must come from the database and not from memory.
        await using (var store = await GameStores.OpenAsync(settings))
        {
            first = (await store.CheckInAsync("device_1", Now)).Account;
            Assert.True(FriendCodes.IsValid(first.FriendCode), first.FriendCode);
            Assert.Matches("^[A-Za-z0-9]{16}$", first.Secret);
            // Compares the whole account, so a check-in five later must leave every value that
            // counts towards its equality as it was.
            Assert.Equal(first, (await store.CheckInAsync("device_1", Now + 5)).Account);
            Assert.NotEqual(first.FriendCode, (await store.CheckInAsync("device_2", Now)).Account.FriendCode);
        }
        // Opened again, as a restarted server does: the schema is kept and the account too.
        await using var reopened = await GameStores.OpenAsync(settings);
        // Takes the last migration as the newest, so the list has to stay in ascending order of
        // version.
        Assert.Equal(Migrations.For(kind)[^1].Version, await reopened.SchemaVersionAsync());
        Assert.Equal(first, await reopened.FindAccountAsync("device_1"));
        // Three check-ins came from two devices, so a repeated check-in must not add a second
        // account.
        Assert.Equal(2, (await reopened.StatsAsync(0)).Accounts);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_grant_goes_out_in_exactly_one_reply_and_is_delivered_by_the_next_check(string kind)
    {
        await using var store = await stores.OpenAsync(kind);
        // The grants come before the first check-in of device_1, so the store has to accept a
        // grant for a device it has not seen.
        await store.AddGrantAsync("device_1", 100, Now);
        await store.AddGrantAsync("device_1", 30, Now);

        var sent = await store.CheckInAsync("device_1", Now + 1);
        // Both waiting grants are summed into one reply: 100 + 30 = 130.
        Assert.Equal((CheckOutcome.Grants, 130), (sent.Outcome, sent.Coins));

        // A grant made while the first ones are on their way goes out alone with the next reply.
        await store.AddGrantAsync("device_1", 7, Now + 2);
        // No receipt is passed here, so the check itself confirms the 130 sent before. The reply
        // therefore carries 7 and not 137.
        var second = await store.CheckInAsync("device_1", Now + 3);
        Assert.Equal((CheckOutcome.Grants, 7), (second.Outcome, second.Coins));

        var third = await store.CheckInAsync("device_1", Now + 4);
        Assert.Equal((CheckOutcome.Normal, 0), (third.Outcome, third.Coins));
        Assert.Equal(CheckOutcome.Normal, (await store.CheckInAsync("device_2", Now)).Outcome);
        // Delivered grants keep their rows: 100, 30 and 7 make three.
        Assert.Equal(3, (await store.CountRowsAsync())["grants"]);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_reply_the_client_did_not_save_goes_out_again_until_its_receipt_comes_back(string kind)
    {
        await using var store = await stores.OpenAsync(kind);
        await store.AddGrantAsync("device_1", 100, Now);
        // Receipt 0 says that the client has saved no reply. That differs from leaving the receipt
        // out, which confirms whatever was sent last.
        var sent = await store.CheckInAsync("device_1", Now, receipt: 0);
        Assert.Equal((CheckOutcome.Grants, 100), (sent.Outcome, sent.Coins));
        Assert.True(sent.Receipt > 0);

        // The reply was lost: the next check still hands back the old receipt, and gets the grant again,
        // with one made since.
        await store.AddGrantAsync("device_1", 5, Now);
        var again = await store.CheckInAsync("device_1", Now, receipt: 0);
        Assert.Equal((CheckOutcome.Grants, 105), (again.Outcome, again.Coins));
        // Receipts must grow, because one receipt confirms the grants sent up to it and leaves
        // later ones open.
        Assert.True(again.Receipt > sent.Receipt);

        // A receipt covering the first only: the second goes out again, alone.
        var rest = await store.CheckInAsync("device_1", Now, receipt: sent.Receipt);
        // The first receipt settles the 100. The 5 was already sent under the second receipt and
        // keeps that number when it goes out again.
        Assert.Equal((CheckOutcome.Grants, 5, again.Receipt), (rest.Outcome, rest.Coins, rest.Receipt));
        Assert.Equal(CheckOutcome.Normal, (await store.CheckInAsync("device_1", Now, receipt: again.Receipt)).Outcome);
        // Falling back to receipt 0 must not revive grants that a later receipt has confirmed.
        Assert.Equal(CheckOutcome.Normal, (await store.CheckInAsync("device_1", Now, receipt: 0)).Outcome);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Grants_above_what_one_reply_can_carry_wait_for_the_next_reply(string kind)
    {
        await using var store = await stores.OpenAsync(kind);
        // The two grants together are 5 more than an int can hold. The first goes out whole and
        // the second waits whole: no grant is split to fill a reply.
        await store.AddGrantAsync("device_1", int.MaxValue - 5, Now);
        await store.AddGrantAsync("device_1", 10, Now);
        Assert.Equal(int.MaxValue - 5, (await store.CheckInAsync("device_1", Now)).Coins);
        Assert.Equal(10, (await store.CheckInAsync("device_1", Now)).Coins);
        Assert.Equal(0, (await store.CheckInAsync("device_1", Now)).Coins);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_ban_holds_grants_back_and_an_unban_is_announced_once(string kind)
    {
        await using var store = await stores.OpenAsync(kind);
        // The result tells whether the state changed: true for the first ban, even of a device
        // that never checked in, and false for a repeat.
        Assert.True(await store.SetBannedAsync("device_1", true, Now));
        Assert.False(await store.SetBannedAsync("device_1", true, Now));
        await store.AddGrantAsync("device_1", 50, Now);

        // Checked twice because a ban is reported at each check, unlike the unban below, which is
        // reported once.
        Assert.Equal(CheckOutcome.Banned, (await store.CheckInAsync("device_1", Now)).Outcome);
        Assert.Equal(CheckOutcome.Banned, (await store.CheckInAsync("device_1", Now)).Outcome);

        Assert.True(await store.SetBannedAsync("device_1", false, Now));
        Assert.False(await store.SetBannedAsync("device_1", false, Now));
        var outcomes = new List<(CheckOutcome, int)>();
        for (int i = 0; i < 3; i++)
        {
            var check = await store.CheckInAsync("device_1", Now);
            outcomes.Add((check.Outcome, check.Coins));
        }
        // The unban notice takes a reply of its own with 0 coins, so the held 50 arrives one check
        // later.
        Assert.Equal([(CheckOutcome.Unbanned, 0), (CheckOutcome.Grants, 50), (CheckOutcome.Normal, 0)], outcomes);
        Assert.Equal(BanState.None, (await store.FindAccountAsync("device_1"))!.Ban);
        // A device that was never banned has nothing to lift, so the result is false.
        Assert.False(await store.SetBannedAsync("device_2", false, Now));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_reset_forgets_the_device_and_its_grants(string kind)
    {
        await using var store = await stores.OpenAsync(kind);
        var before = (await store.CheckInAsync("device_1", Now)).Account;
        await store.CheckInAsync("device_2", Now);
        await store.AddGrantAsync("device_1", 40, Now);
        await store.AddGrantAsync("device_2", 40, Now);

        Assert.True(await store.ResetAsync("device_1"));
        Assert.False(await store.ResetAsync("device_1"));
        Assert.Null(await store.FindAccountAsync("device_1"));
        var counts = await store.CountRowsAsync();
        // What remains is the account and the grant of device_2.
        Assert.Equal((1L, 1L), (counts["accounts"], counts["grants"]));

        var after = await store.CheckInAsync("device_1", Now);
        // Normal proves that the 40 granted before the reset is not paid to the new account.
        Assert.Equal(CheckOutcome.Normal, after.Outcome);
        Assert.NotEqual(before.Id, after.Account.Id);
        Assert.Equal(40, (await store.CheckInAsync("device_2", Now)).Coins);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Friend_codes_stay_unique_under_64_concurrent_first_check_ins(string kind)
    {
        // 128 possible codes for 64 accounts: collisions are certain, so the retry on a taken code runs.
        var pool = Enumerable.Range(0, 128).Select(i => $"AA{FriendCodes.Alphabet[i / 32]}{FriendCodes.Alphabet[i % 32]}ZZ").ToArray();
        // The source can be called from many check-ins at once. Random.Shared may be used from
        // several threads, which a plain shared Random may not.
        await using var store = await stores.OpenAsync(kind, () => pool[Random.Shared.Next(pool.Length)]);

        // Task.Run starts each call on the thread pool, so the check-ins can overlap even where a
        // store does its work synchronously.
        var checks = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => Task.Run(() => store.CheckInAsync($"device_{i}", Now))));
        var codes = checks.Select(c => c.Account.FriendCode).ToList();
        Assert.Equal(64, codes.Distinct().Count());
        Assert.All(codes, code => Assert.Contains(code, pool));

        // The same new device checking in 64 times at once still gets one account.
        var same = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(() => store.CheckInAsync("device_new", Now))));
        Assert.Single(same.Select(c => c.Account).Distinct());
        // 64 numbered devices and device_new make 65.
        Assert.Equal(65, (await store.CountRowsAsync())["accounts"]);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Concurrent_checks_of_one_device_send_its_grant_once(string kind)
    {
        await using var store = await stores.OpenAsync(kind);
        await store.AddGrantAsync("device_1", 25, Now);
        var checks = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => store.CheckInAsync("device_1", Now))));
        // The sum holds whichever check wins: one reply carries 25 and the other fifteen carry 0.
        Assert.Equal(25, checks.Sum(c => c.Coins));
    }
}
