namespace Tamberlyn.Game.Net;

/// <summary>
/// The analytics milestone counters of the economy: each handler counts toward its thresholds and sends the next
/// milestone event. Plugged in by the economy; until then the answers only report to nobody.
/// </summary>
public interface IAnalyticsMilestones
{
    void CharacterPointSpent(long value);
    void ItemPointSpent(long value);
    /// <summary>Item points spent on pet levels (counted on their own as well).</summary>
    void ItemPointPetSpent(long value);
    void GemOnInvest(long value);
    void AdMoney();
    void AdSpeed();
    void AdAutoLevel();
    void AdBuffDamage();
    void BonusBox();
    void PvPClear();
    void Return();
    void DungeonClear();
    void WorldRaidClear();
    void PlayTime(long seconds);
    void StageClear();
}

// The milestone handlers the answers call, forwarding to the economy's counters.
public sealed partial class NetClientManager
{
    /// <summary>The economy's milestone counters.</summary>
    public IAnalyticsMilestones? Analytics { get; set; }

    internal void analyticsCharacterPointSpentHandler(long value) => Analytics?.CharacterPointSpent(value);
    internal void AnalyticsItemSpentHandler(long value) => Analytics?.ItemPointSpent(value);
    public void AnalyticsItemPointPetSpentHandler(long value) => Analytics?.ItemPointPetSpent(value);
    internal void analyticsGemOnInvestHandler(long value) => Analytics?.GemOnInvest(value);
    internal void analyticsAdMoneyHandler() => Analytics?.AdMoney();
    internal void analyticsAdSpeedHandler() => Analytics?.AdSpeed();
    internal void analyticsAdAutoLevelHandler() => Analytics?.AdAutoLevel();
    internal void analyticsAdBuffDamageHandler() => Analytics?.AdBuffDamage();
    internal void analyticsBonusBoxHandler() => Analytics?.BonusBox();
    internal void analyticsPvPClearHandler() => Analytics?.PvPClear();
    internal void analyticsReturnHandler() => Analytics?.Return();
    internal void analyticsDungeonClearHandler() => Analytics?.DungeonClear();
    internal void analyticsWorldRaidClearHandler() => Analytics?.WorldRaidClear();
    internal void analyticsPlayTimeHandler(long seconds) => Analytics?.PlayTime(seconds);
    internal void analyticsStageClearHandler() => Analytics?.StageClear();
}
