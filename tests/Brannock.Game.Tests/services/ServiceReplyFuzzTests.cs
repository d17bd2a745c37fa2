/*
 * Feeds generated reply texts to the parsers in ServiceReplies and checks what comes back; an
 * exception escaping a parser fails the test by itself. Replies alternates pure noise with near
 * misses drawn from a seeded Random, so a failing input turns up again on the next run. The tests
 * pass seeds 1 to 3 and so read different sequences. Claim, friend and board texts go through
 * Menus.SplitReply first, while the crew reader takes the whole text.
 */
using System.Text;
using Brannock.Engine;

namespace Brannock.Game.Tests.Services;

/// <summary>The readers of claim, friend, crew and board replies take any text without throwing.</summary>
public sealed class ServiceReplyFuzzTests
{
    private const int Inputs = 100_000;

    // Heavy on what the formats are made of, with some of everything else.
    private const string Alphabet = "::::,,,---0123456789%2DABCxyz <>/b=#~+\n\r\t\0é好\uFFFD";

    private static readonly string[] Shapes =
    {
        "{0}-{1},{2}-{3}:{4}-{5}:{6}", "{0}:{1}", "{0}", "1{0}", "{0}-{1}:{2}-{3}:{4}:{5}", "-{0}:-{1}:{2}",
    };

    private static string Noise(Random random)
    {
        var sb = new StringBuilder();
        // The upper bound is exclusive, so lengths run from 0 to 23 and the empty reply is among
        // the inputs.
        int length = random.Next(0, 24);
        for (int i = 0; i < length; i++)
            sb.Append(Alphabet[random.Next(Alphabet.Length)]);
        return sb.ToString();
    }

    private static IEnumerable<string> Replies(int seed)
    {
#pragma warning disable RS0030 // a fixed seed of its own: the inputs are the same on every run
        var random = new Random(seed);
#pragma warning restore RS0030
        for (int i = 0; i < Inputs; i++)
        {
            if (i % 2 == 0)
            {
                yield return Noise(random);
                continue;
            }
            // Near misses of real replies: the right shape with noise in its fields.
            var parts = Enumerable.Range(0, 7).Select(_ => random.Next(3) == 0 ? Noise(random) : Num.Format(random.Next(-5, 99999))).ToArray<object>();
            // Seven parts cover the highest placeholder, {6}, and a shape with fewer placeholders
            // ignores the rest: "{0}:{1}" with 1 and -5 gives 1:-5.
            yield return string.Format(System.Globalization.CultureInfo.InvariantCulture, Shapes[random.Next(Shapes.Length)], parts);
        }
    }

    [Fact]
    public void Claim_and_friend_replies_read_as_their_code_or_none()
    {
        foreach (var text in Replies(1))
        {
            var fields = Menus.SplitReply(text);
            int? code = ServiceReplies.Code(fields);
            Assert.Equal(code == 1, ServiceReplies.ClaimApproved(fields));
            if (code is { } c)
                Assert.Equal(c, int.Parse(fields[0], Num.Invariant));
            // The comparison is on text, so a first field of 01 must not be taken for the answer
            // 1.
            if (ServiceReplies.FriendAnswer(fields) is { } answer)
                Assert.Equal(Num.Format(answer), fields[0]);
        }
    }

    [Fact]
    public void Crew_replies_read_as_a_status_and_a_secret_or_as_failed()
    {
        foreach (var text in Replies(2))
        {
            bool read = ServiceReplies.TryCrew(text, out string status, out string secret);
            Assert.Equal(text.Contains(':', StringComparison.Ordinal), read);
            // A prefix is enough, because text after a second colon need not belong to the secret:
            // a:b:c may read as a and b.
            if (read)
                Assert.StartsWith(status + ":" + secret, text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Board_replies_read_as_two_lists_of_numbered_values_or_as_failed()
    {
        int read = 0;
        foreach (var text in Replies(3))
        {
            var reply = ServiceReplies.Board(Menus.SplitReply(text));
            if (reply is null)
                continue;
            // Counted because the checks below run only for accepted replies; a reader that
            // refused everything would otherwise pass.
            read++;
            Assert.True(reply.Top.Count > 0 && reply.Around.Count > 0 && reply.Offset >= 0);
            Assert.All(reply.Top.Concat(reply.Around), line => Assert.True(long.TryParse(line.Score, System.Globalization.NumberStyles.AllowLeadingSign, Num.Invariant, out _)));
            int row = Menus.YourRow(reply.Around, "Tester");
            Assert.InRange(row, -1, reply.Around.Count - 1);
        }
        // The near misses include real replies, so the reader is exercised on both sides.
        Assert.InRange(read, 1, Inputs - 1);
    }
}
