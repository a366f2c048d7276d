/*
 * Opens each kind of overlay in a freshly composed game, presses Escape and checks what is left on
 * screen. One theory runs once per Overlay value, and its switch brings the game to that overlay
 * by the player's own taps where it can. Back presses the key and lets the game settle; the Assert
 * helpers then check that the battle runs again, that a widget can really be pressed, or that no
 * result went to the server. ModeKit supplies the side modes and the record of what was sent.
 */
using SharedData;
using Tamberlyn.EndToEnd.Tests.Modes;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// The back key over each overlay of the composed game: it closes that overlay as its own close does, and nothing
/// opens beneath it. With nothing open it asks whether to quit, in front of whatever the player sees.
/// </summary>
public sealed class BackKeyTests
{
    /// <summary>
    /// Overlays feeds each value to the theory, so a new member is run at once and needs its own
    /// case in the switch, which has no default.
    /// </summary>
    public enum Overlay { SleepMode, TutorialOverlay, TutorialSkipQuestion, LockedTabAlert, QuitQuestion, DungeonGiveUp, PvPGiveUp, PvPReadyLeave, CardReveal }

    public static TheoryData<Overlay> Overlays() => new(Enum.GetValues<Overlay>());

    [Theory]
    [MemberData(nameof(Overlays))]
    public void The_back_key_closes_the_overlay_on_top_and_opens_nothing_beneath_it(Overlay overlay)
    {
        // Tutorials are on only for the two cases about them; elsewhere a tutorial over the battle
        // would take the taps and the back key's checks would be about the wrong overlay.
        using var play = new Play(tutorials: overlay is Overlay.TutorialOverlay or Overlay.TutorialSkipQuestion);
        var kit = new ModeKit(play);
        // A function, not a value: Instance is read when a check asks for it, since no case has
        // entered the battle yet at this point.
        var quit = () => InGameQuitAlertManager.Instance!;
        switch (overlay)
        {
            case Overlay.SleepMode:
            {
                play.ToBattle();
                play.Ui.Click("SleepModeButton");
                play.RunFrames(20);
                var sleep = SleepModeManager.Instance!;
                Assert.True(sleep.IsVisible && play.Battle.SleepMode);
                Back(play);
                Assert.False(sleep.IsVisible, "the sleep screen stayed up");
                Assert.False(play.Battle.SleepMode, "sleep mode stayed on");
                Assert.False(quit().IsVisible, "the quit question opened under the sleep screen");
                AssertBattleRuns(play);
                // The sleep screen has also left the battle's stack, not just gone out of sight.
                Assert.Equal(0, play.Battle.StackCount);
                break;
            }
            case Overlay.TutorialOverlay:
            {
                var tutorial = WaitForTutorial(play);
                // Remembered rather than assumed, so the check below asks only that the quit
                // question puts the pause back as it found it.
                bool paused = play.Battle.IsPaused;
                // The tutorial is no screen of the stack: the back key asks whether to quit, in front of the overlay.
                Back(play);
                Assert.True(quit().IsVisible);
                AssertTakesTaps(InGameQuitAlertManager.PanelName, "MenuCloseButton");
                Back(play);
                Assert.False(quit().IsVisible);
                Assert.True(tutorial.IsVisible, "the tutorial went with the quit question");
                Assert.Equal(paused, play.Battle.IsPaused);
                break;
            }
            case Overlay.TutorialSkipQuestion:
            {
                var tutorial = WaitForTutorial(play);
                play.Ui.ClickAt(Play.ScreenCentreOf(TutorialScript.Find<Button>("TutorialPanel/SkipButton")!.SceneObject));
                play.RunFrames(20);
                var question = SceneObject.FindObjectOfType<GemSpeedAlertManager>(includeInactive: true)!;
                Assert.True(question.IsVisible);
                Back(play);
                Assert.False(question.IsVisible, "the skip question stayed up");
                // Closing the question must count as a no: the same tutorial step is still the
                // current one.
                Assert.True(tutorial.IsVisible && tutorial.IsCurrentTutorial(ETutorialType.ClickOnUserInfo), "the back key skipped the tutorial");
                Assert.False(quit().IsVisible);
                break;
            }
            case Overlay.LockedTabAlert:
            {
                play.ToBattle();
                play.Ui.Click("PvPButton");
                Assert.True(GeneralAlertManager.Instance!.IsVisible);
                Back(play);
                Assert.False(GeneralAlertManager.Instance.IsVisible);
                Assert.False(quit().IsVisible);
                AssertBattleRuns(play);
                break;
            }
            case Overlay.QuitQuestion:
            {
                play.ToBattle();
                Back(play);
                Assert.True(quit().IsVisible);
                // The question holds the battle while it is open, and AssertBattleRuns below
                // checks that closing it lets go again.
                Assert.True(play.Battle.IsPaused, "the quit question lets the battle run on");
                AssertTakesTaps(InGameQuitAlertManager.PanelName, "MenuCloseButton");
                Back(play);
                Assert.False(quit().IsVisible);
                AssertBattleRuns(play);
                Assert.Equal(0, play.Battle.StackCount);
                break;
            }
            case Overlay.DungeonGiveUp:
                kit.EnterDailyDungeon();
                BackClosesGiveUp(play, kit, quit, "DungeonBasePanel", "DungeonQuitAlertPanel");
                break;
            case Overlay.PvPGiveUp:
                kit.EnterPvP();
                BackClosesGiveUp(play, kit, quit, "PvPBasePanel", "PvPQuitAlertPanel");
                break;
            case Overlay.PvPReadyLeave:
            {
                kit.OpenPvPReady();
                // Counted before the first press, so that a result sent by either press is caught.
                int sent = kit.Sent.Count;
                Back(play);
                Assert.True(ModeKit.Shown("PvPReadyQuitAlertPanel"), "the back key on the ready screen did not ask first");
                // The first press opened the leave question; this one closes it and must leave the
                // ready screen standing, not leave the mode.
                Back(play);
                Assert.False(ModeKit.Shown("PvPReadyQuitAlertPanel"), "the leave question stayed up");
                Assert.True(ModeKit.Shown("PvPReadyPanel"));
                Assert.False(quit().IsVisible);
                AssertNothingReported(kit, sent);
                break;
            }
            case Overlay.CardReveal:
            {
                play.ToBattle();
                // The purchase below needs gems, and the card reveal appears only once that
                // purchase has gone through.
                GiveGems(play, 100_000);
                GameEngine.Current.Services.Get<IStoreRedirect>().OpenStoreFor(ECurrencyType.CharacterPoint);
                play.RunFrames(20);
                play.Ui.Click("Weapon22Button");
                play.RunFrames(5);
                play.Ui.Click("PurchaseButton");
                var reveal = GachaPopupManager.Instance!;
                play.RunUntil(() => reveal.IsVisible, "the card reveal");
                Back(play);
                Assert.False(reveal.IsVisible, "the card reveal stayed up");
                // One press takes away one layer: the reveal goes, the store beneath it stays.
                Assert.True(StoreManager.Instance!.IsVisible, "the store went with the reveal");
                Assert.False(quit().IsVisible);
                break;
            }
        }
    }

    private static void Back(Play play)
    {
        // The key is followed by 20 frames, so the checks see the screens after they have reacted
        // to it.
        play.Ui.PressKey(Key.Escape);
        play.RunFrames(20);
    }

    private static TutorialManager WaitForTutorial(Play play)
    {
        play.ToBattle();
        var tutorial = TutorialManager.Instance!;
        // All three conditions are needed: the step can be current before it is waiting for a
        // click or is visible, and a key pressed then would test another state.
        play.RunUntil(() => tutorial.IsCurrentTutorial(ETutorialType.ClickOnUserInfo) && tutorial.IsWaitingForClick && tutorial.IsVisible, "the first tutorial's step");
        return tutorial;
    }

    // A side mode's give-up question, opened from its battle panel, goes with the back key and leaves the fight
    // running in its panel, with nothing reported.
    private static void BackClosesGiveUp(Play play, ModeKit kit, Func<InGameQuitAlertManager> quit, string basePanel, string alertPanel)
    {
        int sent = kit.Sent.Count;
        kit.Tap(basePanel, "QuitPvPButton");
        // Checks that the question is up and holds the fight before the key is pressed; without
        // this a tap that missed would make the later checks pass for nothing.
        Assert.True(ModeKit.Shown(alertPanel) && play.Battle.IsPaused);
        Back(play);
        Assert.False(ModeKit.Shown(alertPanel), "the give-up stayed up");
        Assert.True(ModeKit.Shown(basePanel));
        Assert.False(quit().IsVisible);
        AssertBattleRuns(play);
        AssertNothingReported(kit, sent);
    }

    private static void AssertBattleRuns(Play play)
    {
        Assert.False(play.Battle.IsPaused, "the battle stays paused");
        // The pause flag alone is not enough: the engine's time scale must also be back at the
        // speed the battle is set to, for example 2 when GameSpeed is 2.
        Assert.Equal(play.Battle.GameSpeed, Time.TimeScale);
    }

    private static void AssertNothingReported(ModeKit kit, int sentBefore)
    {
        // Looks only at what was sent after the given count. With 7 messages before and 9 now, the
        // last two are checked, and only those of a result type fail the test.
        var posted = kit.Sent.Skip(sentBefore).Where(t => ModeKit.ResultTypes.Contains(t)).ToList();
        Assert.True(posted.Count == 0, "reported to the server: " + string.Join(", ", posted));
    }

    // The widget itself takes a press at its middle: nothing lies in front of it.
    private static void AssertTakesTaps(string panel, string widget)
    {
        var root = SceneObject.Find(panel, true)!;
        var target = Tamberlyn.Game.Data.SceneObjectHelper.FindInChildren(root, widget, false)!;
        // Asks the interface which object would take a press at the widget's centre. It must be
        // the widget's own object; a panel lying over it would be returned instead and is named in
        // the message.
        var handler = UiSystem.Current!.HandlerAt(Play.ScreenCentreOf(target));
        Assert.True(handler != null && handler.SceneObject == target,
            $"{panel}/{widget}: a press at its middle goes to {handler?.SceneObject.Name ?? "nothing"} under {handler?.SceneObject.Root.Name}; on top: {ScreenCrawler.ScreenName()}");
    }

    /// <summary>
    /// Sets the gems on both sides: in the server's stored account, inside a transaction, and in
    /// the client's copy and wallet. With only one of them changed, the two would disagree about
    /// what the player can pay. The user must already be logged in, since the id comes from the
    /// client's database.
    /// </summary>
    private static void GiveGems(Play play, int gems)
    {
        var userId = play.Net.Database!.UserData.UserId;
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var accounts = new AccountStore(c, t);
            var user = accounts.LoadUser(userId)!;
            user.Gem = gems;
            accounts.SaveUser(user);
        });
        play.Net.Database.UserData.Gem = gems;
        CurrencyManager.Instance!.SetData(play.Net.Database.UserData, false);
    }
}
