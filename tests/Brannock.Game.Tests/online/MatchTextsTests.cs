/*
 * Checks how MatchTexts reads the texts of online play: replay records, aim points, match-making
 * replies, rematch batches, prefixes and player names. The table-driven tests pin exact results
 * for hand-picked inputs. The generated test works in two halves: it first builds records whose
 * outcome it works out alongside, then feeds plain junk and checks the bounds of whatever still
 * reads. Its randomness comes from the nested Rng with a fixed seed, so a failing case comes back
 * on the next run.
 */
using System.Numerics;
using System.Text;
using Brannock.Engine;
using Brannock.Game;
using Xunit;

namespace Brannock.Game.Tests.Online;

/// <summary>The readers of records, prefixes and match-making replies, on the cases and on generated text.</summary>
public sealed class MatchTextsTests
{
    private const int FuzzCases = 100_000;

    /// <summary>
    /// Entries are split by two commas and fields by one. A delay that is no finite number ends the
    /// list without an entry, a missing target gives one last entry without a target, and a
    /// negative delay becomes 0. In "1,1,2,3,4,5" the fields after the third coordinate are
    /// dropped, while "1,a,2,3" keeps its unreadable target and the replay goes on.
    /// </summary>
    public static TheoryData<string, string> Records => new()
    {
        // record → delays and targets as "delay>target" ("-" for an entry that ends the replay after its wait)
        { "", "" },
        { "1.25,3.4,1,12,,.6,-2.2,0.8,12.5", "1.25>3.4,1,12 0.6>-2.2,0.8,12.5" },
        { ".3,1,2,3", "0.3>1,2,3" },
        { "x,1,2,3,,1,1,1,1", "" },
        { "1,1,2,3,,oops,1,1,1,,2,1,1,1", "1>1,2,3" },
        { "1,1,2,,2,1,1,1", "1>- " },
        { "1,1,2,3,,2", "1>1,2,3 2>-" },
        { "1,a,2,3,,2,1,1,1", "1>a,2,3 2>1,1,1" },
        { "1,1,2,3,4,5", "1>1,2,3" },
        { "-4,1,2,3", "0>1,2,3" },
        { "NaN,1,2,3", "" },
        { "Infinity,1,2,3", "" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_reads_shot_by_shot_and_stops_where_the_replay_stops(string record, string expected)
    {
        var shots = MatchTexts.ReadRecord(record);
        // Formatting the parsed delay makes ".3" and "0.3" compare equal, and "-" makes a null
        // target visible in the joined text.
        string got = string.Join(" ", shots.Select(s => Num.Format(s.Delay) + ">" + (s.Target ?? "-")));
        Assert.Equal(expected.Trim(), got.Trim());
    }

    /// <summary>
    /// "1e39" is a well-formed number but lies beyond the range of a float (about 3.4e38), so it
    /// has to be refused just as NaN is.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", true)]
    [InlineData("-0.3,12.5,250", true)]
    [InlineData("1,2", false)]
    [InlineData("1,,3", false)]
    [InlineData("1,2,NaN", false)]
    [InlineData("1,2,1e39", false)]
    [InlineData("", false)]
    public void An_aim_point_reads_three_finite_numbers(string text, bool reads)
    {
        Assert.Equal(reads, MatchTexts.TryReadPoint(text, out _));
    }

    [Fact]
    public void Replies_read_as_a_recorded_opponent_a_live_peer_or_nothing()
    {
        // Four commas part the pieces: the head (mode, id, name, seed), the gun text and the
        // record. The name stays escaped here; ShownName does the unescaping.
        var recorded = MatchTexts.ReadReply("4,17,Brave%20Otter,417,,,,3,,,,1.2,1,1,12")!;
        Assert.Equal(new MatchReply(4, 17, "Brave%20Otter", 417, "3", "1.2,1,1,12"), recorded);
        Assert.True(recorded.IsRecorded);
        // Exactly two pieces: a live peer, whatever the mode says.
        var live = MatchTexts.ReadReply("12,0,Zoe,-600,,,,2")!;
        Assert.False(live.IsRecorded);
        Assert.Equal(-600, live.Seed);
        // Each text breaks one rule: a missing piece or seed, a mode that is not a number or
        // outside 1 to 9 for a recorded round, a seed of 0 or beyond 1000, or a negative id.
        foreach (var bad in new[] { "", "4,17,x,417", "4,17,x,,,,,3", "a,1,x,5,,,,3,,,,r", "4,1,x,0,,,,3,,,,r", "4,1,x,1001,,,,3,,,,r", "0,1,x,5,,,,3,,,,r", "10,1,x,5,,,,3,,,,r", "4,-1,x,5,,,,3,,,,r" })
            Assert.Null(MatchTexts.ReadReply(bad));

        // Eight commas part the replies of a batch. The middle entry is dropped without ending the
        // list, and the last one counts as recorded although its record is empty, because its
        // third piece is present.
        Assert.Equal(new[] { "4,17,a,5,,,,3,,,,1,1,1,1", "4,18,a,-5,,,,3,,,," }, MatchTexts.ReadRematchReplies("4,17,a,5,,,,3,,,,1,1,1,1,,,,,,,,junk,,,,,,,,4,18,a,-5,,,,3,,,,"));
        Assert.Empty(MatchTexts.ReadRematchReplies(""));
        // A prefix is split at three commas and its first piece is the gun, so "3,,,9" gives 3,
        // and a word gives null instead of throwing.
        Assert.Equal(3, MatchTexts.ReadPrefixGun(MatchTexts.SplitPrefix("3,,,9")));
        Assert.Null(MatchTexts.ReadPrefixGun(MatchTexts.SplitPrefix("three")));
    }

    /// <summary>
    /// Markup is cut but not removed: the unescaped colour text has 22 characters and keeps its
    /// first 20. The escaped line feed and bell vanish, and a name of blanks ends up empty.
    /// </summary>
    [Theory]
    [InlineData("Brave%20Otter42", "Brave Otter42")]
    [InlineData("%3Ccolor%3Dred%3EBig%3C%2Fcolor%3E", "<color=red>Big</colo")]
    [InlineData("Bad%0AName%07", "BadName")]
    [InlineData("%20%20", "")]
    [InlineData("ShitHead", "ShitHead")]
    public void Another_players_name_is_unescaped_stripped_bounded_and_filtered(string escaped, string shown)
    {
        string name = MatchTexts.ShownName(escaped);
        Assert.True(name.Length <= MatchTexts.MaxNameLength);
        // For this case only the absence of the word is checked, so the filter may change what it
        // puts in its place.
        if (shown == "ShitHead")
            Assert.DoesNotContain("shit", name, StringComparison.OrdinalIgnoreCase);
        else
            Assert.Equal(shown, name);
    }

    [Fact]
    public void Every_reader_takes_generated_text_without_throwing_and_falls_back_as_the_replay_does()
    {
        var rng = new Rng(20261226);
        for (int i = 0; i < FuzzCases; i++)
        {
            // A record of pieces of known kinds: where the replay must stop is known before it is read.
            var pieces = new List<string>();
            // One item per shot the reader should return: a point text, "bad" for a target that is
            // kept but cannot be read as a point, or null for a last entry without a target.
            var expected = new List<string?>();
            bool ended = false;
            int count = rng.Next(0, 8);
            for (int p = 0; p < count; p++)
            {
                int kind = rng.Next(0, 5);
                // The commas are taken out so the junk cannot split the piece, and the closing "q"
                // ensures that the delay is not a number.
                string delay = kind == 1 ? rng.Junk(4).Replace(",", "", StringComparison.Ordinal) + "q" : Num.Format(rng.Next(0, 300) / 100f);
                string point = Num.Format(rng.Next(-99, 99) / 10f) + "," + Num.Format(rng.Next(-99, 99) / 10f) + "," + Num.Format(rng.Next(0, 900) / 10f);
                // Kinds 0 and 4 are good shots. Kind 2 has one field after the delay, too few for
                // a point. Kind 3 starts its first coordinate with "x", so the target is present
                // but unreadable.
                string piece = kind switch
                {
                    1 => delay + "," + point,
                    2 => delay + "," + rng.Next(0, 9),
                    3 => delay + ",x" + rng.Junk(3).Replace(",", "") + "," + point,
                    _ => delay + "," + point,
                };
                // Pieces are still added after the stopping one, so the count check below also
                // proves that the reader ignores what follows it.
                pieces.Add(piece);
                if (ended)
                    continue;
                if (kind == 1)
                {
                    ended = true;
                }
                else if (kind == 2)
                {
                    expected.Add(null);
                    ended = true;
                }
                else
                {
                    expected.Add(kind == 3 ? "bad" : point);
                }
            }
            string record = string.Join(",,", pieces);
            var shots = MatchTexts.ReadRecord(record);
            Assert.Equal(expected.Count, shots.Count);
            for (int s = 0; s < shots.Count; s++)
            {
                Assert.True(shots[s].Delay >= 0f && float.IsFinite(shots[s].Delay));
                if (expected[s] is null)
                    Assert.Null(shots[s].Target);
                else
                    Assert.Equal(expected[s] != "bad", MatchTexts.TryReadPoint(shots[s].Target, out _));
            }

            // Text of any kind: no reader throws, and what reads is what a round can be played with.
            string junk = rng.Junk(rng.Next(0, 60));
            foreach (var shot in MatchTexts.ReadRecord(junk))
                Assert.True(shot.Delay >= 0f && float.IsFinite(shot.Delay));
            if (MatchTexts.TryReadPoint(junk, out var v))
                Assert.True(float.IsFinite(v.X + v.Y + v.Z));
            // Half the texts are pure junk. The others have a well-formed outline with mode, id
            // and seed drawn slightly past their limits, so the range checks are reached, and half
            // of those carry a record piece.
            string reply = rng.Next(0, 2) == 0 ? junk : Num.Format(rng.Next(-2, 12)) + "," + Num.Format(rng.Next(-1, 3)) + "," + junk + "," + Num.Format(rng.Next(-1100, 1100)) + ",,,," + junk + (rng.Next(0, 2) == 0 ? ",,,," + junk : "");
            if (MatchTexts.ReadReply(reply) is { } read)
            {
                Assert.InRange(Math.Abs(read.Seed), 1, MatchTexts.SeedLimit);
                if (read.IsRecorded)
                    Assert.InRange(read.Mode, 1, Game.NumberOfModes);
            }
            // An entry that ReadReply refuses gives null here, which fails the assertion just as
            // false does, so the batch reader may return only entries that the single reader
            // accepts as recorded.
            foreach (var entry in MatchTexts.ReadRematchReplies(reply + ",,,,,,,," + junk))
                Assert.True(MatchTexts.ReadReply(entry)?.IsRecorded);
            MatchTexts.ReadPrefixGun(MatchTexts.SplitPrefix(junk));
            Assert.True(MatchTexts.ShownName(junk).Length <= MatchTexts.MaxNameLength);
        }
    }

    /// <summary>A small generator of its own, so the cases are the same on every run and draw nothing from the game's.</summary>
    private sealed class Rng(ulong state)
    {
        /// <summary>
        /// Digits, separators, signs and exponent letters make near-numbers likely. The last two
        /// characters are the halves of one surrogate pair and are drawn separately, so broken
        /// pairs occur too.
        /// </summary>
        private const string Alphabet = "0123456789,.-+eE%xX ~<>:\t\n\u00e9\u4e2d\ud83d\ude00";

        /// <summary>
        /// An xorshift step: the upper bound is exclusive and must be above the lower one, since
        /// the remainder divides by their difference. The state must not start at 0, because shifts
        /// and exclusive-ors would keep it there.
        /// </summary>
        public int Next(int min, int max)
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            return min + (int)(state % (ulong)(max - min));
        }

        public string Junk(int length)
        {
            var sb = new StringBuilder(length);
            for (int i = 0; i < length; i++)
                sb.Append(Alphabet[Next(0, Alphabet.Length)]);
            return sb.ToString();
        }
    }
}
