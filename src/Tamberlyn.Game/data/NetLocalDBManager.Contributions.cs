using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Data;

// What skill and investment levels are worth in stats: each row's level curve, summed per kind. The factor stats
// (physical and magical damage, hit points) come back as multipliers around 1, every other stat as an amount.
public partial class NetLocalDBManager
{
    /// <summary>A personal investment's value; the hero-slot damage and hit-point kinds as a multiplier (1 with
    /// nothing invested), every other kind as an amount (0 with nothing invested).</summary>
    public float GetStatusFromInvestment(EInvestmentType statusType)
    {
        var id = (long)statusType;
        var v = InvestedValue(investments.GetValueOrDefault(id), GetInvestmentBase(id), id);
        return statusType is >= EInvestmentType.EnhanceRogue and <= EInvestmentType.EnhanceArcherHitPoint
            ? v * 0.1f + 1f
            : v;
    }

    /// <summary>A guild investment's value. Every slot kind has a baseline even with nothing invested (1 for attack
    /// and hit points, 0.15 cool time, 0.2 critical, 0.1 ultimate); the three gains are plain amounts.</summary>
    public float GetStatusFromInvestmentGuild(EInvestmentGuildType statusType)
    {
        var id = (long)statusType;
        var v = InvestedValue(investmentsGuild.GetValueOrDefault(id), GetInvestmentGuildBase(id), id);
        if (statusType < EInvestmentGuildType.Enhance1SlotAttack) return v;
        v = v * 0.1f + 1f;
        var kindInSlot = ((int)statusType - (int)EInvestmentGuildType.Enhance1SlotAttack) % 5;
        return kindInSlot switch
        {
            2 => v * 0.15f, // cool time
            3 => v * 0.2f,  // critical
            4 => v * 0.1f,  // ultimate
            _ => v,         // attack, hit points
        };
    }

    private static float InvestedValue(Investment? investment, InvestmentBase? row, long investmentId)
    {
        if (investment == null || investment.Level <= 0) return 0f;
        if (row == null)
        {
            Log.Warn($"Investment {investmentId} has no table row; it counts nothing.");
            return 0f;
        }
        return FormularManager.GetValuePerLevelType(row.ValuePerLevelType, investment.Level);
    }

    /// <summary>The hero's learned passives of one stat, party or own: a multiplier for the factor stats, an amount
    /// for the others (neutral when the hero has no passive records at all).</summary>
    public float GetStatusFromPassiveSkill(long characterType, EStatusType statusType, bool isParty)
    {
        var isFactor = IsFactor(statusType);
        if (!passiveCharacterSkillLevels.TryGetValue(characterType, out var levels)) return isFactor ? 1f : 0f;

        var sum = 0f;
        foreach (var (_, record) in levels)
        {
            if (!record.IsPassive || record.CharacterType != characterType || record.Level < 0) continue;
            if (GetPassiveSkillData((int)record.SkillId) is not { } row)
            {
                Log.Warn($"Passive skill {record.SkillId} has no table row; it counts nothing.");
                continue;
            }
            if (row.IsParty == isParty && row.StatusType == (int)statusType)
                sum += FormularManager.GetValuePerLevelType(row.ValuePerLevelType, record.Level);
        }
        return isFactor ? sum + 1f : sum;
    }

    /// <summary>The value of the hero's active skill at its level; 0 while it is not learned or not known.</summary>
    public float GetStatusFromActiveSkill(long characterType, int skillId)
    {
        if (!TryGetActiveCharacterSkillLevel(characterType, skillId, out var record) || record!.Level < 0) return 0f;
        return GetActiveSkillData((int)record.SkillId) is { } row
            ? FormularManager.GetValuePerLevelType(row.ValuePerLevelType, record.Level)
            : 0f;
    }

    /// <summary>The value of an opponent's active skill at the level the caller read for it (not tested for being
    /// learned); 0 for a skill without a table row.</summary>
    public float GetPvPEnemyStatusFromActiveSkill(long characterType, int skillId, int skillLevel) =>
        GetActiveSkillData(skillId) is { } row
            ? FormularManager.GetValuePerLevelType(row.ValuePerLevelType, skillLevel)
            : 0f;

    private static bool IsFactor(EStatusType statusType) =>
        statusType is EStatusType.PhysicalDamage or EStatusType.MagicalDamage or EStatusType.HitPoint;
}
