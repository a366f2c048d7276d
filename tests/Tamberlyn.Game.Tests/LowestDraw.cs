using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Tests;

/// <summary>Draws that always give the minimum: a shuffle then turns a list by one place, the same every run.</summary>
internal sealed class LowestDraw : IRandomRange
{
    public int Range(int minInclusive, int maxExclusive) => minInclusive;
}
