/*
 * Pins the message protocol from both ends: bodies written by MessageBody are compared with exact
 * JSON text, and MessageReader is run on JSON written by hand. The writer either keeps a value's
 * JSON kind (Add) or turns it into a string (AddText), and the reader's untyped calls accept both
 * forms while the Typed ones insist on the JSON kind. A member that is missing or of the wrong
 * kind ends in MessageFormatException, a body that is not one JSON value in a JsonException. The
 * tests keep the JsonDocument open for as long as a reader works on its root.
 */
using System.Globalization;
using System.Text.Json;
using SharedData;

namespace Tamberlyn.Shared.Tests;

public class ProtocolTests
{
    /// <summary>
    /// Comparing the whole string fixes the member order as well as the spelling. A plain long goes
    /// out in double form, so 638000000000000001 becomes 6.38E+17 and loses its last digit; a long
    /// that must stay exact has to go through AddText. NaN has no JSON number and is written as
    /// null.
    /// </summary>
    [Fact]
    public void Outgoing_values_keep_their_protocol_kinds()
    {
        string json = new MessageBody()
            .Add("UserId", "u1")
            .Add("plain", true)
            .AddText("ir", true)
            .AddText("HasWon", false)
            .Add("AuthType", 1)
            .Add("tick", 638_000_000_000_000_001L)
            .Add("ratio", 0.1f)
            .Add("gold", 1234.5)
            .AddText("sti4", 1234.5)
            .AddText("big", 1.2e15 * 1000)
            .AddText("stage", 42L)
            .Add("GoogleEmail", null)
            .Add("broken", double.NaN)
            .ToJson();

        Assert.Equal(
            """{"UserId":"u1","plain":true,"ir":"True","HasWon":"False","AuthType":1,"tick":6.38E+17,"ratio":0.1,"gold":1234.5,"sti4":"1234.5","big":"1.2E+18","stage":"42","GoogleEmail":null,"broken":null}""",
            json);
    }

    [Fact]
    public void Numbers_travel_in_the_invariant_culture_whatever_the_process_culture()
    {
        // The culture is ambient state that later code on this thread would inherit, so it is put
        // back in the finally block even when an assertion fails.
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // The build runs with invariant globalization, so a comma culture is made by hand.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // InvariantCulture itself is read-only; only the clone can be changed. The group
            // separator moves too, so that the two separators stay different.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            // Proves that the comma culture is in force. Without this check the assertions below
            // could pass with no culture change at all.
            Assert.Equal("1234,5", 1234.5.ToString(CultureInfo.CurrentCulture));
            string json = new MessageBody().AddText("sti4", 1234.5).Add("n", 0.25).ToJson();
            Assert.Equal("""{"sti4":"1234.5","n":0.25}""", json);

            using var doc = JsonDocument.Parse("""{"a":"12.5","b":12.5}""");
            var reader = new MessageReader("T", doc.RootElement);
            // Under the comma culture the dot is a group separator, so a parse that followed it
            // would read "12.5" as 125.
            Assert.Equal(12.5, reader.Double("a"));
            Assert.Equal(12.5, reader.Double("b"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The last case lies beyond 2^53, where a double cannot hold every integer: a reader going
    /// through double would return 638000000000000000 and drop the final 1.
    /// </summary>
    [Theory]
    [InlineData("""{"v":5}""", 5L, "5")]
    [InlineData("""{"v":"5"}""", 5L, "5")]
    [InlineData("""{"v":"-7"}""", -7L, "-7")]
    [InlineData("""{"v":638000000000000001}""", 638000000000000001L, "638000000000000001")]
    public void By_text_reads_numbers_from_numbers_and_strings(string json, long expected, string text)
    {
        using var doc = JsonDocument.Parse(json);
        var reader = new MessageReader("T", doc.RootElement);
        Assert.Equal(expected, reader.Long("v"));
        Assert.Equal(text, reader.Text("v"));
    }

    /// <summary>
    /// "True" and "False" are the spellings AddText writes for a bool; lower case and real JSON
    /// booleans must be read as well.
    /// </summary>
    [Theory]
    [InlineData("""{"v":true}""", true)]
    [InlineData("""{"v":"True"}""", true)]
    [InlineData("""{"v":"true"}""", true)]
    [InlineData("""{"v":"False"}""", false)]
    [InlineData("""{"v":false}""", false)]
    public void By_text_reads_booleans_in_either_spelling(string json, bool expected)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(expected, new MessageReader("T", doc.RootElement).Bool("v"));
    }

    [Fact]
    public void Missing_or_wrong_kind_members_are_refused_with_the_key_named()
    {
        using var doc = JsonDocument.Parse("""{"s":"x","n":1.5,"b":"True","o":{"Id":"q"},"t":"{\"Id\":\"q\"}"}""");
        var reader = new MessageReader("QuestList", doc.RootElement);

        // The message has to name both the message type and the missing key.
        Assert.Contains("\"QuestList\" lacks \"Status\"", Assert.Throws<MessageFormatException>(() => reader.Int("Status")).Message);
        Assert.Throws<MessageFormatException>(() => reader.Int("s"));
        Assert.Throws<MessageFormatException>(() => reader.Long("n"));         // a fraction is no integer
        Assert.Throws<MessageFormatException>(() => reader.TypedBool("b"));    // typed: the string "True" is no JSON boolean
        Assert.Throws<MessageFormatException>(() => reader.TypedLong("s"));
        Assert.Throws<MessageFormatException>(() => reader.Nested<Quest>("o")); // a record must come as JSON text
        Assert.Equal("q", reader.Nested<Quest>("t").Id);
        // Here absence is an ordinary answer, reported as false without an exception.
        Assert.False(reader.TryNested<Quest>("absent", out _));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("{\"a\":1}", true)]
    [InlineData(" {\"a\":1} \n", true)]
    [InlineData("{\"a\":1}{\"b\":2}", false)]
    [InlineData("{\"a\":1} x", false)]
    [InlineData("{\"a\":", false)]
    public void A_received_body_is_exactly_one_json_value(string body, bool readable)
    {
        if (!readable)
        {
            // ThrowsAny is needed because the JSON parser throws a class derived from
            // JsonException, which Throws would not accept. Dispose runs only if the parse
            // unexpectedly succeeds, so that no document leaks.
            Assert.ThrowsAny<JsonException>(() => MessageJson.Parse(System.Text.Encoding.UTF8.GetBytes(body)).Dispose());
            return;
        }
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(body);
        using JsonDocument document = MessageJson.Parse(bytes);
        // The document holds a copy: the received buffer may be reused at once.
        Array.Clear(bytes);
        // The source bytes are all zero by now, so the value can only come from the document's own
        // copy.
        Assert.Equal(1, document.RootElement.GetProperty("a").GetInt32());
    }

    [Fact]
    public void A_body_s_utf8_is_its_text_and_its_text_outlives_the_body()
    {
        // ToArray copies the bytes before Dispose, so the comparison does not touch a released
        // buffer. The text is first built while the body is alive, and the same text must still be
        // returned after Dispose.
        var body = new MessageBody().Add("name", "\u00e9l\u00e8ve \"x\"").Add("n", 3);
        byte[] utf8 = body.ToUtf8().ToArray();
        string text = body.ToJson();
        body.Dispose();
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(utf8));
        Assert.Equal(text, body.ToJson());
        using var finished = new MessageBody().Add("a", 1);
        // ToUtf8 finishes the body, so all members have to be added before it is called.
        finished.ToUtf8();
        Assert.Throws<InvalidOperationException>(() => finished.Add("b", 2));
    }

    /// <summary>
    /// An array root is treated as having no members: "0" is not taken as an index, and a read is
    /// refused with the usual error.
    /// </summary>
    [Fact]
    public void A_body_that_is_no_object_reads_as_empty()
    {
        using var doc = JsonDocument.Parse("[1,2]");
        var reader = new MessageReader("T", doc.RootElement);
        Assert.False(reader.Has("0"));
        Assert.Throws<MessageFormatException>(() => reader.Text("x"));
    }

    /// <summary>
    /// Both ticks are beyond 2^53, so the exact match on the last digit shows that they are not
    /// sent in double form. Guild and investments have to be JSON text inside string members, since
    /// Nested refuses a bare object.
    /// </summary>
    [Fact]
    public void Pushes_carry_their_records_as_text_and_their_ticks_as_digits()
    {
        ServerPush ban = ServerPushes.BanUser(638_000_000_000_000_001L, 638_000_000_000_000_002L, "cheating");
        using var doc = JsonDocument.Parse(ban.Json);
        var reader = new MessageReader(ban.Type, doc.RootElement);
        Assert.Equal(638_000_000_000_000_001L, reader.Long(ServerMessage.From));
        Assert.Equal("cheating", reader.Text(ServerMessage.Reason));

        ServerPush accepted = ServerPushes.GuildJoinRequestAccepted(new UserData { UserId = "u" }, new Guild { Name = "G" },
            new GuildMember { Id = "m" }, [new Investment { InvestmentId = 3 }]);
        using var doc2 = JsonDocument.Parse(accepted.Json);
        var reader2 = new MessageReader(accepted.Type, doc2.RootElement);
        Assert.Equal("G", reader2.Nested<Guild>(ServerMessage.Guild).Name);
        Assert.Equal(3, Assert.Single(reader2.NestedList<Investment>(ServerMessage.InvestmentsGuild)).InvestmentId);
        // A push type listed twice makes the distinct count smaller and fails here.
        Assert.Equal(ServerPushes.Types.Count, ServerPushes.Types.Distinct().Count());
    }
}
