/*
 * Tests the match store directly, without a server, on a fresh store of each kind. Rounds go in
 * through AddMatchAsync with a chosen key, and picks and rematches are then asked for with a key
 * of their own, so the tests can place a request before, between or past the stored rounds. The
 * last test covers loading the seed data, which depends on whether the store already holds rounds.
 */
using Brannock.Server.Rules;
using Brannock.Server.Store;

namespace Brannock.Server.Tests;

/// <summary>Picks, rematches and the seed data of the match store, on both databases.</summary>
[Collection(StoreCollection.Name)]
public sealed class MatchStoreTests(Stores stores)
{
    private const long Now = 1_800_000_000;
    /// <summary>
    /// Two shots of four numbers each, parted by a double comma.
    /// </summary>
    private const string Shots = "1.25,3.4,1,12,,.6,-2.2,0.8,12.5";

    /// <summary>
    /// The player name is derived from the device, so a returned round shows whose it is.
    /// </summary>
    private static MatchRecord Round(string device, int mode, int level, int seed = 417) =>
        new(device, mode, level, seed, "Player " + device, "2", Shots);

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_pick_is_another_devices_round_of_the_mode_at_the_nearest_level_the_store_holds(string kind)
    {
        await using var store = await stores.OpenAsync(kind);
        Assert.Null(await store.PickMatchAsync(3, 10, "me", 0));
        // The asking device's own round is stored, yet the next pick still finds nothing.
        long mine = await store.AddMatchAsync(Round("me", 3, 10), 500, Now);
        Assert.Null(await store.PickMatchAsync(3, 10, "me", 0));

        long far = await store.AddMatchAsync(Round("far", 3, 90), 100, Now);
        long other = await store.AddMatchAsync(Round("other", 4, 10), 200, Now);
        // Only one round of mode 3 from another device: every key finds it, past the last key too.
        foreach (long key in new[] { 0L, 150, 501, long.MaxValue })
            Assert.Equal(far, (await store.PickMatchAsync(3, 10, "me", key))!.Id);

        long near = await store.AddMatchAsync(Round("near", 3, 12), 300, Now);
        long same = await store.AddMatchAsync(Round("same", 3, 10, seed: -5), 400, Now);
        // The exact level 10 beats level 12 whatever the key is, so random keys must not change
        // the answer.
        for (int i = 0; i < 20; i++)
        {
            var pick = await store.PickMatchAsync(3, 10, "me", Random.Shared.NextInt64());
            Assert.Equal(same, pick!.Id);
            Assert.Equal(new StoredMatch(same, 3, -5, "Player same", "2", Shots), pick);
        }
        // Level 13 is 1 away from near at 12 and 3 away from same at 10. Level 80 is 10 away from
        // far at 90 and 68 away from near.
        Assert.Equal(near, (await store.PickMatchAsync(3, 13, "me", 0))!.Id);
        Assert.Equal(far, (await store.PickMatchAsync(3, 80, "me", 0))!.Id);
        Assert.Equal(other, (await store.PickMatchAsync(4, 50, "me", 0))!.Id);
        foreach (long key in new[] { 0L, 350, 450 })
            Assert.NotEqual(same, (await store.PickMatchAsync(3, 10, "same", key))!.Id);
        // With its own round left out, same may get the round at level 10 or the one at 12, but
        // not the one at 90.
        Assert.Contains((await store.PickMatchAsync(3, 10, "same", 450))!.Id, new[] { mine, near });
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_rematch_answers_up_to_three_further_rounds_of_the_same_player_its_mode_first(string kind)
    {
        await using var store = await stores.OpenAsync(kind);
        long first = await store.AddMatchAsync(Round("opp", 2, 5), 10, Now);
        var otherMode = new List<long>();
        var sameMode = new List<long>();
        for (int i = 0; i < 3; i++)
            otherMode.Add(await store.AddMatchAsync(Round("opp", 7, 5), 20 + i, Now));
        for (int i = 0; i < 2; i++)
            sameMode.Add(await store.AddMatchAsync(Round("opp", 2, 5), 30 + i, Now));
        await store.AddMatchAsync(Round("someone", 2, 5), 40, Now);

        // Five further rounds of opp exist and three are asked for: both of mode 2 come first,
        // then one of the three of mode 7. The round of someone does not count.
        var answer = await store.RematchesAsync(first, 2, "me", 0, 3);
        Assert.Equal(3, answer.Count);
        Assert.Equal(sameMode, answer.Take(2).Select(m => m.Id));
        Assert.Contains(answer[2].Id, otherMode);
        Assert.DoesNotContain(answer, m => m.Id == first);

        // A player gets no rematch against themselves, and an unknown round id gives an empty
        // list, not an exception.
        Assert.Empty(await store.RematchesAsync(first, 2, "opp", 0, 3));
        Assert.Empty(await store.RematchesAsync(999_999, 2, "me", 0, 3));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task The_seed_data_goes_into_an_empty_store_only(string kind)
    {
        await using var store = await stores.OpenAsync(kind);
        var rounds = SeedOpponents.Load();
        int stored = await SeedOpponents.LoadIntoEmptyAsync(store, Now);
        Assert.Equal(rounds.Count, stored);
        Assert.Equal(rounds.Count, (await store.CountRowsAsync())["match_records"]);
        Assert.Equal(0, await SeedOpponents.LoadIntoEmptyAsync(store, Now));
        Assert.Equal(rounds.Count, (await store.CountRowsAsync())["match_records"]);

        // One player's round is enough to make a store count as used, so nothing is seeded into
        // it.
        await using var used = await stores.OpenAsync(kind);
        await used.AddMatchAsync(Round("player", 1, 1), 1, Now);
        Assert.Equal(0, await SeedOpponents.LoadIntoEmptyAsync(used, Now));
    }
}
