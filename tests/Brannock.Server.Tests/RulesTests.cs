/*
 * Tests the server's rules as plain function calls, with no server or store behind them. Friend
 * codes, device identifiers, check replies and tunes each have their own static rule, and the
 * tests share no state. Two of the subjects meet in the reply text: its fields are joined by
 * colons, so a tune may not hold a colon or a line break.
 */
using Brannock.Server.Rules;
using Brannock.Server.Store;

namespace Brannock.Server.Tests;

public sealed class RulesTests
{
    [Fact]
    public void Friend_codes_are_six_readable_characters_without_0_O_1_or_I()
    {
        // Together with the next assertion this pins the alphabet down: 26 capitals and 10 digits
        // less the four excluded characters leave just 32.
        Assert.Equal(32, FriendCodes.Alphabet.Distinct().Count());
        Assert.DoesNotContain(FriendCodes.Alphabet, c => c is '0' or 'O' or '1' or 'I' || !(char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c)));
        // 2000 codes of six characters make 12,000 draws, about 375 for each symbol, so an even
        // draw will not miss one by chance.
        var codes = Enumerable.Range(0, 2000).Select(_ => FriendCodes.NewCode()).ToList();
        Assert.All(codes, code => Assert.True(FriendCodes.IsValid(code), code));
        // Every symbol turns up: the draw covers the whole alphabet.
        Assert.Equal(32, codes.SelectMany(c => c).Distinct().Count());
    }

    [Theory]
    [InlineData("a3f09c1e_device.2", true)]
    [InlineData("X", true)]
    [InlineData("", false)]
    [InlineData("has space", false)]
    [InlineData("x'or'1", false)]
    [InlineData("a:b", false)]
    [InlineData("é", false)]
    [InlineData("a%20b", false)]
    public void Device_identifiers_are_ascii_word_characters_and_dots(string id, bool valid) =>
        Assert.Equal(valid, DeviceIds.IsValid(id));

    /// <summary>
    /// The limit is inclusive: 64 characters pass and 65 fail.
    /// </summary>
    [Fact]
    public void Device_identifiers_are_bounded() =>
        Assert.Equal((true, false), (DeviceIds.IsValid(new string('a', 64)), DeviceIds.IsValid(new string('a', 65))));

    /// <summary>
    /// A grant adds the field "0,250" and an empty field before the tunes. With the tunes "" and
    /// "2" that gives "0,250", "", "", "2", hence the three colons in a row.
    /// </summary>
    public static TheoryData<CheckOutcome, int, string[], string> Replies => new()
    {
        { CheckOutcome.Normal, 0, [], "3:ABCDEF:s3cret:1800000000" },
        { CheckOutcome.Normal, 0, ["1.5", "word"], "3:ABCDEF:s3cret:1800000000:1.5:word" },
        { CheckOutcome.Grants, 250, [], "10:ABCDEF:s3cret:1800000000:0,250:" },
        { CheckOutcome.Grants, 250, ["", "2"], "10:ABCDEF:s3cret:1800000000:0,250:::2" },
        { CheckOutcome.Banned, 0, ["7"], "69:ABCDEF:s3cret:1800000000:7" },
        { CheckOutcome.Unbanned, 0, [], "70:ABCDEF:s3cret:1800000000" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Check_replies_put_the_tunes_after_the_fixed_fields_of_their_code(CheckOutcome outcome, int coins, string[] tunes, string expected)
    {
        var account = new Account(1, "device", "ABCDEF", "s3cret", BanState.None);
        Assert.Equal(expected, CheckReply.Format(new CheckIn(account, outcome, coins), 1_800_000_000, tunes));
    }

    /// <summary>
    /// Only whether badIndex is null is compared: null means that the tunes are accepted, any other
    /// value that a problem is reported.
    /// </summary>
    [Theory]
    [InlineData(null, "1.5", "text with spaces")]
    [InlineData("0", "a:b")]
    [InlineData("0", "line\nbreak")]
    public void Tunes_that_would_break_the_reply_are_refused(string? badIndex, params string[] tunes) =>
        Assert.Equal(badIndex is null, Tunes.Problem(tunes) is null);
}
