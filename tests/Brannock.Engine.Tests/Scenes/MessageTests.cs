/*
 * Tests SendMessage, which calls the method of a given name on an object's components and converts
 * the argument to that method's parameter type. Receiver offers one method per parameter type and
 * writes what arrived into Got, so the tests compare plain strings. Camera builds the object under
 * test with two receivers, and checks that both hold the same entries show that delivery does not
 * stop at the first match. Failed conversions, throwing receivers and missing required receivers
 * do not reach the caller as exceptions but are read back from Log.
 */
using System.Collections;
using System.Numerics;

namespace Brannock.Engine.Tests.Scenes;

public class MessageTests : EngineTest
{
    /// <summary>
    /// The order of the members matters: the tests send the number 2 and expect Plates.
    /// </summary>
    public enum Mode
    {
        Menu,
        Silhouette,
        Plates,
    }

    /// <summary>
    /// Entries begin with the kind of parameter that was filled, so a test sees both which method
    /// ran and the value it got after conversion.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Got = new();

        public void ResetVariables() => Got.Add("reset");

        public void SetupGame(int mode) => Got.Add($"int {mode}");

        public void GunsFired(Vector3 point) => Got.Add($"point {Num.Format(point.X)} {Num.Format(point.Y)} {Num.Format(point.Z)}");

        public void ButtonWasPressed(string name) => Got.Add($"text [{name}]");

        public void SetSpeed(float speed) => Got.Add($"float {Num.Format(speed)}");

        public void SetMode(Mode mode) => Got.Add($"mode {mode}");

        /// <summary>
        /// The default is true so that a null argument can be told apart from a converted false:
        /// null must leave the default in force and record "bool True".
        /// </summary>
        public void Flag(bool on = true) => Got.Add($"bool {on}");

        public void Anything(object? value) => Got.Add($"object {value ?? "null"}");

        /// <summary>
        /// Calling an iterator method only creates the enumerator, so nothing is recorded unless
        /// the sender also runs it as a task. The frame number in the entry shows when each step
        /// took place.
        /// </summary>
        public IEnumerator Countdown(int from)
        {
            for (int i = from; i > 0; i--)
            {
                Got.Add($"{Time.FrameCount} count {i}");
                yield return null;
            }
        }
    }

    /// <summary>
    /// Shares only a method name with Receiver, which shows that matching goes by name and not by
    /// type.
    /// </summary>
    private sealed class Bystander : Component
    {
        public int Calls;

        public void ResetVariables() => Calls++;
    }

    /// <summary>
    /// Has no methods of its own and sits between the others, so a component without a match must
    /// be passed over without ending the delivery.
    /// </summary>
    private sealed class Silent : Component
    {
    }

    private sealed class Thrower : Component
    {
        public void SetupGame(int mode) => throw new InvalidOperationException("no mode " + Num.Format(mode));
    }

    /// <summary>
    /// Adds the components in the order Receiver, Silent, Bystander, Receiver and returns those
    /// that record something.
    /// </summary>
    private (SceneObject Obj, Receiver A, Receiver B, Bystander C) Camera()
    {
        var obj = new SceneObject("Camera");
        var a = obj.AddComponent<Receiver>();
        obj.AddComponent<Silent>();
        var c = obj.AddComponent<Bystander>();
        var b = obj.AddComponent<Receiver>();
        return (obj, a, b, c);
    }

    [Fact]
    public void A_message_reaches_every_component_with_that_operation()
    {
        var (obj, a, b, c) = Camera();
        var elsewhere = new SceneObject("Other").AddComponent<Receiver>();
        // Disabling a component does not keep messages from it; b must still record the reset.
        b.Enabled = false;

        obj.SendMessage("ResetVariables");

        Assert.Equal(new[] { "reset" }, a.Got);
        Assert.Equal(new[] { "reset" }, b.Got);
        Assert.Equal(1, c.Calls);
        Assert.Empty(elsewhere.Got);
    }

    /// <summary>
    /// Each row gives the message, its argument and the expected entry. Fractions are cut toward
    /// zero, so -2.9 becomes -2 and 3.7 becomes 3. Null becomes 0 for an int, empty text for a
    /// string and the declared default for an optional parameter. An argument for a method without
    /// parameters is dropped.
    /// </summary>
    public static TheoryData<string, object?, string> Arguments => new()
    {
        { "SetupGame", 3, "int 3" },
        { "SetupGame", -2.9f, "int -2" },
        { "SetupGame", 3.7, "int 3" },
        { "SetupGame", "7", "int 7" },
        { "SetupGame", null, "int 0" },
        { "SetSpeed", 2, "float 2" },
        { "SetSpeed", "1.25", "float 1.25" },
        { "ButtonWasPressed", "Play", "text [Play]" },
        { "ButtonWasPressed", 1.5f, "text [1.5]" },
        { "ButtonWasPressed", null, "text []" },
        { "SetMode", 2, "mode Plates" },
        { "SetMode", "Silhouette", "mode Silhouette" },
        { "Flag", null, "bool True" },
        { "Flag", false, "bool False" },
        { "Anything", 12, "object 12" },
        { "GunsFired", new Vector3(1, 2.5f, -3), "point 1 2.5 -3" },
        { "ResetVariables", "ignored", "reset" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void The_optional_argument_is_converted_to_the_operation_s_parameter(string message, object? argument, string expected)
    {
        var (obj, a, _, _) = Camera();

        // The argument is typed as object here, so numbers and vectors travel boxed. The Values
        // rows cover the calls that pass them by their own type.
        obj.SendMessage(message, argument);

        Assert.Equal(new[] { expected }, a.Got);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    // A value sent as itself (not as an object) goes to an operation of exactly its type without a box,
    // and to any other as an object would.
    public static TheoryData<string, Action<SceneObject>, string> Values => new()
    {
        { "same type", o => o.SendMessage("SetupGame", 3), "int 3" },
        { "float to int", o => o.SendMessage("SetupGame", -2.9f), "int -2" },
        { "int to float", o => o.SendMessage("SetSpeed", 2), "float 2" },
        { "float to text", o => o.SendMessage("ButtonWasPressed", 1.5f), "text [1.5]" },
        { "vector", o => o.SendMessage("GunsFired", new Vector3(1, 2.5f, -3)), "point 1 2.5 -3" },
        { "enum", o => o.SendMessage("SetMode", Mode.Plates), "mode Plates" },
        { "int to enum", o => o.SendMessage("SetMode", 2), "mode Plates" },
        { "bool over a default", o => o.SendMessage("Flag", false), "bool False" },
        { "to an object parameter", o => o.SendMessage("Anything", 12), "object 12" },
        { "to no parameter", o => o.SendMessage("ResetVariables", 5), "reset" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_argument_reaches_the_operation_as_an_object_argument_would(string kind, Action<SceneObject> send, string expected)
    {
        var (obj, a, b, _) = Camera();

        send(obj);

        // The label serves only the failure text, where it tells which row broke, as the delegate
        // itself says little.
        Assert.True(a.Got.SequenceEqual(new[] { expected }), $"{kind}: {string.Join(", ", a.Got)}");
        Assert.Equal(a.Got, b.Got);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_value_message_logs_a_throwing_receiver_and_a_missing_required_one()
    {
        var (obj, a, b, _) = Camera();
        // Comes after both receivers, so they have their value before it throws, and its error is
        // logged ahead of the one for the missing receiver.
        obj.AddComponent<Thrower>();

        obj.SendMessage("SetupGame", 4);
        obj.SendMessage("NobodyListens", 4, requireReceiver: true);
        // The same message without the requirement must add nothing, which keeps the error count
        // at two.
        obj.SendMessage("NobodyListens", 4);

        Assert.Equal(new[] { "int 4" }, a.Got);
        Assert.Equal(new[] { "int 4" }, b.Got);
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        // Only the start is compared because the logged exception may go on with a stack trace.
        Assert.StartsWith("Exception in Thrower.SetupGame on Camera: System.InvalidOperationException: no mode 4", errors[0], StringComparison.Ordinal);
        Assert.Equal("SendMessage NobodyListens has no receiver!", errors[1]);
    }

    [Fact]
    public void An_argument_that_does_not_convert_is_logged_and_the_others_still_receive()
    {
        var (obj, a, b, _) = Camera();

        obj.SendMessage("SetupGame", "not a number");
        obj.SendMessage("GunsFired", "nowhere");

        Assert.Empty(a.Got);
        Assert.Empty(b.Got);
        // Two messages that cannot be converted, each meeting two receivers, make four errors: a
        // failure is logged per component and does not end the delivery.
        Assert.Equal(4, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Receiver.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rows cover a missing receiver nobody requires, a missing one that is required, and a
    /// required one that exists. Only the second logs an error.
    /// </summary>
    [Theory]
    [InlineData("NobodyListens", false, false)]
    [InlineData("NobodyListens", true, true)]
    [InlineData("ResetVariables", true, false)]
    public void No_receiver_is_silent_unless_one_is_required(string message, bool required, bool logged)
    {
        var (obj, _, _, _) = Camera();

        obj.SendMessage(message, null, requireReceiver: required);

        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
        Assert.Equal(logged ? new[] { $"SendMessage {message} has no receiver!" } : Array.Empty<string>(), errors);
    }

    [Fact]
    public void A_message_to_a_task_operation_starts_it_as_a_task()
    {
        var (obj, a, b, _) = Camera();
        Host.RunFrame();

        // The first step runs inside this call, still in frame 1. Later steps follow one per
        // frame, and the last of the three frames below only lets the finished loop end, so it
        // adds no entry.
        obj.SendMessage("Countdown", 3);
        Assert.Equal(new[] { "1 count 3" }, a.Got);

        Host.RunFrames(3);
        Assert.Equal(new[] { "1 count 3", "2 count 2", "3 count 1" }, a.Got);
        Assert.Equal(a.Got, b.Got);
    }
}
