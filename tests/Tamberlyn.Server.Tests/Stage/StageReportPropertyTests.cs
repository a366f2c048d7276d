using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using SharedData;
using Tamberlyn.Server.Families;
using Tamberlyn.Server.Stage;

namespace Tamberlyn.Server.Tests.Stage;

/// <summary>
/// The server's reading of request bodies on random input (a failure shrinks to a small case): a stage report in the
/// forms the client writes reads back as it was, with every level-up entry; one member missing or garbled refuses
/// the report naming the member; a number in any of the client's forms reads back exact.
/// </summary>
public sealed class StageReportPropertyTests
{
    private sealed record Sent(bool Won, int Stage, int Normal, int Boss, int Ultimates, double Gold, double ItemGain, double CharGain,
        int Time, int SpeedTime, int AutoTime, (string Id, long Prev, long Cur)[] LevelUps);

    private static readonly Gen<double> Amount = Gen.Double[0, 1e30];

    private static readonly Gen<Sent> Report =
        Gen.Select(
            Gen.Select(Gen.Bool, Gen.Int[0, 100_000], Gen.Int[0, 50], Gen.Int[0, 5], Gen.Int[0, 40]),
            Gen.Select(Amount, Amount, Amount),
            Gen.Select(Gen.Int[0, 100_000], Gen.Int[0, 100_000], Gen.Int[0, 100_000]),
            Gen.Select(Gen.String[Gen.Char.AlphaNumeric, 1, 32], Gen.Long[0, 2160], Gen.Long[0, 2160]).Array[0, StageReport.MaxLevelUpEntries],
            (counts, gains, times, levelUps) => new Sent(counts.Item1, counts.Item2, counts.Item3, counts.Item4, counts.Item5,
                gains.Item1, gains.Item2, gains.Item3, times.Item1, times.Item2, times.Item3, levelUps));

    // The body as the client's stage report builds it: counters as text, the party's gains in their shortest form,
    // and one id, previous and current gold level per hero levelled.
    private static JsonObjectText Body(Sent r)
    {
        var body = new MessageBody()
            .Add(ServerMessage.UserId, "u1")
            .AddText(ServerMessage.HasWon, r.Won)
            .AddText(ServerMessage.UserCurrentStage, r.Stage)
            .AddText(ServerMessage.NormalMobCount, r.Normal)
            .AddText(ServerMessage.BossMobCount, r.Boss)
            .AddText(ServerMessage.UltimateCount, r.Ultimates)
            .AddText(ServerMessage.GoldGain, r.Gold)
            .Add(ServerMessage.ItemPointGainAmplifier, ValueText.Of(r.ItemGain))
            .Add(ServerMessage.CharPointGainAmplifier, ValueText.Of(r.CharGain))
            .AddText(ServerMessage.TimeTaken, r.Time)
            .AddText(ServerMessage.GameSpeedTimeTaken, r.SpeedTime)
            .AddText(ServerMessage.AutoLevelUpTimeTaken, r.AutoTime);
        for (int n = 0; n < r.LevelUps.Length; n++)
        {
            string index = n.ToString(CultureInfo.InvariantCulture);
            body.Add(ServerMessage.CharacterIdPrefix + index, r.LevelUps[n].Id)
                .Add(ServerMessage.CharacterPrevPrefix + index, r.LevelUps[n].Prev)
                .Add(ServerMessage.CharacterCurPrefix + index, r.LevelUps[n].Cur);
        }
        return new JsonObjectText(body.ToJson());
    }

    private readonly record struct JsonObjectText(string Json)
    {
        public JsonElement Element => JsonDocument.Parse(Json).RootElement.Clone();
    }

    [Fact]
    public void A_stage_report_in_the_clients_forms_reads_back_with_every_level_up()
    {
        Report.Sample(sent =>
        {
            Assert.True(StageReport.TryRead(Body(sent).Element, out StageReport read, out string error), error);
            Assert.Equal((sent.Won, sent.Stage, sent.Normal, sent.Boss, sent.Ultimates), (read.HasWon, read.UserCurrentStage, read.NormalMobCount, read.BossMobCount, read.UltimateCount));
            Assert.Equal((sent.Gold, sent.ItemGain, sent.CharGain), (read.GoldGain, read.ItemPointGain, read.CharacterPointGain));
            Assert.Equal((sent.Time, sent.SpeedTime, sent.AutoTime), (read.TimeTaken, read.GameSpeedTimeTaken, read.AutoLevelUpTimeTaken));
            Assert.Equal(sent.LevelUps.Select(l => new GoldLevelClaim(l.Id, l.Prev, l.Cur)), read.LevelUps);
        });
    }

    private static readonly string[] Required =
    [
        ServerMessage.HasWon, ServerMessage.UserCurrentStage, ServerMessage.NormalMobCount, ServerMessage.BossMobCount,
        ServerMessage.UltimateCount, ServerMessage.GoldGain, ServerMessage.ItemPointGainAmplifier, ServerMessage.CharPointGainAmplifier,
        ServerMessage.TimeTaken, ServerMessage.GameSpeedTimeTaken, ServerMessage.AutoLevelUpTimeTaken,
    ];

    [Fact]
    public void A_report_missing_or_garbling_one_member_is_refused_naming_it()
    {
        // null stands for the member left out.
        var garbles = new Func<JsonNode?>[] { () => null, () => "x", () => "NaN", () => "1e400", () => new JsonObject() };
        Gen.Select(Report.Where(r => r.LevelUps.Length > 0), Gen.Int[0, Required.Length], Gen.Int[0, garbles.Length - 1])
            .Sample((sent, which, how) =>
            {
                JsonObject body = JsonNode.Parse(Body(sent).Json)!.AsObject();
                // Past the counters, the last level-up entry's previous level.
                string member = which < Required.Length
                    ? Required[which]
                    : ServerMessage.CharacterPrevPrefix + (sent.LevelUps.Length - 1).ToString(CultureInfo.InvariantCulture);
                if (garbles[how]() is { } garbled) body[member] = garbled;
                else body.Remove(member);
                using var document = JsonDocument.Parse(body.ToJsonString());
                Assert.False(StageReport.TryRead(document.RootElement, out _, out string error));
                Assert.Equal(member, error);
            });
    }

    [Fact]
    public void A_whole_number_reads_back_exact_in_each_of_the_clients_forms()
    {
        const long Exact = 1L << 53; // past this a double carries no odd numbers
        Gen.Long.Sample(value =>
        {
            string[] forms = value is >= -Exact and <= Exact
                ? [ValueText.Of(value), new MessageBody().Add("n", value).ToJson(), ValueText.Of((double)value)]
                : [ValueText.Of(value)];
            foreach (string form in forms)
            {
                string json = form.StartsWith('{') ? form : JsonSerializer.Serialize(new Dictionary<string, string> { ["n"] = form });
                using var document = JsonDocument.Parse(json);
                Assert.Equal(value, RequestBody.Long(document.RootElement, "n"));
            }
        });
        foreach (string beyond in new[] { "1e19", "-1e19", "NaN", "Infinity", "1e400", "x", "" })
        {
            using var document = JsonDocument.Parse(JsonSerializer.Serialize(new Dictionary<string, string> { ["n"] = beyond }));
            Assert.Null(RequestBody.Long(document.RootElement, "n"));
            if (beyond is "NaN" or "Infinity" or "1e400") Assert.Null(RequestBody.Double(document.RootElement, "n"));
        }
    }

    // Cases the property above once found, kept so that they are tried on every run and not only when the generator
    // draws them again: the smallest long (its magnitude has no long), the ends of a double's exact whole numbers and
    // of the long's range.
    [Theory]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    [InlineData(-(1L << 53))]
    [InlineData(1L << 53)]
    [InlineData((1L << 53) + 1)]
    public void A_whole_number_the_property_once_failed_on_reads_back_exact(long value)
    {
        using var document = JsonDocument.Parse(JsonSerializer.Serialize(new Dictionary<string, string> { ["n"] = ValueText.Of(value) }));
        Assert.Equal(value, RequestBody.Long(document.RootElement, "n"));
    }

    // Just past the long's ends, as text: a double reads these as exactly 2^63 and -2^63 - 1 rounds to -2^63, so they
    // must be refused, not saturated to the nearest long.
    [Theory]
    [InlineData("9223372036854775808")]
    [InlineData("9.223372036854775808e18")]
    [InlineData("-9223372036854775809")]
    public void A_whole_number_just_past_the_longs_range_is_refused(string text)
    {
        using var document = JsonDocument.Parse(JsonSerializer.Serialize(new Dictionary<string, string> { ["n"] = text }));
        Assert.Null(RequestBody.Long(document.RootElement, "n"));
    }
}
