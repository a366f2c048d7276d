using SharedData;
using Tamberlyn.Server.Families;

namespace Tamberlyn.Server.Accounts;

/// <summary>
/// The account's timers that run on the server's clock whether or not the player plays: the gold video's cool-down
/// and the attack and gold boosts. The records carry them as seconds left (<see cref="UserData.AdGoldTimeLeft"/>,
/// <see cref="RechargeTimes.AttackUp"/>, <see cref="RechargeTimes.GoldUp"/>), which the client counts down once a
/// second; the server keeps when each ends and gives every record it loads the seconds left as of now, so a record
/// sent at any time (after a restart of either side, too) shows what the client would have counted down to. One
/// account record of kind <see cref="Kind"/>; an account without one has nothing running.
/// </summary>
/// <remarks>
/// The speed and auto level-up boosts are not here: they run only while the player's switch for them is on, so
/// the client spends them and the stage report says how much (<c>Stage.StageRules</c>). The key and box recharges
/// are times of the last recharge in the user record and are brought up to now on every load as well.
/// </remarks>
public sealed class AccountClocks
{
    public const string Kind = "Clocks";

    /// <summary>When the gold video's cool-down ends (UTC ticks; 0: never started).</summary>
    public long AdGoldUntil;

    /// <summary>When the gold video's cool-down last started (UTC ticks).</summary>
    public long AdGoldFrom;

    /// <summary>When the attack boost ends (UTC ticks).</summary>
    public long AttackUpUntil;

    /// <summary>When the gold boost ends (UTC ticks).</summary>
    public long GoldUpUntil;

    /// <summary>When the last "GameSpeed" request was handled (UTC ticks): the time in the store it reports is counted since.</summary>
    public long LastGameSpeed;

    /// <summary>Seconds the player has stayed in the store while the gold video's cool-down ran, as the client
    /// reported them and the server's clock allowed.</summary>
    public long StoreSeconds;

    /// <summary>Whole seconds left until <paramref name="untilTicks"/>, rounded up (the client shows a second until it has passed).</summary>
    public static long SecondsLeft(long untilTicks, DateTime utcNow)
    {
        long left = untilTicks - utcNow.Ticks;
        return left <= 0 ? 0 : (left + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond;
    }

    /// <summary>The user record as of <paramref name="utcNow"/>: the gold video's cool-down left, and the keys
    /// recharged.</summary>
    public void ShowOn(UserData user, DateTime utcNow)
    {
        user.AdGoldTimeLeft = SecondsLeft(AdGoldUntil, utcNow);
        KeyRecharge.Apply(user, utcNow);
    }

    /// <summary>The recharge times as of <paramref name="utcNow"/>: the boosts' seconds left.</summary>
    public void ShowOn(RechargeTimes times, DateTime utcNow)
    {
        times.AttackUp = SecondsLeft(AttackUpUntil, utcNow);
        times.GoldUp = SecondsLeft(GoldUpUntil, utcNow);
    }

    /// <summary>Starts the gold video's cool-down of <paramref name="seconds"/> and shows it on the record.</summary>
    public void StartAdGold(UserData user, DateTime utcNow, long seconds)
    {
        AdGoldFrom = utcNow.Ticks;
        AdGoldUntil = utcNow.Ticks + seconds * TimeSpan.TicksPerSecond;
        user.AdGoldTimeLeft = seconds;
    }

    /// <summary>Starts the attack boost of <paramref name="seconds"/> and shows it on the record.</summary>
    public void StartAttackUp(RechargeTimes times, DateTime utcNow, long seconds)
    {
        AttackUpUntil = utcNow.Ticks + seconds * TimeSpan.TicksPerSecond;
        times.AttackUp = seconds;
    }

    /// <summary>Starts the gold boost of <paramref name="seconds"/> and shows it on the record.</summary>
    public void StartGoldUp(RechargeTimes times, DateTime utcNow, long seconds)
    {
        GoldUpUntil = utcNow.Ticks + seconds * TimeSpan.TicksPerSecond;
        times.GoldUp = seconds;
    }

    /// <summary>
    /// Counts the seconds a "GameSpeed" request says the player stayed in the store ("tsis"). The client counts
    /// only seconds in which the gold video's cool-down ran; a claim beyond the cool-down's seconds since the
    /// previous "GameSpeed" on the server's clock is cut to them. Returns the seconds counted.
    /// </summary>
    public long CountStoreSeconds(long claimed, DateTime utcNow)
    {
        long since = Math.Max(LastGameSpeed, AdGoldFrom);
        long until = Math.Min(utcNow.Ticks, AdGoldUntil);
        long ran = until > since ? (until - since + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond : 0;
        long counted = Math.Clamp(claimed, 0, ran);
        StoreSeconds += counted;
        LastGameSpeed = utcNow.Ticks;
        return counted;
    }
}
