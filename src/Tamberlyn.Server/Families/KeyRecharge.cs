using SharedData;

namespace Tamberlyn.Server.Families;

/// <summary>
/// The keys and points that come back over time: one PvP point every 30 minutes up to 10, one dungeon key and one
/// world raid key every 2 hours up to 6 and 10. A recharge time is the tick of the last recharge; spending from a
/// full stock starts the clock.
/// </summary>
public static class KeyRecharge
{
    public enum Kind
    {
        PvPPoint,
        DungeonKey,
        WorldRaidKey,
    }

    /// <summary>Brings every stock of <paramref name="user"/> up to <paramref name="utcNow"/>.</summary>
    public static void Apply(UserData user, DateTime utcNow)
    {
        foreach (Kind kind in Enum.GetValues<Kind>()) Apply(user, kind, utcNow.Ticks);
    }

    /// <summary>Takes one from the stock; false, and nothing taken, when it is empty after recharging.</summary>
    public static bool TrySpend(UserData user, Kind kind, DateTime utcNow)
    {
        Apply(user, kind, utcNow.Ticks);
        ref long stock = ref Stock(user, kind);
        if (stock < 1) return false;
        if (stock >= Max(kind)) RechargeTime(user, kind) = utcNow.Ticks;
        stock--;
        return true;
    }

    private static void Apply(UserData user, Kind kind, long now)
    {
        ref long stock = ref Stock(user, kind);
        ref long last = ref RechargeTime(user, kind);
        long max = Max(kind);
        if (stock >= max) return;
        long period = Period(kind).Ticks;
        if (last <= 0 || last > now)
        {
            last = now; // a stock that never recharged, or a recharge time in the future, starts counting now
            return;
        }
        long periods = (now - last) / period;
        if (periods <= 0) return;
        if (stock + periods >= max)
        {
            stock = max;
            last = now;
        }
        else
        {
            stock += periods;
            last += periods * period;
        }
    }

    private static long Max(Kind kind) => kind switch
    {
        Kind.PvPPoint => FormularManager.PvPPointRechargeMax,
        Kind.DungeonKey => FormularManager.DungeonKeyMax,
        _ => FormularManager.WorldRaidKeyMax,
    };

    private static TimeSpan Period(Kind kind) => kind switch
    {
        Kind.PvPPoint => TimeSpan.FromMinutes(FormularManager.PvPPointRechargeTimeInMinutes),
        Kind.DungeonKey => TimeSpan.FromHours(FormularManager.DungeonKeyRechargeTimeInHours),
        _ => TimeSpan.FromHours(FormularManager.WorldRaidKeyRechargeTimeInHours),
    };

    private static ref long Stock(UserData user, Kind kind)
    {
        switch (kind)
        {
            case Kind.PvPPoint: return ref user.PvPPoint;
            case Kind.DungeonKey: return ref user.DungeonKey;
            default: return ref user.WorldRaidKey;
        }
    }

    private static ref long RechargeTime(UserData user, Kind kind)
    {
        switch (kind)
        {
            case Kind.PvPPoint: return ref user.PvPPointRechargeTime;
            case Kind.DungeonKey: return ref user.DungeonKeyRechargeTime;
            default: return ref user.WorldRaidKeyRechargeTime;
        }
    }
}
