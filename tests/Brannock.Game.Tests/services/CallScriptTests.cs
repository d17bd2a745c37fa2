/*
 * Drives the menu's CallScript coroutine against a local script server and counts what comes back.
 * Each test sets the handler that picks the server's reply, starts the script, then runs frames
 * until a callback has fired or the task has ended. Success replies land in one list and failures
 * in a counter, so a test can check which function ran and how often.
 */
using System.Text;
using Brannock.Engine;

namespace Brannock.Game.Tests.Services;

/// <summary>The generic script request: one of its two functions, once, with the reply's fields.</summary>
public sealed class CallScriptTests : IDisposable
{
    private readonly OnlineGame game = new();
    /// <summary>
    /// One entry per call of the success function, so Assert.Single checks the call count as well
    /// as the fields.
    /// </summary>
    private readonly List<List<string>> returned = new();
    private int failed;

    private void Call(string script) =>
        game.Fixture.Menu.StartTask(game.Fixture.Menu.CallScript(script, returned.Add, () => failed++));

    /// <summary>
    /// Empty fields keep their place: "a::b:" gives four fields, the second and the last of them
    /// empty.
    /// </summary>
    public static TheoryData<string, string[]> Replies => new()
    {
        { "1:2:3", new[] { "1", "2", "3" } },
        { "", new[] { "" } },
        { "a::b:", new[] { "a", "", "b", "" } },
        { "Zoé", new[] { "Zoé" } },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void AReplyIsSplitOnColonsWithEmptyFieldsKept(string text, string[] fields)
    {
        game.Handler = _ => ScriptReply.Answer(text);
        Call("Brannock/test.php?a=1");
        Assert.True(game.RunUntil(() => returned.Count > 0 || failed > 0));
        Assert.Equal(0, failed);
        Assert.Equal(fields, Assert.Single(returned));
        // Looks at the last request, so requests recorded earlier do not matter.
        Assert.Equal("/System/Brannock/test.php", game.Server.Requests[^1].Path);
        Assert.Equal("a=1", game.Server.Requests[^1].Query);
    }

    public static TheoryData<string, ScriptReply> Failures => new()
    {
        { "dropped connection", ScriptReply.Drop() },
        { "not HTTP", ScriptReply.Garbage(Encoding.ASCII.GetBytes("1:2")) },
        { "server error", ScriptReply.WithStatus(500, "1:2") },
        { "bad request", ScriptReply.WithStatus(400, "") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ATransportErrorCallsTheFailureFunctionOnce(string what, ScriptReply reply)
    {
        game.Handler = _ => reply;
        Call("Brannock/test.php");
        Assert.True(game.RunUntil(() => returned.Count > 0 || failed > 0), what);
        // RunUntil stops at the first callback; five more frames give a second one the chance to
        // show.
        game.Pump.RunFrames(game.Host, 5);
        Assert.Equal(1, failed);
        Assert.Empty(returned);
    }

    [Fact]
    public void AScriptStillRunningAfterSixteenSecondsOfFrameTimeFailsAndItsLateReplyIsIgnored()
    {
        // A held request does not block the pump's Settle, so frames go on while the reply is
        // outstanding.
        game.Handler = _ => ScriptReply.Hold();
        game.Host.FrameTime = 0.5f;
        game.Pump.RunFrames(game.Host, 1);
        Call("Brannock/test.php");
        // With a limit of 16 seconds and frames of 0.5, this is 32: after 31 frames nothing has
        // failed, and the 32nd brings the failure.
        int frames = (int)(Menus.ScriptTimeLimit / game.Host.FrameTime);
        game.Pump.RunFrames(game.Host, frames - 1);
        Assert.Equal(0, failed);
        game.Pump.RunFrames(game.Host, 1);
        Assert.Equal(1, failed);

        game.Server.ReleaseHeld(ScriptReply.Answer("1:2"));
        game.Pump.RunFrames(game.Host, 10);
        Assert.Equal(1, failed);
        Assert.Empty(returned);
    }

    [Fact]
    public void EitherFunctionMayBeAbsent()
    {
        game.Handler = _ => ScriptReply.Drop();
        Log.Clear();
        var menu = game.Fixture.Menu;
        var task = menu.StartTask(menu.CallScript("Brannock/test.php", null, null));
        // With no callbacks to watch, the end of the task is the signal; a dropped connection and
        // a good reply are both tried.
        Assert.True(game.RunUntil(() => !task.IsRunning));
        game.Handler = _ => ScriptReply.Answer("1");
        task = menu.StartTask(menu.CallScript("Brannock/test.php", null, null));
        Assert.True(game.RunUntil(() => !task.IsRunning));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    public void Dispose() => game.Dispose();
}
