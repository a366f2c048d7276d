/*
 * Computes a unit's combat stats from its class values, its levels and, for heroes, two bonus
 * blocks: its own and its side's. RecalculateBaseCombatStatus calls the getters, stores their
 * results in the public fields and then refills the skill amplifier table, so a changed level,
 * item or block shows in the fields only after the next call. Maximum hit points are not among
 * them: GetMaxHitPoint works its value out on each call. The kind of unit in playerType picks the
 * path almost everywhere, and the game mode from igm decides which levels and multipliers count.
 */
using SharedData;

namespace Tamberlyn.Game.Battle;

// Combat stats: cached values the combat step and the hits read; they change only when a caller recomputes them.
public partial class EntityBase
{
    /// <summary>
    /// Has no initializer, like the other stat fields here, so it reads 0 until
    /// RecalculateBaseCombatStatus has run.
    /// </summary>
    public double AttackDamage;
    public float ArmorClass;
    public float ArmorPenetration;
    /// <summary>Seconds between two normal attacks.</summary>
    public float AttackSpeed;
    /// <summary>Factor on every skill cool-down (1 minus the reduction).</summary>
    public float CoolTimeReduce;
    public float CriticalChance;
    public float CriticalDamage;
    public float MagicPenetration;
    public float MagicResistance;
    /// <summary>World units per second.</summary>
    public float MoveSpeed;
    public float Accuracy;
    public float Evasion;
    /// <summary>Gauge gained per normal attack.</summary>
    public float UltimateGauge;
    public float Slot1CoolTimeReduce;
    public float Slot2CoolTimeReduce;

    /// <summary>
    /// Hands out the live table, not a snapshot: a recalculation clears and refills it under
    /// whoever holds it.
    /// </summary>
    public IReadOnlyDictionary<int, float> ActiveSkillAmplifiers => activeSkillAmplifier;

    /// <summary>
    /// True for exactly the two kinds for which OwnBlock and PartyBlock can return a block.
    /// </summary>
    private bool IsHeroKind => playerType is EPlayerType.Player or EPlayerType.NonPlayerPvP;

    /// <summary>The hero's own stat block (the opponent's for an opponent hero); null for other kinds or when missing.</summary>
    private StatusBaseObscured? OwnBlock => playerType switch
    {
        EPlayerType.Player => ndb.IndividualStatusBase.GetValueOrDefault(CharacterData.CharacterType),
        EPlayerType.NonPlayerPvP => ndb.PvPEnemyIndivStatus.GetValueOrDefault(CharacterData.CharacterType),
        _ => null,
    };

    /// <summary>
    /// One block shared by a whole side, so unlike OwnBlock it needs no lookup by character.
    /// </summary>
    private StatusBaseObscured? PartyBlock => playerType switch
    {
        EPlayerType.Player => ndb.PartyStatusBase,
        EPlayerType.NonPlayerPvP => ndb.PvPEnemyPartyStatusBase,
        _ => null,
    };

    /// <summary>The stage gold level: 0 in PvP, and for the player's heroes 0 outside normal stages too.</summary>
    private long StageGoldLevel()
    {
        // igm is read without a null test, so it must be set before any stat that depends on the
        // mode is asked for.
        var mode = igm.GameMode;
        if (mode == GameMode.PvP) return 0;
        // In raids and dungeons the player's heroes lose their gold level here, while monsters and
        // pets keep theirs.
        if (playerType == EPlayerType.Player && mode != GameMode.Normal) return 0;
        return CharacterData.GoldLevel;
    }

    /// <summary>Recomputes the fifteen cached stats and, for every kind but monsters, the skill amplifier table.</summary>
    public void RecalculateBaseCombatStatus()
    {
        if (playerType == EPlayerType.Player)
        {
            // Refreshes the held weapon before its look is updated; an empty weapon slot is passed
            // on as item id 0.
            equippedWeapon = ndb.GetEquippedItem(CharacterData.CharacterType, EItemType.Weapon);
            OnWeaponLook(equippedWeapon?.ItemId ?? 0);
        }
        else if (playerType == EPlayerType.NonPlayerPvP) OnWeaponLook(ndb.GetPvPEnemyItem((long)CharacterType));

        // The tutorial opponent gets fixed numbers whatever its data says. Its hit points are
        // handled apart, by the 0.5 amplifier in GetMaxHitPoint.
        if (playerType == EPlayerType.NonPlayerPvP && ndb.IsPvPTutorial)
        {
            AttackDamage = 10;
            ArmorClass = 0;
            MagicResistance = 0;
            AttackSpeed = 0.75f;
            // This is a multiplier on cool-downs, so 1 means no reduction, whereas the two slot
            // values below use 0 as their neutral value.
            CoolTimeReduce = 1;
            CriticalChance = 0;
            CriticalDamage = 1;
            ArmorPenetration = 0;
            MagicPenetration = 0;
            MoveSpeed = 4;
            Accuracy = 0.75f;
            Evasion = 0;
            UltimateGauge = 0;
            Slot1CoolTimeReduce = 0;
            Slot2CoolTimeReduce = 0;
        }
        else
        {
            AttackDamage = GetAttackDamage();
            ArmorClass = GetArmorClass();
            MagicResistance = GetMagicResistance();
            AttackSpeed = GetAttackSpeed();
            CoolTimeReduce = GetCoolTimeReduce();
            CriticalChance = GetCriticalChance();
            CriticalDamage = GetCriticalDamage();
            ArmorPenetration = GetArmorPenetration();
            MagicPenetration = GetMagicPenetration();
            MoveSpeed = GetMoveSpeed();
            Accuracy = GetAccuracy();
            Evasion = GetEvasion();
            UltimateGauge = GetUltimateGauge();
            Slot1CoolTimeReduce = GetSlot1CoolTimeReduce();
            Slot2CoolTimeReduce = GetSlot2CoolTimeReduce();
        }

        // Monsters stop here with their table untouched; a skill id missing from it gives a damage
        // factor of 1.
        if (playerType == EPlayerType.NonPlayer) return;
        // Cleared first because TryAdd keeps existing entries: without this, old amplifiers would
        // survive a recalculation.
        activeSkillAmplifier.Clear();
        for (var i = 0; i < availableCombatSkills.Count; i++)
        {
            var id = availableCombatSkills[i].SkillId;
            // TryAdd lets the same skill id occur twice in the list, where Add would throw; the
            // first entry stays.
            activeSkillAmplifier.TryAdd(id, GetActiveSkillAmplifier((long)CharacterType, id));
        }
    }

    /// <summary>The weapon a hero holds changed its look; the model view hangs the sprite.</summary>
    protected virtual void OnWeaponLook(long itemId) =>
        modelEffect?.ChangeWeaponSprite(CharacterType, CharacterSkinType, itemId);

    /// <summary>a = own + party block value of one stat, for heroes and opponent heroes.</summary>
    private float Amp(Func<StatusBaseObscured, float> stat)
    {
        var own = OwnBlock;
        var party = PartyBlock;
        // Shares are summed and a missing block counts as 0: 0.1 own and 0.05 party give 0.15.
        // Damage and hit points instead multiply the two blocks, with 1 for a missing one.
        return (own == null ? 0f : stat(own)) + (party == null ? 0f : stat(party));
    }

    public double GetAttackDamage()
    {
        // The long level becomes a float here, which is exact only up to 16,777,216.
        float g = StageGoldLevel();
        if (playerType == EPlayerType.Player || playerType == EPlayerType.NonPlayerPvP)
        {
            var caster = CharacterBase.IsSpellCaster;
            var own = OwnBlock;
            var party = PartyBlock;
            // Casters read the magical factor and the others the physical one; the base damage
            // below must follow the same choice.
            var ownFactor = own == null ? 1f : caster ? own.MagicalDamage : own.PhysicalDamage;
            var partyFactor = party == null ? 1f : caster ? party.MagicalDamage : party.PhysicalDamage;
            var baseDamage = caster ? CharacterBase.MagicalDamage : CharacterBase.PhysicalDamage;
            var damage = FormularManager.GetDamage(true, baseDamage, CharacterData.RealLevel, g, ownFactor * partyFactor);
            // The tenfold boost is tested when the damage is computed, so the cached AttackDamage
            // gains or loses it only at the next recalculation.
            if (playerType == EPlayerType.Player && igm.GameMode == GameMode.Normal && ndb.RechargeTimes.AttackUp > 0) damage *= 10;
            return damage;
        }
        // Pets, monsters and boxes pass 0 for the real level and the amplifier; only the class
        // damage and the gold level count.
        var d = FormularManager.GetDamage(false, CharacterBase.GetDamage(), 0, g, 0);
        var mode = igm.GameMode;
        if (mode != GameMode.PvP && playerType == EPlayerType.NonPlayer && npcType != ENpcType.Normal) d *= 1.25;
        // Stacks with the factor above: a monster of a rank other than Normal in a raid deals 1.25
        // * 1.25 = 1.5625 times the formula's damage, a pet there 1.25 times.
        if (mode is GameMode.GuildRaid or GameMode.WorldRaid) d *= 1.25;
        return d;
    }

    public double GetMaxHitPoint()
    {
        var g = StageGoldLevel();
        var mode = igm.GameMode;
        // In normal stages each real level counts as seven more gold levels, for monsters too:
        // gold 100 and real 20 give 240.
        var gPrime = mode == GameMode.Normal ? g + 7 * CharacterData.RealLevel : g;
        float amplifier;
        if (playerType == EPlayerType.Player)
            amplifier = (OwnBlock?.HitPoint ?? 1f) * (PartyBlock?.HitPoint ?? 1f);
        else if (playerType == EPlayerType.NonPlayerPvP)
            amplifier = ndb.IsPvPTutorial ? 0.5f : (OwnBlock?.HitPoint ?? 1f) * (PartyBlock?.HitPoint ?? 1f);
        else amplifier = 0f;
        var h = FormularManager.GetMaxHitPoint(IsHeroKind, CharacterBase.HitPoint, CharacterData.RealLevel, gPrime, amplifier);
        var rankedMonster = playerType == EPlayerType.NonPlayer && npcType != ENpcType.Normal;
        // At most one of these four multipliers applies, since each pair differs in mode or in
        // kind of unit.
        if (mode == GameMode.PvP) h *= 4;
        if (rankedMonster && mode == GameMode.Normal) h *= 5;
        if (playerType == EPlayerType.TreasureBox && mode == GameMode.Normal) h *= 5;
        if (rankedMonster && mode == GameMode.DailyDungeon) h *= 4.5;
        return h;
    }

    /// <summary>Pets, monsters and boxes: the class value grown by 2 % per stage level.</summary>
    private float Grown(float classValue) => classValue + classValue * 0.02f * CharacterData.GoldLevel;

    /// <summary>
    /// Other kinds grow by the raw GoldLevel, not StageGoldLevel, so PvP does not zero it: a class
    /// value of 10 at gold level 50 gives 10 + 10 * 0.02 * 50 = 20.
    /// </summary>
    public float GetArmorClass() => IsHeroKind
        ? FormularManager.GetArmorClass(CharacterBase.ArmorClass, Amp(static b => b.ArmorClass))
        : Grown(CharacterBase.ArmorClass);

    /// <summary>
    /// Goes through the armor formula as well, so a change to that formula moves both defenses.
    /// </summary>
    public float GetMagicResistance() => IsHeroKind
        ? FormularManager.GetArmorClass(CharacterBase.MagicResistance, Amp(static b => b.MagicResistance))
        : Grown(CharacterBase.MagicResistance);

    public float GetAttackSpeed() => CharacterBase.AttackSpeed;

    /// <summary>
    /// Turns the reduction into the factor left over: a formula result of 0.2 is returned as 0.8.
    /// </summary>
    public float GetCoolTimeReduce() => IsHeroKind
        ? 1f - FormularManager.GetCoolTimeReduce(CharacterBase.CoolTimeReduce, Amp(static b => b.CoolTimeReduce))
        : 1f;

    public float GetCriticalChance() => IsHeroKind
        ? FormularManager.GetCriticalChance(CharacterBase.CriticalChance, Amp(static b => b.CriticalChance))
        : CharacterBase.CriticalChance;

    public float GetCriticalDamage() => IsHeroKind
        ? FormularManager.GetCriticalDamage(CharacterBase.CriticalDamage, Amp(static b => b.CriticalDamage))
        : CharacterBase.CriticalDamage;

    public float GetArmorPenetration() => IsHeroKind
        ? FormularManager.GetArmorPenetration(CharacterBase.ArmorPenetration, Amp(static b => b.ArmorPenetration))
        : CharacterBase.ArmorPenetration;

    public float GetMagicPenetration() => IsHeroKind
        ? FormularManager.GetArmorPenetration(CharacterBase.MagicPenetration, Amp(static b => b.MagicPenetration))
        : CharacterBase.MagicPenetration;

    public float GetMoveSpeed() => CharacterBase.MoveSpeed;

    public float GetAccuracy() => IsHeroKind
        ? FormularManager.GetAccuracy(CharacterBase.Accuracy, Amp(static b => b.Accuracy))
        : CharacterBase.Accuracy;

    public float GetEvasion() => IsHeroKind
        ? FormularManager.GetEvasion(CharacterBase.Evasion, Amp(static b => b.Evasion))
        : CharacterBase.Evasion;

    /// <summary>
    /// Monsters and treasure boxes gain no gauge; pets gain the plain class value.
    /// </summary>
    public float GetUltimateGauge() => playerType switch
    {
        EPlayerType.Player or EPlayerType.NonPlayerPvP =>
            FormularManager.GetUltimateGauge(CharacterBase.UltimateGauge, Amp(static b => b.UltimateGauge)),
        EPlayerType.Pet => CharacterBase.UltimateGauge,
        _ => 0f,
    };

    /// <summary>
    /// Only the hero's own block counts here, with no class value or party share; without a block
    /// it is 0.
    /// </summary>
    public float GetSlot1CoolTimeReduce() => IsHeroKind ? OwnBlock?.Slot1CoolTimeReduce ?? 0f : 0f;

    public float GetSlot2CoolTimeReduce() => IsHeroKind ? OwnBlock?.Slot2CoolTimeReduce ?? 0f : 0f;

    /// <summary>The stored amplifier of one skill: the player's skill effect, the opponent's at its level (1 when unknown), else 1.</summary>
    public float GetActiveSkillAmplifier(long characterType, int skillId)
    {
        if (playerType == EPlayerType.Player) return ndb.GetStatusFromActiveSkill(characterType, skillId);
        if (playerType == EPlayerType.NonPlayerPvP)
            return ndb.PvPEnemyActiveCharacterSkillLevels.TryGetValue(skillId, out var level)
                ? ndb.GetPvPEnemyStatusFromActiveSkill(characterType, skillId, (int)level.Level)
                : 1f;
        // Pets and boxes store 1, which the overload below, adding 1, turns into a damage factor
        // of 2.
        return 1f;
    }

    /// <summary>The damage factor of one of the unit's skills: 1 plus its stored amplifier, 1 when the table lacks it.</summary>
    public float GetActiveSkillAmplifier(int skillId) =>
        activeSkillAmplifier.TryGetValue(skillId, out var value) ? value + 1f : 1f;

    /// <summary>The PvP level-difference factor against a target of <paramref name="targetLevel"/>; stays within 0.84..1.16.</summary>
    public float GetLevelDiffAmplifier(int targetLevel)
    {
        // PvP compares real levels and every other mode gold levels, so targetLevel must be of the
        // same sort.
        var level = igm.GameMode == GameMode.PvP ? CharacterData.RealLevel : CharacterData.GoldLevel;
        if (level == targetLevel) return 1f;
        var d = (int)MathF.Abs((float)level - targetLevel);
        var l = FormularManager.GetLevelDiffAmplifier(d);
        // The formula sees only the size of the gap; the sign is chosen here. If it gives 0.1 for
        // ten levels, level 30 against 20 gets 1.1 and 20 against 30 gets 0.9.
        return level > targetLevel ? 1f + l : 1f - l;
    }
}
