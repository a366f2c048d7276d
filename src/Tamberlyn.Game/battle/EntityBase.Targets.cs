using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

// Target choice: who a skill may be cast at, and who its skill objects fly to.
public partial class EntityBase
{
    protected readonly List<EntityBase?> skillTargets = new(20);
    protected readonly List<EntityBase?> actualTargets = new(20);

    /// <summary>The unit in reach the last choice found (at most one).</summary>
    public IReadOnlyList<EntityBase?> SkillTargets => skillTargets;
    /// <summary>The units the skill objects of the last choice fly to.</summary>
    public IReadOnlyList<EntityBase?> ActualTargets => actualTargets;

    /// <summary>
    /// Chooses the targets of a skill: the closest unit in reach decides the cast; a normal attack of a caster that is
    /// not a swordsman flies to its preferred class anywhere in view (mages to spears, archers to mages or archers,
    /// spears to spears or swords).
    /// </summary>
    public IReadOnlyList<EntityBase?> GetTargets(SkillData skill)
    {
        skillTargets.Clear();
        actualTargets.Clear();
        if ((ESkillType)skill.SkillType != ESkillType.General || (ETargetingType)skill.TargetingType == ETargetingType.Self)
        {
            skillTargets.Add(this);
            return skillTargets;
        }
        if ((ETargetingType)skill.TargetingType != ETargetingType.ClosestTarget) return skillTargets;

        var spearPreference = GameRandom.Range(0, 3) < 2 ? ECharacterSlotType.Spear : ECharacterSlotType.Sword;
        var bowPreference = GameRandom.Range(0, 2) == 0 ? ECharacterSlotType.Magic : ECharacterSlotType.Bow;
        var halfView = igm.GameMode == GameMode.PvP ? ConstantVars.PvPMapHalfWidth : ConstantVars.MapHalfWidth;
        var cameraX = igm.CameraPosition.X;
        var friendly = (EHostility)skill.Hostility == EHostility.Friendly;
        var normal = skill.IsNormalAttack;
        var me = Transform.Position;

        EntityBase? preferred = null, closest = null;
        var bestPreferred = float.MaxValue;
        var bestClosest = float.MaxValue;
        // The units of the side the skill may choose from, in the order of the pool's list (that order breaks ties).
        var units = friendly ? epm.UnitsOf(Alignment) : epm.UnitsNotOf(Alignment);
        var count = units.Count;
        for (var i = 0; i < count; i++)
        {
            var e = units[i];
            if (!IsCandidate(e, skill, friendly)) continue;
            var p = e.Transform.Position;
            if (MathF.Abs(p.X - cameraX) > halfView) continue;
            var d = FormularManager.GetDistanceBetweenUnits(me, p);
            if (d > ConstantVars.MapWidth) continue;
            if (normal && Prefers(e.CharacterSlotType, spearPreference, bowPreference) && d < bestPreferred)
            {
                preferred = e;
                bestPreferred = d;
            }
            var reach = e.ExtentsX + skill.Range + ExtentsX - Margin;
            if (d <= reach && d < bestClosest)
            {
                closest = e;
                bestClosest = d;
            }
        }

        if (normal && CharacterSlotType == ECharacterSlotType.Bow && preferred == null)
        {
            // Out of view, an archer still finds the nearest mage or archer.
            for (var i = 0; i < count; i++)
            {
                var e = units[i];
                if (!IsCandidate(e, skill, friendly)) continue;
                if (e.CharacterSlotType is not (ECharacterSlotType.Magic or ECharacterSlotType.Bow)) continue;
                var d = FormularManager.GetDistanceBetweenUnits(me, e.Transform.Position);
                if (d > ConstantVars.MapWidth || d >= bestPreferred) continue;
                preferred = e;
                bestPreferred = d;
            }
        }

        if (normal && CharacterSlotType != ECharacterSlotType.Sword)
        {
            if (closest != null) skillTargets.Add(closest);
            actualTargets.Add(preferred ?? closest);
        }
        else if (closest != null)
        {
            skillTargets.Add(closest);
            actualTargets.Add(closest);
        }
        return skillTargets;
    }

    /// <summary>The side and life tests of a target choice (the side first: it is a field, and rules out most units).</summary>
    private bool IsCandidate(EntityBase e, SkillData skill, bool friendly)
    {
        if (friendly ? e.Alignment != Alignment : e.Alignment == Alignment) return false;
        return skill.CastOnlyOnDead ? e.IsDead : !e.IsDead;
    }

    private bool Prefers(ECharacterSlotType targetClass, ECharacterSlotType spearPreference, ECharacterSlotType bowPreference) =>
        CharacterSlotType switch
        {
            ECharacterSlotType.Bow => targetClass == bowPreference,
            ECharacterSlotType.Magic => targetClass == ECharacterSlotType.Spear,
            ECharacterSlotType.Spear => targetClass == spearPreference,
            _ => false,
        };

    /// <summary>Whether the skill has a target in reach (self-cast and dash skills always do, without a choice).</summary>
    public bool WithinSkillRange(SkillData skill)
    {
        if ((ETargetingType)skill.TargetingType == ETargetingType.Self || (ESkillType)skill.SkillType != ESkillType.General) return true;
        return GetTargets(skill).Count > 0;
    }

    /// <summary>An archer's normal attack at 4 units or closer switches to its close-range effect.</summary>
    public bool getArcherTargetTooClose(EntityBase target)
    {
        if (skillToUse is not { IsNormalAttack: true }) return false;
        return CharacterType is ECharacterType.Actor_Ar or ECharacterType.Skeleton_Ar or ECharacterType.Goblin_Ar
                   or ECharacterType.GoblinRed_Ar or ECharacterType.Zombie_Ar
               && MathF.Abs(Transform.Position.X - target.Transform.Position.X) <= ConstantVars.TargetTooCloseForRangedDistance;
    }
}
