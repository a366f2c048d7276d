/*
 * Pins down two pieces of shared behaviour: when a timed event counts as running, and how values
 * are turned into text and read back. The event cases run one table through EventWindow.IsOn and
 * then through the three ServerVariable methods, so the four must agree. The remaining tests call
 * ValueText directly, on plain values, on strings and on members of a parsed JSON object.
 */
using System.Text.Json;
using SharedData;

namespace Tamberlyn.Shared.Tests;

public class ValueAndEventTests
{
    private static readonly long Now = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc).Ticks;
    /// <summary>
    /// Periods are in seconds while starts and Now are in ticks. A start of Now minus half an hour
    /// with a period of 3600 therefore still has 1800 seconds to run.
    /// </summary>
    private const long Hour = 3600;

    public static TheoryData<long, long, bool> Windows => new()
    {
        { Now, 0, false },                                       // no period: off whatever the start
        { Now, -5, false },
        { 0, Hour, false },                                      // started in year 1, long over
        { Now - TimeSpan.TicksPerHour / 2, Hour, true },         // half-way through
        { Now - TimeSpan.TicksPerHour, Hour, false },            // ends exactly now: off
        { Now - TimeSpan.TicksPerHour + 1, Hour, true },         // ends one tick later: on
        { Now + TimeSpan.TicksPerDay, Hour, true },              // announced for tomorrow: on at once
        { -1, Hour, false },                                     // out of the calendar's range
        { DateTime.MaxValue.Ticks, 1, false },
        { Now, long.MaxValue, false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Event_windows(long start, long period, bool on)
    {
        Assert.Equal(on, EventWindow.IsOn(start, period, Now));
        var record = new ServerVariable
        {
            EventDoubleSpeedTimeStart = start, EventDoubleSpeedPeriod = period,
            EventTripleSpeedTimeStart = start, EventTripleSpeedPeriod = period,
            EventAutoLevelUpTimeStart = start, EventAutoLevelUpPeriod = period,
        };
        Assert.Equal(on, record.IsEventDoubleSpeedEnabled(Now));
        Assert.Equal(on, record.IsEventTripleSpeedEnabled(Now));
        Assert.Equal(on, record.IsEventAutoLevelUpEnabled(Now));
    }

    [Fact]
    public void Outgoing_text_forms()
    {
        Assert.Equal("True", ValueText.Of(true));
        Assert.Equal("False", ValueText.Of(false));
        Assert.Equal("-42", ValueText.Of(-42L));
        // A number of this size must keep all its digits; formatted as a double it would read
        // 6.387E+17.
        Assert.Equal("638700000000000000", ValueText.Of(638700000000000000L));
        Assert.Equal("0.1", ValueText.Of(0.1));
        // The float needs its own formatting: widened to double first, it would print as
        // 0.10000000149011612.
        Assert.Equal("0.1", ValueText.Of(0.1f));
        Assert.Equal("1E+30", ValueText.Of(1e30));
    }

    [Theory]
    [InlineData("True", true, true)]
    [InlineData("true", true, true)]
    [InlineData("False", true, false)]
    [InlineData("false", true, false)]
    [InlineData("TRUE", false, false)]
    [InlineData("1", false, false)]
    public void Booleans_read_by_text(string text, bool ok, bool value)
    {
        // Two spellings of each value are accepted. bool.TryParse ignores case and would let
        // "TRUE" through, so it cannot stand in here. A failed parse must leave false in the out
        // value.
        Assert.Equal(ok, ValueText.TryParseBool(text, out var b));
        Assert.Equal(value, b);
    }

    [Fact]
    public void Members_read_by_text_accept_a_number_a_boolean_or_a_string_of_one()
    {
        using var doc = JsonDocument.Parse("""{"a": 200, "b": "200", "c": true, "d": "False", "e": 1.5, "f": "x", "g": null}""");
        var r = doc.RootElement;
        Assert.True(ValueText.TryReadInt(r.GetProperty("a"), out var a) && a == 200);
        Assert.True(ValueText.TryReadLong(r.GetProperty("b"), out var b) && b == 200);
        Assert.True(ValueText.TryReadBool(r.GetProperty("c"), out var c) && c);
        Assert.True(ValueText.TryReadBool(r.GetProperty("d"), out var d) && !d);
        Assert.True(ValueText.TryReadDouble(r.GetProperty("e"), out var e) && e == 1.5);
        // A fraction is refused as a long, not rounded or cut to 1.
        Assert.False(ValueText.TryReadLong(r.GetProperty("e"), out _));
        Assert.False(ValueText.TryReadLong(r.GetProperty("f"), out _));
        Assert.False(ValueText.TryReadBool(r.GetProperty("g"), out _));
        Assert.True(ValueText.TryGetText(r.GetProperty("a"), out var text) && text == "200");
    }
}
