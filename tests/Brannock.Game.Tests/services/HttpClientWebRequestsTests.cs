/*
 * Runs the real HTTP client against a script server on the local machine, with no game frames
 * involved. A test chooses the reply, starts a request, polls it until it is done, and then checks
 * the request's text or error and what the server recorded. xUnit builds a new instance for each
 * test, so client, server and recorded requests start fresh.
 */
using System.Text;
using Brannock.Engine;

namespace Brannock.Game.Tests.Services;

/// <summary>The desktop's HTTP client against a real local server: replies, forms, and every way a request fails.</summary>
public sealed class HttpClientWebRequestsTests : IDisposable
{
    private readonly HttpClientWebRequests client = new();
    /// <summary>
    /// The server's handler reads this field when it is called, so a test can replace the reply
    /// after the constructor has run, provided it does so before sending.
    /// </summary>
    private ScriptReply reply = ScriptReply.Answer("1:2:3");
    private readonly ScriptServer server;

    public HttpClientWebRequestsTests()
    {
        server = new ScriptServer(_ => reply);
    }

    /// <summary>
    /// Polls in real time; the 20 second bound turns a request that hangs into a failed test
    /// instead of a stuck run.
    /// </summary>
    private static void WaitDone(IWebRequest request)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException("the request never finished");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AGetSendsThePathAndQueryAsTheyStandAndHandsBackTheReplyText()
    {
        var request = client.Get(server.BaseAddress + "/System/Brannock/checkUnlocks.php?tag=abc.1_2&DeviceID=abc.1_2");
        WaitDone(request);
        Assert.True(string.IsNullOrEmpty(request.Error), request.Error);
        Assert.Equal("1:2:3", request.Text);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/System/Brannock/checkUnlocks.php", seen.Path);
        Assert.Equal("tag=abc.1_2&DeviceID=abc.1_2", seen.Query);
    }

    [Fact]
    public void AFormPostSendsItsFieldsInOrderAsFormData()
    {
        // The values hold an ampersand, an equals sign, a non-ASCII letter, commas and nothing at
        // all, so a slip in form encoding would split, alter or lose a field.
        var fields = new List<KeyValuePair<string, string>>
        {
            new("Mode", "3"),
            new("Name", "Zoé & co=1"),
            new("Record", "1,,2,,,3"),
            new("Empty", ""),
        };
        var request = client.PostForm(server.BaseAddress + "/System/Brannock/GameRetrieve.php", fields);
        WaitDone(request);
        Assert.True(string.IsNullOrEmpty(request.Error), request.Error);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(fields, seen.Form);
    }

    [Fact]
    public void ARequestIsNotDoneWhileTheServerHoldsItAndFinishesWhenItAnswers()
    {
        reply = ScriptReply.Hold();
        var request = client.Get(server.BaseAddress + "/System/x.php");
        var until = DateTime.UtcNow.AddSeconds(20);
        // Waits until the server has the request in hand; otherwise IsDone could be false merely
        // because the request had not arrived yet.
        while (server.HeldCount == 0 && DateTime.UtcNow < until)
            Thread.Sleep(1);
        Assert.Equal(1, server.HeldCount);
        Assert.False(request.IsDone);
        Assert.Equal("", request.Text);
        server.ReleaseHeld(ScriptReply.Answer("late"));
        WaitDone(request);
        Assert.Equal("late", request.Text);
    }

    /// <summary>
    /// The truncated reply announces 50 bytes but carries the four of "3:AB", so a client that
    /// accepted partial bodies would be caught. The 500 reply has a well-formed body, which must
    /// not hide the error status.
    /// </summary>
    public static TheoryData<string, ScriptReply> Failures => new()
    {
        { "dropped connection", ScriptReply.Drop() },
        { "not HTTP", ScriptReply.Garbage(Encoding.ASCII.GetBytes("3:ABCDEF:secret:1700000000\r\n")) },
        { "truncated body", ScriptReply.Garbage(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 50\r\n\r\n3:AB")) },
        { "server error", ScriptReply.WithStatus(500, "3:ABCDEF:secret:1700000000") },
        { "not found", ScriptReply.WithStatus(404, "") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryBrokenReplyEndsDoneWithAnError(string what, ScriptReply broken)
    {
        reply = broken;
        var request = client.Get(server.BaseAddress + "/System/x.php");
        WaitDone(request);
        Assert.False(string.IsNullOrEmpty(request.Error), what + ": no error reported");
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/System/x.php")]
    [InlineData("/System/x.php")]
    public void AnAddressThatIsNotHttpFailsAtOnce(string url)
    {
        // There is no WaitDone here: the request must already be done when Get returns.
        var request = client.Get(url);
        Assert.True(request.IsDone);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void WithoutAHostSuppliedClientEveryRequestFailsAtOnce()
    {
        // The client is installed under the first host, then a second host is created. The request
        // made under the second must fail at once, so the earlier client does not carry over.
        using var host = new HeadlessHost();
        WebRequests.Platform = client;
        using (new HeadlessHost())
        {
            var request = WebRequests.Platform.Get(server.BaseAddress + "/System/x.php");
            Assert.True(request.IsDone);
            Assert.False(string.IsNullOrEmpty(request.Error));
        }
        // An error alone could also come from a failed exchange; the empty list shows that nothing
        // reached the server.
        Assert.Empty(server.Requests);
    }

    public void Dispose()
    {
        server.Dispose();
        client.Dispose();
    }
}
