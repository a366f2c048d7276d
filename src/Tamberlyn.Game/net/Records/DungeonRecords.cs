using SharedData;

namespace Tamberlyn.Game.Net;

/// <summary>Enters the daily dungeon of a weekday at a difficulty.</summary>
public sealed class DungeonEnterRequest : IRequestCommon
{
    /// <summary>Sunday 0 to Saturday 6.</summary>
    public DayOfWeek DayOfWeek;
    public ERarity Difficulty;
}

/// <summary>The outcome of a daily dungeon, from the dungeon row fought, the chosen sub-difficulty and the last wave reached.</summary>
public sealed class DungeonResultRequest : IRequestCommon
{
    /// <summary>Sent as text ("True"/"False").</summary>
    public bool HasWon;
    public int DayOfWeek;
    public int Difficulty;
    public int SubDifficulty;
    public int SpawnIndex;
}
