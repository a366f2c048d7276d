using System.Globalization;

namespace Tamberlyn.Game.Data;

/// <summary>
/// The big-number notation of gold, damage and prices: the leading group of three digits with at most two decimals,
/// cut (never rounded), and a unit letter for the power of 1000: "a" thousands, "b" millions ... "z", then "A" to "Z".
/// Amounts under 1000 show as plain integers. Beyond the last unit the text stays at "999.99Z"; values that are not
/// finite show as <see cref="NotANumberText"/> or <see cref="InfinityText"/>. Every call allocates only its result
/// (small amounts come from a cache) and uses the invariant culture.
/// </summary>
public static class NumberFormatter
{
    public const string DefaultFormat = "#.##";
    public const string NotANumberText = "NaN";
    public const string InfinityText = "Inf";
    public const string NegativeInfinityText = "-Inf";

    /// <summary>Index of the last unit, "Z" (1000^52).</summary>
    public const int LastUnit = 52;

    private const int MaxLeadingHundredths = 99999;

    private static readonly string[] unit = BuildUnits();
    private static readonly string?[] smallAmountCache = new string?[1000];

    /// <summary>The unit text of 1000^k: "" for k = 0, "a" to "z" for 1 to 26, "A" to "Z" for 27 to 52.</summary>
    public static string Unit(int k) => unit[k];

    public static string ToBigNumber(long amount, string format = DefaultFormat)
    {
        if (amount is >= 0 and < 1000) return SmallAmount((int)amount);
        Span<char> text = stackalloc char[64];
        var length = 0;
        // The magnitude as unsigned, so long.MinValue has one too.
        var magnitude = amount < 0 ? (ulong)(-(amount + 1)) + 1 : (ulong)amount;
        if (amount < 0) text[length++] = '-';
        length += WriteWhole(magnitude, format, text[length..]);
        return new string(text[..length]);
    }

    public static string ToBigNumber(double amount, string format = DefaultFormat)
    {
        string? none = null;
        return ToBigNumber(amount, format, ref none);
    }

    /// <summary>
    /// <see cref="ToBigNumber(double, string)"/> for a text shown again and again: when the text reads as
    /// <paramref name="last"/> already, <paramref name="last"/> itself comes back and nothing is allocated. A balance
    /// in the thousands changes its text far less often than its value.
    /// </summary>
    public static string ToBigNumber(double amount, string format, ref string? last)
    {
        if (double.IsNaN(amount)) return last = NotANumberText;
        if (double.IsPositiveInfinity(amount)) return last = InfinityText;
        if (double.IsNegativeInfinity(amount)) return last = NegativeInfinityText;
        if (amount is > -1 and < 1000) return last = SmallAmount((int)Math.Truncate(amount));
        Span<char> text = stackalloc char[64];
        var length = 0;
        if (amount < 0)
        {
            text[length++] = '-';
            amount = -amount;
        }
        length += amount < 1000
            ? WriteDigits((ulong)Math.Truncate(amount), text[length..])
            : WriteLarge(amount, format, text[length..]);
        if (last != null && text[..length].SequenceEqual(last)) return last;
        return last = new string(text[..length]);
    }

    /// <summary>
    /// <see cref="ToBigNumber(double, string)"/> written into <paramref name="dest"/> (64 characters are enough for any
    /// amount) rather than into a new string: the characters written, for a text drawn every frame.
    /// </summary>
    public static int WriteBigNumber(double amount, string format, Span<char> dest)
    {
        string? special = double.IsNaN(amount) ? NotANumberText
            : double.IsPositiveInfinity(amount) ? InfinityText
            : double.IsNegativeInfinity(amount) ? NegativeInfinityText
            : amount is > -1 and < 1000 ? SmallAmount((int)Math.Truncate(amount)) : null;
        if (special != null)
        {
            special.AsSpan().CopyTo(dest);
            return special.Length;
        }
        var length = 0;
        if (amount < 0)
        {
            dest[length++] = '-';
            amount = -amount;
        }
        return length + (amount < 1000
            ? WriteDigits((ulong)Math.Truncate(amount), dest[length..])
            : WriteLarge(amount, format, dest[length..]));
    }

    private static string SmallAmount(int amount) =>
        smallAmountCache[amount] ??= amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>A whole amount: groups of three digits by integer division, exact.</summary>
    private static int WriteWhole(ulong amount, string format, Span<char> dest)
    {
        if (amount < 1000) return WriteDigits(amount, dest);
        var k = 0;
        ulong lastRemainder = 0;
        while (amount >= 1000)
        {
            lastRemainder = amount % 1000;
            amount /= 1000;
            k++;
        }
        var leading = (int)(amount * 1000 + lastRemainder); // 1000 to 999999
        return WriteLeading(leading / 10, k, format, dest);
    }

    /// <summary>
    /// A double of 1000 or more. The groups come from the shortest decimal text that reads back to the same double, so
    /// 1e27 is exactly 1i, where repeated division by 1000 would drift to 999.99h.
    /// </summary>
    private static int WriteLarge(double amount, string format, Span<char> dest)
    {
        Span<char> shortest = stackalloc char[32];
        amount.TryFormat(shortest, out var written, "R", CultureInfo.InvariantCulture);
        shortest = shortest[..written];

        // Significant digits and the count of digits before the decimal point.
        Span<byte> digits = stackalloc byte[24];
        var digitCount = 0;
        var integerDigits = 0;
        var seenPoint = false;
        var i = 0;
        for (; i < shortest.Length; i++)
        {
            var c = shortest[i];
            if (c == '.') { seenPoint = true; continue; }
            if (c is 'E' or 'e') break;
            if (digitCount < digits.Length) digits[digitCount++] = (byte)(c - '0');
            if (!seenPoint) integerDigits++;
        }
        if (i < shortest.Length)
            integerDigits += int.Parse(shortest[(i + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

        var k = (integerDigits - 1) / 3;
        if (k > LastUnit) return WriteLeading(MaxLeadingHundredths, LastUnit, format, dest);

        // The top group and the next one, as a number from 1000 to 999999.
        var leadingDigits = integerDigits - 3 * k + 3;
        var leading = 0;
        for (var d = 0; d < leadingDigits; d++) leading = leading * 10 + (d < digitCount ? digits[d] : 0);
        return WriteLeading(leading / 10, k, format, dest);
    }

    /// <summary>Writes hundredths/100 with the format, then the unit of 1000^k.</summary>
    private static int WriteLeading(int hundredths, int k, string format, Span<char> dest)
    {
        int length;
        if (format == DefaultFormat)
        {
            length = WriteDigits((ulong)(hundredths / 100), dest);
            var fraction = hundredths % 100;
            if (fraction != 0)
            {
                dest[length++] = '.';
                dest[length++] = (char)('0' + fraction / 10);
                if (fraction % 10 != 0) dest[length++] = (char)('0' + fraction % 10);
            }
        }
        else
        {
            (hundredths / 100.0).TryFormat(dest, out length, format, CultureInfo.InvariantCulture);
        }
        var u = unit[k];
        if (u.Length > 0) dest[length++] = u[0];
        return length;
    }

    private static int WriteDigits(ulong value, Span<char> dest)
    {
        value.TryFormat(dest, out var written, default, CultureInfo.InvariantCulture);
        return written;
    }

    private static string[] BuildUnits()
    {
        var units = new string[LastUnit + 1];
        units[0] = "";
        for (var k = 1; k <= 26; k++) units[k] = ((char)('a' + k - 1)).ToString();
        for (var k = 27; k <= LastUnit; k++) units[k] = ((char)('A' + k - 27)).ToString();
        return units;
    }
}
