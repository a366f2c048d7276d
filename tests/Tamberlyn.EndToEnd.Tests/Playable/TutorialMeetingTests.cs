using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Engine.Raylib;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Operator;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// A tutorial meets a screen the player has open: for each tutorial, each screen a player opens from the battle screen
/// is open when the tutorial's own starter asks for it (the stage start's chain, or the trigger of a closed reward
/// panel). The tutorial waits: no overlay over the screen, no control highlighted behind it. Once the player has closed
/// the screen the tutorial starts, its first control in sight. The offline reward is the one screen the tutorial
/// closes itself.
/// </summary>
public sealed class TutorialMeetingTests
{
    private static TutorialManager Tutorial => TutorialManager.Instance!;
    private static UserDataObscured User => NetLocalDBManager.Instance!.UserData;
    private static readonly Func<string, float, float> Measure = FontMeasure.Load() is { } font ? font.Measure : ScreenCrawler.EstimateWidth;

    /// <summary>A tutorial, the tutorials done before it, the stage it needs, and whether the stage start's chain asks for it (else the reward trigger).</summary>
    public static TheoryData<ETutorialType, ETutorialType[], int, bool> Tutorials()
    {
        ETutorialType[] order =
        [
            ETutorialType.ClickOnUserInfo, ETutorialType.ClickGoldCurrencyBar, ETutorialType.ClickGemCurrencyBar, ETutorialType.ClickOnQuest,
            ETutorialType.ClickOnReturn, ETutorialType.ClickCharPointCurrencyBar, ETutorialType.ClickItemPointCurrencyBar,
            ETutorialType.ClickOnStageText, ETutorialType.ClickOnPvP, ETutorialType.ClickOnDungeon, ETutorialType.ClickOnGuild,
        ];
        ETutorialType[] Before(ETutorialType t) => order.TakeWhile(o => o != t).ToArray();
        return new()
        {
            { ETutorialType.ClickOnUserInfo, [], 0, true },
            { ETutorialType.ClickGoldCurrencyBar, Before(ETutorialType.ClickGoldCurrencyBar), -1, false },
            // The gem tutorial after the quests' (with the quests first, the reward trigger would ask for them).
            { ETutorialType.ClickGemCurrencyBar, [ETutorialType.ClickOnUserInfo, ETutorialType.ClickGoldCurrencyBar, ETutorialType.ClickOnQuest], -1, true },
            { ETutorialType.ClickOnQuest, Before(ETutorialType.ClickOnQuest), -1, false },
            { ETutorialType.ClickOnReturn, Before(ETutorialType.ClickOnReturn), 60, true },
            { ETutorialType.ClickCharPointCurrencyBar, Before(ETutorialType.ClickCharPointCurrencyBar), -1, false },
            { ETutorialType.ClickItemPointCurrencyBar, Before(ETutorialType.ClickItemPointCurrencyBar), -1, false },
            { ETutorialType.ClickOnStageText, Before(ETutorialType.ClickOnStageText), 360, true },
            { ETutorialType.ClickOnPvP, Before(ETutorialType.ClickOnPvP), 360, true },
            { ETutorialType.ClickOnDungeon, Before(ETutorialType.ClickOnDungeon), 360, true },
            { ETutorialType.ClickOnGuild, Before(ETutorialType.ClickOnGuild), 360, true },
        };
    }

    /// <summary>The screens a player opens from the battle screen, by the taps that open them ("menu:" opens the drop-down first).</summary>
    private static readonly (string Screen, string[] Taps)[] Screens =
    [
        ("store", ["HudCanvas/BottomTabBar/StoreButton"]),
        ("heroes", ["HudCanvas/BottomTabBar/CharacterButton"]),
        ("items", ["HudCanvas/BottomTabBar/ItemButton"]),
        ("arena", ["HudCanvas/BottomTabBar/PvPButton"]),
        ("side modes", ["HudCanvas/BottomTabBar/DungeonButton"]),
        ("quests", ["HudCanvas/EconomyButtons/QuestButton"]),
        ("achievements", ["HudCanvas/EconomyButtons/AchievementButton"]),
        ("investments", ["HudCanvas/EconomyButtons/InvestmentButton"]),
        ("boxes", ["HudCanvas/EconomyButtons/StoreGachaPanelButton"]),
        ("return", ["HudCanvas/ReturnToFirstStageButton"]),
        ("sleep mode", ["HudCanvas/SleepModeButton"]),
        ("stage ranking", ["HudCanvas/StageRankingButton"]),
        ("chat", ["HudCanvas/MenuButton", "HudCanvas/ChatMenuButton"]),
        ("guild", ["HudCanvas/MenuButton", "HudCanvas/GuildMenuButton"]),
        ("mail", ["HudCanvas/MenuButton", "HudCanvas/SystemMailMenuButton"]),
        ("player page", ["HudCanvas/MenuButton", "HudCanvas/UserInfoMenuButton"]),
        ("settings", ["HudCanvas/MenuButton", "HudCanvas/SettingsButton"]),
        ("quit question", ["back key"]),
    ];

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void A_tutorial_asked_for_while_a_screen_is_open_waits_until_it_is_closed_and_then_starts_in_sight(
        ETutorialType type, ETutorialType[] done, int stage, bool byChain)
    {
        Play? play = null;
        // The account as the tutorial meets it; the login's stage start (or the reward trigger) asks for it at once,
        // and the table starts from the battle screen.
        Play Start()
        {
            play?.Dispose();
            var game = new Play(tutorials: type == ETutorialType.ClickOnUserInfo).ToBattle();
            if (type != ETutorialType.ClickOnUserInfo)
            {
                Operator(game, () => User.TutorialStatus == Bits(done), ["set-tutorials", .. done.Length == 0 ? ["none"] : done.Select(t => t.ToString())]);
                Operator(game, () => User.Gold >= 1_000_000, "set-wallet", "gold=1000000", "gem=1000");
                if (stage > 0) Operator(game, () => User.CurrentStage == stage, "set-stage", stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (!byChain) TutorialRewardPanelManager.Instance!.TriggerWhenTutorialIsOver();
            }
            game.RunUntil(() => Tutorial.IsCurrentTutorial(type) && Tutorial.IsVisible, type + " at the stage start", 60);
            return game;
        }
        play = Start();
        try
        {
            Meet();
        }
        finally
        {
            play.Dispose();
        }

        void Meet()
        {
        var faults = new List<string>();
        var met = 0;
        foreach (var (screen, taps) in Screens.Append(("offline reward", ["offline reward"])))
        {
            // The player-page tutorial is the first stage's own: once that stage is cleared, a new account again.
            if (type == ETutorialType.ClickOnUserInfo && User.MaxStage > 0) play = Start();
            // A stage start may have asked for it again in the meantime: out of the way, once more if need be.
            var opened = false;
            for (var attempt = 0; attempt < 2 && !opened; attempt++)
            {
                Tutorial.Abandon();
                play.RunFrames(2);
                opened = Open(play, taps);
                if (!opened) CloseAll(play);
            }
            if (!opened) continue;
            met++;
            var where = $"{type} x {screen}";
            // The tutorial's own starter asks while the screen is open.
            if (byChain) play.Battle.StartRoutine(play.Battle.checkTutorialAndConversation(User.CurrentStage));
            else TutorialRewardPanelManager.Instance!.TriggerWhenTutorialIsOver();
            if (screen == "offline reward")
            {
                // The offline reward is closed by the tutorial that starts over it.
                if (!play.Game.RunUntil(() => Tutorial.IsCurrentTutorial(type) && Tutorial.IsVisible, TimeSpan.FromSeconds(6)))
                    faults.Add($"{where}: the tutorial did not start ({State(play)})");
                else if (Tamberlyn.Game.Stage.OfflineRewardManager.Instance is { IsVisible: true })
                    faults.Add(where + ": the offline reward stayed open under the tutorial");
            }
            else
            {
                play.RunFrames(150);
                if (Tutorial.IsVisible || Tutorial.IsPlaying)
                    faults.Add($"{where}: {Tutorial.CurrentTutorialType} came on screen over the open screen");
                CloseAll(play);
                if (!play.Game.RunUntil(() => Tutorial.IsCurrentTutorial(type) && Tutorial.IsVisible, TimeSpan.FromSeconds(6)))
                {
                    faults.Add($"{where}: the tutorial did not start once the screen was closed ({State(play)})");
                    continue;
                }
            }
            if (!play.Game.RunUntil(() => !Tutorial.IsCurrentTutorial(type) || Tutorial.IsWaitingForClick || Tutorial.IsHighlightShown && !Tutorial.IsPlayingText, TimeSpan.FromSeconds(6)))
                faults.Add($"{where}: its first step never came in sight ({State(play)})");
            else if (Tutorial.IsCurrentTutorial(type))
                faults.AddRange(TutorialStepCheck.Faults(Tutorial, Measure).Select(f => where + ": " + f));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(met >= 12, $"{type}: only {met} screens could be opened");
        }
    }

    private static string State(Play play) =>
        $"playing {Tutorial.CurrentTutorialType} step {Tutorial.SequenceIndex} visible {Tutorial.IsVisible} typing {Tutorial.IsPlayingText} highlight {Tutorial.IsHighlightShown}, "
        + $"waiting {Tutorial.PendingTutorialType}, {play.Battle.StackCount} screens open (top {play.Battle.TopPanel?.GetType().Name}, front {ScreenCrawler.FrontPopup()?.SceneObject.Name}), "
        + $"paused {play.Battle.IsPaused} held {play.Battle.IsPauseHeld} scale {Time.TimeScale} mode {play.Battle.GameMode}";

    private static long Bits(IEnumerable<ETutorialType> done) => done.Aggregate(0L, (b, t) => b | (1L << (int)t));

    private static void Operator(Play play, Func<bool> changed, params string[] words)
    {
        Assert.StartsWith("ok", new OperatorCommands(play.Game.LocalServer.Server!).Run([words[0], User.UserId, .. words[1..]]));
        play.RunUntil(() => changed() && play.IsPlaying, "playing again after the operator's " + words[0], 60);
    }

    // Opens a screen as a player does; false when that screen is not open to this account (nothing came up).
    private static bool Open(Play play, string[] taps)
    {
        foreach (var tap in taps)
        {
            if (tap == "offline reward")
            {
                var offline = Tamberlyn.Game.Stage.OfflineRewardManager.Instance!;
                offline.SetOfflineValue(1000, 10, 5, 3, TimeSpan.FromHours(2).Ticks);
                offline.ShowIfQueued();
            }
            else if (tap == "back key") play.Ui.PressKey(Key.Escape);
            else
            {
                if (tap == "HudCanvas/MenuButton" && BottomTabManager.Instance is { } tabs && tabs.IsMenuOn()) continue;
                UiSystem.Current?.Layout();
                if (TutorialScript.Find<Selectable>(tap) is not { } control || !control.IsActiveAndEnabled || !control.IsInteractable) return false;
                play.Ui.ClickAt(control.RectTransform.ScreenRect.Centre);
            }
            play.RunFrames(20);
        }
        // The tutorial's own panel is no screen: a stage start may have asked for the tutorial again and it started
        // before the taps, which its lock then kept from opening anything.
        return ScreenCrawler.FrontPopup() is { } front && front.SceneObject.Name != TutorialManager.PanelName;
    }

    // Back to the battle screen as a player gets there: the back key, or three taps for sleep mode.
    private static void CloseAll(Play play)
    {
        for (var i = 0; i < 8 && (ScreenCrawler.FrontPopup() is { } open && open.SceneObject.Name != TutorialManager.PanelName || play.Battle.StackCount > 0); i++)
        {
            if (ScreenCrawler.FrontPopup() is { } front && front.SceneObject.Name == "SleepModePanel")
                for (var tap = 0; tap < 3; tap++)
                {
                    play.Ui.ClickAt(new System.Numerics.Vector2(640, 360));
                    play.RunFrames(2);
                }
            else play.Ui.PressKey(Key.Escape);
            play.RunFrames(20);
        }
    }
}
