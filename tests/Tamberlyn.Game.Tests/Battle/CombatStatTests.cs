/*
 * Checks the combat stats that monsters, a treasure box, own heroes and PvP opponents get in the
 * different game modes. Monster, Hero and Opponent set the mode and then build a unit; MonsterHp,
 * HeroHp and their damage twins work out a base value for that unit through FormularManager. The
 * single test multiplies this base by the factor a rule should add, so it proves the choice of
 * inputs and factors, not the formula itself. The cases share Igm and Store, so a mode, flag,
 * boost or class value must be set before the unit that needs it is built.
 */
using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

public class CombatStatTests : BattleTestBase
{
    /// <summary>
    /// The same number keys the status block, picks the model and fills the opponent's data, so
    /// those three must go on agreeing.
    /// </summary>
    private const long Rogue = 0;
    private const ECharacterType Slime = ECharacterType.Slime_Red;

    /// <summary>
    /// A treasure box is a second unit from the pool that takes its data from the slime spawned
    /// just before, so rank and stage reach it through that slime. For other kinds the slime itself
    /// is returned.
    /// </summary>
    private EntityBase Monster(GameMode mode, ENpcType rank, int stage, EPlayerType kind = EPlayerType.NonPlayer)
    {
        Igm.SetGameMode(mode);
        var unit = BattleSetup.SpawnMonster(Slime, rank, stage, At(5));
        if (kind == EPlayerType.TreasureBox)
        {
            var box = Pool.GetObject();
            box.SetPlayerType(EPlayerType.TreasureBox);
            box.SetModel(ECharacterType.TreasureChest, false);
            box.SetData(unit);
            // Has to come after SetData, because the stats are worked out from the data the box
            // has just taken over.
            box.RecalculateBaseCombatStatus();
            return box;
        }
        return unit;
    }

    /// <summary>
    /// Writes the levels into the first active character's stored record. A second call overwrites
    /// that record, so read the stats of an earlier hero before building the next one.
    /// </summary>
    private EntityBase Hero(GameMode mode, long gold, long real)
    {
        Igm.SetGameMode(mode);
        var data = Store.ActiveCharacters[0];
        data.GoldLevel = gold;
        data.RealLevel = real;
        return BattleSetup.SpawnHero(data, At(0));
    }

    /// <summary>An opponent hero whose own and party blocks give <paramref name="critical"/> and <paramref name="coolTime"/> each.</summary>
    private EntityBase Opponent(GameMode mode, float critical = 0, float coolTime = 0)
    {
        Igm.SetGameMode(mode);
        // Own and party block carry the same numbers and the test relies on their sum: critical 1
        // gives a = 1 + 1 = 2, cool time 0.5 gives a = 1. Hit points are 1 in both, so their
        // product leaves the expected hit points unscaled.
        Store.SetPvPEnemyIndivStatus([new StatusBase { CharacterType = Rogue, CriticalChance = critical, CoolTimeReduce = coolTime, HitPoint = 1, PhysicalDamage = 1 }]);
        Store.SetPvPEnemyPartyStatusBase(new StatusBase { CriticalChance = critical, CoolTimeReduce = coolTime, HitPoint = 1, PhysicalDamage = 1 });
        var unit = Pool.GetObject();
        unit.SetPlayerType(EPlayerType.NonPlayerPvP);
        unit.SetModel((ECharacterType)Rogue, true);
        unit.SetData(new CharacterDataObscured { Id = "pvp-0", CharacterType = Rogue, RealLevel = 3 });
        unit.ClearSkillData();
        unit.SetEnemyPlayerSkillData();
        // Runs last, once the status blocks, the data and the skills are in place; the PvP
        // tutorial flag must also be set before this method is called.
        unit.RecalculateBaseCombatStatus();
        return unit;
    }

    /// <summary>
    /// Real level and status share are 0 for a monster, so only its class value and its gold level
    /// count. Rank and mode factors are left out on purpose: the cases multiply them in, such as 5
    /// for an elite in a normal stage.
    /// </summary>
    private double MonsterHp(EntityBase m) =>
        FormularManager.GetMaxHitPoint(false, m.CharacterBase.HitPoint, 0, m.CharacterData.GoldLevel, 0);

    private double MonsterDamage(EntityBase m) =>
        FormularManager.GetDamage(false, m.CharacterBase.GetDamage(), 0, m.CharacterData.GoldLevel, 0);

    /// <summary>
    /// The gold level is a parameter and not read from the hero, because the mode decides how much
    /// of it counts: the caller passes 0 for a dungeon even when the record says 30.
    /// </summary>
    private double HeroHp(EntityBase h, long goldLevel)
    {
        var own = Store.IndividualStatusBase[h.CharacterData.CharacterType];
        return FormularManager.GetMaxHitPoint(true, h.CharacterBase.HitPoint, h.CharacterData.RealLevel, goldLevel,
            own.HitPoint * Store.PartyStatusBase.HitPoint);
    }

    private double HeroDamage(EntityBase h, long goldLevel)
    {
        var own = Store.IndividualStatusBase[h.CharacterData.CharacterType];
        return FormularManager.GetDamage(true, h.CharacterBase.PhysicalDamage, h.CharacterData.RealLevel, goldLevel,
            own.PhysicalDamage * Store.PartyStatusBase.PhysicalDamage);
    }

    [Fact]
    public void Combat_stats_by_kind_rank_and_mode()
    {
        // Each case is read at once: the hit-point getter reads the mode of the moment.
        var cases = new List<(string Case, double Actual, double Expected)>();
        // Calls both lambdas immediately. Keep the cases of a unit directly behind its creation,
        // since the next factory call may switch the mode and change what a getter returns.
        void Case(string name, Func<double> actual, Func<double> expected) => cases.Add((name, actual(), expected()));

        // A scripted PvP opponent takes fixed values whatever its data, and half hit points, times 4 in PvP.
        Store.SetIsPvPTutorial(true);
        // Critical 1 is given on purpose: outside the tutorial the same input leads to 0.45, so
        // the expected 0 shows that the data is ignored.
        var tutorial = Opponent(GameMode.PvP, critical: 1);
        Case("tutorial damage", () => tutorial.AttackDamage, () => 10);
        Case("tutorial attack interval", () => tutorial.AttackSpeed, () => 0.75f);
        Case("tutorial accuracy", () => tutorial.Accuracy, () => 0.75f);
        Case("tutorial move speed", () => tutorial.MoveSpeed, () => 4);
        Case("tutorial critical chance", () => tutorial.CriticalChance, () => 0);
        Case("tutorial hit points", () => tutorial.GetMaxHitPoint(),
            () => 4 * FormularManager.GetMaxHitPoint(true, tutorial.CharacterBase.HitPoint, 3, 0, 0.5f));
        // Must be cleared before the next opponent is built, or that one would take the fixed
        // values too.
        Store.SetIsPvPTutorial(false);

        // Opponent combiners: class 0.15 critical with a = 2 caps at 0.45; class 0.1 cool time with a = 1 gives 0.8.
        var opponent = Opponent(GameMode.PvP, critical: 1, coolTime: 0.5f);
        Case("critical chance capped", () => opponent.CriticalChance, () => 0.45f);
        Case("cool-time factor", () => opponent.CoolTimeReduce, () => 0.8f);
        Case("PvP hit points x4, gold level 0", () => opponent.GetMaxHitPoint(),
            () => 4 * FormularManager.GetMaxHitPoint(true, opponent.CharacterBase.HitPoint, 3, 0, 1));

        // Own heroes: gold levels count only in normal stages; hit points add 7 per real level there.
        var normalHero = Hero(GameMode.Normal, 30, 2);
        // 14 is 7 x real level 2. The extra levels belong to hit points alone, which is why the
        // damage case below passes a plain 30.
        Case("hero hit points, normal", () => normalHero.GetMaxHitPoint(), () => HeroHp(normalHero, 30 + 14));
        Case("hero damage, normal", () => normalHero.AttackDamage, () => HeroDamage(normalHero, 30));
        Case("equal levels", () => normalHero.GetLevelDiffAmplifier(30), () => 1);
        // The hero has gold level 30 against 20. The expected bonus is 160 / 30 = 5.33 percent, so
        // the factor is about 1.0533.
        Case("ten levels above", () => normalHero.GetLevelDiffAmplifier(20), () => 1 + 160f / 30f * 0.01f);
        var dungeonHero = Hero(GameMode.DailyDungeon, 30, 2);
        dungeonHero.RecalculateBaseCombatStatus();
        Case("hero hit points, dungeon", () => dungeonHero.GetMaxHitPoint(), () => HeroHp(dungeonHero, 0));
        Case("hero damage, dungeon", () => dungeonHero.AttackDamage, () => HeroDamage(dungeonHero, 0));

        // The attack boost multiplies the own heroes' damage by 10 in normal stages only.
        Store.RechargeTimes.AttackUp = 600;
        var boosted = Hero(GameMode.Normal, 0, 0);
        boosted.RecalculateBaseCombatStatus();
        Case("boost, normal hero", () => boosted.AttackDamage, () => 10 * HeroDamage(boosted, 0));
        var boostedDungeon = Hero(GameMode.DailyDungeon, 0, 0);
        boostedDungeon.RecalculateBaseCombatStatus();
        Case("boost, dungeon hero", () => boostedDungeon.AttackDamage, () => HeroDamage(boostedDungeon, 0));
        var boostedMonster = Monster(GameMode.Normal, ENpcType.Normal, 5);
        Case("boost, monster", () => boostedMonster.AttackDamage, () => MonsterDamage(boostedMonster));
        // Switched off again so that the units built from here on are measured without the boost.
        Store.RechargeTimes.AttackUp = 0;

        // Elite and boss monsters by mode; a normal monster in a raid; a treasure box.
        var elite = Monster(GameMode.Normal, ENpcType.Elite, 10);
        Case("elite hit points, normal", () => elite.GetMaxHitPoint(), () => 5 * MonsterHp(elite));
        Case("elite damage, normal", () => elite.AttackDamage, () => 1.25 * MonsterDamage(elite));
        var dungeonElite = Monster(GameMode.DailyDungeon, ENpcType.Elite, 10);
        Case("elite hit points, dungeon", () => dungeonElite.GetMaxHitPoint(), () => 4.5 * MonsterHp(dungeonElite));
        Case("elite damage, dungeon", () => dungeonElite.AttackDamage, () => 1.25 * MonsterDamage(dungeonElite));
        var raidElite = Monster(GameMode.GuildRaid, ENpcType.Unique, 10);
        Case("boss hit points, raid", () => raidElite.GetMaxHitPoint(), () => MonsterHp(raidElite));
        // Two factors of 1.25 meet here, 1.5625 together: one for the rank, as with the elites
        // above, and one for the raid, which the minion below gets alone.
        Case("boss damage, raid", () => raidElite.AttackDamage, () => 1.25 * 1.25 * MonsterDamage(raidElite));
        var raidMinion = Monster(GameMode.WorldRaid, ENpcType.Normal, 10);
        Case("minion damage, raid", () => raidMinion.AttackDamage, () => 1.25 * MonsterDamage(raidMinion));
        var box = Monster(GameMode.Normal, ENpcType.Normal, 10, EPlayerType.TreasureBox);
        // The box was made from a monster of normal rank and still expects five times the base hit
        // points. The level 10 is the stage passed to Monster.
        Case("treasure box hit points", () => box.GetMaxHitPoint(),
            () => 5 * FormularManager.GetMaxHitPoint(false, box.CharacterBase.HitPoint, 0, 10, 0));

        // Monster defence grows 2 % of the class value per stage level; the level bonus of a hundredth-stage elite.
        Store.GetCharacterBase((long)Slime)!.ArmorClass = 10;
        // The class value was changed before this spawn so that the monster picks it up: 10 x (1 +
        // 0.02 x 50) = 20. Slimes spawned later share that changed class row, but the remaining
        // cases read only their level.
        var armoured = Monster(GameMode.Normal, ENpcType.Normal, 50);
        Case("armour at stage 50", () => armoured.ArmorClass, () => 20);
        var hundredth = Monster(GameMode.Normal, ENpcType.Elite, 99);
        // Eight levels above the stage number in a normal stage; the dungeon case below expects
        // the bare 99, so the bonus depends on the mode.
        Case("elite level at stage 99", () => hundredth.CharacterData.GoldLevel, () => 107);
        var dungeonLevel = Monster(GameMode.DailyDungeon, ENpcType.Elite, 99);
        Case("elite level at stage 99, dungeon", () => dungeonLevel.CharacterData.GoldLevel, () => 99);


        // Failures are gathered and asserted together, so one run names every stat that is off and
        // not just the first.
        var wrong = new List<string>();
        foreach (var (name, actual, expected) in cases)
        {
            var value = actual;
            // The tolerance is relative for large values and has a floor for small ones: 0.45 may
            // be off by 0.0001, a value of 1,000,000 by 1. The two limits meet at 100.
            if (Math.Abs(value - expected) > Math.Max(1e-4, Math.Abs(expected) * 1e-6)) wrong.Add($"{name}: {value} (expected {expected})");
        }
        Assert.Empty(wrong);
    }
}
