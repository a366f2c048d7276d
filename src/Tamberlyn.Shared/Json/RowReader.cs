using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SharedData;

/// <summary>Reads one member's value, the reader on it, into a row; false when the value is not in the plain form.</summary>
public delegate bool MemberReader<in T>(ref Utf8JsonReader reader, T row);

/// <summary>A member of a row class: its JSON name and how its value is read.</summary>
public readonly record struct RowMember<T>(string Name, MemberReader<T> Read);

/// <summary>
/// Reads rows of one class straight from UTF-8 JSON, in the plain form the game's tables are written in: members by
/// their exact unescaped names (looked for from the one after the last member read, the order they usually come in),
/// unknown members skipped, absent ones left at the constructor's defaults, numbers as JSON numbers, booleans as JSON
/// booleans, lists and nested rows as arrays and objects or null. Anything else (a number given as text, an escaped
/// name, a null row, malformed text) makes it answer false, and the caller decodes the text the general way
/// (<see cref="SharedJson"/>), which reads those forms too or says why the text is refused.
/// </summary>
public sealed class RowReader<T> where T : class, new()
{
    private readonly byte[][] _names;
    private readonly MemberReader<T>[] _reads;

    public RowReader(IEnumerable<RowMember<T>> members)
    {
        RowMember<T>[] all = members.ToArray();
        if (all.Select(m => m.Name).Distinct(StringComparer.Ordinal).Count() != all.Length)
            throw new ArgumentException(typeof(T).Name + ": a member is named twice", nameof(members));
        _names = all.Select(m => Encoding.UTF8.GetBytes(m.Name)).ToArray();
        _reads = all.Select(m => m.Read).ToArray();
        MemberNames = all.Select(m => m.Name).ToArray();
    }

    /// <summary>The JSON names of the members read, in the order they are looked for.</summary>
    public IReadOnlyList<string> MemberNames { get; }

    /// <summary>A whole table: one JSON array of rows and nothing after it. False when it is not in the plain form.</summary>
    public bool TryReadTable(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out List<T>? rows)
    {
        rows = null;
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return false;
            if (!TryReadList(ref reader, out List<T>? list) || reader.Read()) return false;
            rows = list;
            return rows is not null;
        }
        catch (JsonException)
        {
            // Malformed text: the general decoder says where.
            return false;
        }
    }

    /// <summary>A list member, the reader on its value (an array of rows, or null); ends on the array's end.</summary>
    public bool TryReadList(ref Utf8JsonReader reader, out List<T>? list)
    {
        list = null;
        if (reader.TokenType == JsonTokenType.Null) return true;
        if (reader.TokenType != JsonTokenType.StartArray) return false;
        var rows = new List<T>();
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                list = rows;
                return true;
            }
            if (!TryReadRow(ref reader, out T? row)) return false;
            rows.Add(row);
        }
        return false;
    }

    /// <summary>A nested row member, the reader on its value (an object, or null); ends on the object's end.</summary>
    public bool TryReadNullable(ref Utf8JsonReader reader, out T? row)
    {
        if (reader.TokenType != JsonTokenType.Null) return TryReadRow(ref reader, out row);
        row = null;
        return true;
    }

    /// <summary>One row, the reader on its object's start; ends on the object's end.</summary>
    public bool TryReadRow(ref Utf8JsonReader reader, [NotNullWhen(true)] out T? row)
    {
        row = null;
        if (reader.TokenType != JsonTokenType.StartObject) return false;
        var value = new T();
        (value as IJsonOnDeserializing)?.OnDeserializing();
        int next = 0;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                (value as IJsonOnDeserialized)?.OnDeserialized();
                row = value;
                return true;
            }
            if (reader.ValueIsEscaped) return false;
            int index = IndexOf(reader.ValueSpan, next);
            if (!reader.Read()) return false;
            if (index < 0)
            {
                reader.Skip();
                continue;
            }
            if (!_reads[index](ref reader, value)) return false;
            next = index + 1;
        }
        return false;
    }

    private int IndexOf(ReadOnlySpan<byte> name, int next)
    {
        byte[][] names = _names;
        for (int i = next; i < names.Length; i++)
            if (name.SequenceEqual(names[i])) return i;
        for (int i = 0; i < next && i < names.Length; i++)
            if (name.SequenceEqual(names[i])) return i;
        return -1;
    }
}

/// <summary>Member values in the plain form, the reader on the value; false for any other form.</summary>
public static class PlainValue
{
    public static bool Int(ref Utf8JsonReader reader, out int value)
    {
        if (reader.TokenType == JsonTokenType.Number) return reader.TryGetInt32(out value);
        value = 0;
        return false;
    }

    public static bool Long(ref Utf8JsonReader reader, out long value)
    {
        if (reader.TokenType == JsonTokenType.Number) return reader.TryGetInt64(out value);
        value = 0;
        return false;
    }

    public static bool Float(ref Utf8JsonReader reader, out float value)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            value = 0;
            return false;
        }
        return ShortDecimal(reader.ValueSpan, out value) || reader.TryGetSingle(out value);
    }

    // Powers of ten a float holds exactly.
    private static readonly float[] PowersOfTen = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    /// <summary>
    /// A number such as the tables write, "-12.375": at most seven digits and no exponent, read without the general
    /// parser. Its digits make a whole number below 2^24 and its scale a power of ten up to 10^10, both exact in a float,
    /// so their quotient, rounded once, is the nearest float to the number: what the general parser gives. False for
    /// anything else (an exponent, more digits), which the general parser reads.
    /// </summary>
    private static bool ShortDecimal(ReadOnlySpan<byte> number, out float value)
    {
        value = 0;
        int i = 0;
        bool negative = number.Length > 0 && number[0] == '-';
        if (negative) i = 1;
        int digits = 0, mantissa = 0, scale = -1;
        for (; i < number.Length; i++)
        {
            int c = number[i];
            if (c == '.' && scale < 0)
            {
                scale = 0;
                continue;
            }
            uint digit = (uint)(c - '0');
            if (digit > 9 || ++digits > 7) return false;
            mantissa = mantissa * 10 + (int)digit;
            if (scale >= 0) scale++;
        }
        if (digits == 0) return false;
        float whole = mantissa;
        if (scale > 0) whole /= PowersOfTen[scale];
        value = negative ? -whole : whole;
        return true;
    }

    public static bool Bool(ref Utf8JsonReader reader, out bool value)
    {
        value = reader.TokenType == JsonTokenType.True;
        return value || reader.TokenType == JsonTokenType.False;
    }

    /// <summary>A list of whole numbers, or null.</summary>
    public static bool Ints(ref Utf8JsonReader reader, out List<int>? value)
    {
        value = null;
        if (reader.TokenType == JsonTokenType.Null) return true;
        if (reader.TokenType != JsonTokenType.StartArray) return false;
        var list = new List<int>();
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                value = list;
                return true;
            }
            if (!Int(ref reader, out int item)) return false;
            list.Add(item);
        }
        return false;
    }
}
