/*
 * Decodes the same table text through GameTableDecoder and through SharedJson and compares the
 * results with AssertSameValue, a recursive walk over public fields. Row classes are known only as
 * Type values at run time, so the theories close the generic helpers PlainRowsEqualGeneralRows and
 * DecodesAsGeneral over them by reflection. Other tests take single pieces on their own: the
 * member names each reader covers, float parsing and string unescaping, the last two on random
 * input. A closing theory lists texts that must be refused. No test depends on another having run
 * first.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using CsCheck;
using SharedData;
using Tamberlyn.Shared.Tests.Content;

namespace Tamberlyn.Shared.Tests;

/// <summary>
/// The game tables' own reader against the general decoder: the same rows, member for member, for every real table
/// and for the other forms a table may come in, and the same refusals.
/// </summary>
public class GameTableDecoderTests
{
    /// <summary>
    /// The helper is private and static, so both binding flags are needed. Without either one
    /// GetMethod returns null, which the null-forgiving mark would let through until
    /// MakeGenericMethod is called on it.
    /// </summary>
    private static readonly MethodInfo CompareMethod =
        typeof(GameTableDecoderTests).GetMethod(nameof(PlainRowsEqualGeneralRows), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// One case per entry of GameTables.All, so a table added there is tested without an edit here,
    /// provided both the content folder and the fixture have text for it.
    /// </summary>
    public static TheoryData<string> TableKeys() => new(GameTables.All.Select(t => t.Key));

    [Theory]
    [MemberData(nameof(TableKeys))]
    public void Every_real_and_fixture_table_is_read_plainly_into_the_rows_the_general_decoder_gives(string key)
    {
        // Single throws when a key is missing or listed twice, so this also holds the keys to
        // being unique.
        Type rowType = GameTables.All.Single(t => t.Key == key).RowType;
        foreach (string text in (string[])[File.ReadAllText(Path.Combine(GameContent.Instance.Folder, "tables", key + ".json")), Fixtures.Load().TableText(key)!])
        {
            // Invoke wraps whatever the helper throws, so a failed comparison shows up as a
            // TargetInvocationException with the real assertion inside. The returned row count is
            // checked because two empty lists would compare equal and prove nothing.
            int rows = (int)CompareMethod.MakeGenericMethod(rowType).Invoke(null, [Encoding.UTF8.GetBytes(text), key])!;
            Assert.True(rows > 0, key);
        }
    }

    /// <summary>
    /// Takes the general decoder's rows as the expected value and holds three routes to them: the
    /// plain reader on bytes, TryDecode on text, and TryDecodeMember on a message member. Gives
    /// back the row count for the caller's check against empty tables.
    /// </summary>
    private static int PlainRowsEqualGeneralRows<T>(byte[] utf8, string key) where T : class, new()
    {
        // The plain reader itself, not the general decoder behind it, reads the real tables.
        Assert.True(GameTableDecoder.PlainReader<T>()!.TryReadTable(utf8, out List<T>? plain), key + " is not read plainly");
        Assert.True(SharedJson.TryDeserialize(utf8.AsSpan(), out List<T>? general, out string? error), error);
        AssertSameValue(general, plain, key);
        string text = Encoding.UTF8.GetString(utf8);
        Assert.True(GameTableDecoder.TryDecode(key, text, out object? fromText, out error), error);
        AssertSameValue(general, fromText, key + " (from text)");
        // Fetched: the table as a message member, and its text for the table cache as it was sent.
        using (var body = new MessageBody().Add(key, text))
        using (var answer = JsonDocument.Parse(body.ToUtf8().ToArray()))
        {
            // Adding the text to a body escapes it as a JSON string, so this route has to unescape
            // it before reading rows. It must return both the rows and the unescaped text,
            // character for character.
            Assert.True(GameTableDecoder.TryDecodeMember(key, answer.RootElement.GetProperty(key), out object? fetched, out string? cached, out error), error);
            AssertSameValue(general, fetched, key + " (fetched)");
            Assert.Equal(text, cached);
        }
        return plain.Count;
    }

    /// <summary>
    /// Walks the row classes breadth first, starting from the tables and following class-typed
    /// fields, so a field added to a nested class without a matching reader entry fails here too.
    /// </summary>
    [Fact]
    public void Each_row_reader_reads_every_public_field_of_its_row_class_and_of_the_rows_nested_in_it()
    {
        var seen = new HashSet<Type>();
        var pending = new Queue<Type>(GameTables.All.Select(t => t.RowType));
        while (pending.TryDequeue(out Type? type))
        {
            // A class reached from several tables is checked once, and classes that refer to each
            // other cannot keep the loop going.
            if (!seen.Add(type)) continue;
            // PlainReader is static and takes no arguments, hence the two nulls. The reader's type
            // depends on the row class, so its MemberNames are fetched by reflection as well.
            var reader = typeof(GameTableDecoder).GetMethod(nameof(GameTableDecoder.PlainReader))!.MakeGenericMethod(type).Invoke(null, null);
            Assert.True(reader is not null, type.Name + " has no reader");
            var names = (IReadOnlyList<string>)reader.GetType().GetProperty("MemberNames")!.GetValue(reader)!;
            FieldInfo[] fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
            // Both sides are sorted because order does not matter here. A name missing on either
            // side, or listed twice by the reader, makes the sequences differ.
            Assert.Equal(fields.Select(f => f.Name).Order(), names.Order());
            foreach (FieldInfo field in fields)
            {
                // A list stands for its element type: a List<long> gives long, which is no class
                // and is not queued, while a list of records queues the record class. String is a
                // class but has no row fields to follow, so it is left out.
                Type member = field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(List<>)
                    ? field.FieldType.GetGenericArguments()[0]
                    : field.FieldType;
                if (member.IsClass && member != typeof(string)) pending.Enqueue(member);
            }
        }
    }

    // The table's reading of a number into a float, short decimals included, gives the reader's own float to the bit.
    [Fact]
    public void Floats_read_as_the_json_reader_reads_them()
    {
        Gen<string> shortDecimal = Gen.Select(Gen.Bool, Gen.Int[0, 9_999_999], Gen.Int[0, 9]).Select((negative, digits, scale) =>
        {
            // Padding to scale + 1 digits keeps at least one digit before the point, as JSON
            // demands: digits 5 with scale 3 becomes "0005" and then "0.005". Longer numbers are
            // not padded, so 1234567 with scale 2 gives "12345.67" with no leading zero.
            string whole = digits.ToString(CultureInfo.InvariantCulture).PadLeft(scale + 1, '0');
            return (negative ? "-" : "") + (scale == 0 ? whole : whole[..^scale] + "." + whole[^scale..]);
        });
        // NaN and the infinities are filtered out because JSON has no number token for them.
        Gen<string> anyFloat = Gen.Float.Where(float.IsFinite).Select(f => f.ToString("R", CultureInfo.InvariantCulture));
        Gen.OneOf(shortDecimal, anyFloat).Sample(number =>
        {
            byte[] utf8 = Encoding.UTF8.GetBytes(number);
            var general = new Utf8JsonReader(utf8);
            general.Read();
            var plain = new Utf8JsonReader(utf8);
            plain.Read();
            // The single & runs both parses whatever the first returns, which also leaves actual
            // definitely assigned for the bit comparison below.
            Assert.True(general.TryGetSingle(out float expected) & PlainValue.Float(ref plain, out float actual), number);
            // Comparing bits tells -0 from 0, which == would treat as equal; the generator can
            // produce "-0".
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));
        });
    }

    // A fetched table's text comes as a message member: its content unescaped gives the bytes of the document's own text.
    [Fact]
    public void A_string_members_content_unescapes_to_the_documents_own_text()
    {
        // Draws code points rather than chars, leaving out the surrogate range that
        // ConvertFromUtf32 rejects. A code point above 0xFFFF becomes two chars, so proper pairs
        // do occur.
        Gen<string> anyText = Gen.Int[0, 0x10FFFF].Where(c => c is < 0xD800 or > 0xDFFF).Array[0, 24]
            .Select(scalars => string.Concat(scalars.Select(char.ConvertFromUtf32)));
        var relaxed = new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        Gen.Select(anyText, Gen.Bool).Sample((text, escapeAll) =>
        {
            string json = escapeAll ? JsonSerializer.Serialize(text) : JsonSerializer.Serialize(text, relaxed);
            Assert.Equal(Encoding.UTF8.GetBytes(text), Unescaped(json));
        });
        // Fixed input for forms the random texts may miss: all the short escapes, the escaped
        // slash among them, hex digits in either case, and a surrogate pair written as two
        // escapes.
        Assert.Equal(Encoding.UTF8.GetBytes("a/b\u00e9\uD83D\uDE00\b\f\r\t\n\"\\"), Unescaped("\"a\\/b\\u00E9\\ud83d\\uDE00\\b\\f\\r\\t\\n\\\"\\\\\""));
        // A high half at the end, a low half alone, a high half followed by an escape that is no
        // low half, and one followed by a plain character.
        foreach (string halfPair in (string[])["\"\\uD800\"", "\"x\\uDC00\"", "\"\\uD800\\u0041\"", "\"\\uD800x\""])
            Assert.Throws<InvalidOperationException>(() => Unescaped(halfPair));
        // Parsing accepts the lone half, since the string is not unescaped at that point. The
        // failure comes inside TryDecodeMember, which must turn it into a refusal that names the
        // key and hands out no text to cache.
        using var answer = JsonDocument.Parse("""{"SkillDatas": "[{\"SkillId\": 1, \"Note\": \"\uD800\"}]"}""");
        Assert.False(GameTableDecoder.TryDecodeMember("SkillDatas", answer.RootElement.GetProperty("SkillDatas"), out _, out string? text, out string? error));
        Assert.Null(text);
        Assert.Contains("SkillDatas", error);
    }

    private static byte[] Unescaped(string json)
    {
        using var document = JsonDocument.Parse(json);
        // The raw value still has its quotes, and the range cuts them off.
        ReadOnlySpan<byte> escaped = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(document.RootElement)[1..^1];
        var destination = new byte[escaped.Length];
        return destination[..JsonStringContent.Unescape(escaped, destination)];
    }

    // Forms the tables are not written in but a table may still come in: both ways give the same rows, or both refuse.
    [Theory]
    [InlineData(typeof(SkillData), """[{"SkillId":"3","Range":"0.5","IsSpell":"True","MaxLevel":"-2"}]""")]
    [InlineData(typeof(SkillData), """[{"Skill\u0049d":4,"Ra\u006ege":1.25}]""")]
    [InlineData(typeof(SkillData), """[{"Extra":{"a":[1,{"b":null}],"c":"d"},"SkillId":2,"Other":[],"skillid":9}]""")]
    [InlineData(typeof(SkillData), """[{"MaxLevel":3,"SkillId":1,"UnlockLevel":[1],"MaxLevel":5,"UnlockLevel":[2,3]}]""")]
    [InlineData(typeof(SkillData), """[{"UnlockLevel":null,"SummonTargets":null,"Projectiles":null},{}]""")]
    [InlineData(typeof(SkillData), """[{"SummonTargets":[{"Count":2,"CharacterType":7},null],"Projectiles":[{"SkillId":1,"PeriodPerTick":0.1}]}]""")]
    [InlineData(typeof(DungeonBase), """[{"MapMonsterRelation":null},{"MapMonsterRelation":{"BossSet":[5],"MapType":2}},{"GemPrice":1}]""")]
    [InlineData(typeof(CharacterBase), """ [ { "CharacterType" : -1 , "HitPoint" : 1e3, "Evasion": 0.1000000001, "PassiveSkills" : [ ] } ] """)]
    [InlineData(typeof(CharacterBase), """[{"HitPoint":3.4028236e38,"MoveSpeed":-0.0,"Accuracy":1E-50}]""")]
    [InlineData(typeof(CharacterBase), """[{"HitPoint":1e40}]""")]
    [InlineData(typeof(CharacterBase), """[{"HitPoint":"NaN","Evasion":"1e40"}]""")]
    [InlineData(typeof(ItemBase), """[{"ItemId":9223372036854775807,"IsDefault":"false"}]""")]
    [InlineData(typeof(ItemBase), """[]""")]
    public void Other_forms_decode_as_the_general_decoder_decodes_them(Type rowType, string text) =>
        typeof(GameTableDecoderTests).GetMethod(nameof(DecodesAsGeneral), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(rowType).Invoke(null, [text]);

    /// <summary>
    /// The general decoder decides whether a text is valid, so the cases above need not say which
    /// outcome they expect. Both must agree on acceptance; then either the rows match or the
    /// refusal carries a reason.
    /// </summary>
    private static void DecodesAsGeneral<T>(string text) where T : class, new()
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        bool general = SharedJson.TryDeserialize(utf8.AsSpan(), out List<T>? expected, out _);
        Assert.Equal(general, GameTableDecoder.TryDecode(utf8, out List<T>? rows, out string? error));
        if (general) AssertSameValue(expected, rows, text);
        else Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Covers wrong roots, null rows, broken or trailing JSON, and values that do not fit their
    /// member, such as 1.5 or 4294967296 for SkillId. The text and the byte overload must both
    /// refuse each one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[null]")]
    [InlineData("[{},null]")]
    [InlineData("{\"SkillId\":1}")]
    [InlineData("[1]")]
    [InlineData("[{]")]
    [InlineData("[{\"SkillId\":1}")]
    [InlineData("[{\"SkillId\":1}]]")]
    [InlineData("[{\"SkillId\":1}] [")]
    [InlineData("[/* a note */]")]
    [InlineData("[{\"SkillId\":1,}]")]
    [InlineData("[{\"SkillId\":1.5}]")]
    [InlineData("[{\"SkillId\":4294967296}]")]
    [InlineData("[{\"SkillId\":null}]")]
    [InlineData("[{\"SkillId\":\"one\"}]")]
    [InlineData("[{\"IsSpell\":\"yes\"}]")]
    [InlineData("[{\"IsSpell\":1}]")]
    [InlineData("[{\"UnlockLevel\":[null]}]")]
    [InlineData("[{\"UnlockLevel\":{}}]")]
    [InlineData("[{\"SummonTargets\":[1]}]")]
    public void A_malformed_table_or_one_with_a_null_row_is_refused_with_a_reason_naming_the_row_class(string text)
    {
        Assert.False(GameTableDecoder.TryDecode("SkillDatas", text, out object? rows, out string? error));
        Assert.Null(rows);
        Assert.Contains(nameof(SkillData), error);
        Assert.False(GameTableDecoder.TryDecode("SkillDatas", Encoding.UTF8.GetBytes(text), out _, out _));
    }

    // Member for member over public fields, lists element by element; floats by their bits.
    private static void AssertSameValue(object? expected, object? actual, string path)
    {
        // Nulls are settled first, so an absent list does not pass for an empty one and GetType
        // below has two real objects.
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, path + ": " + (expected ?? "null") + " against " + (actual ?? "null"));
            return;
        }
        // Equal runtime types make the casts in the cases below valid.
        Assert.Equal(expected.GetType(), actual.GetType());
        switch (expected)
        {
            case float f:
                Assert.True(BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)actual), $"{path}: {f} against {actual}");
                return;
            case int or long or bool:
                Assert.True(expected.Equals(actual), $"{path}: {expected} against {actual}");
                return;
            case IList list:
                var other = (IList)actual;
                Assert.True(list.Count == other.Count, $"{path}: {list.Count} entries against {other.Count}");
                // The path grows with each step, as in key[3].Field, so a failure names the exact
                // row and member.
                for (int i = 0; i < list.Count; i++) AssertSameValue(list[i], other[i], $"{path}[{i}]");
                return;
        }
        FieldInfo[] fields = expected.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Anything without a case above is compared field by field. A string or double has no
        // public instance fields, so it would fail here rather than pass uncompared; a row class
        // that holds one needs its own case in the switch.
        Assert.NotEmpty(fields);
        foreach (FieldInfo field in fields) AssertSameValue(field.GetValue(expected), field.GetValue(actual), path + "." + field.Name);
    }
}
