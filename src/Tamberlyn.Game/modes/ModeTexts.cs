using System.Globalization;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Modes;

/// <summary>Filling the localized patterns of the mode screens.</summary>
public static class ModeTexts
{
    /// <summary>The pattern filled with one value; a pattern without a place for it gets the value after it.</summary>
    public static string WithValue(string pattern, object value) =>
        pattern.Contains("{0", StringComparison.Ordinal) ? SafeFormat(pattern, value)
            : pattern + " " + Convert.ToString(value, CultureInfo.InvariantCulture);

    /// <summary>The pattern filled in; a pattern its values do not fit shows the first value alone (and logs).</summary>
    public static string SafeFormat(string pattern, params object[] values)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, values);
        }
        catch (FormatException)
        {
            Log.Warn("the text \"" + pattern + "\" does not fit its values");
            return values.Length > 0 ? Convert.ToString(values[0], CultureInfo.InvariantCulture) ?? "" : pattern;
        }
    }
}
