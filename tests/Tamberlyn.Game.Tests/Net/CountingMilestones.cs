/*
 * Implements the analytics interface for tests: three of its calls raise a public count and the
 * others do nothing, so a test can read how often a clear was reported.
 */
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Tests.Net;

/// <summary>Milestone counters that only count what the answers report.</summary>
internal sealed class CountingMilestones : IAnalyticsMilestones
{
    /// <summary>
    /// Nothing resets these, so a test needs its own instance to count from zero.
    /// </summary>
    public int DungeonClears, PvPClears, WorldRaidClears;

    public void CharacterPointSpent(long value) { }
    public void ItemPointSpent(long value) { }
    public void ItemPointPetSpent(long value) { }
    public void GemOnInvest(long value) { }
    public void AdMoney() { }
    public void AdSpeed() { }
    public void AdAutoLevel() { }
    public void AdBuffDamage() { }
    public void BonusBox() { }
    public void PvPClear() => PvPClears++;
    public void Return() { }
    /// <summary>
    /// DungeonMessageTests expects 1 here after a result request alone, before an answer has come.
    /// </summary>
    public void DungeonClear() => DungeonClears++;
    public void WorldRaidClear() => WorldRaidClears++;
    public void PlayTime(long seconds) { }
    public void StageClear() { }
}
