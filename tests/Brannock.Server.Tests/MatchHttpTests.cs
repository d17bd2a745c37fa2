/*
 * Drives a running game server through GameReport.php and GameRetrieve.php with form posts and
 * checks the status, the reply text and the stored row count. Report and Retrieve build valid
 * requests whose defaults match each other: dev_a reports a round of mode 4 and dev_b asks for
 * one. The validation tests spoil one field of such a request at a time. Most tests start with no
 * seeded rounds, because they assert empty replies and exact counts; the last one relies on the
 * seeding.
 */
using System.Net;
using Brannock.Server.Rules;

namespace Brannock.Server.Tests;

/// <summary>Match reports and match-making over HTTP, as the game posts them, on both stores.</summary>
[Collection(StoreCollection.Name)]
public sealed class MatchHttpTests(Stores stores)
{
    // 24 shots: long enough to be reported.
    private static readonly string Record = string.Join(",,", Enumerable.Range(0, 24).Select(i => $"1.5,{i % 7 - 3}.5,1.2,12"));

    /// <summary>
    /// Starts a server without seeded opponents on a fresh store of the given kind. The caller owns
    /// both returned objects and must dispose them.
    /// </summary>
    private async Task<(RunningGameServer Server, HttpClient Http)> StartAsync(string kind)
    {
        var settings = await stores.NewAsync(kind);
        var server = await GameServer.StartAsync(new GameServerOptions
        {
            DataDirectory = settings.DataDirectory,
            ConnectionString = settings.ConnectionString,
            ConfigureLogging = _ => { },
            SeedOpponents = false,
        });
        return (server, new HttpClient { BaseAddress = server.Address });
    }

    /// <summary>
    /// A report that passes validation. The name is already percent-encoded, and the form post
    /// encodes it once more; the server's form decoding takes off that outer layer, so the name is
    /// expected back in exactly this form.
    /// </summary>
    public static Dictionary<string, string> Report(string device = "dev_a", string name = "Brave%20Otter%3Cb%3E", string mode = "4", string seed = "417") => new()
    {
        ["SystemName"] = "Brannock",
        ["DeviceID"] = device,
        ["Advantage"] = "2",
        ["Level"] = "7",
        ["GameMode"] = mode,
        ["PlayerName"] = name,
        ["RandomSeed"] = seed,
        ["MatchPrefix"] = "2",
        ["MatchAction"] = Record,
    };

    /// <summary>
    /// A valid match-making request. Opponent 0 asks for a new opponent; the id of a round, taken
    /// from an earlier reply, asks for rematches against that round's player.
    /// </summary>
    public static Dictionary<string, string> Retrieve(string device = "dev_b", string mode = "4", string opponent = "0") => new()
    {
        ["SystemName"] = "Brannock",
        ["DeviceID"] = device,
        ["GameMode"] = mode,
        ["OpponentDatabaseID"] = opponent,
        ["Advantage"] = "0",
        ["Level"] = "3",
        ["Wins"] = "1",
        ["Losses"] = "0",
    };

    private static async Task<(HttpStatusCode, string)> Post(HttpClient http, string script, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var response = await http.PostAsync("/System/Brannock/" + script, new FormUrlEncodedContent(fields));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_reported_round_is_another_players_opponent_and_its_players_further_rounds_its_rematches(string kind)
    {
        var (server, http) = await StartAsync(kind);
        // A deconstruction cannot declare disposables, so these second names take over the
        // disposal, the client first and then the server.
        await using var _server = server;
        using var _http = http;

        // Having no opponent to offer is not an error: the reply is 200 with an empty body.
        Assert.Equal((HttpStatusCode.OK, ""), await Post(http, "GameRetrieve.php", Retrieve()));
        Assert.Equal((HttpStatusCode.OK, "1"), await Post(http, "GameReport.php", Report()));
        // Never one's own round.
        Assert.Equal((HttpStatusCode.OK, ""), await Post(http, "GameRetrieve.php", Retrieve(device: "dev_a")));
        // The one stored round is of mode 4, and a request for mode 5 is not given a round of
        // another mode.
        Assert.Equal((HttpStatusCode.OK, ""), await Post(http, "GameRetrieve.php", Retrieve(mode: "5")));

        var (status, reply) = await Post(http, "GameRetrieve.php", Retrieve());
        Assert.Equal(HttpStatusCode.OK, status);
        // Four commas part the header, the prefix and the shots. The shots are joined by two
        // commas, so splitting on four leaves the record whole.
        var pieces = reply.Split(",,,,");
        Assert.Equal(3, pieces.Length);
        // The header is mode, round id, player name, seed. The id is what a later request sends as
        // OpponentDatabaseID.
        var header = pieces[0].Split(',');
        Assert.Equal("4", header[0]);
        Assert.Equal("Brave%20Otter%3Cb%3E", header[2]);
        Assert.Equal("417", header[3]);
        Assert.Equal("2", pieces[1]);
        Assert.Equal(Record, pieces[2]);

        // One further round of the same player: the rematch answers it alone.
        Assert.Equal((HttpStatusCode.OK, ""), await Post(http, "GameRetrieve.php", Retrieve(opponent: header[1])));
        Assert.Equal((HttpStatusCode.OK, "1"), await Post(http, "GameReport.php", Report(seed: "-9")));
        Assert.Equal((HttpStatusCode.OK, "1"), await Post(http, "GameReport.php", Report(mode: "2")));
        var (_, rematch) = await Post(http, "GameRetrieve.php", Retrieve(opponent: header[1]));
        // Eight commas part the rounds of a rematch reply and four the pieces of one round, so the
        // split on eight has to come first.
        var replies = rematch.Split(",,,,,,,,");
        Assert.Equal(2, replies.Length);
        // The round of the requested mode 4 comes before the one of mode 2. Its seed of -9 shows
        // that it is the further round and not the first one, whose seed is 417, repeated.
        Assert.StartsWith("4,", replies[0], StringComparison.Ordinal);
        Assert.EndsWith(",-9", replies[0].Split(",,,,")[0], StringComparison.Ordinal);
        Assert.StartsWith("2,", replies[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Each pair replaces one field of a valid report. The broken shots are appended to the full
    /// record, so the record stays long enough and the added shot alone is at fault: with ",,1,2,3"
    /// it has 25 shots, the last of three numbers instead of four.
    /// </summary>
    public static TheoryData<string, string> BadReports => new()
    {
        { "SystemName", "Other" }, { "DeviceID", "dev a" }, { "DeviceID", "" }, { "Advantage", "-1" }, { "Level", "x" },
        { "GameMode", "0" }, { "GameMode", "10" }, { "GameMode", "-4" }, { "RandomSeed", "0" }, { "RandomSeed", "1000" },
        { "RandomSeed", "-1001" }, { "PlayerName", "" }, { "PlayerName", "%01Bot" }, { "PlayerName", "ABitchName" },
        { "PlayerName", new string('a', 21) }, { "MatchPrefix", "gun" }, { "MatchPrefix", "" },
        { "MatchAction", "" }, { "MatchAction", "1,2,3,4" }, { "MatchAction", Record + ",,1,2,3" },
        { "MatchAction", Record + ",,1e3,2,3,4" }, { "MatchAction", Record + ",,NaN,2,3,4" }, { "MatchAction", Record + ",,-1,2,3,4" },
        { "MatchAction", Record + ",,30,2,3,4" }, { "MatchAction", Record + ",,1,2,3,99999" }, { "MatchAction", Record + ",,1, 2,3,4" },
    };

    /// <summary>
    /// Tries three faults per row: the bad value, the field left out, and the field sent twice.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BadReports))]
    public async Task A_report_that_fails_validation_is_refused_and_not_stored(string field, string value)
    {
        var (server, http) = await StartAsync(Stores.Sqlite);
        await using var _server = server;
        using var _http = http;
        var fields = Report();
        fields[field] = value;
        Assert.Equal((HttpStatusCode.BadRequest, ""), await Post(http, "GameReport.php", fields));
        // The same field twice, or missing, is refused too.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(http, "GameReport.php", Report().Where(f => f.Key != field))).Item1);
        // The duplicate is appended to the sequence of pairs, as a dictionary cannot hold a key
        // twice.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(http, "GameReport.php", Report().Append(new(field, Report()[field])))).Item1);
        Assert.Equal(0, (await server.Store.CountRowsAsync())["match_records"]);
        // The untouched report goes through on the same server, which shows that the refusals
        // above came from the changed field and not from the rest of the request.
        Assert.Equal((HttpStatusCode.OK, "1"), await Post(http, "GameReport.php", Report()));
        Assert.Equal(1, (await server.Store.CountRowsAsync())["match_records"]);
    }

    [Fact]
    public async Task The_record_of_a_round_shot_as_fast_as_a_player_can_tap_is_stored()
    {
        var (server, http) = await StartAsync(Stores.Sqlite);
        await using var _server = server;
        using var _http = http;
        var fields = Report();
        fields["MatchAction"] = string.Join(",,", Enumerable.Range(0, 800).Select(i => $".05,-{i % 90}.4,{i % 13}.7,712.9"));
        // The 800 shots come to 16,891 characters. This check keeps the test data large if someone
        // edits the pattern, since a short record would pass without testing the size limit.
        Assert.InRange(fields["MatchAction"].Length, 16_000, 20_000);
        Assert.Equal((HttpStatusCode.OK, "1"), await Post(http, "GameReport.php", fields));
        Assert.Equal(1, (await server.Store.CountRowsAsync())["match_records"]);
    }

    /// <summary>
    /// Each row spoils one field of a valid request; the refusal is a 400 with an empty body,
    /// unlike the 200 with an empty body that means no opponent was found.
    /// </summary>
    [Theory]
    [InlineData("GameMode", "0")]
    [InlineData("OpponentDatabaseID", "-1")]
    [InlineData("OpponentDatabaseID", "x")]
    [InlineData("Level", "")]
    [InlineData("DeviceID", "../etc")]
    public async Task A_match_making_request_that_fails_validation_is_refused(string field, string value)
    {
        var (server, http) = await StartAsync(Stores.Sqlite);
        await using var _server = server;
        using var _http = http;
        var fields = Retrieve();
        fields[field] = value;
        Assert.Equal((HttpStatusCode.BadRequest, ""), await Post(http, "GameRetrieve.php", fields));
    }

    [Fact]
    public async Task A_fresh_server_serves_seeded_opponents_in_every_mode()
    {
        var settings = await stores.NewAsync(Stores.Sqlite);
        // SeedOpponents keeps its default here, unlike in StartAsync, because the test needs the
        // seeded rounds.
        await using var server = await GameServer.StartAsync(new GameServerOptions { DataDirectory = settings.DataDirectory, ConfigureLogging = _ => { } });
        using var http = new HttpClient { BaseAddress = server.Address };
        for (int mode = 1; mode <= MatchReports.Modes; mode++)
        {
            var (status, reply) = await Post(http, "GameRetrieve.php", Retrieve(mode: mode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Equal(HttpStatusCode.OK, status);
            var pieces = reply.Split(",,,,");
            Assert.Equal(3, pieces.Length);
            Assert.StartsWith(mode + ",", pieces[0], StringComparison.Ordinal);
            // The seeded shots have to pass the same record check that the server's rules offer
            // for reports.
            Assert.True(MatchReports.IsRecord(pieces[2]));
            var rematch = (await Post(http, "GameRetrieve.php", Retrieve(mode: mode.ToString(System.Globalization.CultureInfo.InvariantCulture), opponent: pieces[0].Split(',')[1]))).Item2;
            // Splitting an empty reply also gives one piece, so a length of two or more is what
            // proves that at least two further rounds came back.
            Assert.True(rematch.Split(",,,,,,,,").Length >= 2, $"mode {mode}: too few further rounds for rematches");
        }
    }
}
