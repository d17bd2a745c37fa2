/*
 * Checks Super, a number held as a base and a power of ten, so 2.5 with Tens 3 is 2500.
 * Construction normalises the pair, and the arithmetic, comparison, rounding and text tests rely
 * on that form when they state their expected base and exponent. Bases are often compared to a few
 * decimals because they are floats, while exponents must match exactly.
 */
namespace Brannock.Game.Tests.Persistence;

public class SuperTests
{
    /// <summary>
    /// A base of ten or more moves up into the exponent, but scaling down stops at exponent -1:
    /// 0.05 becomes 0.5 with -1, and 0.5 with -4 is left alone. Zero keeps the exponent it was
    /// given.
    /// </summary>
    [Theory]
    [InlineData(12345f, 0, 1.2345f, 4)]
    [InlineData(0.5f, 0, 5f, -1)]
    [InlineData(0.05f, 0, 0.5f, -1)]
    [InlineData(-250f, 0, -2.5f, 2)]
    [InlineData(0f, 7, 0f, 7)]
    [InlineData(7f, 3, 7f, 3)]
    [InlineData(0.5f, -4, 0.5f, -4)]
    public void Constructed_values_are_normalised(float b, int t, float expectedBase, int expectedTens)
    {
        var s = new Super(b, t);
        Assert.Equal(expectedBase, s.Base, 5);
        Assert.Equal(expectedTens, s.Tens);
    }

    [Fact]
    public void Infinity_is_the_largest_exponent_and_still_prints()
    {
        var s = new Super(float.PositiveInfinity);
        // int.MaxValue leaves 1 when divided by 3, so the base of 1 is printed as 10.00 before the
        // suffix.
        Assert.Equal((1f, int.MaxValue), (s.Base, s.Tens));
        // The suffix stops doubling instead of growing to 2^(exponent / 168) copies.
        Assert.Equal("10.00" + new string('C', 64), s.ToString());
        Assert.Equal(1e9f, Super.ToFloat(s));
        Assert.Equal(-1f, new Super(float.NegativeInfinity).Base);
    }

    [Fact]
    public void Nine_hundred_ninety_nine_plus_one_is_one_thousand()
    {
        var sum = new Super(999f) + new Super(1f);
        Assert.Equal(3, sum.Tens);
        Assert.Equal(1f, sum.Base, 5);
        Assert.Equal("1.00K", sum.ToString());
        Assert.Equal("1K", sum.SuperString());
    }

    /// <summary>
    /// A gap of exactly 8 is still added. When the bases cancel, the zero result keeps the
    /// operands' exponent, so -500 + 500 is 0 with exponent 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 12, 1f, 0, 1f, 12)]     // a gap above 8 drops the smaller operand
    [InlineData(1f, 0, 1f, 12, 1f, 12)]
    [InlineData(5f, 8, 5f, 0, 5.00000005f, 8)]
    [InlineData(2f, 3, 3f, 2, 2.3f, 3)]
    [InlineData(-5f, 2, 5f, 2, 0f, 2)]
    public void Addition(float b1, int t1, float b2, int t2, float b, int t)
    {
        var sum = new Super(b1, t1) + new Super(b2, t2);
        Assert.Equal(b, sum.Base, 5);
        Assert.Equal(t, sum.Tens);
    }

    /// <summary>
    /// In the last case 1000 - 1 is 999, so the base drops below one and is scaled back to 9.99
    /// with exponent 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 1f, 12, -1f, 12)]    // the far larger subtrahend comes back negated
    [InlineData(1f, 12, 1f, 0, 1f, 12)]
    [InlineData(1f, 3, 1f, 0, 9.99f, 2)]
    public void Subtraction(float b1, int t1, float b2, int t2, float b, int t)
    {
        var difference = new Super(b1, t1) - new Super(b2, t2);
        Assert.Equal(b, difference.Base, 5);
        Assert.Equal(t, difference.Tens);
    }

    [Fact]
    public void Products_and_quotients_add_and_subtract_exponents()
    {
        var product = new Super(5f, 10) * new Super(4f, 20);
        // 5 times 4 is 20 with exponent 30, normalised to 2 with 31. The quotient below is 0.5
        // with exponent 6, normalised to 5 with 5.
        Assert.Equal((2f, 31), (product.Base, product.Tens));
        var quotient = new Super(2f, 10) / new Super(4f, 4);
        Assert.Equal((5f, 5), (quotient.Base, quotient.Tens));
        var byFloat = 3f * new Super(2f, 100);
        Assert.Equal((6f, 100), (byFloat.Base, byFloat.Tens));
        // Exponents saturate instead of wrapping around.
        Assert.Equal(int.MaxValue, (new Super(5f, int.MaxValue) * new Super(5f, int.MaxValue)).Tens);
    }

    /// <summary>
    /// Between two negative values the larger exponent is the smaller number: -5000 is less than
    /// -500. When the signs differ, the sign decides whatever the exponents are.
    /// </summary>
    [Theory]
    [InlineData(-5f, 3, -5f, 2, true)]
    [InlineData(5f, 2, 5f, 3, true)]
    [InlineData(5f, 3, 5f, 2, false)]
    [InlineData(-5f, 2, -5f, 3, false)]
    [InlineData(-1f, 9, 1f, -1, true)]
    [InlineData(1f, 0, -1f, 9, false)]
    [InlineData(2f, 4, 3f, 4, true)]
    [InlineData(3f, 4, 3f, 4, false)]
    [InlineData(0f, 0, 1f, 0, true)]
    [InlineData(-1f, 0, 0f, 0, true)]
    public void Less_than(float b1, int t1, float b2, int t2, bool less)
    {
        var x = new Super(b1, t1);
        var y = new Super(b2, t2);
        Assert.Equal(less, x < y);
        // The other operators are checked against less-than and equality, so the operators cannot
        // drift apart.
        Assert.Equal(!less, x >= y);
        Assert.Equal(less || x == y, x <= y);
        Assert.Equal(!less && x != y, x > y);
    }

    [Fact]
    public void Floats_take_part_in_comparisons_on_either_side()
    {
        Assert.True(new Super(1f, 3) > 999f);
        Assert.True(999f < new Super(1f, 3));
        Assert.True(new Super(5f, 0) == 5f);
        Assert.True(new Super(5f, 0) != 6f);
    }

    /// <summary>
    /// The base is rounded to two decimals, so 2 to the 10th, 1024, gives 1.02 with exponent 3. A
    /// power of zero or below gives 1, even for 7 to the -3.
    /// </summary>
    [Theory]
    [InlineData(2f, 10, 1.02f, 3)]
    [InlineData(10f, 9, 1f, 9)]
    [InlineData(1.5f, 2, 2.25f, 0)]
    [InlineData(7f, 0, 1f, 0)]
    [InlineData(7f, -3, 1f, 0)]
    [InlineData(-10f, 5, -1f, 5)]
    public void Pow(float a, int b, float expectedBase, int expectedTens)
    {
        var p = Super.Pow(a, b);
        Assert.Equal(expectedBase, p.Base, 4);
        Assert.Equal(expectedTens, p.Tens);
    }

    /// <summary>
    /// The rounding applies to the value and not to the base: 1.2345 with exponent 2 is 123.45,
    /// which becomes 123, that is 1.23. Round sends halves to the even neighbour, and Floor goes
    /// down, so -2.5 gives -3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 2f, 2f)]
    [InlineData(3.5f, 0, 4f, 3f)]
    [InlineData(2.7f, 0, 3f, 2f)]
    [InlineData(1.2345f, 2, 1.23f, 1.23f)]
    [InlineData(-2.5f, 0, -2f, -3f)]
    public void Round_and_Floor_work_on_the_whole_value_below_a_thousand(float b, int t, float roundBase, float floorBase)
    {
        var x = new Super(b, t);
        Assert.Equal(roundBase, Super.Round(x).Base, 5);
        Assert.Equal(floorBase, Super.Floor(x).Base, 5);
    }

    [Fact]
    public void Round_Floor_and_Even_keep_the_exponent()
    {
        var big = new Super(1.23456f, 5);
        // At exponent 5 both return the value untouched, fraction included.
        Assert.Equal(big, Super.Round(big));
        Assert.Equal(big, Super.Floor(big));
        var even = Super.Even(new Super(1.2345f, 4));
        // Even shortens the base to one decimal.
        Assert.Equal((1.2f, 4), (even.Base, even.Tens));
    }

    /// <summary>
    /// The suffix letter doubles with each 168 in the exponent: 336 / 168 is 2, so the letter
    /// appears four times. Below a thousand whole numbers are printed, and -0.3 must print as "0"
    /// without a sign.
    /// </summary>
    [Theory]
    [InlineData(1.2345f, 4, "12.34K", "12K")]
    [InlineData(1.2f, 3, "1.20K", "1K")]
    [InlineData(9.87654f, 8, "987.65M", "988M")]
    [InlineData(1f, 168, "1.00EE", "1EE")]
    [InlineData(1f, 105, "1.00E", "1E")]
    [InlineData(1f, 336, "1.00EEEE", "1EEEE")]
    [InlineData(1f, 135, "1.00`", "1`")]
    [InlineData(-4.5f, 6, "-4.50M", "-4M")]
    [InlineData(2.5f, 0, "2", "2")]
    [InlineData(3.5f, 0, "4", "4")]
    [InlineData(-3f, -1, "0", "0")]
    public void Text_forms(float b, int t, string text, string superString)
    {
        var x = new Super(b, t);
        Assert.Equal(text, x.ToString());
        Assert.Equal(superString, x.SuperString());
    }

    [Fact]
    public void Raw_shows_both_fields()
    {
        Assert.Equal("1.5,12", new Super(1.5f, 12).Raw());
    }

    /// <summary>
    /// The cap applies to large positive values only; -1e20 passes through.
    /// </summary>
    [Theory]
    [InlineData(2f, 9, 1e9f)]
    [InlineData(9.99f, 8, 999000000f)]
    [InlineData(1.5f, 2, 150f)]
    [InlineData(-1f, 20, -1e20f)]
    public void ToFloat_caps_at_a_billion(float b, int t, float expected)
    {
        Assert.Equal(expected, Super.ToFloat(new Super(b, t)), 0.5f);
    }

    [Fact]
    public void Abs_Clamp_and_Lerp()
    {
        Assert.Equal(new Super(3f, 40), Super.Abs(new Super(-3f, 40)));
        // 50 lies below the lower bound of 100, so the bound comes back.
        Assert.Equal(new Super(1f, 2), Super.Clamp(new Super(5f, 1), new Super(1f, 2), new Super(1f, 5)));
        Assert.Equal(new Super(1f, 5), Super.Clamp(new Super(5f, 9), new Super(1f, 2), 100000f));
        Assert.Equal(new Super(3f, 4), Super.Clamp(new Super(3f, 4), 0f, new Super(1f, 5)));
        var half = Super.Lerp(new Super(2f, 3), new Super(4f, 3), 0.5f);
        Assert.Equal((3f, 3), (half.Base, half.Tens));
    }

    /// <summary>
    /// The quotient ends with the same largest exponent as infinity; the test also requires
    /// normalisation to finish instead of scaling forever.
    /// </summary>
    [Fact]
    public void Division_by_zero_ends()
    {
        var q = new Super(1f, 0) / new Super(0f, 0);
        Assert.Equal(int.MaxValue, q.Tens);
    }
}
