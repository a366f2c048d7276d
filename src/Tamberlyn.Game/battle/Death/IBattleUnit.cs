using System.Numerics;

namespace Tamberlyn.Game.Battle;

/// <summary>What death, shields and pets need of a unit on the field; the battle unit implements it.</summary>
public interface IBattleUnit : IStatusHost
{
    /// <summary>A hero of the player's party.</summary>
    bool IsPlayer { get; }

    /// <summary>An elite or boss monster.</summary>
    bool IsBoss { get; }

    /// <summary>The unit's class casts spells (its character row).</summary>
    bool IsSpellCaster { get; }

    Vector3 CurrentPosition { get; }

    double MaxHitPoint { get; }

    /// <summary>The unit's status effects; none when its object carries no effect components.</summary>
    UnitStatusEffects? Status { get; }

    /// <summary>Adds hit points by the resource's plain add, not the damage path.</summary>
    void AddHitPoint(double value);
}
