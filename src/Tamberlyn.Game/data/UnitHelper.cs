using System.Globalization;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Data;

/// <summary>Shuffling lists and colours from hexadecimal text.</summary>
public static class UnitHelper
{
    /// <summary>
    /// Whole-number random range (inclusive minimum, exclusive maximum) that <see cref="Shuffle{T}"/> draws from: the
    /// engine's seeded source, so reveals replay the same for a seed. Tests may swap it.
    /// </summary>
    public static Func<int, int, int> RandomRange { get => RandomRangePerEngine.Value; set => RandomRangePerEngine.Value = value; }
    private static readonly PerEngine<Func<int, int, int>> RandomRangePerEngine = new(() => GameRandom.Range);

    /// <summary>
    /// Reorders the list in place: from the last index down to 1, each element swaps with one drawn from the indexes
    /// below it. The result is a random cyclic permutation, so with two or more elements none keeps its place.
    /// </summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (var n = list.Count - 1; n >= 1; n--)
        {
            var k = RandomRange(0, n);
            (list[n], list[k]) = (list[k], list[n]);
        }
    }

    /// <summary>A colour from exactly eight hexadecimal digits, red, green, blue and alpha; white for anything else.</summary>
    public static Color HexToColor(string hex) => TryHexToColor(hex, out var color) ? color : Color.White;

    public static bool TryHexToColor(string? hex, out Color color)
    {
        color = Color.White;
        if (hex is null || hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
