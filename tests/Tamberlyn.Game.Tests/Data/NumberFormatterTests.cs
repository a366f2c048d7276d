/*
 * Checks how NumberFormatter shortens amounts to a leading value and a unit letter. The value is
 * divided by 1000 until it drops below 1000, the number of divisions picks the letter, and surplus
 * decimals are cut, never rounded. The tests cover the long and double forms, the cached texts,
 * the form that reuses the caller's last text, and WriteBigNumber, which must write the same
 * characters into a buffer.
 */
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Tests.Data;

public class NumberFormatterTests
{
    /// <summary>
    /// 12345 becomes 12.345 and is cut to 12.34a. Cutting also keeps 999999 at 999.99a, where
    /// rounding would give 1000a. long.MinValue is included because its negation does not fit in a
    /// long.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1a")]
    [InlineData(1010L, "1.01a")]
    [InlineData(1130L, "1.13a")]
    [InlineData(1500L, "1.5a")]
    [InlineData(1999L, "1.99a")]
    [InlineData(12345L, "12.34a")]
    [InlineData(999999L, "999.99a")]
    [InlineData(1000000L, "1b")]
    [InlineData(1234567L, "1.23b")]
    [InlineData(1000000000000000000L, "1f")]
    [InlineData(long.MaxValue, "9.22f")]
    [InlineData(-500L, "-500")]
    [InlineData(-1500L, "-1.5a")]
    [InlineData(long.MinValue, "-9.22f")]
    public void Whole_amounts(long amount, string expected) => Assert.Equal(expected, NumberFormatter.ToBigNumber(amount, "#.##"));

    /// <summary>
    /// Below a thousand the fraction is dropped, and -0.5 becomes 0 without a minus sign. 2.5e100
    /// is 25 × 1000^33, and unit 33 is G, the seventh capital.
    /// </summary>
    [Theory]
    [InlineData(999.0, "999")]
    [InlineData(999.9, "999")]
    [InlineData(0.7, "0")]
    [InlineData(1000.0, "1a")]
    [InlineData(1130.0, "1.13a")]
    [InlineData(1234.9, "1.23a")]
    [InlineData(1999.999, "1.99a")]
    [InlineData(12345.0, "12.34a")]
    [InlineData(999999.9999, "999.99a")]
    [InlineData(1234567.0, "1.23b")]
    [InlineData(1e15, "1e")]
    [InlineData(1e27, "1i")]
    [InlineData(1e81, "1A")]
    [InlineData(2.5e100, "25G")]
    [InlineData(-1234.9, "-1.23a")]
    [InlineData(-0.5, "0")]
    public void Doubles(double amount, string expected) => Assert.Equal(expected, NumberFormatter.ToBigNumber(amount, "#.##"));

    /// <summary>
    /// Floating-point division could leave an exact power a hair below 1 and show 999.99 of the
    /// previous unit, so every unit is tried.
    /// </summary>
    [Fact]
    public void Powers_of_a_thousand_land_exactly_on_their_unit()
    {
        for (var k = 1; k <= NumberFormatter.LastUnit; k++)
        {
            var amount = Math.Pow(1000, k);
            Assert.Equal("1" + NumberFormatter.Unit(k), NumberFormatter.ToBigNumber(amount, "#.##"));
        }
        Assert.Equal("1i", NumberFormatter.ToBigNumber(Math.Pow(1000, 9)));
        Assert.Equal("1A", NumberFormatter.ToBigNumber(Math.Pow(1000, 27)));
        // Just under 1000^53 the last unit still applies, and the cut keeps the value from
        // reaching 1000Z.
        Assert.Equal("999.99Z", NumberFormatter.ToBigNumber(Math.Pow(1000, 53) * 0.999999999));
    }

    /// <summary>
    /// Finite amounts beyond the last unit stop at 999.99Z and keep their sign.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.PositiveInfinity, "Inf")]
    [InlineData(double.NegativeInfinity, "-Inf")]
    [InlineData(1e159, "999.99Z")]     // 1000^53: past the last unit
    [InlineData(double.MaxValue, "999.99Z")]
    [InlineData(-double.MaxValue, "-999.99Z")]
    public void Values_past_the_units_or_not_finite_give_a_fixed_text(double amount, string expected) =>
        Assert.Equal(expected, NumberFormatter.ToBigNumber(amount, "#.##"));

    [Fact]
    public void Units_run_from_a_to_z_then_A_to_Z()
    {
        Assert.Equal("", NumberFormatter.Unit(0));
        Assert.Equal("a", NumberFormatter.Unit(1));
        Assert.Equal("z", NumberFormatter.Unit(26));
        Assert.Equal("A", NumberFormatter.Unit(27));
        Assert.Equal("Z", NumberFormatter.Unit(52));
    }

    /// <summary>
    /// Assert.Same compares references: equal text in a new string would fail. 42.9 is cut to 42
    /// and so shares the string of the whole amount.
    /// </summary>
    [Fact]
    public void Small_amounts_come_from_the_cache()
    {
        Assert.Same(NumberFormatter.ToBigNumber(42L), NumberFormatter.ToBigNumber(42L));
        Assert.Same(NumberFormatter.ToBigNumber(42L), NumberFormatter.ToBigNumber(42.9));
    }

    /// <summary>
    /// The variable passed by reference holds the previous text. 12345 and 12349 both read 12.34a,
    /// so the same string returns; 12350 reads 12.35a and replaces it.
    /// </summary>
    [Fact]
    public void A_text_kept_from_the_last_call_comes_back_while_the_amount_reads_the_same()
    {
        string? last = null;
        var first = NumberFormatter.ToBigNumber(12345.0, "#.##", ref last);
        Assert.Equal("12.34a", first);
        Assert.Same(first, NumberFormatter.ToBigNumber(12349.0, "#.##", ref last)); // cut, so the same text
        var next = NumberFormatter.ToBigNumber(12350.0, "#.##", ref last);
        Assert.Equal("12.35a", next);
        Assert.Same(next, last);
        Assert.Equal("7", NumberFormatter.ToBigNumber(7.0, "#.##", ref last));
    }

    /// <summary>
    /// The pattern decides how many decimals remain: 1.234567 gives 1.2b with one optional digit,
    /// while the required zeros of "0.00" turn 1 into 1.00a.
    /// </summary>
    [Fact]
    public void Other_patterns_are_applied_to_the_cut_leading_value()
    {
        Assert.Equal("1.2b", NumberFormatter.ToBigNumber(1234567L, "0.#"));
        Assert.Equal("1.00a", NumberFormatter.ToBigNumber(1000L, "0.00"));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(999.9)]
    [InlineData(-12.5)]
    [InlineData(1234.0)]
    [InlineData(-7_890_123.0)]
    [InlineData(1e27)]
    [InlineData(1e300)]
    [InlineData(double.NaN)]
    [InlineData(double.NegativeInfinity)]
    public void Writing_into_a_buffer_gives_the_same_characters_as_the_text(double amount)
    {
        Span<char> buffer = stackalloc char[64];
        // The result is the number of characters written; only that part of the buffer is
        // compared, as the rest is not part of the text.
        var length = NumberFormatter.WriteBigNumber(amount, "#.##", buffer);
        Assert.Equal(NumberFormatter.ToBigNumber(amount, "#.##"), buffer[..length].ToString());
    }
}
