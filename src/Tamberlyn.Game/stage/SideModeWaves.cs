using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// What the lobby chose for the side-mode fight being entered: the dungeon row and its sub-difficulty, or the raid
/// boss row with the hit points the server said it has left. The lobbies fill it before the stage start.
/// </summary>
public sealed class SideModeEntry
{
    public DungeonBase? Dungeon;
    public int SubDifficulty;
    public GuildRaidBossBase? GuildRaidBoss;
    public double GuildRaidCurrentHp;
    public GuildRaidBossBase? WorldRaidBoss;
    public double WorldRaidCurrentHp;

    /// <summary>The map type of the fight being entered in <paramref name="mode"/> (its background and music); null when unknown.</summary>
    public int? MapType(GameMode mode) => mode switch
    {
        GameMode.DailyDungeon => Dungeon?.MapMonsterRelation?.MapType,
        GameMode.GuildRaid => GuildRaidBoss?.MapMonsterRelation?.MapType,
        GameMode.WorldRaid => WorldRaidBoss?.MapMonsterRelation?.MapType,
        _ => null,
    };
}

/// <summary>
/// Builds the waves of the daily dungeon and the two raids on the enemy spawn point: eight units a wave in the last
/// normal stage's formation. The dungeon's fourth wave ends with its boss; a raid's second wave brings the raid boss,
/// who stays on the field while later minion waves replace the minions around it.
/// </summary>
public sealed class SideModeSpawner
{
    public const int MobCount = 8;
    public const float BaseBossHitPoint = 300f;
    public const double GuildRaidHitPointAmp = 375000;
    public const double WorldRaidHitPointAmp = 300000;
    /// <summary>A later wave stands this far ahead of the front hero (the map's width).</summary>
    public const float NextWaveAhead = 12.8f;

    private readonly List<ECharacterType> npcSet = new(MobCount + 1);
    private readonly List<EntityBase> tempEntities = new(MobCount + 1);

    /// <summary>The nine monster kinds of a side-mode wave: main and side set alternating, then the boss.</summary>
    /// <returns>A list shared by every call, refilled by the next; empty when the relation lacks a set.</returns>
    public List<ECharacterType> GetDailyDungeonNPCSet(int difficulty, MapMonsterRelation? relation)
    {
        npcSet.Clear();
        if (relation?.MainSet is not { Count: > 0 } main || relation.SideSet is not { Count: > 0 } side
            || relation.BossSet is not { Count: > 0 } bosses)
            return npcSet;
        for (int i = 0; i < 4; i++)
        {
            npcSet.Add((ECharacterType)main[i % main.Count]);
            npcSet.Add((ECharacterType)side[i % side.Count]);
        }
        int pick = ((difficulty % bosses.Count) + bosses.Count) % bosses.Count;
        npcSet.Add((ECharacterType)bosses[pick]);
        return npcSet;
    }

    /// <summary>The level of every monster of a dungeon of <paramref name="difficulty"/> at sub-difficulty <paramref name="sub"/>.</summary>
    public static int DungeonLevel(int difficulty, int sub) => difficulty switch
    {
        0 => 50 + 14 * sub,
        1 => 120 + 47 * sub,
        2 => 400 + 64 * sub,
        3 => 800 + 50 * sub,
        4 => 1100 + 71 * sub,
        _ => 0,
    };

    /// <summary>The vertical shift of a wave by its index.</summary>
    public static float WaveYOffset(int spawnIndex) => spawnIndex switch { 0 => 0.1f, 1 => -1.2f, 2 => -0.6f, _ => 0f };

    /// <summary>The raid boss's full hit points for a boss row of <paramref name="bossLevel"/>.</summary>
    public static double RaidBossMaxHitPoint(int bossLevel, double amp) =>
        FormularManager.GetMaxHitPoint(false, BaseBossHitPoint, 0, bossLevel, 0) * amp;

    /// <summary>
    /// Builds wave <paramref name="spawnIndex"/> of <paramref name="mode"/>, <paramref name="xOffset"/> right of the
    /// spawn point. <paramref name="minionsOnly"/>: a raid's later wave, eight minions around the boss who stays.
    /// False when the entry or its monster sets are missing (the wave is then empty and the fight cannot end by kills).
    /// </summary>
    public bool Spawn(EnemySpawnPoint point, SideModeEntry entry, GameMode mode, int spawnIndex, float xOffset, bool minionsOnly = false)
    {
        var igm = InGameManager.Instance!;
        var epm = EntityPoolManager.Instance!;
        bool isRaid = mode is GameMode.GuildRaid or GameMode.WorldRaid;
        GuildRaidBossBase? boss = mode == GameMode.GuildRaid ? entry.GuildRaidBoss : entry.WorldRaidBoss;
        int difficulty = mode == GameMode.DailyDungeon ? entry.Dungeon?.Difficulty ?? 0 : boss?.Difficulty ?? 0;
        MapMonsterRelation? relation = mode == GameMode.DailyDungeon ? entry.Dungeon?.MapMonsterRelation : boss?.MapMonsterRelation;
        List<ECharacterType> list = GetDailyDungeonNPCSet(difficulty, relation);
        if (list.Count < MobCount + 1)
        {
            Log.Warn("side mode " + mode + ": no monster set for the chosen entry; the wave stays empty");
            return false;
        }

        List<EntityBase> enemies = epm.EnemyPlayers;
        EntityBase? raidBoss = isRaid ? epm.RaidBoss : null;
        if (isRaid && spawnIndex == 0 && raidBoss is not null)
        {
            // Last raid's boss goes back before anything is reused.
            raidBoss.ReturnModel();
            enemies.Remove(raidBoss);
            epm.PutObject(raidBoss);
            epm.RaidBoss = null;
            raidBoss = null;
        }

        EnemySpawnPoint.TakeWaveUnits(epm, list, MobCount, raidBoss, tempEntities);

        FormationData formation = Formation(point, igm.StageInfo.FormationType);
        float originX = point.Transform.Position.X;
        float waveY = WaveYOffset(spawnIndex);
        int bossWave = mode == GameMode.DailyDungeon ? 3 : 1;
        for (int i = 0; i < MobCount; i++)
        {
            EntityBase unit = tempEntities[i];
            point.checkEntity(enemies, unit);
            unit.SetGameMode(igm.GameMode);
            unit.SetSpawnIndex(spawnIndex);
            bool wasRanked = unit.NpcType != ENpcType.Normal;
            unit.SetPlayerType(EPlayerType.NonPlayer);

            bool isBoss = !minionsOnly && spawnIndex == bossWave && i == MobCount - 1;
            ECharacterType type = EnemySpawnPoint.Variant(isBoss ? list[MobCount] : list[i]);
            bool isSame = unit.CharacterType == type && wasRanked == isBoss;
            unit.SetModel(type, false);
            unit.SetSkeletonRendererValid(true);
            unit.SetPartyFrame(null);

            ENpcType rank = isBoss ? ENpcType.Unique : ENpcType.Normal;
            int level = mode == GameMode.DailyDungeon ? DungeonLevel(difficulty, entry.SubDifficulty) : difficulty;
            unit.SetData(level, rank, isSame);
            if (isBoss && isRaid)
            {
                double amp = mode == GameMode.GuildRaid ? GuildRaidHitPointAmp : WorldRaidHitPointAmp;
                double max = RaidBossMaxHitPoint(difficulty, amp);
                double current = mode == GameMode.GuildRaid ? entry.GuildRaidCurrentHp : entry.WorldRaidCurrentHp;
                unit.HitPoint.Revive(Math.Clamp(current, 0, max), max);
                epm.RaidBoss = unit;
            }
            else unit.HitPoint.Revive(1.0);
            unit.Alignment = EAlignmentEnum.Chaotic;
            unit.Initialize();

            Vector2 offset = formation.Positions[isBoss ? FormationList.BossEntry : Math.Min(i, formation.Positions.Count - 1)];
            unit.Transform.Position = new Vector3(3 * offset.X + originX + xOffset, waveY + (isBoss ? 0.3f : 0f) + 2 * offset.Y + 0.3f, 0);
            unit.LookAt(Vector3.Zero);
            unit.SetSkeletonAnimation(ESkeletonAnimationType.Run);
        }
        return true;
    }

    private static FormationData Formation(EnemySpawnPoint point, int formationType)
    {
        List<FormationData> all = point.Formations.FormationDatas;
        return all[Math.Clamp(formationType, 0, all.Count - 1)];
    }
}
