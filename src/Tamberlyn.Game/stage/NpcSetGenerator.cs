using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// Which monsters a normal stage brings: eight from the map's main and side groups, interleaved, and the boss last
/// (from the hurdle bosses on a hundredth stage). The groups move on every <see cref="StageCountToChangeTheme"/>
/// times the number of maps stages. The same list serves all three waves of a stage.
/// </summary>
/// <remarks>
/// Table rows that cannot fill the list are made to do: a set shorter than four is used round and round, an empty
/// set leaves its places out, a hundredth stage without hurdle bosses takes a boss from the boss set, a map
/// without bosses promotes its last monster, and a map type the table lacks borrows the first map of the table
/// (logged once), so a stage always has monsters to beat.
/// </remarks>
public sealed class NpcSetGenerator : Singleton<NpcSetGenerator>
{
    public const int GroupSize = 4;

    private readonly List<ECharacterType> finalList = new(GroupSize * 2 + 1);
    private readonly HashSet<int> reportedMissing = new();
    private OrderedDictionary<int, MapMonsterRelation>? monsterRelDic;

    public int StageCountToChangeTheme { get; private set; } = 30;

    /// <summary>The map monster sets; the local database's unless a test gives its own.</summary>
    public OrderedDictionary<int, MapMonsterRelation>? Sets
    {
        get => monsterRelDic ??= NetLocalDBManager.Instance?.MapMonsterRelations;
        set => monsterRelDic = value;
    }

    public void SetStageCountToChangeTheme(int value) => StageCountToChangeTheme = Math.Max(1, value);

    /// <summary>
    /// The monster types of a normal stage on <paramref name="mapType"/>: up to eight regulars, then the boss.
    /// </summary>
    /// <returns>A list shared by every call, refilled by the next: copy what you keep. Null when there are no sets.</returns>
    public List<ECharacterType>? MapRelation(int mapType, int currentStage)
    {
        OrderedDictionary<int, MapMonsterRelation>? sets = Sets;
        if (sets is null || sets.Count == 0) return null;
        if (!sets.TryGetValue(mapType, out MapMonsterRelation? relation))
        {
            if (reportedMissing.Add(mapType))
                Log.Warn(((EMapType)mapType).ToName() + " is missing; its stages borrow the monsters of the first map");
            relation = sets.GetAt(0).Value;
        }

        int round = Math.Max(0, currentStage) / (StageCountToChangeTheme * sets.Count);
        finalList.Clear();
        for (int i = 0; i < GroupSize; i++)
        {
            AddFromGroup(relation.MainSet, round, i);
            AddFromGroup(relation.SideSet, round, i);
        }

        List<int>? bosses = FormularManager.IsHundredStage(currentStage) && relation.HurdleBossSet is { Count: > 0 }
            ? relation.HurdleBossSet
            : relation.BossSet;
        if (bosses is { Count: > 0 }) finalList.Add((ECharacterType)bosses[round % bosses.Count]);
        else if (finalList.Count > 0) finalList.Add(finalList[^1]);
        return finalList;
    }

    private void AddFromGroup(List<int>? set, int round, int index)
    {
        if (set is null || set.Count == 0) return;
        if (set.Count < GroupSize)
        {
            finalList.Add((ECharacterType)set[index % set.Count]);
            return;
        }
        int group = round % (set.Count / GroupSize);
        finalList.Add((ECharacterType)set[group * GroupSize + index]);
    }
}
