/*
 * Tests a skill object that hits the whole enemy wave at once: whom it counts, whom it hurts, what
 * the caster says about it and what the object still holds afterwards. Each test calls Sorceress
 * first, which registers the speech lines and begins the battle, then spawns enemies and calls
 * Strike. The strike launches, deals its damage and deletes itself within that one call, so the
 * results are read straight away without running a frame.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

public class AreaHitTests : SkillObjectTestBase
{
    /// <summary>A skill object that strikes the whole wave once at launch, like the area kinds do.</summary>
    private sealed class WaveStrike : ProjectileBase
    {
        /// <summary>
        /// Delete must come last: it clears the sender, the skill and the row, and without them a
        /// hit does no damage.
        /// </summary>
        public override void Launch()
        {
            base.Launch();
            DamageToAllEnemy();
            Delete();
        }
    }

    private WaveStrike strike = null!;

    /// <summary>
    /// Reuses one object for all strikes of a test. Sender, Skill and ProjectileRow are filled
    /// again on each call because the Delete at the end of the previous launch emptied them.
    /// </summary>
    private WaveStrike Strike(EntityBase caster, Projectile row, SkillData skill, int particleIndex = 0)
    {
        if (strike == null)
        {
            // Made here rather than by the skill-object pool, so it is handed what the pool hands its objects.
            strike = new SceneObject("wave strike").AddComponent<WaveStrike>();
            strike.Bind(Igm, EntityPoolManager.Instance!, ProjectilePoolManager.Instance!);
        }
        strike.ProjectileType = EProjectileType.Fx_Action_Temp;
        strike.SceneObject.SetActive(true);
        strike.ParticleIndex = particleIndex;
        strike.Sender = caster;
        strike.Skill = skill;
        strike.ProjectileRow = row;
        strike.GameMode = Igm.GameMode;
        // Ties the strike to the current wave; enemies spawned under another index are neither
        // counted nor hurt.
        strike.SpawnIndex = Igm.SpawnIndex;
        strike.Launch();
        return strike;
    }

    /// <summary>
    /// The registered lines answer with "PC " plus the occasion, so a test can read from the hero's
    /// text why it spoke.
    /// </summary>
    private EntityBase Sorceress()
    {
        GameEngine.Current.Services.Register<ISpeechLines>(new CastingTests.Lines());
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var hero = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_So), At(0));
        Plain(hero);
        return hero;
    }

    /// <summary>
    /// The two cases sit on either side of the limit: six kills bring the cheer, five do not.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    public void Wiping_out_more_than_five_enemies_makes_the_hero_cheer(int enemies, bool cheers)
    {
        var hero = Sorceress();
        for (var i = 0; i < enemies; i++)
        {
            var m = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(2 + 0.3f * i));
            Plain(m);
            // One hit point each, so a single strike kills the whole wave whatever its damage
            // roll.
            m.HitPoint.Revive(1, 1);
        }

        var s = Strike(hero, Row(-20), Skill(normalAttack: false));

        // The count outlives the Delete inside Launch, unlike the sender, skill and row.
        Assert.Equal(enemies, s.distsributeDamageEntityCount);
        Assert.All(Pool.EnemyPlayers, m => Assert.True(m.IsDead));
        Assert.Equal(cheers, hero.Speech.Visible);
        if (cheers) Assert.Equal("PC " + ESpeechType.AoEKillAll, hero.Speech.Text);
    }

    [Fact]
    public void An_area_hit_counts_and_strikes_only_the_current_wave_and_says_so_when_it_finds_nobody()
    {
        var hero = Sorceress();
        var old = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(2));
        Plain(old);
        // Moves the battle on to wave 1 while the slime spawned above still belongs to wave 0. The
        // strike therefore finds nobody, though a living enemy stands at x = 2.
        Igm.SpawnIndex = 1;
        var before = old.HitPoint.Current;

        var s = Strike(hero, Row(-20), Skill(normalAttack: false));

        Assert.Equal(0, s.distsributeDamageEntityCount);
        Assert.Equal(before, old.HitPoint.Current);
        Assert.Equal("PC " + ESpeechType.AoEAppliedNone, hero.Speech.Text);

        // Spawned after the index was raised, so it belongs to wave 1 and is the only one the
        // second strike counts.
        var fresh = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(3));
        Plain(fresh);
        s = Strike(hero, Row(-20), Skill(normalAttack: false));
        Assert.Equal(1, s.distsributeDamageEntityCount);
        Assert.True(fresh.HitPoint.Current < fresh.HitPoint.Max);
        Assert.Equal(before, old.HitPoint.Current);
    }

    [Fact]
    public void A_deleted_object_forgets_its_target_skill_and_row_and_without_them_hits_nothing()
    {
        var hero = Sorceress();
        var m = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(2));
        Plain(m);
        var s = Strike(hero, Row(-20), Skill(normalAttack: false));
        Assert.Null(s.Sender);
        Assert.Null(s.Skill);
        Assert.Null(s.ProjectileRow);
        Assert.Null(s.Target);

        var before = m.HitPoint.Current;
        // Only the sender is put back. Skill and row are still null, so ApplyEffect leaves the hit
        // points alone and reports no critical.
        s.Sender = hero;
        s.ApplyEffect(m, out var isCrit);
        Assert.False(isCrit);
        Assert.Equal(before, m.HitPoint.Current);
    }
}
