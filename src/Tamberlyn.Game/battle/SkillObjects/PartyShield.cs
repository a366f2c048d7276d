namespace Tamberlyn.Game.Battle;

/// <summary>
/// The warrior's shield: every unit that is not a living enemy of the caster (the caster, its allies, and dead or
/// inactive units) is blocked for the shield's time, and blocked hits charge the caster's next hit while it casts.
/// </summary>
public static class PartyShield
{
    /// <summary>Puts the party block on every unit that is not a living enemy of <paramref name="caster"/>.</summary>
    public static void Raise<T>(IReadOnlyList<T> units, T caster, float aliveTime, Func<T, T, bool> isAliveEnemyTo)
        where T : IBattleUnit
    {
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (isAliveEnemyTo(unit, caster)) continue;
            var block = unit.Status?.partyBlock;
            if (block == null) continue;
            block.SetState(aliveTime, 0);
            block.Sender = caster;
        }
    }

    /// <summary>Lifts the block from every unit that is not a living enemy of <paramref name="caster"/> now.</summary>
    public static void Lower<T>(IReadOnlyList<T> units, T caster, Func<T, T, bool> isAliveEnemyTo) where T : IBattleUnit
    {
        for (int i = 0; i < units.Count; i++)
        {
            if (!isAliveEnemyTo(units[i], caster)) units[i].Status?.partyBlock?.ReleaseFromState();
        }
    }

    /// <summary>Whether a hit on <paramref name="target"/> is blocked: it is party-blocked and the attacker cannot pass immunity.</summary>
    public static bool Blocks(UnitStatusEffects? target, bool attackerCanPenetrateImmune) =>
        target != null && target.IsPartyBlocked && !attackerCanPenetrateImmune;

    /// <summary>
    /// A blocked hit: when the block's sender lives and is casting, its instant damage buff rises by its second
    /// skill's factor minus 1 (two blocks at 1.5 double its next hit).
    /// </summary>
    public static void ChargeSender(UnitStatusEffects? senderStatus, bool senderAliveAndCasting, float secondSkillAmplifier)
    {
        if (!senderAliveAndCasting) return;
        senderStatus?.instantDamageBuff?.SetState(secondSkillAmplifier - 1f);
    }
}
