using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// The side-mode hub: the daily dungeon, world raid and guild raid tabs. Opening a tab reloads its lobby; closing the
/// hub after a mode fight brings back the normal stage. The guild raid tab needs a guild.
/// </summary>
public sealed class DungeonManager : IPanel
{
    private readonly InGameManager igm;

    public DungeonManager(InGameManager igm, DailyDungeonLobby daily, WorldRaidLobby worldRaid, GuildRaidLobby guildRaid)
    {
        this.igm = igm;
        Daily = daily;
        WorldRaid = worldRaid;
        GuildRaid = guildRaid;
        daily.HideHub = () => HidePopup(true);
        worldRaid.HideHub = () => HidePopup(true);
        guildRaid.HideHub = () => HidePopup(true);
    }

    public DailyDungeonLobby Daily { get; }
    public WorldRaidLobby WorldRaid { get; }
    public GuildRaidLobby GuildRaid { get; }
    public EDungeonTab Tab { get; private set; } = EDungeonTab.Daily;
    public bool IsVisible { get; private set; }

    /// <summary>The guild raid tab's lock: no guild, no guild raid.</summary>
    public bool GuildRaidLocked => string.IsNullOrEmpty(NetLocalDBManager.Instance?.UserData.GuildName);

    public void ShowPopup(bool value)
    {
        IsVisible = true;
        igm.Push(this);
        Redirect(Tab);
    }

    /// <summary>Shows the hub on <paramref name="tab"/> and reloads that tab's lobby.</summary>
    public void Redirect(EDungeonTab tab)
    {
        if (tab == EDungeonTab.GuildRaid && GuildRaidLocked) tab = EDungeonTab.Daily;
        Tab = tab;
        if (!IsVisible)
        {
            IsVisible = true;
            igm.Push(this);
        }
        switch (tab)
        {
            case EDungeonTab.Daily: Daily.Refresh(); break;
            case EDungeonTab.WorldRaid: WorldRaid.RequestWorldRaidBossList(); break;
            case EDungeonTab.GuildRaid: GuildRaid.RequestGuildRaidBossList(); break;
        }
    }

    public void HidePopup(bool value)
    {
        IsVisible = false;
        igm.CheckIfPopped(this);
    }

    /// <summary>Close: the hub goes, and after a mode fight the normal stage comes back.</summary>
    public void ClickClose()
    {
        HidePopup(false);
        if (igm.GameMode != GameMode.Normal) igm.StartNewStage(GameMode.Normal, false, true);
    }

    public void TriggerMenuCloseButton() => ClickClose();
}
