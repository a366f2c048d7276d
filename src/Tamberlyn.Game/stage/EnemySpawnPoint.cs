using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// Stands at the right-hand side of the field and turns a stage's monster list into the units of a wave, placed in
/// the stage's formation. Units of the previous wave whose kind comes again are reused with their model, and
/// without rebuilding their skills when their rank matches too; the rest go back to the pool.
/// </summary>
public sealed class EnemySpawnPoint : Behaviour
{
    public const int DungeonMobCount = 8;
    public const int GuildRaidMobCount = 8;
    public const int WorldRaidMobCount = 8;

    private readonly List<EntityBase> tempEntities = new(FormationList.BossEntry + 1);
    private InGameManager igm = null!;
    private EntityPoolManager epm = null!;
    private NpcSetGenerator npcSetGenerator = null!;

    /// <summary>The formations the waves stand in; the pool manager's when it has one.</summary>
    public FormationList Formations { get; set; } = FormationList.CreateDefault();

    protected override void Awake()
    {
        igm = InGameManager.Instance!;
        epm = EntityPoolManager.Instance!;
        npcSetGenerator = NpcSetGenerator.Instance!;
        npcSetGenerator.SetStageCountToChangeTheme(StageTheme.StageCountToChangeTheme);
    }

    /// <summary>Builds wave <paramref name="spawnIndex"/> of a normal stage, <paramref name="xOffset"/> right of the spawn point.</summary>
    public void Spawn(int currentStage, int theme, int themeOffset, int spawnIndex, float xOffset)
    {
        List<ECharacterType>? monsters = npcSetGenerator.MapRelation(StageTheme.MapType(theme, themeOffset), currentStage);
        int n = Math.Min(igm.StageInfo.MobCount, monsters is null ? 0 : monsters.Count - 1);
        List<EntityBase> enemies = epm.EnemyPlayers;

        TakeWaveUnits(epm, monsters, n, null, tempEntities);

        float waveY = spawnIndex switch { 0 => 0.3f, 1 => -0.9f, 2 => -0.3f, _ => 0f };
        bool bossStage = (currentStage + 1) % 10 == 0;
        FormationData formation = FormationOf(igm.StageInfo.FormationType);
        float originX = Transform.Position.X;
        for (int i = 0; i < n; i++)
        {
            EntityBase unit = tempEntities[i];
            checkEntity(enemies, unit);
            unit.SetGameMode(igm.GameMode);
            unit.SetSpawnIndex(spawnIndex);
            bool wasBoss = unit.PlayerType == EPlayerType.NonPlayer && unit.NpcType != ENpcType.Normal;
            unit.SetPlayerType(EPlayerType.NonPlayer);

            bool isBoss = spawnIndex == 2 && bossStage && i == n - 1;
            ECharacterType type = isBoss ? monsters![^1] : monsters![i];
            type = Variant(type);
            bool isSame = unit.CharacterType == type && wasBoss == isBoss;

            unit.SetModel(type, false);
            unit.SetSkeletonRendererValid(true);
            ENpcType rank = !isBoss ? ENpcType.Normal : FormularManager.IsHundredStage(currentStage) ? ENpcType.Unique : ENpcType.Elite;
            unit.SetData(currentStage, rank, isSame);
            unit.HitPoint.Revive(1.0);
            unit.Alignment = EAlignmentEnum.Chaotic;
            unit.Initialize();

            Vector2 offset = formation.Positions[isBoss ? FormationList.BossEntry : Math.Min(i, formation.Positions.Count - 1)];
            unit.Transform.Position = new Vector3(3 * offset.X + originX + xOffset, waveY + (isBoss ? 0.3f : 0f) + 2 * offset.Y + 0.3f, 0);
            unit.LookAt(Vector3.Zero);
            unit.SetSkeletonAnimation(ESkeletonAnimationType.Run);
        }
    }

    /// <summary>Adds the unit to the enemy list and to the pool's registry, each unless it is already there.</summary>
    public void checkEntity(List<EntityBase> list, EntityBase unit)
    {
        if (!list.Contains(unit)) list.Add(unit);
        epm.AddEntity(unit);
    }

    /// <summary>
    /// The units of a new wave of the first <paramref name="count"/> kinds of <paramref name="kinds"/>, into
    /// <paramref name="units"/>: one unit of the last wave is kept for every entry of its kind, the others go back to
    /// the pool (all but <paramref name="keep"/>, who stays on the field), and fresh pool units follow for the entries
    /// that found none.
    /// </summary>
    internal static void TakeWaveUnits(EntityPoolManager epm, List<ECharacterType>? kinds, int count, EntityBase? keep, List<EntityBase> units)
    {
        List<EntityBase> enemies = epm.EnemyPlayers;
        units.Clear();
        int fresh = 0;
        for (int i = 0; i < count; i++)
        {
            int found = IndexOfKind(enemies, kinds![i], keep);
            if (found >= 0)
            {
                units.Add(enemies[found]);
                enemies.RemoveAt(found);
            }
            else fresh++;
        }
        for (int i = enemies.Count - 1; i >= 0; i--)
        {
            EntityBase leftover = enemies[i];
            if (ReferenceEquals(leftover, keep)) continue;
            leftover.ReturnModel();
            epm.PutObject(leftover);
            enemies.RemoveAt(i);
        }
        for (int i = 0; i < fresh; i++) units.Add(epm.GetObject());
    }

    private static int IndexOfKind(List<EntityBase> units, ECharacterType type, EntityBase? skip)
    {
        for (int i = 0; i < units.Count; i++)
            if (units[i].CharacterType == type && !ReferenceEquals(units[i], skip)) return i;
        return -1;
    }

    // The two beholders come in a stronger kind half of the time.
    internal static ECharacterType Variant(ECharacterType type) => type switch
    {
        ECharacterType.Beholder_Dark when GameRandom.Range(0, 2) == 0 => ECharacterType.BeholderHigh_Dark,
        ECharacterType.Beholder_Yellow when GameRandom.Range(0, 2) == 0 => ECharacterType.BeholderHigh_Yellow,
        _ => type,
    };

    private FormationData FormationOf(int formationType)
    {
        List<FormationData> all = Formations.FormationDatas;
        return all[Math.Clamp(formationType, 0, all.Count - 1)];
    }
}
