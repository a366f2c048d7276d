using System.Globalization;
using System.Runtime.CompilerServices;

namespace SharedData;

/// <summary>
/// Converts protocol enumeration values to their member names and back. Member names are localization terms and
/// travel in some request keys, so the conversion is exact: a value without a member is written as its decimal digits,
/// and parsing accepts an exact (case-sensitive) member name or decimal digits, nothing else.
/// </summary>
public static class EnumName
{
    /// <summary>The member name of <paramref name="value"/>, or its decimal digits when no member has that value.</summary>
    public static string ToName<TEnum>(this TEnum value) where TEnum : struct, Enum => Table<TEnum>.ToName(value);

    /// <summary>Reads an exact member name or a decimal number (invariant culture). Returns false on anything else.</summary>
    public static bool TryParse<TEnum>(string? text, out TEnum value) where TEnum : struct, Enum =>
        Table<TEnum>.TryParse(text, out value);

    /// <summary>Whether <paramref name="value"/> is the value of a member.</summary>
    public static bool IsDefined<TEnum>(TEnum value) where TEnum : struct, Enum => Table<TEnum>.IsDefined(value);

    /// <summary>The member name of the raw number <paramref name="value"/> as a <typeparamref name="TEnum"/>.</summary>
    public static string ToName<TEnum>(long value) where TEnum : struct, Enum =>
        value is >= int.MinValue and <= int.MaxValue
            ? Table<TEnum>.ToName(FromInt<TEnum>((int)value))
            : value.ToString(CultureInfo.InvariantCulture);

    private static TEnum FromInt<TEnum>(int raw) where TEnum : struct, Enum => Unsafe.As<int, TEnum>(ref raw);

    private static int ToInt<TEnum>(TEnum value) where TEnum : struct, Enum => Unsafe.As<TEnum, int>(ref value);

    /// <summary>Names and values of one enumeration, built once.</summary>
    private static class Table<TEnum> where TEnum : struct, Enum
    {
        private static readonly Dictionary<int, string> NameByValue = new();
        private static readonly Dictionary<string, TEnum> ValueByName = new(StringComparer.Ordinal);

        static Table()
        {
            if (Unsafe.SizeOf<TEnum>() != sizeof(int))
                throw new NotSupportedException($"{typeof(TEnum).Name} is not a 32-bit enumeration.");
            var names = Enum.GetNames<TEnum>();
            var values = Enum.GetValues<TEnum>();
            for (var i = 0; i < names.Length; i++)
            {
                NameByValue.TryAdd(ToInt(values[i]), names[i]);
                ValueByName[names[i]] = values[i];
            }
        }

        public static string ToName(TEnum value)
        {
            var raw = ToInt(value);
            return NameByValue.TryGetValue(raw, out var name) ? name : raw.ToString(CultureInfo.InvariantCulture);
        }

        public static bool IsDefined(TEnum value) => NameByValue.ContainsKey(ToInt(value));

        public static bool TryParse(string? text, out TEnum value)
        {
            value = default;
            if (string.IsNullOrEmpty(text)) return false;
            if (ValueByName.TryGetValue(text, out value)) return true;
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var raw))
            {
                value = FromInt<TEnum>(raw);
                return true;
            }
            return false;
        }
    }
}
