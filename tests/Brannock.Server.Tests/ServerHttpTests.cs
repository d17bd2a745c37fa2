/*
 * Starts a game server for each test and store kind and checks what it answers over HTTP.
 * StartAsync takes settings from the shared fixture and hands them back with the server and
 * client, so that Admin can change the same store behind the server's back and a second server can
 * reopen it. Check sends one check-in; CheckAfterChange repeats it until the change shows. A reply
 * is a row of colon-separated fields led by its code: 3 plain, 10 grant, 69 banned, 70 ban lifted.
 * Some of these are given once and then fall back to 3, so the order of checks within a test
 * matters.
 */
using System.Net;
using System.Text;
using Brannock.Server.Admin;
using Brannock.Server.Rules;

namespace Brannock.Server.Tests;

/// <summary>The real server on loopback, spoken to as the client speaks, on both stores.</summary>
[Collection(StoreCollection.Name)]
public sealed class ServerHttpTests(Stores stores)
{
    /// <summary>
    /// These come back as the last fields of a check reply, so the field counts and slices in the
    /// tests depend on there being two.
    /// </summary>
    private static readonly string[] TestTunes = ["1.5", "word"];

    /// <summary>
    /// The caller owns the server and the client and must dispose both. The settings are returned
    /// because they are the only link to the store for the admin command and for a restarted
    /// server.
    /// </summary>
    private async Task<(RunningGameServer Server, HttpClient Http, ServerSettings Settings)> StartAsync(string kind)
    {
        var settings = await stores.NewAsync(kind);
        var server = await GameServer.StartAsync(new GameServerOptions
        {
            DataDirectory = settings.DataDirectory,
            ConnectionString = settings.ConnectionString,
            Tunes = TestTunes,
            ConfigureLogging = _ => { },
        });
        return (server, new HttpClient { BaseAddress = server.Address }, settings);
    }

    /// <summary>
    /// Points the admin command at the store the server uses: the connection string when there is
    /// one, otherwise the data directory. With any other choice the command would change a store
    /// the server does not read.
    /// </summary>
    private static string[] AdminStore(ServerSettings settings) => settings.ConnectionString is { } connection
        ? [$"--ConnectionStrings:Brannock={connection}"]
        : [$"--Brannock:DataDirectory={settings.DataDirectory}"];

    /// <summary>
    /// Calls the command's entry method directly and captures both writers. On failure its error
    /// text becomes the assertion message, so a test stops at the command that failed and not at a
    /// later, puzzling reply.
    /// </summary>
    private static async Task<int> Admin(ServerSettings settings, params string[] words)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int exit = await AdminCommand.RunAsync([.. words, .. AdminStore(settings)], output, error);
        Assert.True(exit == AdminCommand.Ok, error.ToString());
        return exit;
    }

    /// <summary>
    /// The first check after a change made by another process (the admin command). A server on
    /// PostgreSQL may answer the plain account once more until the database's notice of the change
    /// reaches it, a matter of milliseconds; any other answer counts at once.
    /// </summary>
    private static async Task<string> CheckAfterChange(HttpClient http, string device, string unchanged, string receipt = "")
    {
        // After ten seconds the unchanged reply is returned as it is, so the caller's own
        // assertion fails and shows the text instead of the loop running on.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            // A check can use up what it reports, as a grant is told once when no receipt is sent.
            // The first differing reply is therefore the one handed back, and the loop must not
            // check again to confirm it.
            string reply = await Check(http, device, receipt);
            if (!reply.StartsWith(unchanged, StringComparison.Ordinal) || DateTime.UtcNow > until)
                return reply;
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Sends the same identifier in both fields. The receipt is appended as it stands, so it must
    /// bring its own ampersand, as in "&amp;Got=0". A status other than 200 fails here, so tests of
    /// refusals send their requests themselves.
    /// </summary>
    private static async Task<string> Check(HttpClient http, string device, string receipt = "")
    {
        var response = await http.GetAsync($"/System/Brannock/checkUnlocks.php?tag={device}&DeviceID={device}{receipt}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task The_clock_answers_1_and_the_unix_time(string kind)
    {
        var (server, http, _) = await StartAsync(kind);
        // Locals are disposed in reverse order of declaration, so the client closes before the
        // server stops.
        await using var _server = server;
        using var _http = http;
        // Whole seconds taken on both sides of the request bracket the server's time, so the test
        // holds even when a second ticks over in between.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string reply = await http.GetStringAsync("/System/Brannock/firstScript.php?a3f09c1e_77");
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var fields = reply.Split(':');
        Assert.Equal(2, fields.Length);
        Assert.Equal("1", fields[0]);
        Assert.InRange(long.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture), before, after);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Check_ins_carry_the_account_the_grants_and_the_bans_made_with_the_admin_command(string kind)
    {
        var (server, http, settings) = await StartAsync(kind);
        await using var _server = server;
        using var _http = http;

        // The first check-in of an unknown device creates its account. Six fields are the code,
        // the friend code, the account's secret, the time and the two tunes.
        var first = (await Check(http, "dev_1")).Split(':');
        Assert.Equal(6, first.Length);
        Assert.Equal("3", first[0]);
        Assert.True(FriendCodes.IsValid(first[1]), first[1]);
        Assert.Equal(TestTunes, first[4..]);
        // Friend code and secret together identify the account in the prefixes below; they stay
        // the same until the reset.
        string account = $"{first[1]}:{first[2]}";

        // Both grants are made before the next check, so one reply has to carry their sum: 250 +
        // 50 = 300.
        await Admin(settings, "grant", "dev_1", "250");
        await Admin(settings, "grant", "dev_1", "50");
        var granted = (await CheckAfterChange(http, "dev_1", "3:" + account + ":")).Split(':');
        Assert.Equal(["10", first[1], first[2]], granted[..3]);
        // The receipt is the newest grant in the reply: the second of the two.
        Assert.Equal(["2,300", "", "1.5", "word"], granted[4..]);
        // The check before sent no receipt, and the grant still counts as delivered: the next
        // answer is plain again.
        Assert.StartsWith("3:" + account + ":", await Check(http, "dev_1"));

        await Admin(settings, "ban", "dev_1");
        Assert.StartsWith("69:" + account + ":", await CheckAfterChange(http, "dev_1", "3:" + account + ":"));
        // A ban is a lasting state, unlike a grant, so it is reported again on the second check.
        Assert.StartsWith("69:" + account + ":", await Check(http, "dev_1"));
        await Admin(settings, "unban", "dev_1");
        // Lifting a ban is told once, after which the account is plain. Check is called without
        // polling here, so a single stale 69 would fail the test.
        Assert.StartsWith("70:" + account + ":", await Check(http, "dev_1"));
        Assert.StartsWith("3:" + account + ":", await Check(http, "dev_1"));

        await Admin(settings, "reset", "dev_1");
        // The reset device is given a new account. The old friend code and secret serve as the
        // unchanged prefix, so polling ends at the first reply that lacks them.
        Assert.DoesNotContain(account, await CheckAfterChange(http, "dev_1", "3:" + account + ":"));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_restarted_server_keeps_the_accounts(string kind)
    {
        var (server, http, settings) = await StartAsync(kind);
        string before;
        // The first server is fully stopped before the second starts, so the second can know the
        // account only from the store.
        await using (server)
        using (http)
            before = await Check(http, "dev_1");

        await using var again = await GameServer.StartAsync(new GameServerOptions
        {
            DataDirectory = settings.DataDirectory,
            ConnectionString = settings.ConnectionString,
            ConfigureLogging = _ => { },
        });
        using var http2 = new HttpClient { BaseAddress = again.Address };
        // Only the code, friend code and secret are compared: the time moves on, and this server
        // was started without the test tunes.
        Assert.Equal(before.Split(':')[..3], (await Check(http2, "dev_1")).Split(':')[..3]);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Sixty_four_first_check_ins_at_once_get_64_different_friend_codes(string kind)
    {
        var (server, http, _) = await StartAsync(kind);
        await using var _server = server;
        using var _http = http;
        // The requests are started together so that accounts are created side by side, where two
        // devices could be handed the same friend code.
        var replies = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => Check(http, $"dev_{i}")));
        var codes = replies.Select(r => r.Split(':')).Select(f => (f[0], f[1])).ToList();
        Assert.All(codes, c => Assert.Equal("3", c.Item1));
        Assert.Equal(64, codes.Select(c => c.Item2).Distinct().Count());
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task A_grant_receipt_must_be_one_count_and_a_lost_grant_reply_comes_again(string kind)
    {
        var (server, http, settings) = await StartAsync(kind);
        await using var _server = server;
        using var _http = http;
        const string Path = "/System/Brannock/checkUnlocks.php?tag=dev_1&DeviceID=dev_1";
        Assert.StartsWith("3:", await Check(http, "dev_1"), StringComparison.Ordinal);
        // A negative number, a word, an exponent, an empty value, a repeated field and a number
        // too large for 64 bits. Each must be refused with 400 and an empty body.
        foreach (var bad in new[] { "&Got=-1", "&Got=x", "&Got=1e3", "&Got=", "&Got=1&Got=1", "&Got=99999999999999999999" })
        {
            var response = await http.GetAsync(Path + bad);
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, bad);
            Assert.Equal("", await response.Content.ReadAsStringAsync());
        }

        await Admin(settings, "grant", "dev_1", "40");
        // Got=0 acknowledges nothing, so the grant stays pending and can be asked for again.
        // Without a receipt this first reply would already have settled it.
        string first = await CheckAfterChange(http, "dev_1", "3:", "&Got=0");
        // Field 4 is "receipt,coins"; the receipt is kept to be sent back below.
        var grant = first.Split(':')[4].Split(',');
        Assert.Equal(("10", "40"), (first.Split(':')[0], grant[1]));
        string again = await http.GetStringAsync(Path + "&Got=0");
        // The repeated reply must carry the same receipt and amount, so a client that lost the
        // first one can tell that it is the same grant.
        Assert.Equal(("10", first.Split(':')[4]), (again.Split(':')[0], again.Split(':')[4]));
        // Returning the receipt settles the grant. The request after it shows that an older
        // receipt does not bring the grant back.
        Assert.StartsWith("3:", await http.GetStringAsync(Path + "&Got=" + grant[0]), StringComparison.Ordinal);
        Assert.StartsWith("3:", await http.GetStringAsync(Path + "&Got=0"), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Health_and_metrics_are_served(string kind)
    {
        var (server, http, _) = await StartAsync(kind);
        await using var _server = server;
        using var _http = http;
        // One check comes first so that the counter has something to count; only its name is
        // looked for, not its value.
        await Check(http, "dev_1");
        Assert.Equal("Healthy", await http.GetStringAsync("/health"));
        Assert.Contains("brannock_checks_total", await http.GetStringAsync("/metrics"), StringComparison.Ordinal);
    }

    /// <summary>Every script, and how the client calls it.</summary>
    private static readonly (string Method, string Path)[] Scripts =
    [
        ("GET", "/System/Brannock/firstScript.php"),
        ("GET", "/System/Brannock/checkUnlocks.php"),
        ("POST", "/System/Brannock/GameRetrieve.php"),
        ("POST", "/System/Brannock/GameReport.php"),
        ("GET", "/System/Brannock/claiming.php"),
        ("GET", "/System/Brannock/friends.php"),
        ("POST", "/System/Brannock/CrewAdvance.php"),
        ("GET", "/System/Boards.php"),
        ("POST", "/System/Soards.php"),
        ("POST", "/System/Brannock/achievement.php"),
    ];

    /// <summary>
    /// Both strings are percent-encoded already because they are pasted unchanged into the query
    /// and the form. This one decodes to x' OR '1'='1 on the server's side.
    /// </summary>
    private const string Injection = "x'%20OR%20'1'='1";
    private const string Drop = "a');DROP%20TABLE%20accounts;--";

    /// <summary>Hostile requests: the query (or the query and the form) and what it tries.</summary>
    private static readonly (string What, string Query, string? Form)[] Hostile =
    [
        ("nothing at all", "", null),
        ("injection in every field", $"{Injection}&tag={Injection}&DeviceID={Injection}&code={Injection}&game={Injection}&uID={Injection}&cat={Injection}",
            $"DeviceID={Injection}&GameMode={Injection}&SystemName={Injection}&uID={Injection}&tag={Drop}"),
        ("statements in every field", $"{Drop}&tag={Drop}&DeviceID={Drop}&code={Drop}", $"DeviceID={Drop}&Level={Drop}&tag={Drop}"),
        ("numbers that are not numbers", "NaN&tag=1e999&DeviceID=NaN&cat=NaN&vcode=1e999&code=-0x7f",
            "DeviceID=dev&GameMode=abc&Level=1e999&OpponentDatabaseID=--1&cat=%E2%88%9E&score=NaN&vcode=12.5.1"),
        // Kept below Kestrel's own limit of the request line (8 KB), past which it answers 414 itself.
        ("huge values", $"{new string('A', 2000)}&tag={new string('A', 2000)}&DeviceID={new string('A', 2000)}",
            $"DeviceID={new string('A', 5000)}&GameMode=99999999999999999999999&score={new string('9', 3000)}"),
        ("bad UTF-8", "%FF%FE&tag=%FF%FE%C3&DeviceID=%FF%FE%C3&code=%C0%AF", "DeviceID=%FF%FE%C3&tag=%C0%AF&GameMode=%ED%A0%80"),
        ("a repeated field", "dev&dev&tag=dev&tag=dev&DeviceID=dev&DeviceID=dev", "DeviceID=dev&DeviceID=dev&GameMode=1&GameMode=1"),
        ("a missing field", "tag=dev", "GameMode=1"),
        ("two different devices", "tag=dev_a&DeviceID=dev_b", "DeviceID=dev_a&uID=dev_b"),
        ("a body over the limit", "tag=dev&DeviceID=dev", "DeviceID=dev&Record=" + new string('1', 100_000)),
    ];

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Hostile_requests_to_every_script_get_an_empty_refusal_and_change_nothing(string kind)
    {
        var (server, http, _) = await StartAsync(kind);
        await using var _server = server;
        using var _http = http;
        // Makes one real account before the rows are counted, so the end of the test can show that
        // it survived.
        await Check(http, "known_device");
        var rows = await server.Store.CountRowsAsync();

        // Failures are gathered instead of asserted one by one, so a single run of the 10 scripts
        // against the 10 requests names all the pairs that went wrong.
        var failures = new List<string>();
        foreach (var (method, path) in Scripts)
        {
            foreach (var (what, query, form) in Hostile)
            {
                using var request = new HttpRequestMessage(new HttpMethod(method), path + (query.Length > 0 ? "?" + query : ""));
                // A GET carries a body only in the over-limit case, which would otherwise test
                // nothing for GET scripts. A missing form is posted as an empty body.
                if (method == "POST" || what == "a body over the limit")
                    request.Content = new StringContent(form ?? "", Encoding.UTF8, "application/x-www-form-urlencoded");
                HttpResponseMessage response;
                // A connection cut without an answer surfaces as an exception. It counts as a
                // failure of this pair, and the loop goes on with the next.
                try
                {
                    response = await http.SendAsync(request);
                }
                catch (HttpRequestException e)
                {
                    failures.Add($"{method} {path}, {what}: {e.InnerException?.Message ?? e.Message}");
                    continue;
                }
                string body = await response.Content.ReadAsStringAsync();
                // A script may answer 200 or 400, since some of these requests are acceptable to
                // some scripts, but in both cases the body must be empty.
                if (response.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.BadRequest) || body.Length > 0)
                    failures.Add($"{method} {path}, {what}: {(int)response.StatusCode} \"{body}\"");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The same count shows that the hundred requests left no rows behind, and the check after
        // it that the known account still gets a plain reply.
        Assert.Equal(rows, await server.Store.CountRowsAsync());
        Assert.StartsWith("3:", await Check(http, "known_device"));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Unknown_paths_and_wrong_methods_are_refused_without_an_error_page(string kind)
    {
        var (server, http, _) = await StartAsync(kind);
        await using var _server = server;
        using var _http = http;
        // An unknown script, a known script with the wrong method, a script name outside its
        // folder, and the root. All get an empty 400 rather than the usual 404 or 405.
        foreach (var (method, path) in new[] { ("GET", "/System/Brannock/nothing.php"), ("POST", "/System/Brannock/checkUnlocks.php"), ("GET", "/System/GameReport.php"), ("DELETE", "/") })
        {
            var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
            Assert.Equal((HttpStatusCode.BadRequest, ""), (response.StatusCode, await response.Content.ReadAsStringAsync()));
        }
    }
}
