using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Economy;

// The one-second countdowns: boost time is granted by the server and spent here, one second per tick of the stage
// controller (real time, whatever the game speed), written back into the working copies until the next record.
public sealed partial class AdRewardManager
{
    private bool attackUpWasRunning;

    /// <summary>The stage controller's tick; the count is not used.</summary>
    public void Igm_OnTickChanged(ulong value)
    {
        checkGameSpeed();
        checkAdGoldTimeLeft();
        checkAdAttackUpTimeLeft();
        checkAdGoldUpTimeLeft();
        checkAdGemTimeLeft();
    }

    /// <summary>Whether the player's record has arrived (the empty record before the login has no user id).</summary>
    private static bool HasUserRecord => User is { UserId.Length: > 0 };

    private static StageClearInfoObscured? Report => NetClientManager.Instance?.StageClearInfo;

    private void checkGameSpeed()
    {
        bool eventAuto = EventAuto, eventDouble = EventDouble, eventTriple = EventTriple;
        if (eventAuto) SetText(AutoLevelUpTimeLeftText, ConstantVars.Localized.Event);
        if (eventDouble || eventTriple) SetText(timeLeftText, ConstantVars.Localized.Event);
        var user = User;
        if (user == null || !HasUserRecord) return;
        var report = Report;
        report?.AddTimeTaken(1);

        long a = user.AutoLevelUpTimeLeft, d = user.DoubleSpeedTimeLeft, t = user.TripleSpeedTimeLeft;
        if (!eventAuto && a > 0)
        {
            SetText(AutoLevelUpTimeLeftText, DurationText(a));
            if (isAutoLevelUpOn)
            {
                a--;
                report?.AddAutoLevelUpTimeTaken(1);
            }
            if (a == 0) DisableAutoLevelUp();
            user.AutoLevelUpTimeLeft = a;
        }

        if (!eventTriple && t > 0)
        {
            SetText(timeLeftText, DurationText(t));
            if (isGameSpeedOn)
            {
                t--;
                report?.AddGameSpeedTimeTaken(1);
            }
            if (t == 0)
            {
                if (eventDouble || d > 0) EnableDoubleSpeed();
                else EnableNormalSpeed();
            }
            user.TripleSpeedTimeLeft = t;
        }
        else if (!eventDouble && !eventTriple && d > 0)
        {
            SetText(timeLeftText, DurationText(d));
            if (isGameSpeedOn)
            {
                d--;
                report?.AddGameSpeedTimeTaken(1);
            }
            if (d == 0) EnableNormalSpeed();
            user.DoubleSpeedTimeLeft = d;
        }
        // Nothing runs any more but the battle still goes fast: back to normal. The stored speed is compared, not
        // the time scale, which a pause holds at 0.
        else if (!eventDouble && !eventTriple && InGameManager.Instance is { } igm && igm.GameSpeed != normalSpeed)
        {
            EnableNormalSpeed();
        }

        sleepMode?.Mirror(
            gameSpeedButtonIcon?.Sprite,
            eventDouble || eventTriple || t > 0 || d > 0 ? timeLeftText?.Text ?? "" : "-",
            AutoLevelUpButtonIcon?.Sprite,
            eventAuto || a > 0 ? AutoLevelUpTimeLeftText?.Text ?? "" : "-");
    }

    private void checkAdGoldTimeLeft()
    {
        var user = User;
        if (adGoldText == null || adGoldButton == null || user == null || !HasUserRecord) return;
        if (tutorialSteps.IsCurrent(ETutorialType.ClickGoldCurrencyBar))
        {
            SetText(adGoldText, WatchAd);
            adGoldButton.Interactable = false;
            return;
        }
        long t = adGoldTimeLeft = user.AdGoldTimeLeft;
        if (t > 0)
        {
            SetText(adGoldText, ShortCountdownText(t));
            user.AdGoldTimeLeft = t - 1;
            adGoldButton.Interactable = false;
            if (GameEngine.Current.Services.GetOrNull<StoreManager>() is { IsVisible: true } && NetClientManager.Instance is { } ncm) ncm.TimeStayedInStore++;
        }
        else
        {
            SetText(adGoldText, WatchAd);
            adGoldButton.Interactable = true;
        }
    }

    private void checkAdAttackUpTimeLeft()
    {
        if (Db is not { } db || !HasUserRecord) return;
        long before = db.RechargeTimes.AttackUp;
        AdAttackUpTimeLeft = before;
        if (AdAttackUpText != null && AdAttackUpButton != null) db.RechargeTimes.AttackUp = BuffCountdown(AdAttackUpText, AdAttackUpButton, before);
        // The attack-up factor is cached in the heroes' stats: when the buff ends they are computed again, so the
        // tenfold damage does not outlive it.
        bool running = db.RechargeTimes.AttackUp > 0;
        if ((attackUpWasRunning || before > 0) && !running) RecalculatePlayers();
        attackUpWasRunning = running;
    }

    private void checkAdGoldUpTimeLeft()
    {
        if (AdGoldUpText == null || AdGoldUpButton == null || Db is not { } db || !HasUserRecord) return;
        AdGoldUpTimeLeft = db.RechargeTimes.GoldUp;
        db.RechargeTimes.GoldUp = BuffCountdown(AdGoldUpText, AdGoldUpButton, db.RechargeTimes.GoldUp);
    }

    private long BuffCountdown(Label text, Button button, long t)
    {
        if (t <= 0)
        {
            SetText(text, WatchAd);
            button.Interactable = true;
            return t;
        }
        SetText(text, ShortCountdownText(t));
        button.Interactable = false;
        return t - 1;
    }

    private void checkAdGemTimeLeft()
    {
        if (AdGemText == null || AdGemButton == null || Db is not { } db || !HasUserRecord) return;
        AdGemTimeLeft = db.RechargeTimes.AdGem;
        if (tutorialSteps.IsCurrent(ETutorialType.ClickGoldCurrencyBar))
        {
            SetText(AdGemText, WatchAd);
            AdGemButton.Interactable = false;
            return;
        }
        TimeSpan left = GemVideoTimeLeft(AdGemTimeLeft, EconomyLinks.UtcNow);
        if (left > TimeSpan.Zero)
        {
            SetText(AdGemText, string.Format(CultureInfo.InvariantCulture, ConstantVars.TimeHMS,
                left.Hours.ToString(ConstantVars.TimeNumZero, CultureInfo.InvariantCulture),
                left.Minutes.ToString(ConstantVars.TimeZeroZero, CultureInfo.InvariantCulture),
                left.Seconds.ToString(ConstantVars.TimeZeroZero, CultureInfo.InvariantCulture)));
            AdGemButton.Interactable = false;
        }
        else
        {
            SetText(AdGemText, WatchAd);
            AdGemButton.Interactable = true;
        }
    }

    /// <summary>What is left of the gem video's 24-hour cool-down started at <paramref name="adGemTicks"/> (0: never watched).</summary>
    public TimeSpan GemVideoTimeLeft(long adGemTicks, DateTime utcNow)
    {
        var started = new DateTime(Math.Clamp(adGemTicks, 0, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
        return rechargeTime - (utcNow - started);
    }

    private static void RecalculatePlayers()
    {
        if (EntityPoolManager.Instance is not { } pool) return;
        foreach (var unit in pool.Players) unit.RecalculateBaseCombatStatus();
    }

    /// <summary>After a language switch: the running boosts' time left in the new words at once, not at the next tick.</summary>
    public void RefreshLanguage()
    {
        var user = User;
        if (user == null || !HasUserRecord) return;
        if (!EventAuto && user.AutoLevelUpTimeLeft > 0) SetText(AutoLevelUpTimeLeftText, DurationText(user.AutoLevelUpTimeLeft));
        long speedLeft = user.TripleSpeedTimeLeft > 0 ? user.TripleSpeedTimeLeft : user.DoubleSpeedTimeLeft;
        if (!EventDouble && !EventTriple && speedLeft > 0) SetText(timeLeftText, DurationText(speedLeft));
    }

    private static string WatchAd => Localization.Get("WatchAd");

    /// <summary>The boost time left: "{0}H {1}M" from an hour on, else "{0} Min", else "{0} Sec".</summary>
    public static string DurationText(long seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        if ((int)span.TotalHours >= 1)
            return string.Format(CultureInfo.InvariantCulture, ConstantVars.Localized.GameSpeedHour, (int)span.TotalHours,
                span.Minutes.ToString(ConstantVars.TimeZeroZero, CultureInfo.InvariantCulture));
        if (span.Minutes >= 1) return string.Format(CultureInfo.InvariantCulture, ConstantVars.Localized.GameSpeedMin, span.Minutes);
        return string.Format(CultureInfo.InvariantCulture, ConstantVars.Localized.GameSpeedSec, span.Seconds);
    }

    /// <summary>The offer countdown "m:ss" (whole minutes, then the seconds in two digits).</summary>
    public static string ShortCountdownText(long seconds) =>
        (seconds / 60).ToString("0", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
}
