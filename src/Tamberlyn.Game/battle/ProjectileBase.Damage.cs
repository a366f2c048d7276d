/*
 * Resolves one hit in two stages: ApplyEffect decides whether it lands and on whom, then
 * calculateDamage rolls the amount and changes hit points before crowd control and debuffs follow.
 * Caster, skill, row and wave are read from the object's fields, so they must be set before a hit.
 * An area hit must also have counted its units first, because a shared hit is divided by that
 * count. The amount stays a positive magnitude through every multiplier and turns negative for
 * harm only near the end. The shake fields persist between hits and limit how often the camera
 * shakes.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

/// <summary>Damage resolution: one hit of this object on one unit.</summary>
public abstract partial class ProjectileBase
{
    /// <summary>The player's order bonus, a single-precision constant widened to double on purpose.</summary>
    private const double UserInputFactor = 1.1f;
    private const float TextYOffset = 15f;
    private static string MissText => ConstantVars.Localized.Miss;
    private static string BlockText => ConstantVars.Localized.Block;

    /// <summary>
    /// One hit on <paramref name="targetEntity"/>: drops hits of a finished wave, stops at a party block or a hiding
    /// unit, redirects to an interceptor, deals the damage or healing, then applies the skill's crowd control and
    /// debuffs and lets the unit flinch. Does nothing without a caster, skill and row (a follow-up effect that
    /// carries none).
    /// </summary>
    public virtual void ApplyEffect(EntityBase targetEntity, out bool isCrit)
    {
        isCrit = false;
        var caster = Sender;
        var row = ProjectileRow;
        if (caster == null || Skill == null || row == null) return;
        var igm = controller;
        var mode = igm?.GameMode ?? GameMode.Normal;
        // A monster of another wave is skipped, so a late hit cannot reach the next wave; both
        // raid modes ignore the wave number.
        if (mode != GameMode.GuildRaid && mode != GameMode.WorldRaid
            && targetEntity.PlayerType == EPlayerType.NonPlayer && targetEntity.SpawnIndex != SpawnIndex) return;
        if (igm != null && !igm.IsInCombat) igm.SetCombat(true);

        if (targetEntity.IsPartyBlocked && !caster.CanPenetrateImmune)
        {
            targetEntity.ShowDamageText(BlockText, ETextType.Miss, ConstantVars.NormalFontSize, TextYOffset);
            var blocker = targetEntity.PartyBlockSender;
            // A blocker still casting gains the part of its second skill's amplifier above 1: an
            // amplifier of 1.5 charges 0.5.
            if (blocker != null && !blocker.IsDead && blocker.IsUsingSkill)
                blocker.ChargeInstantDamageBuff(blocker.GetActiveSkillAmplifier(blocker.SecondSkillId) - 1f);
            return;
        }
        if (targetEntity.IsUsingHidingCharacterSkill) return;

        var unit = targetEntity;
        // Block and hiding were tested on the original target; from here everything, debuffs and
        // flinch included, lands on the interceptor.
        if (targetEntity.IsIntercepted && targetEntity.InterceptSender is { } interceptor && !interceptor.IsDead) unit = interceptor;

        var isMissed = false;
        // A row with zero damage skips the roll entirely, so it cannot miss and only brings its
        // crowd control and debuffs.
        if (row.Damage != 0) calculateDamage(unit, out isCrit, out isMissed);
        if (unit.IsDead) return;

        var db = NetLocalDBManager.Instance;
        List<CrowdControl>? ccRows = null;
        db?.CrowdControls.TryGetValue(row.SkillId, out ccRows);
        List<DeBuff>? debuffs = null;
        db?.DeBuffs.TryGetValue(row.SkillId, out debuffs);
        // This runs after a miss too; a miss only suppresses the flinch below. Either list is null
        // when the skill has no such rows.
        var bits = unit.ApplyHitRows(ccRows, debuffs, onHitIndex, caster, Position);
        if (!isMissed) unit.HitAnimation(bits, isCrit);
    }

    /// <summary>
    /// Turns the caster's and the target's stats into one signed amount (negative harms), changes the target's hit
    /// points by it and tells the raid accumulator, the damage meter and the screen.
    /// </summary>
    protected virtual void calculateDamage(EntityBase target, out bool isCrit, out bool isMissed)
    {
        isCrit = false;
        isMissed = false;
        var caster = Sender;
        var row = ProjectileRow;
        var skill = Skill;
        if (caster == null || row == null || skill == null) return;
        var igm = controller;
        var mode = igm?.GameMode ?? GameMode.Normal;

        if (target.IsDead) return;
        if (mode == GameMode.PvP && target.PlayerType == EPlayerType.Player && caster.PlayerType == EPlayerType.NonPlayer) return;
        // GameMode is the mode stamped on this object, while mode is the controller's current one.
        // In the daily dungeon a non-player's hit counts only while object, caster and controller
        // agree on the wave.
        if (GameMode == GameMode.DailyDungeon && !caster.IsPlayer
            && (GameMode != caster.GameMode || SpawnIndex != (igm?.SpawnIndex ?? SpawnIndex) || SpawnIndex != caster.SpawnIndex)) return;

        // The sign of the row's damage picks the branch: negative harms, positive heals.
        var harmful = row.Damage <= 0;
        var cannotMiss = mode == GameMode.Normal && caster.IsPlayer && (igm?.StageInfo.Stage ?? 0) < 9;
        if ((row.Damage < 1 || skill.TargetingType == (int)ETargetingType.Self) && !cannotMiss)
        {
            var acc = caster.Accuracy;
            if (caster.accuracyBuff is { InStatus: true } ab) acc += acc * ab.Percentage;
            var r = GameRandom.Value;
            // With evasion 0.1 and accuracy 0.95 the threshold is 0.15, so a roll of 0.15 or lower
            // misses. Heals of 1 or more on others never get here.
            if (target.Evasion + 1f - acc >= r)
            {
                target.ShowDamageText(MissText, ETextType.Miss, ConstantVars.NormalFontSize, TextYOffset);
                isMissed = true;
                return;
            }
        }

        double amount = Math.Abs(row.Damage) + caster.AttackDamage;
        if (caster.PlayerType is EPlayerType.Player or EPlayerType.NonPlayerPvP) amount *= caster.GetActiveSkillAmplifier(skill.SkillId);

        isCrit = caster.CriticalChance > GameRandom.Value;
        if (isCrit) amount *= caster.CriticalDamage;

        if (caster.PlayerType == EPlayerType.Player && !hasShaken && ParticleIndex == 0) shakeCamera(skill, isCrit);

        // A row of several ticks splits its amount, 300 over 3 ticks giving 100 each, and bypasses
        // the damage buffs and resistance below.
        if (row.Tick >= 2)
        {
            amount /= row.Tick;
        }
        else if (harmful)
        {
            if (mode == GameMode.PvP) amount *= caster.GetLevelDiffAmplifier((int)target.CharacterData.RealLevel);
            long level = mode == GameMode.PvP ? 1000 : Math.Max(1L, caster.CharacterData.GoldLevel);
            // The player test covers all three modes, since "or" binds inside the pattern. Half
            // the highest stage replaces the gold level: 301 gives 150.
            if (mode is GameMode.DailyDungeon or GameMode.GuildRaid or GameMode.WorldRaid && caster.IsPlayer)
                level = Math.Max(1, (long)((NetLocalDBManager.Instance?.UserData.MaxStage ?? 0) * 0.5));
            float res;
            if (skill.IsSpell)
            {
                if (caster.magicalDamageBuff is { InStatus: true } mb) amount *= Math.Max(1f, mb.Percentage + 1f);
                res = target.MagicResistance;
                if (target.magicResistanceBuff is { InStatus: true } rb) res += res * rb.Percentage;
                // Penetration cuts the already buffed resistance: 200 with a 50 % buff is 300, and
                // 0.2 penetration leaves 240.
                res -= res * caster.MagicPenetration;
            }
            else
            {
                if (caster.physicalDamageBuff is { InStatus: true } pb) amount *= Math.Max(1f, pb.Percentage + 1f);
                res = target.ArmorClass;
                if (target.armorClassBuff is { InStatus: true } ac) res += res * ac.Percentage;
                res -= res * caster.ArmorPenetration;
            }
            amount *= 1f - FormularManager.GetDamageReduction(res, level);
        }

        // A template may share its hit without counting: never divide by less than one unit.
        if (DistributeDamage) amount /= Math.Max(1, distsributeDamageEntityCount);
        if (IsUsedByUserInput) amount *= UserInputFactor;
        amount *= GameRandom.Range(0.9f, 1.0f);
        // The floor of 1 comes before the instant buff and the sign, so even a fully resisted hit
        // changes hit points by at least 1.
        amount = Math.Max(amount, 1.0);

        var boosted = false;
        if (harmful)
        {
            if (caster.instantDamageBuff is { InStatus: true } ib)
            {
                // The boost is capped at four times, so a charge of 5 still gives 4; releasing it
                // spends it on this one hit.
                amount *= Math.Min(4f, ib.Percentage + 1f);
                ib.ReleaseFromState();
                boosted = true;
            }
            amount = -amount;
        }
        // The hook can read the signed amount here, but the steps below use the local value, so
        // changing the field does not alter this hit.
        damage = amount;
        handleRingAOEDamage();

        if (mode is GameMode.GuildRaid or GameMode.WorldRaid && target.IsBoss && caster.IsPlayer && amount < 0 )
            igm?.AccumlateDamage(caster.CharacterData, amount);
        target.HitPoint.Add(amount, caster);
        // Slots count from 1 and the meter from 0, hence the subtraction.
        if (harmful && caster.IsPlayer)
            caster.DamageMeter.CalculateDamageMeter((int)caster.CharacterData.SlotIndex - 1, caster.CombatTime, Math.Abs(amount));
        target.PlayHitEffect(isCrit);
        showAmount(target, caster, skill, harmful, isCrit || boosted, amount);
    }

    private void shakeCamera(SkillData skill, bool isCrit)
    {
        var igm = controller;
        if (!skill.IsNormalAttack)
        {
            igm?.CameraShake(ShakeType.Normal);
            hasShaken = true;
            shakenTime = Time.GameTime;
            return;
        }
        // A critical normal attack shakes about nine times in ten, and only 0.2 seconds after this
        // object's last shake. Other skills ignore that gap but restart it.
        if (isCrit && GameRandom.Range(0, 100) <= 90 && Time.GameTime - shakenTime > 0.2)
        {
            igm?.CameraShake(ShakeType.Critical);
            hasShaken = true;
            shakenTime = Time.GameTime;
        }
    }

    private static void showAmount(EntityBase target, EntityBase caster, SkillData skill, bool harmful, bool strong, double amount)
    {
        var ours = caster.IsPlayer || (caster.PlayerType == EPlayerType.Pet && caster.Alignment == EAlignmentEnum.Lawful);
        ETextType kind;
        float size = ConstantVars.NormalFontSize;
        // The Miss style doubles as the plain look for enemy hits and for healing skills.
        if (!ours || (!skill.IsNormalAttack && !harmful)) kind = ETextType.Miss;
        else if (strong)
        {
            kind = ETextType.SkillDamage;
            size = ConstantVars.CritFontSize;
        }
        else kind = ETextType.WhiteDamage;
        target.ShowDamageAmount(Math.Abs(amount), kind, size, TextYOffset);
    }
}
