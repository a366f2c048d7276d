using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Shell;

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
        Assert.Equal(tip.width + TipManager.Gap, tip.CloneTipRectTransform!.AnchoredPosition.X, 3);
        float x = tip.TipRectTransform!.AnchoredPosition.X;
        play.RunFrames(30);
        Assert.True(tip.TipRectTransform.AnchoredPosition.X < x, "the tip moves left while the screen holds the battle");

        heroes.HidePopup(true);
        play.RunFrames(2);
        Assert.False(tip.IsPlaying);
    }

    [Fact]
    public void The_achievement_and_investment_windows_scroll_their_tips_while_open()
    {
        play.ToBattle();
        var achievements = AchievementManager.Instance!;
        achievements.ShowPopup(true);
        play.RunFrames(10);
        Assert.Equal(Localization.Get("AchievementTip"), achievements.Tip!.Text);
        Assert.True(achievements.Tip.IsPlaying);
        achievements.HidePopup(true);
        play.RunFrames(2);
        Assert.False(achievements.Tip.IsPlaying);

        var investments = InvestmentManager.Instance!;
        investments.ShowPopup(true);
        play.RunFrames(10);
        Assert.Equal(Localization.Get("InvestmentTip"), investments.Tip!.Text);
        Assert.True(investments.Tip.IsPlaying);
        Assert.NotSame(investments.Tip.SceneObject.Parent!.GetComponent<ScrollList>(), investments.BoostScrollRect);
        investments.HidePopup(true);
    }
}
