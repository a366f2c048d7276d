using SharedData;

namespace Tamberlyn.Server.Accounts;

/// <summary>
/// What the party earns while the player is away. The server replays the player's current stage in its own
/// reckoning: one clear a minute, for at most twelve hours, paying the monsters' gold, the boss's item points every
/// tenth clear and a gem an hour. The stage itself does not move: the player comes back where they left.
/// </summary>
public static class OfflineReward
{
    /// <summary>Less time away than this earns nothing (a reconnect, a quick restart).</summary>
    public static readonly TimeSpan MinimumAway = TimeSpan.FromMinutes(5);

    /// <summary>Time away counts up to this much.</summary>
    public static readonly TimeSpan MaximumAway = TimeSpan.FromHours(12);

    public static readonly TimeSpan TimePerStage = TimeSpan.FromMinutes(1);

    public const int WavesPerStage = 3;
    public const int StagesPerBoss = 10;

    public readonly record struct Amounts(double Gold, double ItemPoint, double Gem, int Stages, long AwayTicks)
    {
        public bool IsEmpty => Gold <= 0;
    }

    /// <summary>The reward for <paramref name="user"/>, away since its last sign of life; empty for a first login.</summary>
    public static Amounts For(UserData user, DateTime utcNow)
    {
        if (user.LastAliveTime <= 0) return default;
        long awayTicks = utcNow.Ticks - user.LastAliveTime;
        if (awayTicks < MinimumAway.Ticks) return default;
        long counted = Math.Min(awayTicks, MaximumAway.Ticks);

        int stages = (int)(counted / TimePerStage.Ticks);
        int stage = (int)Math.Clamp(user.CurrentStage, 0, int.MaxValue);
        int mobs = FormularManager.GetStageInfo(stage, 4, true).MobCount;
        double gold = stages * (double)WavesPerStage * mobs * FormularManager.GetGoldPerMob(stage, false);
        double itemPoints = stages / StagesPerBoss * (double)FormularManager.GetItemPointPerBoss(stage);
        double gems = counted / TimeSpan.TicksPerHour;
        return new Amounts(gold, itemPoints, gems, stages, awayTicks);
    }

    /// <summary>Pays the reward into the user record.</summary>
    public static void Pay(UserData user, Amounts amounts)
    {
        if (amounts.IsEmpty) return;
        user.Gold += amounts.Gold;
        user.ItemPoint += (long)amounts.ItemPoint;
        user.Gem += (long)amounts.Gem;
    }
}
