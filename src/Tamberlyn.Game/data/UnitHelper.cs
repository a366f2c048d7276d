using System.Globalization;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Data;

/// <summary>Whole-number draws, inclusive minimum and exclusive maximum.</summary>
public interface IRandomRange
{
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>The engine's seeded source (<see cref="GameRandom"/>), so what is drawn replays the same for a seed.</summary>
public sealed class EngineRandomRange : IRandomRange
{
    public static readonly EngineRandomRange Instance = new();

    public int Range(int minInclusive, int maxExclusive) => GameRandom.Range(minInclusive, maxExclusive);
}

/// <summary>Shuffling lists and colours from hexadecimal text.</summary>
public static class UnitHelper
{
    /// <summary>
    /// Reorders the list in place: from the last index down to 1, each element swaps with one drawn from the indexes
    /// below it. The result is a random cyclic permutation, so with two or more elements none keeps its place. The
    /// draws come from the engine's <see cref="IRandomRange"/> (its seeded source unless something else is registered).
    /// </summary>
    public static void Shuffle<T>(IList<T> list)
    {
        if (list.Count < 2) return;
        var random = GameEngine.Current.Services.GetOrAdd<IRandomRange>(() => EngineRandomRange.Instance);
        for (var n = list.Count - 1; n >= 1; n--)
        {
            var k = random.Range(0, n);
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
