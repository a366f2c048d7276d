/*
 * Plays dungeon and guild raid fights through the real spawner and checks levels, enemy sets, wave
 * order and the request sent at the end. A fight is set up by writing the chosen row into
 * SideModeEntry, showing the mode's panel and then calling Enter, in that order. From there
 * SpawnIndex, counted from zero, tells the current wave, and killing its enemies brings the next
 * one. The recorded requests show what was reported, and a raid's result panel appears once the
 * test answers.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Modes;

public class SideModeWaveTests : ModesTestBase
{
    /// <summary>
    /// Each difficulty has its own range: six sub difficulties raise 50 to 134 at difficulty 0.
    /// Difficulty 5 has no level and gives 0. The pair 2 and 3 gives 592, the level the dungeon
    /// test below expects on its enemies.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50)]
    [InlineData(0, 6, 134)]
    [InlineData(1, 2, 214)]
    [InlineData(2, 3, 592)]
    [InlineData(3, 1, 850)]
    [InlineData(4, 6, 1526)]
    [InlineData(5, 0, 0)]
    public void Dungeon_level_by_difficulty_and_sub_difficulty(int difficulty, int sub, int level) =>
        Assert.Equal(level, SideModeSpawner.DungeonLevel(difficulty, sub));

    [Fact]
    public void Npc_set_alternates_main_and_side_then_takes_the_boss_by_difficulty()
    {
        // The boss is picked by difficulty modulo the set's size: 3 % 2 = 1 takes 1041. Main and
        // side entries are interleaved before it, which makes nine types.
        var relation = new MapMonsterRelation { MainSet = [1000, 1001, 1002, 1003], SideSet = [1004, 1005, 1006, 1007], BossSet = [1040, 1041] };
        List<ECharacterType> set = new SideModeSpawner().GetDailyDungeonNPCSet(3, relation);
        Assert.Equal(new[] { 1000, 1004, 1001, 1005, 1002, 1006, 1003, 1007, 1041 }, set.Select(t => (int)t));
        // With no side or boss set the result is an empty list, not null and not a partial set.
        Assert.Empty(new SideModeSpawner().GetDailyDungeonNPCSet(0, new MapMonsterRelation { MainSet = [1000] }));
    }

    [Fact]
    public void Dungeon_runs_four_waves_of_eight_with_the_boss_last_and_reports_the_win_once()
    {
        Igm.SideModeEntry.Dungeon = DungeonRow(2);
        Igm.SideModeEntry.SubDifficulty = 3;
        Modes.Dungeon.ShowPopup(true);
        Enter(GameMode.DailyDungeon);

        for (int wave = 0; wave < 4; wave++)
        {
            Assert.Equal(wave, Igm.SpawnIndex);
            List<EntityBase> enemies = Pool.EnemyPlayers;
            Assert.Equal(8, enemies.Count);
            Assert.All(enemies, e => Assert.Equal(592, e.CharacterData.GoldLevel));
            EntityBase last = enemies[7];
            // The boss takes the last of the eight places in the fourth wave, so it replaces a
            // normal enemy and the count stays at 8.
            Assert.Equal(wave == 3 ? ENpcType.Unique : ENpcType.Normal, last.NpcType);
            if (wave == 3) Assert.Equal(Relation.BossSet![2 % Relation.BossSet.Count], (int)last.CharacterType);
            if (wave > 0)
            {
                // Later waves are placed by the foremost living hero. The spawn point cancels out
                // of the next line, leaving front + 12.8, and the range allows 4 units either way.
                float front = Pool.Players.Where(h => !h.IsDead).Max(h => h.Transform.Position.X);
                float expected = Igm.EnemySpawnPoint.Transform.Position.X + (front - Igm.EnemySpawnPoint.Transform.Position.X + 12.8f);
                Assert.InRange(enemies[0].Transform.Position.X - expected, -4f, 4f);
            }
            KillEnemies();
            if (wave < 3)
            {
                // The icon of the cleared wave goes dark at once, before the next wave arrives.
                Assert.Equal(0f, Modes.Dungeon.EnemyLifeAlpha[wave]);
                Assert.True(Host.RunUntil(() => Igm.SpawnIndex == wave + 1, 200), "the next wave did not come");
            }
        }

        var sent = Assert.Single(Requests.Dungeon);
        Assert.True(sent.Request.HasWon);
        // SpawnIndex is sent as 3, the index of the last wave, not as the number of waves.
        Assert.Equal((1, 2, 3, 3), (sent.Request.DayOfWeek, sent.Request.Difficulty, sent.Request.SubDifficulty, sent.Request.SpawnIndex));
        Assert.All(Modes.Dungeon.EnemyLifeAlpha, a => Assert.Equal(0f, a));

        // The back key after the end does not give the won fight up again.
        Modes.Dungeon.TriggerMenuCloseButton();
        Modes.QuitAlert.ClickQuit();
        Assert.Single(Requests.Dungeon);
    }

    [Fact]
    public void Fallen_party_loses_the_dungeon_at_the_wave_reached()
    {
        Igm.SideModeEntry.Dungeon = DungeonRow(0);
        Modes.Dungeon.ShowPopup(true);
        Enter(GameMode.DailyDungeon);
        // Clearing the first wave moves the index to 1, so the loss below can be told from one
        // that reports the starting 0.
        KillEnemies();
        Assert.True(Host.RunUntil(() => Igm.SpawnIndex == 1, 200));
        KillHeroes();
        Host.RunFrames(2);
        var sent = Assert.Single(Requests.Dungeon);
        Assert.False(sent.Request.HasWon);
        Assert.Equal(1, sent.Request.SpawnIndex);
    }

    [Fact]
    public void Raid_boss_comes_in_the_second_wave_with_the_reported_hit_points_and_minion_waves_keep_it()
    {
        GuildRaidBossBase row = BossRow(4, 20);
        double max = SideModeSpawner.RaidBossMaxHitPoint(20, SideModeSpawner.GuildRaidHitPointAmp);
        Igm.SideModeEntry.GuildRaidBoss = row;
        // Entering at 40% separates the two values checked later: the boss must start at this
        // number while its maximum stays that of an unhurt boss.
        Igm.SideModeEntry.GuildRaidCurrentHp = max * 0.4;
        Modes.GuildRaid.ShowPopup(true);
        Enter(GameMode.GuildRaid);

        Assert.Equal(8, Pool.EnemyPlayers.Count);
        Assert.All(Pool.EnemyPlayers, e => Assert.Equal(ENpcType.Normal, e.NpcType));
        Igm.SummonRaidMinionsOnly(GameMode.GuildRaid); // nothing at the first wave
        Assert.Equal(0, Igm.SpawnIndex);

        KillEnemies();
        Assert.True(Host.RunUntil(() => Igm.SpawnIndex == 1, 200));
        EntityBase boss = Assert.IsType<EntityBase>(Pool.RaidBoss);
        Assert.Equal(ENpcType.Unique, boss.NpcType);
        Assert.Equal(max * 0.4, boss.HitPoint.Current, 6);
        Assert.Equal(max, boss.HitPoint.Max, 6);
        Igm.SummonRaidSecondMinionsWithBoss(GameMode.GuildRaid); // only at the first wave
        Assert.Equal(1, Igm.SpawnIndex);

        Vector3 bossAt = boss.Transform.Position;
        // One minion is killed first, so the new wave has a gap to fill: 9 enemies means eight
        // living minions at full hit points plus the boss.
        Kill(Pool.EnemyPlayers.First(e => !ReferenceEquals(e, boss)));
        Igm.SummonRaidMinionsOnly(GameMode.GuildRaid);
        Assert.Equal(2, Igm.SpawnIndex);
        Assert.Equal(9, Pool.EnemyPlayers.Count);
        Assert.Same(boss, Pool.RaidBoss);
        // No frame runs between taking bossAt and this check, so the boss cannot have walked; a
        // difference would come from the summon itself.
        Assert.Equal(bossAt, boss.Transform.Position);
        Assert.All(Pool.EnemyPlayers.Where(e => !ReferenceEquals(e, boss)), e =>
        {
            Assert.False(e.IsDead);
            Assert.Equal(1.0, e.HitPoint.Percentage, 6);
        });
        Igm.SummonRaidMinionsOnly(GameMode.WorldRaid); // another mode's clock does nothing here
        Assert.Equal(2, Igm.SpawnIndex);

        // The boss falls: a win, and every enemy icon goes dark.
        Kill(boss, Pool.Players[0]);
        var sent = Assert.Single(Requests.GuildRaid);
        // The Difficulty sent is 4, the first argument given to BossRow, and not the 20 that sets
        // the hit points.
        Assert.Equal(4, sent.Request.Difficulty);
        Assert.All(Modes.GuildRaid.EnemyLifeAlpha, a => Assert.Equal(0f, a));
        // The fight is already won, but the result panel is only checked after this answer, which
        // is given by hand.
        sent.Answer((EServerResponse)200);
        Assert.True(Modes.GuildRaid.ResultPanelActive);
        Assert.Equal(1f, Modes.GuildRaid.ClearAlpha);
        Assert.Equal("0", Modes.GuildRaid.ResultGemText);

        // The next raid's first wave sends the old boss back to the pool.
        Modes.GuildRaid.ShowPopup(true);
        Enter(GameMode.GuildRaid);
        Assert.Null(Pool.RaidBoss);
        Assert.Equal(8, Pool.EnemyPlayers.Count);
        Assert.All(Pool.EnemyPlayers, e => Assert.Equal(ENpcType.Normal, e.NpcType));
    }
}
