/*
 * Drives DeathOutcomeResolver with fake heroes and enemies and checks both the outcome it returns
 * and the calls it makes. Dies kills a unit and passes it with both line-ups to Resolve;
 * RecordingDeathServices writes down the calls as text, in order. Once a wave has been decided, a
 * latch makes later deaths return None until OnWaveSpawned or OnStageStarted frees it. The last
 * test covers PayKill, which is static and works without the latch.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

/// <summary>
/// Deaths in the order a fight produces them, including the late ones: skill objects still flying after a won wave
/// or a wipe kill units, and none of those deaths may report a second outcome.
/// </summary>
public sealed class DeathOutcomeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly DeathOutcomeResolver _resolver = new();
    private readonly RecordingDeathServices _services = new();
    private readonly List<FakeUnit> _heroes = [];
    private readonly List<FakeUnit> _enemies = [];

    public void Dispose() => _host.Dispose();

    private FakeUnit Hero(string name)
    {
        var u = new FakeUnit(name, true, EAlignmentEnum.Lawful);
        _heroes.Add(u);
        return u;
    }

    private FakeUnit Enemy(string name, bool boss = false)
    {
        var u = new FakeUnit(name, false, EAlignmentEnum.Chaotic, boss);
        _enemies.Add(u);
        return u;
    }

    /// <summary>
    /// The unit is killed before Resolve is asked, because the outcome depends on who is still
    /// standing in the two lists, this unit included. Calling it again for a dead unit stands for a
    /// late second report.
    /// </summary>
    private DeathOutcome Dies(GameMode mode, FakeUnit unit)
    {
        unit.Kill();
        return _resolver.Resolve(mode, unit, _heroes, _enemies, _services);
    }

    [Fact]
    public void A_hero_killed_by_a_late_arrow_between_waves_reports_nothing()
    {
        var warrior = Hero("warrior");
        // Keeps one hero standing, so that the warrior's death is not a wipe in this test; the
        // next test covers the last hero.
        Hero("archer");
        var slime = Enemy("slime");

        Assert.Equal(DeathOutcome.Won, Dies(GameMode.Normal, slime));
        Assert.Equal(DeathOutcome.None, Dies(GameMode.Normal, warrior)); // the slime's arrow lands after the wave
        // Count matches on part of the text, so "stage" finds "stage True" and would find "stage
        // False" too.
        Assert.Equal(1, _services.Count("stage"));
        Assert.Equal(["pet cheers 1/3", "stage True"], _services.Calls);
    }

    [Fact]
    public void The_last_hero_falling_after_a_won_wave_loses_nothing_until_the_next_wave()
    {
        var archer = Hero("archer");
        var slime = Enemy("slime");
        Dies(GameMode.Normal, slime);
        Assert.Equal(DeathOutcome.None, Dies(GameMode.Normal, archer));
        Assert.Equal(["pet cheers 1/3", "stage True"], _services.Calls);

        // next wave: a fresh latch, a fresh outcome
        _resolver.OnWaveSpawned();
        // Brings the archer back to life so that he can fall again in the new wave.
        archer.HitPoint = 100;
        // The slime is still in the list but dead. Without a living goblin nobody would be left
        // standing, and the result would be a draw instead of a loss.
        var goblin = Enemy("goblin");
        Assert.Equal(DeathOutcome.Lost, Dies(GameMode.Normal, archer));
        Assert.Equal(1, _services.Count("stage False"));
        _ = goblin;
    }

    [Fact]
    public void Enemies_killed_after_a_wipe_report_nothing()
    {
        var hero = Hero("warrior");
        var a = Enemy("a");
        var b = Enemy("b");
        Assert.Equal(DeathOutcome.Lost, Dies(GameMode.DailyDungeon, hero));
        Assert.Equal(DeathOutcome.None, Dies(GameMode.DailyDungeon, a));
        Assert.Equal(DeathOutcome.None, Dies(GameMode.DailyDungeon, b)); // would be a draw, then "lost" again
        Assert.Equal(["extinction", "camera stops", "pet flees", "dungeon False"], _services.Calls);
    }

    [Fact]
    public void A_world_raid_boss_killed_after_a_wipe_does_not_turn_the_loss_into_a_win()
    {
        var hero = Hero("archer");
        var boss = Enemy("boss", boss: true);
        Dies(GameMode.WorldRaid, hero);
        Dies(GameMode.WorldRaid, boss);
        // The two counts work together: one world-raid report in total, and that one is the loss.
        Assert.Equal(1, _services.Count("world-raid"));
        Assert.Equal(1, _services.Count("world-raid False"));
    }

    [Fact]
    public void A_raid_summons_its_boss_once_and_is_won_once()
    {
        Hero("warrior");
        var m1 = Enemy("m1");
        var m2 = Enemy("m2");
        Dies(GameMode.GuildRaid, m1);
        // Clearing the first wave of a guild raid calls for the second wave and does not yet win
        // the raid.
        Assert.Equal(DeathOutcome.RaidSecondWave, Dies(GameMode.GuildRaid, m2));
        Assert.Equal(DeathOutcome.None, Dies(GameMode.GuildRaid, m2)); // a second late death of the first wave
        Assert.Equal(1, _services.Count("guild-raid second wave"));

        _resolver.OnWaveSpawned();
        // Takes the dead units of the first wave out, so only the minion and the boss are judged
        // from here on.
        _enemies.Clear();
        var minion = Enemy("m3");
        var boss = Enemy("boss", boss: true);
        // The boss still stands, so the minion's death decides nothing.
        Assert.Equal(DeathOutcome.None, Dies(GameMode.GuildRaid, minion));
        Assert.Equal(DeathOutcome.RaidWon, Dies(GameMode.GuildRaid, boss));
        Assert.Equal(DeathOutcome.None, Dies(GameMode.GuildRaid, minion));
        Assert.Equal(1, _services.Count("guild-raid True"));
    }

    /// <summary>
    /// The outcome is a draw in all three rows, but only PvP reports it as one; the other modes
    /// send the same False as for a loss. The calls are compared in order.
    /// </summary>
    public static TheoryData<GameMode, string[]> DrawReports => new()
    {
        { GameMode.PvP, ["pet flees", "opponent pet flees", "pvp Draw"] },
        { GameMode.Normal, ["camera stops", "pet flees", "stage False"] },
        { GameMode.GuildRaid, ["camera stops", "pet flees", "guild-raid False"] },
    };

    [Theory]
    [MemberData(nameof(DrawReports))]
    public void A_death_that_leaves_nobody_standing_is_a_draw_in_pvp_and_a_loss_elsewhere(GameMode mode, string[] calls)
    {
        var hero = Hero("hero");
        var enemy = Enemy("enemy");
        // Uses Kill and not Dies, because judging this death first would decide the wave and the
        // hero's death would then return None.
        enemy.Kill(); // killed in the same frame, its death not yet judged
        Assert.Equal(DeathOutcome.Draw, Dies(mode, hero));
        Assert.Equal(calls, _services.Calls);
    }

    [Fact]
    public void A_pvp_fight_reports_the_winner_once()
    {
        Hero("hero");
        var opponent = Enemy("opponent");
        Dies(GameMode.PvP, opponent);
        Assert.Equal(["pet cheers 1/1", "opponent pet flees", "pvp Win"], _services.Calls);
        // Starting a stage frees the latch as well, so a new fight can report again.
        _resolver.OnStageStarted();
        Assert.False(_resolver.Latch.IsLatched);
    }

    [Fact]
    public void A_kill_in_a_normal_stage_pays_gold_counts_and_raises_the_pet()
    {
        var report = new StageClearInfoObscured();
        var slime = Enemy("slime");
        var boss = Enemy("boss", boss: true);

        Assert.Equal(11, DeathOutcomeResolver.PayKill(slime, 0, 0, 0, false, report, _services));
        // The list is compared as a whole, so the order counts too: the wallet is paid before the
        // auto level-up runs.
        Assert.Equal(["wallet 11", "auto level-up", "gold display 11", "pet gauge"], _services.Calls);

        // Only the recorded calls are cleared. The report is kept, so that its gold and its counts
        // add up over both kills.
        _services.Calls.Clear();
        double gold = DeathOutcomeResolver.PayKill(boss, 99, 99, 0, false, report, _services);
        // Worked out, 1.01 to the power of 99 is about 2.678, times 110 is 294.58, cut down to
        // 294. The report then holds 11 + 294 = 305.
        Assert.Equal(Math.Truncate(Math.Truncate(Math.Pow(1.01, 99) * 110)), gold);
        Assert.Contains("treasure box", _services.Calls);
        Assert.Equal(11 + gold, report.GoldGain);
        Assert.Equal(1, report.NormalMobCount);
        Assert.Equal(1, report.BossMobCount);
    }
}
