using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// The world raid's battle panel. Like the guild raid's, with three differences: each minion wave makes a living boss
/// hit 1.5 times harder; the result shows the gems won; and after a lost fight a rewarded video, at most once per
/// 15 minutes, revives the party for another two minutes against the same boss, reported again when it ends.
/// </summary>
public sealed class WorldRaidBasePanelManager : ModeBattlePanel
{
    public const double BossRage = 1.5;
    public static string RetryText => ConstantVars.Localized.Retry;

    private readonly RewardedVideo rewardedVideo;
    private readonly TimeSpan rechargeTime = TimeSpan.FromMinutes(ServerMessage.WorldRaidBossRetryTimeInMinutes);
    private bool isThisRewardedAdEvent;
    private bool lastFightWon;
    private int prevSeconds;

    public WorldRaidBasePanelManager(InGameManager igm, IModeBattleRequests requests, SaveStore? store, RewardedVideo video)
        : base(GameMode.WorldRaid, EDungeonTab.WorldRaid, igm, requests, store)
    {
        rewardedVideo = video;
        rewardedVideo.Rewarded += onRewarded;
        // A video closed or failed without a reward must not leave this panel waiting for one: the next reward of
        // the shared player (a boost's) is not a retry.
        rewardedVideo.Closed += onVideoEndedUnrewarded;
        rewardedVideo.FailedToLoad += _ => onVideoEndedUnrewarded();
        rewardedVideo.Opening += () => Log.Info("world raid video: opening");
        rewardedVideo.Started += () => Log.Info("world raid video: started");
        rewardedVideo.LeavingApplication += () => Log.Info("world raid video: leaving the application");
    }

    /// <summary>The device clock in UTC (tests set their own).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public string RechargeTimeText { get; private set; } = "";
    public bool RetryButtonInteractable { get; private set; }

    protected override void LinkFrame(EntityBase entity, PvPPartyFrame frame)
    {
        entity.SetWorldRaidPartyFrame(frame);
        entity.SetWhiteWorldRaidPartyFrame();
    }

    public override void ShowPopup(bool value)
    {
        base.ShowPopup(value);
        isThisRewardedAdEvent = false;
    }

    protected override void OnWatchAdvanced(double prevSeconds, double nowSeconds)
    {
        if (!RaidWaves.Crossed(prevSeconds, nowSeconds)) return;
        Igm.SummonRaidMinionsOnly(GameMode.WorldRaid);
        if (EntityPoolManager.Instance?.RaidBoss is { IsDead: false } boss) boss.AttackDamage *= BossRage;
    }

    protected override void SendResult(int spawnIndex, bool hasWon)
    {
        lastFightWon = hasWon;
        int index = Igm.SideModeEntry.WorldRaidBoss?.Index ?? 0;
        Requests.WorldRaidBossResult(index, answer =>
        {
            ShowResultView(hasWon);
            ResultGemText = NumberFormatter.ToBigNumber(answer.Gem, "#.##");
            showRechargeTime();
        });
    }

    protected override void EveryFrame() => showRechargeTime();

    private void showRechargeTime()
    {
        if (!IsVisible || !ResultPanelActive || NetLocalDBManager.Instance?.RechargeTimes is not { } times) return;
        // A slain boss has no second try.
        if (lastFightWon)
        {
            RetryButtonInteractable = false;
            RechargeTimeText = "";
            return;
        }
        TimeSpan left = rechargeTime - (UtcNow() - new DateTime(Math.Clamp(times.RaidReset, 0, DateTime.MaxValue.Ticks), DateTimeKind.Utc));
        if (left.TotalSeconds > 0)
        {
            int seconds = (int)left.TotalSeconds;
            if (seconds != prevSeconds || RechargeTimeText.Length == 0 || RechargeTimeText == RetryText)
            {
                RechargeTimeText = left.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + left.Seconds.ToString("00", CultureInfo.InvariantCulture);
                prevSeconds = seconds;
            }
            RetryButtonInteractable = false;
        }
        else
        {
            RechargeTimeText = RetryText;
            RetryButtonInteractable = true;
        }
    }

    /// <summary>Retry: hide the result and play a video; its reward asks the server for the retry.</summary>
    public void ClickRetry()
    {
        if (!RetryButtonInteractable) return;
        RetryButtonInteractable = false;
        if (!rewardedVideo.IsLoaded)
        {
            // The result stays up, so the player can still leave or try again later.
            RetryButtonInteractable = true;
            GeneralAlertManager.Instance?.Alert(Localization.Get("NoAvailableAds"), true);
            return;
        }
        HideResultPoup();
        isThisRewardedAdEvent = true;
        rewardedVideo.Show();
    }

    // The video ended without its reward: the result comes back, so the player can leave or try again.
    private void onVideoEndedUnrewarded()
    {
        if (!isThisRewardedAdEvent) return;
        isThisRewardedAdEvent = false;
        if (Igm.GameMode != GameMode.WorldRaid || !IsVisible) return;
        ShowResultAgain();
        showRechargeTime();
    }

    private void onRewarded(VideoReward reward)
    {
        if (!isThisRewardedAdEvent) return;
        isThisRewardedAdEvent = false;
        if (Igm.GameMode != GameMode.WorldRaid || !IsVisible) return;
        Requests.WorldRaidBossRetry(onRetry);
    }

    private void onRetry(bool success)
    {
        if (!success || Igm.GameMode != GameMode.WorldRaid) return;
        EntityPoolManager epm = EntityPoolManager.Instance!;
        List<EntityBase> heroes = epm.Players;
        for (int i = 0; i < heroes.Count; i++)
        {
            EntityBase hero = heroes[i];
            hero.SetSkeletonRendererValid(true);
            hero.HitPoint.Revive(1.0);
            hero.Initialize();
            hero.StopWeaponTrail();
            hero.SetIdle();
            hero.UsingSkillDone();
            for (int f = 0; f < FrameCount; f++)
                if (ReferenceEquals(Frames[f].Entity, hero)) LinkFrame(hero, Frames[f]);
        }
        // The camera, stopped by the lost fight, follows the revived party.
        Igm.FollowPartyAgain();
        Array.Fill(MyLifeAlpha, 1f);
        BeginNextSegment();
        // The give-up dialog left the battle paused; the continued fight runs.
        if (Igm.IsPaused) Igm.Resume();
    }
}
