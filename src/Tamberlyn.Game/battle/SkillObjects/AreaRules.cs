using System.Numerics;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>The geometry and odds of the area and summoning skill objects.</summary>
public static class AreaRules
{
    /// <summary>How near the object's own spot a unit must stand to be caught by the heroes' area strike.</summary>
    public const float SpotReach = 0.2f;

    /// <summary>An area strike pushes back its targets on one cast in this many (always after a critical hit).</summary>
    public const int PushBackOdds = 4;

    /// <summary>
    /// The heroes' area strike covers the strip between the caster and the object, in the caster's facing, plus
    /// the object's own spot.
    /// </summary>
    public static bool IsInStrip(float casterX, bool casterLooksRight, Vector3 objectPosition, Vector3 unitPosition)
    {
        float x = unitPosition.X;
        if (casterLooksRight && x < objectPosition.X && x > casterX) return true;
        if (!casterLooksRight && x > objectPosition.X && x < casterX) return true;
        return FormularManager.GetDistanceBetweenUnits(objectPosition, unitPosition) <= SpotReach;
    }

    /// <summary>Whether an area strike pushes its targets back: always after a critical hit, else 1 in 4.</summary>
    public static bool RollPushBack(bool anyCritical) => anyCritical || GameRandom.Range(0, PushBackOdds) == 0;

    /// <summary>The kind a summon brings: the two plain beholders become their high kind 1 in 2.</summary>
    public static ECharacterType RollSummonKind(ECharacterType kind)
    {
        if (kind == ECharacterType.Beholder_Dark)
            return GameRandom.Range(0, 2) != 0 ? ECharacterType.BeholderHigh_Dark : kind;
        if (kind == ECharacterType.Beholder_Yellow)
            return GameRandom.Range(0, 2) != 0 ? ECharacterType.BeholderHigh_Yellow : kind;
        return kind;
    }

    /// <summary>Where summon <paramref name="i"/> of entry <paramref name="k"/> stands: k to the right of the caster, half a unit above (odd i) or below (even i).</summary>
    public static Vector3 SummonPosition(Vector3 caster, int k, int i) =>
        new(caster.X + k, caster.Y + (i % 2 == 1 ? 0.5f : -0.5f), 0);
}
