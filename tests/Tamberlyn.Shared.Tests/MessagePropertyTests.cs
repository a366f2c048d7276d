using System.Globalization;
using System.Text.Json;
using CsCheck;
using SharedData;

namespace Tamberlyn.Shared.Tests;

/// <summary>
/// The message body as one side writes it and the other reads it, on random values: what is written in any of the
/// protocol's forms reads back as it was, and a member of any other shape is refused with the reader's own error,
/// never another exception and never a number that is not one.
/// </summary>
public class MessagePropertyTests
{
    // Text as players and the server write it: any characters but lone surrogates, which UTF-8 cannot carry.
    private static readonly Gen<string> AnyText = Gen.Char.Array[0, 24]
        .Select(chars => new string(chars))
        .Where(text => !text.Any(char.IsSurrogate) || IsWellFormed(text));

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    private static readonly Gen<double> FiniteDouble = Gen.Double.Where(double.IsFinite);

    private static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement.Clone();

    [Fact]
    public void Every_value_reads_back_as_it_was_written_in_each_of_its_forms()
    {
        Gen.Select(Gen.Long, Gen.Int, FiniteDouble, Gen.Float.Where(float.IsFinite), Gen.Bool, AnyText)
            .Sample((longValue, intValue, doubleValue, floatValue, flag, text) =>
            {
                string json = new MessageBody()
                    .AddText("long", longValue).AddText("int", intValue).AddText("double", doubleValue).AddText("bool", flag)
                    .Add("plainInt", intValue).Add("plainDouble", doubleValue).Add("plainFloat", floatValue).Add("plainBool", flag)
                    .Add("text", text).Add("plainLong", longValue)
                    .AddRecord("record", new Quest { Id = text, QuestType = intValue, CurrentCount = longValue })
                    .ToJson();
                var reader = new MessageReader("T", Parse(json));
                Assert.Equal(longValue, reader.Long("long"));
                Assert.Equal(intValue, reader.Int("int"));
                Assert.Equal(doubleValue, reader.Double("double"));
                Assert.Equal(flag, reader.Bool("bool"));
                Assert.Equal(intValue, reader.Int("plainInt"));
                Assert.Equal(intValue, reader.Long("plainInt"));
                Assert.Equal(doubleValue, reader.Double("plainDouble"));
                Assert.Equal(floatValue, (float)reader.Double("plainFloat"));
                Assert.Equal(flag, reader.Bool("plainBool"));
                Assert.Equal(flag, reader.TypedBool("plainBool"));
                Assert.Equal(text, reader.Text("text"));
                Assert.Equal(text, reader.TypedString("text"));
                // A plain long travels as a double: its low digits go past 2^53, as the body says.
                Assert.Equal((double)longValue, reader.Double("plainLong"));
                Quest quest = reader.Nested<Quest>("record");
                Assert.Equal((text, intValue, longValue), (quest.Id, (int)quest.QuestType, quest.CurrentCount));
            });
    }

    // A member in any shape a broken or hostile peer might send.
    private static readonly Gen<string> AnyMember = Gen.OneOf(
        Gen.Long.Select(v => v.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Where(double.IsFinite).Select(v => v.ToString("R", CultureInfo.InvariantCulture)),
        Gen.OneOf(Gen.Const("1e400"), Gen.Const("-1e400"), Gen.Const("1e-400"), Gen.Const("123456789012345678901234567890"), Gen.Const("-0")),
        Gen.OneOf(Gen.Const("true"), Gen.Const("false"), Gen.Const("null"), Gen.Const("{}"), Gen.Const("[]"), Gen.Const("[null]"),
            Gen.Const("""{"Id":1}"""), Gen.Const("[1,\"a\"]")),
        Gen.OneOf(Gen.Const("NaN"), Gen.Const("Infinity"), Gen.Const("-Infinity"), Gen.Const("1e400"), Gen.Const(" 12"), Gen.Const("0x10"),
                Gen.Const("1,5"), Gen.Const("True"), Gen.Const("[{\"Id\":\"q\"}]"), Gen.Const("[null]"), Gen.Const("{\"Id\":"), Gen.Const("{}"))
            .Select(t => JsonSerializer.Serialize(t)),
        AnyText.Select(t => JsonSerializer.Serialize(t)));

    [Fact]
    public void A_member_of_any_shape_is_read_or_refused_with_the_readers_error_and_never_as_a_number_that_is_not_one()
    {
        AnyMember.Sample(member =>
        {
            var reader = new MessageReader("T", Parse("{\"m\":" + member + "}"));
            var reads = new Func<object?>[]
            {
                () => reader.Text("m"), () => reader.Int("m"), () => reader.Long("m"), () => reader.Double("m"), () => reader.Bool("m"),
                () => reader.Nested<Quest>("m"), () => reader.NestedList<Quest>("m"), () => reader.TypedBool("m"),
                () => reader.TypedLong("m"), () => reader.TypedString("m"), () => reader.Text("absent"),
            };
            foreach (Func<object?> read in reads)
            {
                try
                {
                    object? value = read();
                    if (value is double number) Assert.True(double.IsFinite(number), $"{member} read as {number}");
                }
                catch (MessageFormatException)
                {
                    // refused, as a malformed member should be
                }
            }
        }, iter: 500);
    }
}
