/*
 * Checks how tutorials start, advance, end and queue, and what they do to the pause, the buttons
 * and the reward panel. Each test runs a headless game from ExtrasFixture with three buttons and a
 * two-step script per tutorial type, then plays a tutorial and lets frames pass. The buttons' own
 * listeners move the tutorial on, so a raised click travels the whole path from target to next
 * step. Requests to the server end in a fake client, and a tutorial that was cleared stays on
 * screen until the test calls the stored answer. Many waits are tuned to typing time and highlight
 * travel, so a change of speed there shifts the expected values here.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Stage;

public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// Plays the server's side by hand: each request is noted as text such as "clear
    /// ClickOnUserInfo" and its callback kept in Answer. Nothing is answered until a test invokes
    /// Answer, which leaves room to check the state in between. A later request overwrites the
    /// callback of an earlier one.
    /// </summary>
    private sealed class FakeClient : ITutorialClient
    {
        public readonly List<string> Sent = new();
        public Action<GachaResultWrapper>? Answer;
        public void RequestTutorialClear(ETutorialType type, Action<GachaResultWrapper> onResult) { Sent.Add("clear " + type); Answer = onResult; }
        public void RequestTutorialSkip(ETutorialType type, Action<GachaResultWrapper> onResult) { Sent.Add("skip " + type); Answer = onResult; }
    }

    /// <summary>
    /// The lengths sit on both sides of a change in typing speed: 49 characters are done between
    /// 1.2 and 1.3 s, while 50 take 2.5 s. One character more or less here would change the timing
    /// of nearly every test.
    /// </summary>
    private static readonly string Short = new('a', 49), Long = new('b', 50);

    private readonly ExtrasFixture _f = new();
    private readonly FakeClient _client = new();
    private readonly Button _first, _second, _other;
    private readonly List<string> _clicks = new();

    public TutorialTests()
    {
        GameEngine.Current.Services.Register<ITutorialClient>(_client);
        _first = Ui.Button(_f.Hud, "FirstTarget", new RectF(100, 300, 120, 50), "1");
        _second = Ui.Button(_f.Hud, "SecondTarget", new RectF(400, 300, 120, 50), "2");
        _other = Ui.Button(_f.Hud, "Other", new RectF(700, 300, 120, 50), "3");
        // A target moves the tutorial on from its own click handler, so _clicks tells a step that
        // was clicked through from one that advanced by itself.
        _first.OnClick.AddListener(() => { _clicks.Add("first"); Tutorial.PlayNextSequence(); });
        _second.OnClick.AddListener(() => { _clicks.Add("second"); Tutorial.PlayNextSequence(); });
        Tutorial.MainMenuButtons = [_first, _second, _other];
        Steps(auto: false);
        // Status 0 has no bit set, so no tutorial counts as cleared and any of them may start.
        _f.SetUser(0, tutorialStatus: 0);
    }

    /// <summary>
    /// Gives every type except None the same two steps, replacing the earlier script. The auto flag
    /// reaches the first step only; the second still waits for a click.
    /// </summary>
    private void Steps(bool auto) =>
        Tutorial.SetSequences([.. Enum.GetValues<ETutorialType>().Where(t => t != ETutorialType.None).Select(t => new TutorialManager.TutorialSequenceArray
        {
            TutorialType = t,
            TutorialSequences =
            [
                new() { Target = _first, SpeechId = Short, HideWithoutClick = auto },
                new() { Target = _second, SpeechId = Long },
            ],
        })]);

    public void Dispose()
    {
        _f.Dispose();
    }

    // Real time: the overlay pauses the game, so game time would stand still.
    private void Real(double seconds) => _f.Host.RunFrames((int)Math.Round(seconds * 60));

    private static TutorialManager Tutorial => TutorialManager.Instance!;
    private static TutorialRewardPanelManager Reward => TutorialRewardPanelManager.Instance!;

    /// <summary>
    /// Builds the cleared mask with one bit per tutorial, at the position of its enum value. No
    /// arguments give 0, and naming a type twice changes nothing because the bits are combined with
    /// OR.
    /// </summary>
    private static long Bits(params ETutorialType[] cleared) => cleared.Aggregate(0L, (b, t) => b | (1L << (int)t));

    [Fact]
    public void A_cleared_tutorial_never_starts_and_the_current_one_does_not_restart()
    {
        _f.SetUser(0, tutorialStatus: Bits(ETutorialType.ClickOnQuest));
        Tutorial.PlayTutorial(ETutorialType.ClickOnReturn);
        // Two seconds outlast the 49-character text, so typing has ended. A restart would show the
        // first step again and leave the index at 1 as well, which is why the typing flag is
        // checked too.
        Real(2);
        Tutorial.PlayTutorial(ETutorialType.ClickOnQuest);
        Assert.True(Tutorial.IsCurrentTutorial(ETutorialType.ClickOnReturn));
        Tutorial.PlayTutorial(ETutorialType.ClickOnReturn);
        // The index is already 1 while the first step is on screen: it points at the step to play
        // next.
        Assert.Equal(1, Tutorial.SequenceIndex);
        Assert.False(Tutorial.IsPlayingText);

        // A tutorial without steps never starts, nor cuts off the one on screen.
        Tutorial.SetSequences([]);
        Tutorial.PlayTutorial(ETutorialType.ClickOnGuild);
        Real(0.1);
        Assert.True(Tutorial.IsCurrentTutorial(ETutorialType.ClickOnReturn));
        // A request for a tutorial without steps is dropped, not queued, so nothing is left to
        // start later.
        Assert.Equal(ETutorialType.None, Tutorial.PendingTutorialType);
    }

    [Fact]
    public void The_overlay_pauses_the_game_types_on_real_time_and_hides_skip_on_the_last_step()
    {
        Tutorial.PlayTutorial(ETutorialType.ClickOnUserInfo);
        _f.Host.RunFrames(1);
        Assert.True(_f.Igm.IsPaused);
        Assert.True(Tutorial.SkipButton!.SceneObject.ActiveSelf);
        Real(1.2);
        Assert.True(Tutorial.IsPlayingText);
        // The upper bound is 48 because the 49th character would complete the text, and the line
        // above requires that typing still goes on.
        Assert.InRange(Tutorial.VisibleCharacters, 40, 48);
        Real(0.1);
        Assert.False(Tutorial.IsPlayingText);

        // Gives the highlight time to reach its target after the text is done; by now about 1.9 s
        // have passed since the start.
        Real(0.6);
        // The point lies above all three buttons, whose tops are at y 300, so "first" can only be
        // recorded because the overlay passes the tap on to the target.
        _f.Ui.ClickAt(new System.Numerics.Vector2(640, 100)); // the overlay: uses the step's control
        Assert.Equal(["first"], _clicks);
        // The script has two steps, so after one click the last one is showing and there is
        // nothing left to skip.
        Assert.False(Tutorial.SkipButton.SceneObject.ActiveSelf);
        Real(2.4);
        Assert.True(Tutorial.IsPlayingText); // 50 characters take 2.5 s
        Real(0.2);
        Assert.False(Tutorial.IsPlayingText);
    }

    [Fact]
    public void A_tap_while_the_text_is_typed_does_nothing_and_only_the_target_takes_clicks()
    {
        Tutorial.PlayTutorial(ETutorialType.ClickOnUserInfo, 0, onlyIfShown: true);
        Real(0.5);
        // Raised 0.5 s in, when the text needs over 1.2 s. The tap is swallowed: it neither
        // reaches the target nor finishes the text early.
        Tutorial.BgSkipButton!.RaiseClick();
        Assert.Empty(_clicks);
        // The target is interactable even while the text is typed; the other main menu buttons are
        // locked from the start of the step.
        Assert.True(_first.Interactable);
        Assert.False(_second.Interactable);
        Assert.False(_other.Interactable);
        Real(1.5);
        Assert.True(Tutorial.IsWaitingForClick);
        Assert.True(Tutorial.IsArrowShown);
        Assert.True(Tutorial.CanClick(_first));
        Assert.False(Tutorial.CanClick(_other));
    }

    [Fact]
    public void A_self_advancing_step_moves_on_at_the_second_tick_after_the_highlight_arrives()
    {
        // Replaces the script set in the constructor, so it has to come before PlayTutorial.
        Steps(auto: true);
        Tutorial.PlayTutorial(ETutorialType.ClickOnUserInfo);
        Real(1.8); // typed and arrived
        Assert.Equal(1, Tutorial.SequenceIndex);
        Real(2.1);
        Assert.Equal(2, Tutorial.SequenceIndex);
        // The index went from 1 to 2 without a click, so a self-advancing step does not press its
        // target's button on the way.
        Assert.Empty(_clicks);
    }

    [Fact]
    public void The_last_step_reports_the_tutorial_and_the_answer_opens_the_reward_and_resumes()
    {
        Tutorial.PlayTutorial(ETutorialType.ClickOnUserInfo);
        Real(2);
        _first.RaiseClick();
        // The second text alone needs 2.5 s; the remaining second lets the highlight arrive before
        // the click.
        Real(3.5);
        // No step is left after this click, so PlayNextSequence sends the clear request instead of
        // showing another step.
        _second.RaiseClick();
        Assert.Equal(["clear ClickOnUserInfo"], _client.Sent);
        Assert.True(Tutorial.IsVisible); // until the answer

        Real(0.5);
        // Stands for the server's reply. Only now does the overlay go, the reward open, the game
        // run again and the locked buttons come back.
        _client.Answer!(new GachaResultWrapper { Gem = 5 });
        Real(1);
        Assert.False(Tutorial.IsVisible);
        Assert.Equal(ETutorialType.None, Tutorial.CurrentTutorialType);
        Assert.True(Reward.IsVisible);
        Assert.False(_f.Igm.IsPaused);
        Assert.True(_other.Interactable);
    }

    [Fact]
    public void The_gem_tutorial_ends_without_a_reward_panel_but_skipping_it_shows_one()
    {
        Tutorial.PlayTutorial(ETutorialType.ClickGemCurrencyBar);
        // Clears the tutorial directly, without walking through its steps; the answer then ends it
        // and leaves the reward panel closed.
        Tutorial.ClearTutorial(ETutorialType.ClickGemCurrencyBar);
        _client.Answer!(new GachaResultWrapper());
        Assert.False(Reward.IsVisible);

        Tutorial.PlayTutorial(ETutorialType.ClickGemCurrencyBar);
        Real(0.2);
        _f.Ui.Click("SkipButton");
        // The first entry is the earlier clear request, so the skip is looked up from the end of
        // the list.
        Assert.Equal("skip ClickGemCurrencyBar", _client.Sent[^1]);
        _client.Answer!(new GachaResultWrapper());
        Assert.True(Reward.IsVisible);
    }

    [Fact]
    public void The_reward_turns_a_card_every_half_second_and_closes_only_after_the_last()
    {
        // Adds the difference to 100, whatever the wallet held, so that the reward of 1500 must
        // end at exactly 1600.
        _f.Wallet.PseudoAdd(ECurrencyType.Gold, 100 - _f.Wallet.GetCurrency(ECurrencyType.Gold));
        Reward.ShowPopup(true);
        Reward.ShowResultPopUp(new GachaResultWrapper
        {
            Gold = 1500, CharacterPoint = 40, ItemPoint = 7,
            GachaResults = [new() { ItemId = 1, Count = 1 }, new() { ItemId = 2, Count = 2 }, new() { ItemId = 3, Count = 3 }],
        });
        Assert.Equal("1.5a", Reward.ResultGoldText!.Text);
        Assert.Equal("40", Reward.ResultCharacterPointText!.Text);
        Assert.Equal("7", Reward.ResultItemPointText!.Text);
        Assert.Equal("0", Reward.ResultGemText!.Text);
        Assert.Equal(1600, _f.Wallet.GetCurrency(ECurrencyType.Gold));
        Assert.False(Reward.CloseButtonOn);
        var shown = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            Real(0.1);
            shown.Add(Reward.CardsShown);
        }
        // Samples are 0.1 s apart, so index 4 is 0.5 s, index 9 is 1.0 s and index 14 is 1.5 s:
        // one more card at each.
        Assert.Equal(1, shown[4]);
        Assert.Equal(2, shown[9]);
        Assert.Equal(3, shown[14]);
        Assert.True(Reward.CloseButtonOn);
    }

    [Fact]
    public void The_back_key_closes_the_reward_during_the_reveal_and_the_next_tutorial_starts()
    {
        _f.SetUser(3, 3, gem: 10, tutorialStatus: Bits(ETutorialType.ClickOnUserInfo, ETutorialType.ClickGoldCurrencyBar));
        Reward.ShowPopup(true);
        Reward.ShowResultPopUp(new GachaResultWrapper { GachaResults = [new(), new()] });
        // One of the two cards is turned by now. The back key closes the panel all the same and
        // sets the count of shown cards back to 0.
        Real(0.6);
        _f.Ui.PressKey(Key.Escape);
        Assert.False(Reward.IsVisible);
        Assert.Equal(0, Reward.CardsShown);
        Real(0.05);
        // With the user info and gold tutorials cleared and only 10 gems held, the quest tutorial
        // is the next one due once the panel is gone.
        Assert.True(Tutorial.IsCurrentTutorial(ETutorialType.ClickOnQuest));
    }

    [Theory]
    [InlineData(29, ETutorialType.ClickOnQuest)]
    [InlineData(30, ETutorialType.ClickOnQuest)] // the gem tutorial starts and is replaced at once
    public void After_the_gold_tutorial_the_quests_come_next(long gems, ETutorialType expected)
    {
        _f.SetUser(3, 3, gem: gems, tutorialStatus: Bits(ETutorialType.ClickOnUserInfo, ETutorialType.ClickGoldCurrencyBar));
        Reward.TriggerWhenTutorialIsOver();
        Real(0.05);
        Assert.True(Tutorial.IsCurrentTutorial(expected));
    }

    [Fact]
    public void With_the_bottom_menu_open_a_step_at_its_menu_button_is_skipped()
    {
        var tabs = Tamberlyn.Game.Shell.BottomTabManager.Create(_f.Hud);
        Real(1.2); // the menu button takes taps once the menu has folded away
        _f.Ui.Click("MenuButton");
        Assert.True(tabs.IsMenuOn());
        Tutorial.SetSequences([new TutorialManager.TutorialSequenceArray
        {
            TutorialType = ETutorialType.ClickOnQuest,
            TutorialSequences = [new() { Target = tabs.MenuButton, SpeechId = Short }, new() { Target = _first, SpeechId = Short }, new() { Target = _second, SpeechId = Short }],
        }]);
        Tutorial.PlayTutorial(ETutorialType.ClickOnQuest);
        Real(0.05);
        // The first step points at the menu button and is passed over because the menu is already
        // open. The second step is on screen, so the index stands at 2, not 1.
        Assert.Equal(2, Tutorial.SequenceIndex);
        Tutorial.LockMainMenuExcept(tabs.MenuButton!.SceneObject);
        // The lock was told to spare the menu button, yet _first stays usable because it is the
        // target of the step on screen.
        Assert.True(_first.Interactable);
        Assert.False(_other.Interactable);
    }

    // What a screen does to the pause while the overlay is up: none, opens (pauses) and stays, closes (resumes), or
    // the quit question comes and goes.
    public enum Meanwhile { Nothing, ScreenOpens, ScreenCloses, QuitQuestion }

    /// <summary>
    /// Each row gives the pause before the tutorial, what happens during it and the pause expected
    /// afterwards. For example, a paused game whose screen closes under the overlay stays still
    /// until the tutorial ends, and then runs.
    /// </summary>
    [Theory]
    [InlineData(false, Meanwhile.Nothing, false)]
    [InlineData(false, Meanwhile.ScreenOpens, true)]
    [InlineData(true, Meanwhile.ScreenCloses, false)]
    [InlineData(true, Meanwhile.Nothing, true)]
    [InlineData(false, Meanwhile.QuitQuestion, false)]
    [InlineData(true, Meanwhile.QuitQuestion, true)]
    public void The_overlay_holds_the_game_still_whatever_the_screens_do_and_leaves_the_pause_as_they_left_it(bool pausedBefore, Meanwhile meanwhile, bool pausedAfter)
    {
        var quit = InGameQuitAlertManager.Create(_f.Popups);
        _f.Host.RunFrames(1);
        if (pausedBefore) _f.Igm.Pause();
        Tutorial.PlayTutorial(ETutorialType.ClickOnUserInfo);
        Real(0.3);
        Assert.True(Tutorial.IsVisible);
        Assert.True(_f.Igm.IsPaused && Time.TimeScale == 0f, "the game runs under the overlay");
        switch (meanwhile)
        {
            // Pause and Resume called under the overlay must not show at once; they only decide
            // the state the game is left in after Abandon.
            case Meanwhile.ScreenOpens: _f.Igm.Pause(); break;
            case Meanwhile.ScreenCloses: _f.Igm.Resume(); break;
            case Meanwhile.QuitQuestion:
                quit.ShowPopup(true);
                Real(0.2);
                quit.HidePopup(true);
                break;
        }
        Real(0.2);
        Assert.True(_f.Igm.IsPaused && Time.TimeScale == 0f, "a screen set the game running under the overlay");
        Tutorial.Abandon();
        Real(0.5);
        Assert.Equal(pausedAfter, _f.Igm.IsPaused);
        Assert.Equal(pausedAfter ? 0f : 1f, Time.TimeScale);
    }

    private sealed class WalkedScreen(ETutorialType walkedBy) : ITutorialLockable
    {
        /// <summary>
        /// Starts locked, so a value of false can only come from a call to UnlockButtons, and true
        /// at the end means that nobody gave the controls back.
        /// </summary>
        public bool Locked = true;
        public bool IsWalkedBy(ETutorialType tutorial) => tutorial == walkedBy;
        public void LockButtonsExcept(SceneObject? keep) => Locked = true;
        public void UnlockButtons() => Locked = false;
    }

    public enum TutorialEnd { Skipped, Cleared, Dropped }

    [Theory]
    [InlineData(TutorialEnd.Skipped)]
    [InlineData(TutorialEnd.Cleared)]
    [InlineData(TutorialEnd.Dropped)]
    public void However_a_tutorial_ends_the_screens_it_walked_through_get_their_controls_back_and_no_others(TutorialEnd end)
    {
        var services = _f.Host.Engine.Services;
        // This one is registered under its own class and the next under the interface. The
        // tutorial has to find it as an ITutorialLockable even so.
        var quests = services.Register(new WalkedScreen(ETutorialType.ClickOnQuest));
        var reset = new WalkedScreen(ETutorialType.ClickOnReturn);
        services.Register<ITutorialLockable>(reset);
        Tutorial.PlayTutorial(ETutorialType.ClickOnQuest);
        Real(0.2);
        Assert.True(Tutorial.IsCurrentTutorial(ETutorialType.ClickOnQuest));

        switch (end)
        {
            // Skipping gives the controls back right away; no answer is invoked in this case,
            // unlike in the cleared one.
            case TutorialEnd.Skipped: _f.Ui.Click("SkipButton"); break;
            case TutorialEnd.Cleared:
                Tutorial.ClearTutorial(ETutorialType.ClickOnQuest);
                Assert.True(quests.Locked); // given back with the server's answer
                _client.Answer!(new GachaResultWrapper());
                break;
            case TutorialEnd.Dropped: Tutorial.Abandon(); break;
        }

        Assert.False(quests.Locked);
        Assert.True(reset.Locked);
    }

    [Fact]
    public void A_tutorial_asked_for_while_another_plays_waits_for_it_and_its_reward_panel()
    {
        Tutorial.PlayTutorial(ETutorialType.ClickOnUserInfo);
        Real(2);
        Tutorial.PlayTutorial(ETutorialType.ClickOnQuest);
        Real(0.5);
        Assert.True(Tutorial.IsCurrentTutorial(ETutorialType.ClickOnUserInfo));
        Assert.Equal(1, Tutorial.SequenceIndex);
        // The later request is kept as pending while the running tutorial stays at its step. It
        // survives the clear and the reward panel, and starts only when the panel closes.
        Assert.Equal(ETutorialType.ClickOnQuest, Tutorial.PendingTutorialType);

        Tutorial.ClearTutorial(ETutorialType.ClickOnUserInfo);
        _client.Answer!(new GachaResultWrapper { Gem = 5 });
        Real(1);
        Assert.True(Reward.IsVisible);
        Assert.False(Tutorial.IsVisible);
        Assert.Equal(ETutorialType.ClickOnQuest, Tutorial.PendingTutorialType);

        _f.Ui.PressKey(Key.Escape);
        Real(0.1);
        Assert.True(Tutorial.IsCurrentTutorial(ETutorialType.ClickOnQuest));
    }

    /// <summary>
    /// Runs the stage's check as a coroutine and lets 6 frames pass. The stage counts from zero, so
    /// 50 stands for stage 51.
    /// </summary>
    private void RunChain(int stage)
    {
        _f.Igm.StartRoutine(_f.Igm.checkTutorialAndConversation(stage));
        Real(0.1);
    }

    [Fact]
    public void A_new_account_meets_its_first_tutorial_one_second_into_the_first_stage()
    {
        RunChain(0);
        // After 0.1 s nothing has started yet; the further second carries the coroutine past its
        // delay.
        Assert.Equal(ETutorialType.None, Tutorial.CurrentTutorialType);
        Real(1);
        Assert.True(Tutorial.IsCurrentTutorial(ETutorialType.ClickOnUserInfo));
    }

    [Theory]
    [InlineData(29, ETutorialType.None)]
    [InlineData(30, ETutorialType.ClickGemCurrencyBar)]
    public void The_chain_starts_the_gem_tutorial_from_30_gems(long gems, ETutorialType expected)
    {
        // The quest tutorial is marked as cleared too, otherwise it would be due at 29 gems and
        // hide the limit being tested.
        _f.SetUser(5, 5, gem: gems, tutorialStatus: Bits(ETutorialType.ClickOnUserInfo, ETutorialType.ClickGoldCurrencyBar, ETutorialType.ClickOnQuest));
        RunChain(5);
        Assert.Equal(expected, Tutorial.CurrentTutorialType);
    }

    [Theory]
    [InlineData(49, ETutorialType.None)]
    [InlineData(50, ETutorialType.ClickOnReturn)]
    public void The_chain_starts_the_return_tutorial_from_stage_51(int stage, ETutorialType expected)
    {
        // All tutorials that come earlier in the chain are cleared, so only the stage number
        // decides between None and the return tutorial.
        _f.SetUser(stage, stage, tutorialStatus: Bits(ETutorialType.ClickOnUserInfo, ETutorialType.ClickGoldCurrencyBar,
            ETutorialType.ClickGemCurrencyBar, ETutorialType.ClickOnQuest));
        RunChain(stage);
        Real(1.1);
        Assert.Equal(expected, Tutorial.CurrentTutorialType);
    }
}
