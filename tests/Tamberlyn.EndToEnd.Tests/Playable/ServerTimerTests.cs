using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// The timers the server holds, as a player meets them in the composed game: one is started, time passes on the
/// server's clock (and the client logs in again, or the server restarts), then what the screen shows and what the
/// server does with the next claim agree.
/// </summary>
public sealed class ServerTimerTests : IDisposable
{
    public enum Restart { None, Client, Server }

    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    /// <summary>How a timer is started, shown and claimed again.</summary>
    private sealed record Timer(long Seconds, Action<Play> Start, Func<Play, long?> ShownSecondsLeft, Func<Play, bool> Claim);

    private static readonly Dictionary<string, Timer> Timers = new()
    {
        ["GoldVideo"] = new(ServerMessage.AdGoldIntevalInSecond, p => Boost(p, EGameRewardType.AdGoldForTenStage),
            _ => Countdown(AdRewardManager.Instance!.adGoldText!), p => Boost(p, EGameRewardType.AdGoldForTenStage)),
        ["AttackUp"] = new(ServerMessage.AdAttackUpTimeInSeconds, p => Boost(p, EGameRewardType.AdAttackUp),
            _ => Countdown(AdRewardManager.Instance!.AdAttackUpText!), p => Boost(p, EGameRewardType.AdAttackUp)),
        ["GoldUp"] = new(ServerMessage.AdGoldUpTimeInSeconds, p => Boost(p, EGameRewardType.AdGoldUp),
            _ => Countdown(AdRewardManager.Instance!.AdGoldUpText!), p => Boost(p, EGameRewardType.AdGoldUp)),
        ["GemVideo"] = new(24 * 3600, p => Boost(p, EGameRewardType.AdGem),
            _ => Clock(AdRewardManager.Instance!.AdGemText!.Text), p => Boost(p, EGameRewardType.AdGem)),
        ["BonusBox"] = new(4 * 3600, p => BonusBox(p), BonusBoxShown, BonusBox),
        ["DungeonKey"] = new(FormularManager.DungeonKeyRechargeTimeInHours * 3600, p => Assert.True(EnterDungeon(p)), DungeonKeyShown, EnterDungeon),
    };

    [Theory]
    [InlineData("GoldVideo", 300, Restart.None)]
    [InlineData("GoldVideo", 570, Restart.Server)]
    [InlineData("GoldVideo", 600, Restart.Client)]
    [InlineData("GoldVideo", 2400, Restart.Server)]
    [InlineData("AttackUp", 1770, Restart.Client)]
    [InlineData("AttackUp", 1800, Restart.None)]
    [InlineData("GoldUp", 900, Restart.Server)]
    [InlineData("GoldUp", 1800, Restart.Client)]
    [InlineData("GemVideo", 86370, Restart.None)]
    [InlineData("GemVideo", 86400, Restart.Server)]
    [InlineData("BonusBox", 14370, Restart.Client)]
    [InlineData("BonusBox", 14400, Restart.None)]
    [InlineData("DungeonKey", 7170, Restart.Server)]
    [InlineData("DungeonKey", 7200, Restart.Client)]
    public void A_timer_the_server_holds_shows_and_decides_alike_once_time_has_passed(string name, int waited, Restart restart)
    {
        Timer timer = Timers[name];
        // A player past the tutorials with the box and the dungeons open, one dungeon key left.
        play.ToBattle().ChangeAccountAndLogInAgain((_, user) =>
            (user.BonusBoxEnabled, user.DungeonEnabled, user.MaxStage, user.DungeonKey, user.DungeonKeyRechargeTime) = (true, true, 200, 1, 0));
        play.FollowServerClock();
        timer.Start(play);

        play.PassServerTime(TimeSpan.FromSeconds(waited));
        switch (restart)
        {
            case Restart.Client:
                play.Net.Disconnect();
                play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
                play.ToBattle();
                break;
            case Restart.Server:
                play.Game.LocalServer.Stop();
                play.RunUntil(() => !play.Net.IsLoggedIn, "the server gone");
                play.Game.LocalServer.Start(play.Game.Settings);
                play.RunUntil(() => play.IsPlaying, "play after the server came back", 60);
                break;
        }
        // Back after hours away: the offline reward is taken first.
        play.RunFrames(60);
        if (Tamberlyn.Game.Stage.OfflineRewardManager.Instance is { IsVisible: true } offline)
        {
            offline.TriggerMenuCloseButton();
            play.RunUntil(() => !offline.IsVisible, "the offline reward closed");
        }
        // The records as of now, as the hub and the login ask for them.
        bool user = false, times = false;
        play.Net.RequestUserData(null, _ => user = true, null);
        play.Net.RequestRechargeTimeList(null, _ => times = true, null);
        play.RunUntil(() => user && times, "fresh records");
        // The per-second countdowns take the new record at their next tick; the first tick shows it as sent.
        WaitForTick();

        long left = Math.Max(0, timer.Seconds - waited);
        long? shown = timer.ShownSecondsLeft(play);
        if (left == 0) Assert.Null(shown);
        else
        {
            Assert.NotNull(shown);
            // The seconds the test itself takes pass on both clocks alike.
            Assert.InRange(shown.Value, left - 15, left);
        }
        Assert.Equal(left == 0, timer.Claim(play));
    }

    private void WaitForTick()
    {
        ulong tick = play.Battle.Tick;
        play.RunUntil(() => play.Battle.Tick > tick, "a tick", 10);
    }

    private static bool Boost(Play play, EGameRewardType type)
    {
        GameSpeedResult? result = null;
        Assert.True(AdRewardManager.Instance!.SendGameSpeed(type, r => result = r));
        play.RunUntil(() => result is not null, type + " answered");
        return result!.HasSufficientCurrency;
    }

    private static bool BonusBox(Play play)
    {
        GachaResultWrapper? result = null;
        play.Net.RequestWeaponGacha(new WeaponGachaRequest { GachaType = EGachaType.Bonus }, r => result = r, null);
        play.RunUntil(() => result is not null, "the bonus box answered");
        return result!.HasSufficientCurrency;
    }

    private static bool EnterDungeon(Play play)
    {
        EServerResponse? code = null;
        DayOfWeek today = play.Net.UtcNow().DayOfWeek;
        play.Net.RequestDungeonEnter(new DungeonEnterRequest { DayOfWeek = today == DayOfWeek.Sunday ? DayOfWeek.Monday : today, Difficulty = 0 },
            r => code = r, null);
        play.RunUntil(() => code is not null, "the dungeon entry answered");
        return code == EServerResponse.Ok;
    }

    // The store's box countdown, drawn while the store is open.
    private static long? BonusBoxShown(Play play)
    {
        var store = StoreManager.Instance!;
        store.ShowPopup(true);
        store.Redirect(StoreManager.EStoreTab.Gacha);
        play.RunFrames(5);
        string text = store.BonusBoxText!.Text;
        store.HidePopup(true);
        play.RunFrames(5);
        if (text == StoreManager.free) return null;
        for (long s = 0; s <= 4 * 3600; s++)
            if (StoreManager.BonusBoxCountdownText(TimeSpan.FromSeconds(s)) == text) return s;
        throw new Xunit.Sdk.XunitException("the box shows neither free nor a countdown: " + text);
    }

    // The hub's key line: no key in the purse shows the time to the next one.
    private static long? DungeonKeyShown(Play play)
    {
        var hub = ModeScreens.Current!.Battles!.Hub;
        play.Ui.Click("DungeonButton");
        play.RunUntil(() => hub.IsVisible, "the side-mode hub");
        play.RunFrames(5);
        string text = hub.RechargeTimeText;
        long keys = play.Net.Database!.UserData.DungeonKey;
        hub.TriggerMenuCloseButton();
        play.RunUntil(() => !hub.IsVisible, "the hub closed");
        return keys > 0 ? null : Clock(text);
    }

    // "m:ss" of the store's offers, or null for the offer ready ("WatchAd").
    private static long? Countdown(Label label)
    {
        if (label.Text == Localization.Get("WatchAd")) return null;
        string[] parts = label.Text.Split(':');
        return long.Parse(parts[0], CultureInfo.InvariantCulture) * 60 + long.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    // "h:mm:ss", or null for the offer ready.
    private static long? Clock(string text)
    {
        if (text == Localization.Get("WatchAd")) return null;
        string[] parts = text.Split(':');
        return long.Parse(parts[0], CultureInfo.InvariantCulture) * 3600 + long.Parse(parts[1], CultureInfo.InvariantCulture) * 60
            + long.Parse(parts[2], CultureInfo.InvariantCulture);
    }
}
