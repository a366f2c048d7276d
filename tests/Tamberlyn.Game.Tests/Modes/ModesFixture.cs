/*
 * Plays the server by hand for the mode tests: the fakes store a request's answer callback, and
 * nothing is answered until a test invokes that callback. ModesTestBase hands both fakes to a
 * ModeBattles built on the battle from BattleTestBase, so a click on a panel ends up as an entry
 * in Requests or PvPRequests. A typical test fills Store, calls Enter to get the battle running,
 * kills units with the helpers and then reads the recorded requests. Entries are appended in call
 * order and stay after being answered, so index 0 is the oldest and the count is the total sent.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Tests.Battle;

namespace Tamberlyn.Game.Tests.Modes;

/// <summary>The mode requests as a test sees them: every request kept, answered only when the test says so.</summary>
public sealed class FakeModeRequests : IModeBattleRequests
{
    /// <summary>
    /// The request sits beside its callback so that a test can first check what was sent and then
    /// answer that very request.
    /// </summary>
    public readonly List<(DungeonResultRequest Request, Action<GachaResultWrapper> Answer)> Dungeon = new();
    public readonly List<(GuildRaidBossResultRequest Request, Action<EServerResponse> Answer)> GuildRaid = new();
    public readonly List<(int Index, Action<GachaResultWrapper> Answer)> WorldRaid = new();
    public readonly List<Action<bool>> Retry = new();
    public readonly List<(PvPResultRequest Request, Action<PvPResultResult?> Answer)> PvP = new();

    public void DungeonResult(DungeonResultRequest request, Action<GachaResultWrapper> onAnswer) => Dungeon.Add((request, onAnswer));
    public void GuildRaidBossResult(GuildRaidBossResultRequest request, Action<EServerResponse> onAnswer) => GuildRaid.Add((request, onAnswer));
    public void WorldRaidBossResult(int bossIndex, Action<GachaResultWrapper> onAnswer) => WorldRaid.Add((bossIndex, onAnswer));
    public void WorldRaidBossRetry(Action<bool> onAnswer) => Retry.Add(onAnswer);
    public void PvPResult(PvPResultRequest request, Action<PvPResultResult?> onAnswer) => PvP.Add((request, onAnswer));
}

/// <summary>The PvP lobby's requests, answered when the test says so.</summary>
public sealed class FakePvPLobbyRequests : IPvPLobbyRequests
{
    public readonly List<Action> MyInfos = new();
    public readonly List<Action<EPvPMatchStatus>> Matches = new();
    public readonly List<Action> Details = new();
    public readonly List<Action> UserDatas = new();
    public bool IsConnected { get; set; } = true;
    public void MyInfo(Action onAnswer) => MyInfos.Add(onAnswer);
    public void MatchMake(Action<EPvPMatchStatus> onAnswer) => Matches.Add(onAnswer);
    public void LoadEnemyDetail(Action onAnswer) => Details.Add(onAnswer);
    public void UserData(Action onAnswer) => UserDatas.Add(onAnswer);
    public readonly List<Action<UserPvPRankResult?>> Ranks = new();
    public readonly List<Action<List<PvPHistory>?>> Histories = new();
    /// <summary>
    /// The request argument is dropped here, so a test can answer a ranking page but cannot check
    /// which page was asked for.
    /// </summary>
    public void RankList(UserStageRankRequest request, Action<UserPvPRankResult?> onAnswer) => Ranks.Add(onAnswer);
    public void History(Action<List<PvPHistory>?> onAnswer) => Histories.Add(onAnswer);
}

/// <summary>A headless battle with the mode panels registered and requests kept by a fake.</summary>
public abstract class ModesTestBase : BattleTestBase
{
    protected readonly FakeModeRequests Requests = new();
    protected readonly RewardedVideo Video;
    protected readonly ModeBattles Modes;
    protected readonly List<EDungeonTab> Redirects = new();

    protected readonly FakePvPLobbyRequests PvPRequests = new();

    protected ModesTestBase()
    {
        Video = RewardedVideo.Shared;
        Modes = new ModeBattles(Igm, Requests, null, Video, PvPRequests);
        // A redirect to the hub is recorded as its tab instead of opening anything.
        Modes.SetHubRedirect(Redirects.Add);
    }

    /// <summary>
    /// The rows built below share the first relation in the store; an empty store makes First
    /// throw.
    /// </summary>
    protected MapMonsterRelation Relation => Store.MapMonsterRelations.First().Value;

    protected DungeonBase DungeonRow(int difficulty, int currencyType = (int)ECurrencyType.CharacterPoint) => new()
    {
        DayOfWeek = 1, Difficulty = difficulty, CurrencyType = currencyType, MapMonsterRelation = Relation,
    };

    protected GuildRaidBossBase BossRow(int index, int level) => new() { Index = index, Difficulty = level, MapMonsterRelation = Relation };

    /// <summary>Starts a side-mode battle through the stage start and waits until it has been handed over.</summary>
    protected void Enter(GameMode mode)
    {
        Igm.StartNewStage(mode, false, true);
        // The start spans several frames, so the host is run until it ends, and the test fails at
        // the limit. In PvP the countdown can still be running on return; a test that needs the
        // fight also waits on IsPvPCountLoading.
        Assert.True(Host.RunUntil(() => !Igm.IsStartingStage, 600), "the stage start did not finish");
    }

    protected static void Kill(EntityBase unit, EntityBase? killer = null) => unit.HitPoint.Add(-1e15, killer);

    protected void KillEnemies()
    {
        EntityBase hero = Pool.Players[0];
        // Iterates over a copy, because a death may change the pool's list during the loop.
        foreach (EntityBase e in Pool.EnemyPlayers.ToArray())
            if (!e.IsDead) Kill(e, hero);
    }

    protected void KillHeroes()
    {
        // FirstOrDefault lets the heroes fall with a null killer when no enemy is left, whereas
        // KillEnemies needs at least one hero.
        foreach (EntityBase h in Pool.Players.ToArray())
            if (!h.IsDead) Kill(h, Pool.EnemyPlayers.FirstOrDefault());
    }
}
