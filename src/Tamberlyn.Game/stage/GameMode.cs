namespace Tamberlyn.Game.Stage;

/// <summary>The mode of the battle now running.</summary>
public enum GameMode
{
    Normal = 0,
    DailyDungeon = 1,
    WorldRaid = 2,
    PvP = 3,
    GuildRaid = 4,
}
