/*
 * Runs the boost offers from button press to the answer's effect. A video offer goes through
 * ShowVideo, which notes the offer and starts the video; the reward event then leads to
 * HandleResult, which sends the request with that offer's answer handler. A gem offer goes from
 * AskGemOffer through ConfirmGemOffer to the same SendGameSpeed, and ends in OnGemOfferAnswer. The
 * video path rests on two shared fields, gameRewardType and isThisRewardedAdEvent, which must be
 * set before the video is shown. The handlers added in SetUpVideo have to match those removed in
 * ReleaseVideoService.
 */
using System.Collections;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Economy;

// The offers of the boost tab: six paid by watching a rewarded video, three by gems after a confirmation.
public sealed partial class AdRewardManager
{
    /// <summary>
    /// True while a RetryLoad is waiting, so repeated failures do not pile up several waits.
    /// </summary>
    private bool loadRetryPending;

    // ---- the rewarded-video service ----

    private void SetUpVideo()
    {
        // A second pass would subscribe each handler twice to the shared service.
        if (videoSetUp) return;
        videoSetUp = true;
        rewardedVideo = RewardedVideo.Shared;
        rewardedVideo.Initialize(AppId);
        // Handlers are attached before the first load, so an event raised during the load call is
        // not missed.
        rewardedVideo.Loaded += OnVideoLoaded;
        rewardedVideo.FailedToLoad += OnVideoFailedToLoad;
        rewardedVideo.Opening += OnVideoOpening;
        rewardedVideo.Started += OnVideoStarted;
        rewardedVideo.LeavingApplication += OnVideoLeftApplication;
        rewardedVideo.Closed += OnVideoClosed;
        rewardedVideo.Rewarded += OnVideoRewarded;
        loadRewardedVideo();
    }

    protected override void OnDestroy() => ReleaseVideoService();

    /// <summary>The service is shared by the whole run: a controller that goes away takes its handlers with it.</summary>
    public void ReleaseVideoService()
    {
        // Makes a second release harmless. The field is nulled at the end, so a retry still
        // waiting finds no service and loads nothing.
        if (rewardedVideo == null) return;
        rewardedVideo.Loaded -= OnVideoLoaded;
        rewardedVideo.FailedToLoad -= OnVideoFailedToLoad;
        rewardedVideo.Opening -= OnVideoOpening;
        rewardedVideo.Started -= OnVideoStarted;
        rewardedVideo.LeavingApplication -= OnVideoLeftApplication;
        rewardedVideo.Closed -= OnVideoClosed;
        rewardedVideo.Rewarded -= OnVideoRewarded;
        rewardedVideo = null;
    }

    /// <summary>
    /// Used only to skip needless loads here; ShowVideo asks the service itself whether a video is
    /// ready.
    /// </summary>
    private void OnVideoLoaded() => isLoaded = true;

    private void OnVideoFailedToLoad(string message)
    {
        Log.Info("rewarded video failed to load: " + message);
        ScheduleLoadRetry();
    }

    private static void OnVideoOpening() => Log.Info("rewarded video opening");
    private static void OnVideoStarted() => Log.Info("rewarded video started");
    private static void OnVideoLeftApplication() => Log.Info("rewarded video left the application");

    public void loadRewardedVideo()
    {
        if (isLoaded || rewardedVideo == null) return;
        rewardedVideo.Load(AdUnitId, TestDevices);
    }

    // A failed load is tried again later: otherwise no video would ever close and no offer could be watched again.
    private void ScheduleLoadRetry()
    {
        // With the object inactive no retry is started; a later press that finds no video asks for
        // a load itself.
        if (loadRetryPending || !SceneObject.ActiveInHierarchy) return;
        loadRetryPending = true;
        StartRoutine(RetryLoad());
    }

    private IEnumerator RetryLoad()
    {
        yield return new WaitForSecondsRealtime(LoadRetrySeconds);
        // Cleared before loading: if this load fails at once, the failure handler can schedule the
        // next try. Cleared afterwards, that try would be turned away and the chain would end.
        loadRetryPending = false;
        loadRewardedVideo();
    }

    // The reward is resolved per show: a video closed before its reward leaves nothing behind for another owner's
    // video (the world raid retry shares the service).
    private void OnVideoClosed()
    {
        // Must come before the load call, which returns early while isLoaded is true.
        isLoaded = false;
        isThisRewardedAdEvent = false;
        loadRewardedVideo();
    }

    private void OnVideoRewarded(VideoReward reward)
    {
        // Other owners' videos raise this event too; only a show started by ShowVideo counts.
        // Clearing the flag below makes a repeated reward event for the same show do nothing.
        if (!isThisRewardedAdEvent) return;
        HandleResult();
        isThisRewardedAdEvent = false;
    }

    public void HandleResult()
    {
        // The offer comes from the type noted at the press, not from the reward the service
        // reports. Each case queues when a request is already running, because the video has been
        // watched by then. Types without a case send nothing.
        switch (gameRewardType)
        {
            case EGameRewardType.AdGoldForTenStage: SendGameSpeed(gameRewardType, OnAdGoldAnswer, queueIfBusy: true); break;
            case EGameRewardType.AdDoubleSpeed10Minutes: SendGameSpeed(gameRewardType, OnAdDoubleSpeedAnswer, queueIfBusy: true); break;
            case EGameRewardType.AdAutoLevelUp10Minutes: SendGameSpeed(gameRewardType, OnAdAutoLevelUpAnswer, queueIfBusy: true); break;
            case EGameRewardType.AdGem: SendGameSpeed(gameRewardType, OnAdGemAnswer, queueIfBusy: true); break;
            case EGameRewardType.AdAttackUp: SendGameSpeed(gameRewardType, OnAdAttackUpAnswer, queueIfBusy: true); break;
            case EGameRewardType.AdGoldUp: SendGameSpeed(gameRewardType, OnAdGoldUpAnswer, queueIfBusy: true); break;
        }
    }

    // ---- video offers: presses ----

    private void ShowVideo(Button? button, EGameRewardType type)
    {
        if (rewardedVideo is { IsLoaded: true })
        {
            // Both fields are set before Show, so a reward raised during the call already finds
            // its offer.
            gameRewardType = type;
            isThisRewardedAdEvent = true;
            rewardedVideo.Show();
            return;
        }
        // Callers may have disabled the button before calling; no answer will come to enable it,
        // so it is given back here.
        if (button != null) button.Interactable = true;
        EconomyLinks.Alert("NoAvailableAds");
        loadRewardedVideo();
    }

    private void OnAdGold() => OnCoolDownOffer(adGoldButton, EGameRewardType.AdGoldForTenStage);

    private void OnCoolDownOffer(Button? button, EGameRewardType type)
    {
        // Stays off while the video and the request run; the offer's answer handler enables it
        // again.
        if (button != null) button.Interactable = false;
        ShowVideo(button, type);
    }

    private void OnAdDoubleSpeed()
    {
        var button = storeAdSpeedButton;
        if (button != null) button.Interactable = false;
        if (EventDouble)
        {
            if (button != null) button.Interactable = true;
            EconomyLinks.Alert("AlreadyApplied");
            return;
        }
        // A missing user counts as 0, and landing exactly on the cap is allowed. If the cap were
        // 12 hours and the step 10 minutes, 11:50 would pass and 11:51 would be refused.
        if ((User?.DoubleSpeedTimeLeft ?? 0) + VideoStep > Cap)
        {
            if (button != null) button.Interactable = true;
            EconomyLinks.Alert("12HoursMax");
            return;
        }
        if (tutorialSteps.IsCurrent(ETutorialType.ClickGoldCurrencyBar)) return;
        ShowVideo(button, EGameRewardType.AdDoubleSpeed10Minutes);
    }

    private void OnAdAutoLevelUp()
    {
        if (EventAuto)
        {
            if (StoreAdAutoLevelUpButton != null) StoreAdAutoLevelUpButton.Interactable = true;
            EconomyLinks.Alert("AlreadyApplied");
            return;
        }
        ShowVideo(StoreAdAutoLevelUpButton, EGameRewardType.AdAutoLevelUp10Minutes);
    }

    // ---- video offers: answers ----

    private void OnAdGoldAnswer(GameSpeedResult result)
    {
        // Done for a refused reward as well, so the offer can be pressed again.
        if (adGoldButton != null) adGoldButton.Interactable = true;
        GameEngine.Current.Services.GetOrNull<PartyFrameManager>()?.CheckLevelUpAll(false);
        RewardAlert(result, "AdGoldForTenStage");
    }

    private void OnAdDoubleSpeedAnswer(GameSpeedResult result)
    {
        if (result.HasSufficientCurrency)
        {
            EnableDoubleSpeed();
            EconomyLinks.Alert("AdDoubleSpeed10Minutes");
        }
        // Runs after the boost is enabled and also on refusal, so the button's state follows the
        // result either way.
        CheckAdSpeed();
    }

    private void OnAdAutoLevelUpAnswer(GameSpeedResult result)
    {
        if (result.HasSufficientCurrency)
        {
            EnableAutoLevelUp();
            EconomyLinks.Alert("AdAutoLevelUp10Minutes");
        }
        CheckAdAutoLevelUp();
    }

    private void OnAdGemAnswer(GameSpeedResult result)
    {
        if (AdGemButton != null) AdGemButton.Interactable = true;
        GameEngine.Current.Services.GetOrNull<PartyFrameManager>()?.CheckLevelUpAll(false);
        // The pattern matches only a boxed long: an int 5 in CustomData would be announced as 0.
        if (result.HasSufficientCurrency) EconomyLinks.Alert("AdGem", result.CustomData is long gems ? gems : 0L);
        else EconomyLinks.Alert("RewardRefused");
    }

    private void OnAdAttackUpAnswer(GameSpeedResult result)
    {
        if (AdAttackUpButton != null) AdAttackUpButton.Interactable = true;
        RecalculatePlayers();
        RewardAlert(result, "AdAttackUp");
    }

    private void OnAdGoldUpAnswer(GameSpeedResult result)
    {
        if (AdGoldUpButton != null) AdGoldUpButton.Interactable = true;
        RewardAlert(result, "AdGoldUp");
    }

    // A refused reward is not announced as granted.
    private static void RewardAlert(GameSpeedResult result, string key) =>
        EconomyLinks.Alert(result.HasSufficientCurrency ? key : "RewardRefused");

    // ---- gem offers ----

    private void AskGemOffer(EGameRewardType type)
    {
        if (gsam == null) return;
        string message = type switch
        {
            EGameRewardType.Gem330ToGold => EconomyLinks.Text("PurchaseGemGold", GemGoldAmountText()),
            EGameRewardType.GemTripleSpeed30Minutes => EconomyLinks.Text("PurchaseGemSpeed"),
            _ => EconomyLinks.Text("PurchaseAutoLevelUp"),
        };
        // Declining closes the popup right away; accepting leaves that to ConfirmGemOffer, which
        // closes it only once its checks pass.
        gsam.Ask(message, () => ConfirmGemOffer(type), () => gsam.HidePopup(false));
    }

    /// <summary>
    /// Limits are tested at confirmation, not when the question is asked, because the event or the
    /// time left may change while the popup is open. Gem330ToGold has neither limit and goes
    /// straight to the currency check.
    /// </summary>
    private void ConfirmGemOffer(EGameRewardType type)
    {
        var user = User;
        if (type == EGameRewardType.GemTripleSpeed30Minutes)
        {
            if (EventTriple) { EconomyLinks.Alert("MaxSpeedAlready"); return; }
            if ((user?.TripleSpeedTimeLeft ?? 0) + GemStep > Cap) { EconomyLinks.Alert("12HoursMax"); return; }
        }
        else if (type == EGameRewardType.GemAutoLevelUp30Minutes)
        {
            if (EventAuto) { EconomyLinks.Alert("AlreadyApplied"); return; }
            if ((user?.AutoLevelUpTimeLeft ?? 0) + GemStep > Cap) { EconomyLinks.Alert("12HoursMax"); return; }
        }
        if (CurrencyManager.Instance is not { } wallet || !wallet.HasEnoughCurrency(ECurrencyType.Gem, FormularManager.GameSpeedGemPrice, true))
            return;
        gsam?.HidePopup(false);
        // The answer carries the type captured here instead of reading gameRewardType, so a video
        // offer started meanwhile cannot change which purchase is being answered.
        SendGameSpeed(type, result => OnGemOfferAnswer(type, result));
    }

    private void OnGemOfferAnswer(EGameRewardType type, GameSpeedResult result)
    {
        // A refused purchase changes no state and counts no purchase.
        if (!result.HasSufficientCurrency)
        {
            // The gem buttons are worked out again on refusal too, since the Enable calls below
            // are not reached.
            if (type == EGameRewardType.Gem330ToGold) RefreshGemGold();
            CheckStoreGemGameSpeedButton();
            CheckStoreGemAutoButton();
            EconomyLinks.Alert("NotEnoughGem");
            return;
        }
        // May be null; the purchase then takes effect without being counted.
        var milestones = Milestones;
        switch (type)
        {
            case EGameRewardType.Gem330ToGold:
                milestones?.GemGold();
                RefreshGemGold();
                GameEngine.Current.Services.GetOrNull<PartyFrameManager>()?.CheckLevelUpAll(false);
                break;
            case EGameRewardType.GemTripleSpeed30Minutes:
                milestones?.GemSpeed();
                EnableTripleSpeed();
                break;
            // Stands for the auto level offer, matching the fallback text in AskGemOffer. A new
            // gem offer needs its own case in both, or it would be treated as auto level.
            default:
                milestones?.GemAutoLevel();
                EnableAutoLevelUp();
                break;
        }
        // The enum name doubles as the text key, for example "Gem330ToGold", so renaming a member
        // changes the text looked up.
        EconomyLinks.Alert(type.ToString());
    }
}
