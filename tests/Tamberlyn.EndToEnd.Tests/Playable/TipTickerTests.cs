/*
 * Checks that a window's tip ticker carries the right text, moves left while the window is open
 * and stops once it closes. The first test does this for the heroes screen; the second runs a
 * table of windows through the same steps, each row supplying its own way to open, find the tip
 * and close. The box information row comes last because it leaves the store open, and the checks
 * after the loop start from that state.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class TipTickerTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void The_heroes_screens_tip_scrolls_on_the_shells_ticker_while_open_and_stops_when_closed()
    {
        play.ToBattle();
        play.Ui.Click("CharacterButton");
        play.RunFrames(10);
        var heroes = CharacterManager.Instance!;
        var tip = heroes.SceneObject.GetComponentInChildren<TipManager>(true)!;
        Assert.Equal(Localization.Get("CharacterTip"), tip.Text);
        Assert.True(tip.IsPlaying);
        // The clone follows the tip by one text width plus the gap: a width of 300 puts it at 300
        // + Gap, compared to three decimals.
        Assert.Equal(tip.width + TipManager.Gap, tip.CloneTipRectTransform!.AnchoredPosition.X, 3);
        // A starting position is sampled and compared after 30 frames, so the check needs
        // movement, not just the playing flag.
        float x = tip.TipRectTransform!.AnchoredPosition.X;
        play.RunFrames(30);
        Assert.True(tip.TipRectTransform.AnchoredPosition.X < x, "the tip moves left while the screen holds the battle");

        heroes.HidePopup(true);
        play.RunFrames(2);
        Assert.False(tip.IsPlaying);
    }

    [Fact]
    public void Each_window_scrolls_its_own_tip_while_open_and_stops_it_when_closed()
    {
        play.ToBattle();
        var store = StoreManager.Instance!;
        var achievements = AchievementManager.Instance!;
        var investments = InvestmentManager.Instance!;
        var guild = Tamberlyn.Game.Social.GuildInvestmentManager.Instance!;
        (string Window, Action Open, Func<TipManager> Tip, string Key, Action Close)[] windows =
        [
            ("achievements", () => achievements.ShowPopup(true), () => achievements.Tip!, "AchievementTip", () => achievements.HidePopup(true)),
            ("investments", () => investments.ShowPopup(true), () => investments.Tip!, "InvestmentTip", () => investments.HidePopup(true)),
            ("guild investments", () => guild.ShowPopup(true), () => guild.Tip!, "InvestmentGuildTip", () => guild.HidePopup(true)),
            // The store and its box information through the mouse: the battle's store button, a box's "?", each close.
            ("store", () => play.Ui.Click("StoreButton"), () => store.Tip!, "StoreTip", () => ClickClose(store.SceneObject, "MenuCloseButton")),
            ("box information", () => { play.Ui.Click("StoreButton"); play.RunFrames(10); play.Ui.Click("GachaTabButton"); play.RunFrames(2); ClickInfo(); },
                () => store.ItemBoxInfo!.TipManager!, "StoreInfoBoxTip", () => ClickClose(store.ItemBoxInfo!.SceneObject, "CloseButton")),
        ];
        // The tip is fetched through its delegate only after open has run and ten frames have
        // passed, so each row reads it from a window already on screen.
        foreach (var (window, open, tipOf, key, close) in windows)
        {
            open();
            play.RunFrames(10);
            var tip = tipOf();
            Assert.Equal(Localization.Get(key), tip.Text);
            Assert.True(tip.IsPlaying, window + ": the tip scrolls while open");
            float x = tip.TipRectTransform!.AnchoredPosition.X;
            play.RunFrames(20);
            Assert.True(tip.TipRectTransform.AnchoredPosition.X < x, window + ": the tip moves left");
            close();
            play.RunFrames(2);
            Assert.False(tip.IsPlaying, window + ": the tip stops when closed");
        }
        // The investment tip's parent must not be the list that scrolls the boosts, so moving one
        // does not drag the other.
        Assert.NotSame(investments.Tip!.SceneObject.Parent!.GetComponent<ScrollList>(), investments.BoostScrollRect);
        // The store's ticker is its own, not the box information's.
        Assert.NotSame(store.Tip, store.ItemBoxInfo!.TipManager);
        // The store closed over its open box information stops both tickers; opened again, both scroll.
        Assert.True(store.IsVisible);
        // The store is still open from the last row, so only the box information has to be opened
        // again before the store is closed over it.
        ClickInfo();
        play.RunFrames(5);
        ClickClose(store.SceneObject, "MenuCloseButton");
        play.RunFrames(2);
        Assert.False(store.IsVisible);
        Assert.False(store.Tip!.IsPlaying || store.ItemBoxInfo!.TipManager!.IsPlaying, "a hidden store scrolls no tip");
        play.Ui.Click("StoreButton");
        play.RunFrames(10);
        // The box information was never closed itself, so it comes back open with the store, with
        // no second click on its button.
        Assert.True(store.ItemBoxInfo!.IsOpen);
        Assert.True(store.Tip!.IsPlaying && store.ItemBoxInfo.TipManager!.IsPlaying);
    }

    /// <summary>
    /// The info button is reached through the holder it shares with Weapon22Button, which picks
    /// this box's button among those of the same name. The click goes to a screen position, so the
    /// store must be open on the box tab.
    /// </summary>
    private void ClickInfo()
    {
        var holder = SceneObjectHelper.FindInChildren(StoreManager.Instance!.SceneObject, "Weapon22Button", true)!.Parent!;
        play.Ui.ClickAt(Play.ScreenCentreOf(holder.FindChild("InfoButton")!));
    }

    /// <summary>
    /// Searching under the given window matters when the store and its box information are open
    /// together: the click goes to that window's own close button.
    /// </summary>
    private void ClickClose(SceneObject window, string button) =>
        play.Ui.ClickAt(Play.ScreenCentreOf(SceneObjectHelper.FindInChildren(window, button, true)!));
}
