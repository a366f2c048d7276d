using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// A new account as a player meets it: the guided tutorials start where the game starts them, and the player
/// moves each one on by tapping where its highlight points, until the server has recorded it and the reward shows.
/// </summary>
public sealed class TutorialTests
{
    private static TutorialManager Tutorial => TutorialManager.Instance!;
    private static TutorialRewardPanelManager Reward => TutorialRewardPanelManager.Instance!;
    private static UserDataObscured User => NetLocalDBManager.Instance!.UserData;

    private static bool Cleared(ETutorialType type) => (User.TutorialStatus & (1L << (int)type)) != 0;

    /// <summary>Plays <paramref name="type"/> to its end by tapping the middle of each step's highlight.</summary>
    private static void Walk(Play play, ETutorialType type, int expectedSteps)
    {
        play.RunUntil(() => Tutorial.IsCurrentTutorial(type) && Tutorial.IsVisible, type + " on screen");
        var taps = 0;
        var stepsSeen = new HashSet<int>();
        while (Tutorial.IsCurrentTutorial(type))
        {
            // A step waits for a tap on its highlight, or moves on by itself two ticks after the highlight arrives.
            play.RunUntil(() =>
            {
                if (Tutorial.IsCurrentTutorial(type)) stepsSeen.Add(Tutorial.SequenceIndex);
                return !Tutorial.IsCurrentTutorial(type) || Tutorial.IsWaitingForClick;
            }, $"{type}: step {Tutorial.SequenceIndex} ready", 20);
            if (!Tutorial.IsCurrentTutorial(type)) break;
            Assert.False(Tutorial.Text.StartsWith("Tutorial_", StringComparison.Ordinal), $"{type}: step text is a bare key: {Tutorial.Text}");
            var mask = Tutorial.Mask!.SceneObject.GetComponent<RectTransform>()!.Rect;
            play.Ui.ClickAt(mask.Centre);
            play.RunFrames(2);
            Assert.True(++taps <= expectedSteps + 2, $"{type}: still running after {taps} taps (step {Tutorial.SequenceIndex})");
        }
        play.RunUntil(() => Cleared(type), type + " recorded by the server");
        Assert.Equal(expectedSteps, stepsSeen.Max());
    }

    /// <summary>A tap on the middle of the control a scene path names (the first name anywhere, the rest below it).</summary>
    private static void Tap(Play play, string path)
    {
        UiSystem.Current?.Layout();
        var rect = TutorialScript.Find<RectTransform>(path) ?? throw new InvalidOperationException("nothing at " + path);
        play.Ui.ClickAt(rect.Rect.Centre);
        play.RunFrames(2);
    }

    private static void CloseReward(Play play)
    {
        play.RunUntil(() => Reward.IsVisible, "the reward panel");
        play.RunUntil(() => Reward.CloseButtonOn, "the reward's cards revealed");
        Tap(play, "TutorialRewardPanel/MenuCloseButton");
    }

    [Fact]
    public void A_new_account_is_walked_through_its_first_tutorials_by_tapping_where_each_step_points()
    {
        using var play = new Play(tutorials: true).ToBattle();
        var gemsAtStart = User.Gem;

        // The first stage starts the player-page tutorial; its reward panel's close starts the gold tutorial.
        Walk(play, ETutorialType.ClickOnUserInfo, 3);
        Assert.True(play.Battle.IsPaused || Reward.IsVisible);
        CloseReward(play);

        var goldLevel = play.Frames.Frames[0].Entity!.CharacterData.GoldLevel;
        Walk(play, ETutorialType.ClickGoldCurrencyBar, 7);
        Assert.True(play.Frames.Frames[0].Entity!.CharacterData.GoldLevel > goldLevel, "the gold step bought a level");
        Assert.Equal(gemsAtStart + ServerMessage.ClickGoldCurrencyBarGem, User.Gem);
        CloseReward(play);

        // With 30 gems or more the gem tutorial starts and the quest tutorial at once takes its place.
        Walk(play, ETutorialType.ClickOnQuest, 3);
        CloseReward(play);
        Walk(play, ETutorialType.ClickGemCurrencyBar, 3);
        play.RunFrames(30);
        Assert.False(Reward.IsVisible, "the gem tutorial ends without a reward panel");

        // Everything the tutorials locked is usable again and the battle runs.
        Assert.All(Tutorial.MainMenuButtons, b => Assert.True(b.Interactable, b.SceneObject.Name + " stayed locked"));
        play.RunUntil(() => !play.Battle.IsPaused, "the battle running again");
        Assert.Equal(gemsAtStart + ServerMessage.ClickGoldCurrencyBarGem, User.Gem);
    }

    [Fact]
    public void A_skipped_tutorial_is_recorded_pays_nothing_and_still_shows_the_panel()
    {
        using var play = new Play(tutorials: true).ToBattle();
        var gems = User.Gem;
        play.RunUntil(() => Tutorial.IsCurrentTutorial(ETutorialType.ClickOnUserInfo) && Tutorial.IsWaitingForClick, "the first tutorial's step");
        Tap(play, "TutorialPanel/SkipButton");
        Tap(play, "GemSpeedAlertPanel/ConfirmButton");
        play.RunUntil(() => Cleared(ETutorialType.ClickOnUserInfo), "the skip recorded");
        play.RunUntil(() => Reward.IsVisible, "the reward panel after a skip");
        Assert.Equal(gems, User.Gem);
        Assert.False(Tutorial.IsPlaying);
    }
}
