using SharedData;

namespace Tamberlyn.Game.Battle;

// Skill loadouts and cool-downs.
public partial class EntityBase
{
    /// <summary>A remaining cool-down below this counts as ready, so the float rounding of frame steps never costs a combat step.</summary>
    public const float CoolDownTolerance = 1e-4f;

    protected SkillData? normalAttack0, normalAttack1, normalAttack2;
    protected SkillData? firstSkill, secondSkill, commonSkill, ultimateSkill, summonSkill;
    protected readonly List<SkillData> normalAttacks = new();
    protected readonly List<SkillData> availableCombatSkills = new();

    /// <summary>Range of the first normal attack.</summary>
    public float WeaponRange = 1f;

    public IReadOnlyList<SkillData> AvailableCombatSkills => availableCombatSkills;
    public IReadOnlyList<SkillData> NormalAttacks => normalAttacks;
    public SkillData? FirstSkill => firstSkill;
    public SkillData? SecondSkill => secondSkill;
    public SkillData? UltimateSkill => ultimateSkill;
    public SkillData? CommonSkill => commonSkill;
    public SkillData? SummonSkill => summonSkill;

    /// <summary>Builds a hero's loadout: only the skills the player has learned; skills already in place stay.</summary>
    public void SetPlayerSkillData() => buildHeroLoadout(false);

    /// <summary>Builds an opponent hero's loadout from the opponent's skill levels (every skill in the scripted tutorial match).</summary>
    public void SetEnemyPlayerSkillData() => buildHeroLoadout(true);

    private void buildHeroLoadout(bool opponent)
    {
        skillToUse = null;
        var type = (long)CharacterType;
        if (commonSkill == null && (commonSkill = ndb.GetActiveSkillData(CharacterBase.CommonSkillId)) != null)
            availableCombatSkills.Add(commonSkill);
        if (firstSkill == null && (firstSkill = learned(type, CharacterBase.FirstSkillId, opponent)) != null)
            availableCombatSkills.Add(firstSkill);
        if (secondSkill == null && (secondSkill = learned(type, CharacterBase.SecondSkillId, opponent)) != null)
            availableCombatSkills.Add(secondSkill);
        if (ultimateSkill == null && (ultimateSkill = learned(type, CharacterBase.UltimateSkillId, opponent)) != null)
            availableCombatSkills.Add(ultimateSkill);
        if (normalAttacks.Count == 0)
        {
            normalAttack0 = ndb.GetActiveSkillData(CharacterBase.NormalAttack0Id);
            normalAttack1 = ndb.GetActiveSkillData(CharacterBase.NormalAttack1Id);
            normalAttack2 = ndb.GetActiveSkillData(CharacterBase.NormalAttack2Id);
            AddIfAny(normalAttacks, normalAttack0);
            AddIfAny(normalAttacks, normalAttack1);
            AddIfAny(normalAttacks, normalAttack2);
            for (var i = 0; i < normalAttacks.Count; i++) availableCombatSkills.Add(normalAttacks[i]);
        }
        if (normalAttack0 != null) WeaponRange = normalAttack0.Range;
        for (var i = 0; i < availableCombatSkills.Count; i++) entitySkillCoolTimer.Add(availableCombatSkills[i].SkillId, 0f);
        entitySkillCoolTimer.ResetSkillCoolTimerKeys();
    }

    /// <summary>The skill's row when the hero has it learned (level 0 or more); in the scripted PvP match every skill counts.</summary>
    private SkillData? learned(long characterType, int skillId, bool opponent)
    {
        if (skillId < 0) return null;
        var level = opponent
            ? (ndb.IsPvPTutorial ? 0 : ndb.GetPvPEnemyActiveCharacterSkillLevel(characterType, skillId))
            : ndb.TryGetActiveCharacterSkillLevel(characterType, skillId, out var record) ? record!.Level : (long)ESkillLevelType.Unlearned;
        return level >= 0 ? ndb.GetActiveSkillData(skillId) : null;
    }

    private static void AddIfAny(List<SkillData> list, SkillData? skill)
    {
        if (skill != null) list.Add(skill);
    }

    /// <summary>Builds a monster's loadout (the pet uses it too): normal attacks, and for elites and bosses their skills.</summary>
    public void setNPCSkillData()
    {
        skillToUse = null;
        availableCombatSkills.Clear();
        normalAttacks.Clear();
        firstSkill = secondSkill = summonSkill = null;
        if (IsBoss)
        {
            if (CharacterBase.FirstSkillId != -1 && (firstSkill = ndb.GetActiveSkillData(CharacterBase.FirstSkillId)) != null)
                availableCombatSkills.Add(firstSkill);
            if (CharacterBase.SecondSkillId != -1 && (secondSkill = ndb.GetActiveSkillData(CharacterBase.SecondSkillId)) != null)
                availableCombatSkills.Add(secondSkill);
            if (igm.GameMode is GameMode.DailyDungeon or GameMode.GuildRaid or GameMode.WorldRaid && CharacterBase.SummonSkill0Id != -1
                && (summonSkill = ndb.GetActiveSkillData(CharacterBase.SummonSkill0Id)) != null)
                availableCombatSkills.Add(summonSkill);
        }
        normalAttack0 = ndb.GetActiveSkillData(CharacterBase.NormalAttack0Id);
        if (normalAttack0 != null)
        {
            WeaponRange = normalAttack0.Range;
            normalAttacks.Add(normalAttack0);
        }
        if (CharacterBase.NormalAttack1Id != -1) AddIfAny(normalAttacks, ndb.GetActiveSkillData(CharacterBase.NormalAttack1Id));
        if (CharacterBase.NormalAttack2Id != -1) AddIfAny(normalAttacks, ndb.GetActiveSkillData(CharacterBase.NormalAttack2Id));
        for (var i = 0; i < normalAttacks.Count; i++) availableCombatSkills.Add(normalAttacks[i]);
        entitySkillCoolTimer.Clear();
        for (var i = 0; i < availableCombatSkills.Count; i++)
            entitySkillCoolTimer.Add(availableCombatSkills[i].SkillId, availableCombatSkills[i].IsTriggerBossEvadableAttack ? 5f : 0f);
        entitySkillCoolTimer.ResetSkillCoolTimerKeys();
    }

    /// <summary>Drops the loadout lists and the skills (the three normal-attack fields stay).</summary>
    public void ClearSkillData()
    {
        normalAttacks.Clear();
        availableCombatSkills.Clear();
        firstSkill = secondSkill = commonSkill = ultimateSkill = summonSkill = null;
    }

    /// <summary>Starts the cool-down of the skill being cast: a normal attack lasts the attack interval, any other skill its reduced table cool-down.</summary>
    public void MarkAsUsed()
    {
        var skill = skillToUse;
        if (skill == null) return;
        float time;
        if (skill.IsNormalAttack) time = AttackSpeed;
        else
        {
            time = skill.CoolDown * CoolTimeReduce;
            if (ReferenceEquals(skill, firstSkill)) time -= Slot1CoolTimeReduce;
            else if (ReferenceEquals(skill, secondSkill)) time -= Slot2CoolTimeReduce;
        }
        entitySkillCoolTimer.MarkAsUsed(skill.SkillId, time);
    }

    public bool IsOnCoolDown(SkillData skill) => entitySkillCoolTimer.GetCoolTime(skill) > CoolDownTolerance;

    public float GetCoolTime(SkillData skill) => entitySkillCoolTimer.GetCoolTime(skill);

    public void ResetCoolDown() => entitySkillCoolTimer.ResetCoolDown();

    /// <summary>A hero just swapped into the party starts with its first and second skills on their full table cool-down.</summary>
    public void ResetCoolDownAfterChangingCharacter()
    {
        if (firstSkill != null) entitySkillCoolTimer.MarkAsUsed(firstSkill.SkillId, firstSkill.CoolDown);
        if (secondSkill != null) entitySkillCoolTimer.MarkAsUsed(secondSkill.SkillId, secondSkill.CoolDown);
    }
}
