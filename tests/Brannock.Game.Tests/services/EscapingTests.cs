/*
 * Pins the exact output of the menu's escaping, unescaping and digest functions with tables of
 * inputs, then checks that escaping and unescaping undo each other except for tildes.
 */
namespace Brannock.Game.Tests.Services;

/// <summary>The escaping of values placed in requests and peer messages, and the text digest.</summary>
public sealed class EscapingTests
{
    /// <summary>
    /// A plus must become %2B, because NUnEscapeURL reads a bare plus as a space. Null gives an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a b~c", "a%20bc")]
    [InlineData("~~~", "")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("50%", "50%25")]
    [InlineData("x/y?z=1&w#", "x%2Fy%3Fz%3D1%26w%23")]
    [InlineData("a:b,c-d", "a%3Ab%2Cc-d")]
    [InlineData("Zoé 名", "Zo%C3%A9%20%E5%90%8D")]
    [InlineData("plain_Name.1", "plain_Name.1")]
    public void NEscapeURLDropsTildesFormEncodesAndWritesSpacesAsPercent20(string? input, string expected) =>
        Assert.Equal(expected, Menus.NEscapeURL(input));

    /// <summary>
    /// Malformed sequences such as "%zz" or a lone trailing percent come through unchanged instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a%20b", "a b")]
    [InlineData("a+b", "a b")]
    [InlineData("a%2Bb", "a+b")]
    [InlineData("Zo%C3%A9%20%E5%90%8D", "Zoé 名")]
    [InlineData("100%", "100%")]
    [InlineData("%zz", "%zz")]
    public void NUnEscapeURLDecodesPlusAndPercentSequences(string? input, string expected) =>
        Assert.Equal(expected, Menus.NUnEscapeURL(input));

    /// <summary>
    /// The tilde is appended before escaping and is missing from the expected value, so each row
    /// covers both the loss and the round trip.
    /// </summary>
    [Theory]
    [InlineData("a b")]
    [InlineData("Zoé & 名: 1,2")]
    [InlineData("100% + more")]
    public void AnEscapedValueComesBackWithoutItsTildes(string value) =>
        Assert.Equal(value, Menus.NUnEscapeURL(Menus.NEscapeURL(value + "~")));

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    [InlineData("Brannock", "b7f8aec4a68249e5a0b078f4a35c0538")]
    public void HashIsTheLowercaseMd5OfTheUtf8Bytes(string input, string expected) =>
        Assert.Equal(expected, Menus.Hash(input));
}
