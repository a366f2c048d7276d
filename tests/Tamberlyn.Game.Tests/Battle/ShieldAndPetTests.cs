/*
 * Exercises the party shield, the pet ultimates and the ultimate gauge on FakeUnit objects, while
 * a HeadlessHost advances the game time that timed effects run on. The pet tests share one line-up
 * from Field, take the size and duration from FormularManager.GetPetUltimateGauge, pass them to
 * PetUltimate.Apply and then read hit points, texts or status slots. The gauge test needs neither
 * units nor time.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Tests.Battle;

public sealed class ShieldAndPetTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case runs on its own host and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_shield_blocks_the_whole_side_including_the_dead_and_charges_the_warrior()
    {
        var warrior = new FakeUnit("warrior", true, EAlignmentEnum.Lawful);
        var fallen = new FakeUnit("fallen", true, EAlignmentEnum.Lawful);
        var enemy = new FakeUnit("enemy", false, EAlignmentEnum.Chaotic);
        // Killed before the shield goes up, so the checks below prove that Raise does not skip the
        // dead.
        fallen.Kill();
        var units = new List<FakeUnit> { warrior, fallen, enemy };

        PartyShield.Raise(units, warrior, 1f, FakeUnit.IsAliveEnemyTo);
        Assert.True(warrior.Status!.IsPartyBlocked);
        Assert.True(fallen.Status!.IsPartyBlocked);
        Assert.False(enemy.Status!.IsPartyBlocked);
        Assert.Same(warrior, fallen.Status.partyBlock!.Sender);

        // Blocking needs both a raised shield on the target and an attacker that cannot penetrate
        // immunity; the three calls change one condition at a time.
        Assert.True(PartyShield.Blocks(fallen.Status, attackerCanPenetrateImmune: false));
        Assert.False(PartyShield.Blocks(fallen.Status, attackerCanPenetrateImmune: true));
        Assert.False(PartyShield.Blocks(enemy.Status, false));

        PartyShield.ChargeSender(warrior.Status, senderAliveAndCasting: false, 1.5f); // not casting: no charge
        Assert.False(warrior.Status.instantDamageBuff!.InStatus);
        // Each charge adds the factor less one, so two charges of 1.5 give 1 + 0.5 + 0.5 = 2.
        PartyShield.ChargeSender(warrior.Status, true, 1.5f);
        PartyShield.ChargeSender(warrior.Status, true, 1.5f);
        Assert.Equal(2f, warrior.Status.instantDamageBuff.HitFactor, 5);

        // Lowering must also reach the fallen unit, or it would keep a block whose sender has
        // already ended it.
        PartyShield.Lower(units, warrior, FakeUnit.IsAliveEnemyTo);
        Assert.False(warrior.Status.IsPartyBlocked);
        Assert.False(fallen.Status.IsPartyBlocked);
    }

    [Fact]
    public void A_shield_also_runs_out_by_its_own_timer()
    {
        var warrior = new FakeUnit("warrior", true, EAlignmentEnum.Lawful);
        PartyShield.Raise(new List<FakeUnit> { warrior }, warrior, 1f, FakeUnit.IsAliveEnemyTo);
        // The shield lasts 1 s, so it is checked at 0.9 s and 1.1 s; the margin keeps frame
        // rounding out of the result.
        _host.RunFor(0.9);
        Assert.True(warrior.Status!.IsPartyBlocked);
        _host.RunFor(0.2);
        Assert.False(warrior.Status.IsPartyBlocked);
    }

    /// <summary>
    /// Builds a line-up with one dead unit on each side, so every pet test can also check who is
    /// left out. The tests read units by position: warrior, mage and fallen among the heroes, slime
    /// and dead among the enemies. The pet is lawful but stands in neither list.
    /// </summary>
    private static (List<FakeUnit> Heroes, List<FakeUnit> Enemies, FakeUnit Pet) Field()
    {
        var heroes = new List<FakeUnit>
        {
            new("warrior", true, EAlignmentEnum.Lawful) { HitPoint = 10 },
            new("mage", true, EAlignmentEnum.Lawful, spellCaster: true) { HitPoint = 50, MaxHitPoint = 200 },
            new("fallen", true, EAlignmentEnum.Lawful),
        };
        heroes[2].Kill();
        var enemies = new List<FakeUnit> { new("slime", false, EAlignmentEnum.Chaotic), new("dead", false, EAlignmentEnum.Chaotic) };
        enemies[1].Kill();
        return (heroes, enemies, new FakeUnit("pet", false, EAlignmentEnum.Lawful));
    }

    [Fact]
    public void A_flying_pig_of_rarity_2_heals_every_living_hero_by_30_percent()
    {
        var (heroes, enemies, pet) = Field();
        FormularManager.GetPetUltimateGauge(2, ECharacterType.FlyPig_Orange, 0, out var p, out var d, out _);
        PetUltimate.Apply(PetFamily.FlyPig, p, d, heroes, enemies, pet);
        // The heal is a share of each hero's own maximum: 10 + 30% of 100 = 40 for the warrior and
        // 50 + 30% of 200 = 110 for the mage.
        Assert.Equal(40, heroes[0].HitPoint, 3);
        Assert.Equal(110, heroes[1].HitPoint, 3);
        // The fallen hero stays at zero and shows no text, so the ultimate does not revive.
        Assert.Equal(0, heroes[2].HitPoint);
        Assert.Equal(["Hp Up!"], heroes[0].Texts);
        Assert.Empty(heroes[2].Texts);
    }

    [Fact]
    public void A_mushroom_of_rarity_1_buffs_only_the_spell_casters()
    {
        var (heroes, enemies, pet) = Field();
        FormularManager.GetPetUltimateGauge(1, ECharacterType.PetitMushroom_Green, 0, out var p, out var d, out _);
        PetUltimate.Apply(PetFamily.PetitMushroom, p, d, heroes, enemies, pet);
        var buff = heroes[1].Status!.magicalDamageBuff!;
        Assert.True(buff.InStatus);
        Assert.Equal(0.8f, buff.Percentage, 5);
        // The warrior is no spell caster and gets neither the magical buff nor a physical one in
        // its place.
        Assert.False(heroes[0].Status!.magicalDamageBuff!.InStatus);
        Assert.False(heroes[0].Status!.physicalDamageBuff!.InStatus);
        // The buff lasts 15 s, so it is still on at 14.9 s and off at 15.1 s.
        _host.RunFor(14.9);
        Assert.True(buff.InStatus);
        _host.RunFor(0.2);
        Assert.False(buff.InStatus);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.2)]
    public void A_baby_dragon_of_rarity_2_stuns_every_living_enemy_for_3_5_seconds(double step)
    {
        // With the coarse step of 0.2 s the deadline of 3.5 s falls between the frames at 3.4 and
        // 3.6, so the stun may end neither a frame early nor a frame late.
        _host.StepSeconds = step;
        var (heroes, enemies, pet) = Field();
        FormularManager.GetPetUltimateGauge(2, ECharacterType.BabyDragon_Blue, 0, out var p, out var d, out _);
        Assert.Equal(3.5f, d);
        PetUltimate.Apply(PetFamily.BabyDragon, p, d, heroes, enemies, pet);
        Assert.True(enemies[0].Status!.IsStunned);
        Assert.False(enemies[1].Status!.IsStunned);
        Assert.False(heroes[0].Status!.IsStunned);
        _host.RunFor(3.4);
        Assert.True(enemies[0].Status!.IsStunned);
        _host.RunFor(0.2);
        Assert.False(enemies[0].Status!.IsStunned);
    }

    [Fact]
    public void The_gauge_fills_once_and_clamps()
    {
        var gauge = new PetUltimateGauge();
        // Raise answers true only on the call that reaches full: 0.9 is short of it, and 0.9 +
        // 0.25 = 1.15 is cut to 1.
        Assert.False(gauge.Raise(0.9f));
        Assert.True(gauge.Raise(0.25f));   // just filled: the ready effects play
        Assert.Equal(1f, gauge.Amount);
        Assert.False(gauge.Raise(0.25f));  // already full: not again
        gauge.Reset();
        Assert.Equal(0f, gauge.Amount);

        // The same base gain of 0.1 counts six times in PvP, three times in the daily dungeon and
        // once in the guild raid.
        Assert.Equal(0.6f, PetUltimateGauge.Gain(0.1f, GameMode.PvP), 5);
        Assert.Equal(0.3f, PetUltimateGauge.Gain(0.1f, GameMode.DailyDungeon), 5);
        Assert.Equal(0.1f, PetUltimateGauge.Gain(0.1f, GameMode.GuildRaid), 5);
    }
}
