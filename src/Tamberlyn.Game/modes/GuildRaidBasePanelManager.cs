/*
 * Runs the guild raid fight on top of ModeBattlePanel: the base class drives the watch and ends
 * the fight, while this one supplies the minion waves, the frame link and the report. The result
 * view opens from the server's answer to that report.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Modes;

/// <summary>The guild raid's battle panel: minion waves every 20 s of the watch, one damage report per fight, no reward shown.</summary>
public sealed class GuildRaidBasePanelManager : ModeBattlePanel
{
    public GuildRaidBasePanelManager(InGameManager igm, IModeBattleRequests requests, SaveStore? store)
        : base(GameMode.GuildRaid, EDungeonTab.GuildRaid, igm, requests, store) { }

    protected override void LinkFrame(EntityBase entity, PvPPartyFrame frame)
    {
        entity.SetDungeonPartyFrame(frame);
        entity.SetWhiteDungeonPartyFrame();
    }

    protected override void OnWatchAdvanced(double prevSeconds, double nowSeconds)
    {
        if (RaidWaves.Crossed(prevSeconds, nowSeconds)) Igm.SummonRaidMinionsOnly(GameMode.GuildRaid);
    }

    /// <summary>
    /// The request names the boss by ladder index and id and carries no win flag; hasWon just picks
    /// the view. A missing list or an index outside it sends an empty id.
    /// </summary>
    protected override void SendResult(int spawnIndex, bool hasWon)
    {
        NetLocalDBManager? db = NetLocalDBManager.Instance;
        int index = Igm.SideModeEntry.GuildRaidBoss?.Index ?? 0;
        IReadOnlyList<GuildRaidBoss>? bosses = db?.GuildRaidBosses;
        var request = new GuildRaidBossResultRequest
        {
            GuildMemberId = db?.UserData.GuildMemberId ?? "",
            GuildRaidBossId = bosses is not null && (uint)index < (uint)bosses.Count ? bosses[index].Id ?? "" : "",
            Difficulty = index,
        };
        Requests.GuildRaidBossResult(request, _ => ShowResultView(hasWon));
    }
}

/// <summary>The raid panels' minion clock: a wave whenever the watch crosses a multiple of 20 s.</summary>
public static class RaidWaves
{
    public const int NpcSpawnIntervalInSeconds = 20;

    /// <summary>
    /// Compares 20 s slots before and after the frame: 100.01 to 99.99 drops from slot 5 to 4 and
    /// brings a wave, 99.9 to 99.8 stays in 4.
    /// </summary>
    public static bool Crossed(double prevSeconds, double nowSeconds) =>
        prevSeconds > 0 && (int)(nowSeconds / NpcSpawnIntervalInSeconds) != (int)(prevSeconds / NpcSpawnIntervalInSeconds);
}
