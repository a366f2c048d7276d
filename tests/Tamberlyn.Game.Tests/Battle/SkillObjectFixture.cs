using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

/// <summary>Launching skill objects by hand: a skill, a row, a caster and a target, as a cast would set them.</summary>
public abstract class SkillObjectTestBase : BattleTestBase
{
    protected const int NoFollowUp = (int)EProjectileType.None;

    protected ProjectilePoolManager Objects => ProjectilePoolManager.Instance!;

    protected static SkillData Skill(int id = 9001, bool normalAttack = true, bool spell = false, bool bossEvadable = false, ETargetingType targeting = ETargetingType.ClosestTarget) =>
        new() { SkillId = id, IsNormalAttack = normalAttack, IsSpell = spell, IsTriggerBossEvadableAttack = bossEvadable, TargetingType = (int)targeting };

    protected static Projectile Row(int damage, int tick = 0, int finalEffect = NoFollowUp, EBodyType end = EBodyType.Body, int skillId = 9001,
        EProjectileType particle = EProjectileType.Fx_Object_default1, EInstantiateLocation from = EInstantiateLocation.Self, EBodyType fromPoint = EBodyType.Body) =>
        new()
        {
            SkillId = skillId, Damage = damage, Tick = tick, FinalEffect = finalEffect, EndSpecificLocation = (int)end, Particle = (int)particle,
            InstantiateLocation = (int)from, InstantiateSpecificLocation = (int)fromPoint,
        };

    /// <summary>A one-hit skill cast through the Attack1 animation, carrying <paramref name="row"/>.</summary>
    protected static SkillData CastSkill(Projectile row, int id = 9100, float range = 6f)
    {
        row.SkillId = id;
        return new SkillData
        {
            SkillId = id, AnimationType = (int)ESkeletonAnimationType.Attack1, SkillType = (int)ESkillType.General,
            TargetingType = (int)ETargetingType.ClosestTarget, Hostility = (int)EHostility.Hostile, Range = range, Projectiles = [row],
        };
    }

    /// <summary>A hero who has learned its ultimate.</summary>
    protected EntityBase SpawnHeroWithUltimate(ECharacterType type, Vector3 at)
    {
        var ultimate = Store.GetCharacterBase((long)type)!.UltimateSkillId;
        Store.Merge(new CharacterSkillLevel { CharacterType = (long)type, SkillId = ultimate, Level = 0 });
        var hero = BattleSetup.SpawnHero(HeroData((long)type), at);
        Assert.NotNull(hero.UltimateSkill);
        return hero;
    }

    /// <summary>Takes an object of <paramref name="key"/> from the pool, sets it up as a cast would and launches it at <paramref name="at"/>.</summary>
    protected T Launch<T>(EProjectileType key, EntityBase sender, EntityBase? target, Projectile row, SkillData skill, Vector3 at, bool userInput = false)
        where T : ProjectileBase
    {
        var obj = (T)Objects.GetObject(key)!;
        obj.ParticleIndex = 0;
        obj.Position = at;
        obj.Sender = sender;
        obj.Target = target;
        obj.Skill = skill;
        obj.ProjectileRow = row;
        obj.IsUsedByUserInput = userInput;
        obj.GameMode = Igm.GameMode;
        obj.SpawnIndex = Igm.SpawnIndex;
        obj.Launch();
        return obj;
    }

    /// <summary>A caster and a target with plain stats: no misses, no criticals, no armour, hit points to spare (and room for heals).</summary>
    protected (EntityBase caster, EntityBase target) Duelists(GameMode mode = GameMode.Normal, int stage = 0, bool heroCaster = false)
    {
        BattleSetup.BeginBattle(mode, stage);
        var caster = heroCaster
            ? BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Ar), At(0))
            : BattleSetup.SpawnMonster(ECharacterType.Skeleton_Ar, ENpcType.Normal, stage, At(0));
        var target = heroCaster
            ? BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, stage, At(6))
            : BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Wa), At(6));
        Plain(caster);
        Plain(target);
        return (caster, target);
    }

    /// <summary>Plain stats, and held still: a stunned unit neither walks nor casts, so only the test's objects hit.</summary>
    protected static void Plain(EntityBase unit)
    {
        unit.IsStunned = true;
        unit.AttackDamage = 100;
        unit.Accuracy = 2f;
        unit.Evasion = 0f;
        unit.CriticalChance = 0f;
        unit.CriticalDamage = 2f;
        unit.ArmorClass = 0f;
        unit.MagicResistance = 0f;
        unit.ArmorPenetration = 0f;
        unit.MagicPenetration = 0f;
        unit.HitPoint.Revive(5e8, 1e9);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (at most <paramref name="frames"/>); answers whether it did.</summary>
    protected bool RunUntil(Func<bool> done, int frames = 600)
    {
        for (var i = 0; i < frames; i++)
        {
            if (done()) return true;
            Host.RunFrame();
        }
        return done();
    }
}
