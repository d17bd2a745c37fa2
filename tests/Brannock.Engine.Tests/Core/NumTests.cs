/*
 * Pins down how `Num` rounds, truncates, formats and parses numbers. Each test feeds literal
 * values straight to the static methods and needs no engine host. The culture test changes the
 * thread's current culture, so it has to put it back afterwards.
 */
using System.Globalization;

namespace Brannock.Engine.Tests.Core;

public class NumTests
{
    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-0.5, 0)]
    [InlineData(-1.5, -2)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4999, 2)]
    [InlineData(2.5001, 3)]
    [InlineData(-2.6, -3)]
    public void Rounding_to_a_whole_number_takes_the_even_neighbour_at_halves(double value, int expected)
    {
        // Halves are exact in both double and float, and 2.4999 and 2.5001 stay on their own side
        // of 2.5 after the cast, so one expected value serves all three calls.
        Assert.Equal(expected, Num.RoundToInt(value));
        Assert.Equal(expected, Num.RoundToInt((float)value));
        Assert.Equal(expected, Num.Round((float)value));
    }

    [Theory]
    [InlineData(2.7f, 2)]
    [InlineData(-2.7f, -2)]
    [InlineData(-0.9f, 0)]
    [InlineData(0.999f, 0)]
    [InlineData(5f, 5)]
    public void Float_to_int_truncates_toward_zero(float value, int expected) => Assert.Equal(expected, Num.ToInt(value));

    [Theory]
    [InlineData("fr-FR")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    public void Text_uses_the_invariant_culture_whatever_the_current_one(string cultureName)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);

            Assert.Equal("1.5", Num.Format(1.5f));
            Assert.Equal("-0.25", Num.Format(-0.25));
            Assert.Equal("1234567", Num.Format(1234567));
            Assert.Equal("3.14", Num.Format(3.14159f, "0.00"));
            Assert.True(Num.TryParseFloat("1.5", out float f));
            Assert.Equal(1.5f, f);
            // A comma is not a decimal point here, and a thousands separator is not a number.
            Assert.False(Num.TryParseFloat("1,5", out _));
            // The OrZero parsers give 0 for text they refuse, so "1,000" becomes neither 1000 nor
            // 1.
            Assert.Equal(0, Num.ParseIntOrZero("1,000"));
            Assert.Equal(-42, Num.ParseIntOrZero("-42"));
            Assert.Equal(0f, Num.ParseFloatOrZero("abc"));
        }
        finally
        {
            // Restored even when an assertion throws; otherwise later tests on this thread would
            // run under the foreign culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Float_text_is_the_shortest_form_that_reads_back_the_same()
    {
        foreach (float v in new[] { 0.1f, 1f / 3f, 16.666668f, 1e-7f, 123456.79f })
        {
            Assert.True(Num.TryParseFloat(Num.Format(v), out float back));
            Assert.Equal(v, back);
        }
        // Widened to double, 0.1f would print as 0.10000000149011612, so the text has to be made
        // from the float itself.
        Assert.Equal("0.1", Num.Format(0.1f));
        Assert.Equal("1", Num.Format(1f));
    }
}
