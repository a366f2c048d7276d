using SharedData;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Modes;

/// <summary>The tabs of the side-mode hub.</summary>
public enum EDungeonTab
{
    Daily = 0,
    WorldRaid = 1,
    GuildRaid = 2,
}

/// <summary>
/// The requests the mode battle panels send. The game sends them through its connection; tests give their own. An
/// error of any of them does nothing here: the panel waits, and the player can still leave through the hub.
/// </summary>
public interface IModeBattleRequests
{
    void DungeonResult(DungeonResultRequest request, Action<GachaResultWrapper> onAnswer);
    void GuildRaidBossResult(GuildRaidBossResultRequest request, Action<EServerResponse> onAnswer);
    void WorldRaidBossResult(int bossIndex, Action<GachaResultWrapper> onAnswer);
    void WorldRaidBossRetry(Action<bool> onAnswer);
    void PvPResult(PvPResultRequest request, Action<PvPResultResult?> onAnswer);
}

/// <summary>The panels' requests over the game's connection.</summary>
public sealed class NetModeBattleRequests : IModeBattleRequests
{
    public static readonly NetModeBattleRequests Instance = new();

    private static NetClientManager? Net => NetClientManager.Instance;

    public void DungeonResult(DungeonResultRequest request, Action<GachaResultWrapper> onAnswer) =>
        Net?.RequestDungeonResult(request, onAnswer, null);

    public void GuildRaidBossResult(GuildRaidBossResultRequest request, Action<EServerResponse> onAnswer) =>
        Net?.RequestGuildRaidBossResult(request, onAnswer, null);

    public void WorldRaidBossResult(int bossIndex, Action<GachaResultWrapper> onAnswer)
    {
        Net?.RequestWorldRaidBossResult(bossIndex, onAnswer, null);
        // A retry continues the fight without a stage start: its report carries only the damage since this one.
        InGameManager.Instance?.RaidBossDamageInfoObscured.Clear();
    }

    public void WorldRaidBossRetry(Action<bool> onAnswer) => Net?.RequestWorldRaidBossRetry(null, onAnswer, null);

    public void PvPResult(PvPResultRequest request, Action<PvPResultResult?> onAnswer) =>
        Net?.RequestPvPResult(request, onAnswer, null);
}
