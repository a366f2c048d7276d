using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Shell;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// A fresh account on the default local server, played from the screens, meets the world the game assumes:
/// cool-downs that run out, rivals to fight and to rank among, and guilds that answer.
/// </summary>
public sealed class LivingWorldTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void The_gold_video_is_watched_again_once_its_ten_minutes_have_passed()
    {
        play.ToBattle();
        var ads = AdRewardManager.Instance!;
        var wallet = CurrencyManager.Instance!;

        double before = wallet.GetCurrency(ECurrencyType.Gold);
        WatchGoldVideo();
        Assert.True(wallet.GetCurrency(ECurrencyType.Gold) > before, "the video's gold reaches the wallet");
        // The next second's countdown takes the offer away and shows the time left.
        play.RunUntil(() => !ads.adGoldButton!.Interactable, "the gold video on its cool-down", 10);
        Assert.Contains(ads.adGoldText!.Text, new[] { "10:00", "9:59", "9:58" });

        // Ten minutes on the server's clock; the next stage's record brings the cool-down as the server counts it.
        play.PassServerTime(TimeSpan.FromMinutes(10));
        int stage = play.Battle.CurrentStage;
        play.RunUntil(() => play.Battle.CurrentStage > stage, "a stage won after the ten minutes", 60);
        play.RunUntil(() => ads.adGoldButton!.Interactable, "the gold video offered again", 10);
        Assert.Equal(Localization.Get("WatchAd"), ads.adGoldText.Text);

        before = wallet.GetCurrency(ECurrencyType.Gold);
        WatchGoldVideo();
        Assert.True(wallet.GetCurrency(ECurrencyType.Gold) > before, "the second video pays too");
    }

    // From the battle's speed button to the store's boost tab, the gold video watched to its reward, and the alert closed.
    private void WatchGoldVideo()
    {
        var ads = AdRewardManager.Instance!;
        var store = StoreManager.Instance!;
        play.Ui.Click("GameSpeedButton");
        play.RunUntil(() => store.IsVisible && store.ActiveTab == "Boost", "the store's boost tab");
        play.RunUntil(() => RewardedVideo.Shared.IsLoaded, "a video loaded");
        play.Ui.Click("AdGoldButton");
        play.RunUntil(() => RewardedVideo.Shared.IsShowing, "the video playing");
        var alert = GeneralAlertManager.Instance!;
        play.RunUntil(() => alert.IsVisible, "the reward's alert", 30);
        Assert.Equal(Localization.Get("AdGoldForTenStage"), alert.MessageText);
        ItemLevelUpTests.AssertAlertOnTopReadsAndCloses(play, alert.MessageText);
        store.TriggerMenuCloseButton();
        play.RunUntil(() => !store.IsVisible && !play.Battle.IsPaused, "the store closed");
    }
}
