using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace SharedData;

/// <summary>
/// Decodes a game table into its rows: the login's decoding of a fetched or cached table. A table in the plain form
/// the server sends is read by the row class's <see cref="RowReader{T}"/> straight from its UTF-8; any other form goes
/// through <see cref="SharedJson"/>, which gives the same rows, so both ways decode a table alike. A table that does not
/// decode, or holds a null row, is refused with a short reason the caller logs; nothing here throws for bad input.
/// </summary>
public static class GameTableDecoder
{
    private delegate bool Decoder(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out object? rows, out string? error);

    private static readonly Dictionary<string, Decoder> ByTable = BuildByTable();

    private static Dictionary<string, Decoder> BuildByTable()
    {
        var byRow = new Dictionary<Type, Decoder>
        {
            [typeof(CharacterBase)] = Untyped<CharacterBase>,
            [typeof(ItemBase)] = Untyped<ItemBase>,
            [typeof(ItemStatBase)] = Untyped<ItemStatBase>,
            [typeof(SkillData)] = Untyped<SkillData>,
            [typeof(PassiveSkillData)] = Untyped<PassiveSkillData>,
            [typeof(Projectile)] = Untyped<Projectile>,
            [typeof(CrowdControl)] = Untyped<CrowdControl>,
            [typeof(DeBuff)] = Untyped<DeBuff>,
            [typeof(DungeonBase)] = Untyped<DungeonBase>,
            [typeof(GuildRaidBossBase)] = Untyped<GuildRaidBossBase>,
            [typeof(Container)] = Untyped<Container>,
            [typeof(PvPRewardBase)] = Untyped<PvPRewardBase>,
            [typeof(MapMonsterRelation)] = Untyped<MapMonsterRelation>,
            [typeof(InvestmentBase)] = Untyped<InvestmentBase>,
            [typeof(QuestBase)] = Untyped<QuestBase>,
            [typeof(AchievementBase)] = Untyped<AchievementBase>,
        };
        var byTable = new Dictionary<string, Decoder>(StringComparer.Ordinal);
        foreach (GameTables.Table table in GameTables.All) byTable[table.Key] = byRow[table.RowType];
        return byTable;
    }

    /// <summary>A game table by its key from its UTF-8 JSON; the rows are a list of the table's row class.</summary>
    public static bool TryDecode(string tableKey, ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out object? rows, out string? error)
    {
        if (ByTable.TryGetValue(tableKey, out Decoder? decode)) return decode(utf8, out rows, out error);
        throw new ArgumentException("no game table '" + tableKey + "'", nameof(tableKey));
    }

    /// <summary>The same from the table's text (as the table cache holds it).</summary>
    public static bool TryDecode(string tableKey, string? text, [NotNullWhen(true)] out object? rows, out string? error)
    {
        if (!ByTable.TryGetValue(tableKey, out Decoder? decode)) throw new ArgumentException("no game table '" + tableKey + "'", nameof(tableKey));
        if (string.IsNullOrEmpty(text))
        {
            rows = null;
            error = "no " + tableKey + " text";
            return false;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(text, rented);
            return decode(rented.AsSpan(0, length), out rows, out error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // Strict, as the document reads a string: bytes that are not UTF-8 throw.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A game table carried in a message member as a JSON string (a fetched table), decoded from the message's own
    /// UTF-8 (unescaped into a pooled buffer); its text, for the table cache, is made only once the table decoded.
    /// </summary>
    public static bool TryDecodeMember(string tableKey, JsonElement member, [NotNullWhen(true)] out object? rows,
        [NotNullWhen(true)] out string? text, out string? error)
    {
        text = null;
        if (member.ValueKind != JsonValueKind.String)
        {
            (rows, error) = (null, tableKey + ": expected the table's text in a string, found " + member.ValueKind);
            return false;
        }
        ReadOnlySpan<byte> escaped = JsonMarshal.GetRawUtf8Value(member)[1..^1];
        byte[]? rented = escaped.Contains((byte)'\\') ? ArrayPool<byte>.Shared.Rent(escaped.Length) : null;
        try
        {
            ReadOnlySpan<byte> utf8 = rented is null ? escaped : rented.AsSpan(0, JsonStringContent.Unescape(escaped, rented));
            if (!TryDecode(tableKey, utf8, out rows, out error)) return false;
            text = StrictUtf8.GetString(utf8);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or DecoderFallbackException)
        {
            // Half a surrogate pair in an escape, or bytes that are not UTF-8: the text has no UTF-8 to decode.
            (rows, text, error) = (null, null, tableKey + ": " + e.Message);
            return false;
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Rows of a table class from UTF-8 JSON.</summary>
    public static bool TryDecode<T>(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out List<T>? rows, out string? error) where T : class, new()
    {
        if (Readers<T>.Plain is { } plain && plain.TryReadTable(utf8, out rows))
        {
            error = null;
            return true;
        }
        if (utf8.IsEmpty)
        {
            (rows, error) = (null, "no " + typeof(T).Name + " text");
            return false;
        }
        if (!SharedJson.TryDeserialize(utf8, out rows, out error)) return false;
        if (!rows.Contains(null!)) return true;
        (rows, error) = (null, typeof(T).Name + ": a null row");
        return false;
    }

    private static bool Untyped<T>(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out object? rows, out string? error) where T : class, new()
    {
        bool decoded = TryDecode(utf8, out List<T>? list, out error);
        rows = list;
        return decoded;
    }

    /// <summary>The plain reader of a row class, or null for a class that has none.</summary>
    public static RowReader<T>? PlainReader<T>() where T : class, new() => Readers<T>.Plain;

    private static class Readers<T> where T : class, new()
    {
        public static readonly RowReader<T>? Plain = (RowReader<T>?)TableRowReaders.For(typeof(T));
    }
}
