namespace Tamberlyn.Game.Battle;

/// <summary>The kind of battle running.</summary>
public enum GameMode
{
    Normal = 0,
    DailyDungeon = 1,
    WorldRaid = 2,
    PvP = 3,
    GuildRaid = 4,
}
