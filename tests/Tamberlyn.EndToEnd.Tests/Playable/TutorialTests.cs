using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Operator;
using Tamberlyn.Tour;
using Tamberlyn.Engine.Raylib;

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
    /// <param name="lastTap">The step whose tap hands the rest to the screens (the walk returns after it); -1: walk to the record.</param>
    private static void Walk(Play play, ETutorialType type, int expectedSteps, int lastTap = -1)
    {
        // A tutorial of a later stage start waits for that stage: give a loaded machine time.
        var started = play.Game.RunUntil(() => Tutorial.IsCurrentTutorial(type) && Tutorial.IsVisible, TimeSpan.FromSeconds(120));
        Assert.True(started, $"{type} not on screen: playing {Tutorial.CurrentTutorialType}, waiting {Tutorial.PendingTutorialType}, "
            + $"{play.Battle.StackCount} screens open (top {play.Battle.TopPanel?.GetType().Name}), reward panel {Reward.IsVisible}, stage {User.CurrentStage} of {User.MaxStage}, done {User.TutorialStatus}");
        var taps = 0;
        var stepsSeen = new HashSet<int>();
        var watch = new HighlightWatch(type);
        while (Tutorial.IsCurrentTutorial(type))
        {
            // A step waits for a tap on its highlight, or moves on by itself two ticks after the highlight arrives.
            play.RunUntil(() =>
            {
                watch.Observe();
                if (Tutorial.IsCurrentTutorial(type)) stepsSeen.Add(Tutorial.SequenceIndex);
                return !Tutorial.IsCurrentTutorial(type) || Tutorial.IsWaitingForClick;
            }, $"{type}: step {Tutorial.SequenceIndex} ready", 60);
            Assert.True(watch.Faults.Count == 0, string.Join("\n", watch.Faults));
            if (!Tutorial.IsCurrentTutorial(type)) break;
            Assert.False(Tutorial.Text.StartsWith("Tutorial_", StringComparison.Ordinal), $"{type}: step text is a bare key: {Tutorial.Text}");
            CheckArrow(type);
            CheckSeen(type);
            var tapped = Tutorial.SequenceIndex;
            TapHighlight(play);
            play.RunFrames(2);
            if (tapped == lastTap)
            {
                Assert.Equal(expectedSteps, stepsSeen.Max());
                return;
            }
            Assert.True(++taps <= expectedSteps + 2, $"{type}: still running after {taps} taps (step {Tutorial.SequenceIndex})");
        }
        play.RunUntil(() => Cleared(type), type + " recorded by the server", 60);
        Assert.Equal(expectedSteps, stepsSeen.Max());
    }

    /// <summary>
    /// Frame by frame: once a step's control has been in sight for the highlight's glide (0.5 s) the hole, the frame
    /// and the arrow stand on it, the text still typing or not; never on the control of the step before.
    /// </summary>
    private sealed class HighlightWatch(ETutorialType type)
    {
        private const int GlideFrames = 36;
        private int index = -1, inSight;
        public readonly List<string> Faults = [];

        public void Observe()
        {
            if (!Tutorial.IsCurrentTutorial(type) || !Tutorial.IsVisible)
            {
                index = -1;
                return;
            }
            if (Tutorial.SequenceIndex != index)
            {
                index = Tutorial.SequenceIndex;
                inSight = 0;
            }
            if (Tutorial.ArrowTargetObject?.GetComponent<Selectable>() is not { } control || !Tutorial.InSight(control))
            {
                inSight = 0;
                return;
            }
            if (++inSight != GlideFrames) return;
            var mask = Tutorial.Mask!.RectTransform.Rect;
            var at = control.RectTransform.ScreenRect;
            if (!Tutorial.IsHighlightShown || !Tutorial.IsArrowShown || System.Numerics.Vector2.Distance(mask.Centre, at.Centre) > 1f)
                Faults.Add($"{type} step {index - 1}: {GlideFrames} frames after its control {control.SceneObject.Name} at {at} came in sight the highlight "
                    + $"stands at {mask} (shown {Tutorial.IsHighlightShown}, arrow {Tutorial.IsArrowShown}, text typing {Tutorial.IsPlayingText})");
        }
    }

    /// <summary>
    /// The step's arrow rests on a side of its target (beside it or under it), level with it, and at both ends of its
    /// bounce lies over no other button or toggle of the target's own screen (the popup it sits in, else the HUD).
    /// </summary>
    private static void CheckArrow(ETutorialType type)
    {
        UiSystem.Current?.Layout();
        var where = $"{type} step {Tutorial.SequenceIndex}";
        RectF target = Tutorial.ArrowTarget, rest = Tutorial.ArrowBoxAtRest, far = Tutorial.ArrowBoxOut;
        Assert.True(Overlap(rest, target) < 1f && Overlap(far, target) < 1f, $"{where}: arrow at {rest} covers its target {target}");
        var beside = Math.Abs(rest.X - (target.X + target.Width)) <= 1 || Math.Abs(rest.X + rest.Width - target.X) <= 1;
        var under = Math.Abs(rest.Y - (target.Y + target.Height)) <= 1;
        Assert.True(beside || under, $"{where}: arrow at {rest} does not touch a side of its target {target}");
        var middle = beside ? rest.Y + rest.Height / 2 : rest.X + rest.Width / 2;
        var (from, to) = beside ? (target.Y, target.Y + target.Height) : (target.X, target.X + target.Width);
        Assert.True(middle >= from && middle <= to, $"{where}: arrow at {rest} is not level with its target {target}");
        var screen = NearestPopup(Tutorial.ArrowTargetObject!);
        var faults = new List<string>();
        foreach (var canvas in SceneObject.FindObjectsOfType<UiCanvas>())
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var s in canvas.SceneObject.GetComponentsInChildren<Selectable>())
            {
                if (s is not (Button or Toggle) || !s.IsActiveAndEnabled || NearestPopup(s.SceneObject) != screen) continue;
                var r = s.RectTransform.ScreenRect;
                // The target itself, and a frame or caption button that holds it or fills it.
                if (r.Width < 2 || r.Height < 2 || Overlap(r, target) > 0.5f * Math.Min(r.Width * r.Height, target.Width * target.Height)) continue;
                foreach (var box in new[] { rest, far })
                    if (Overlap(box, r) >= 1f) faults.Add($"{where}: arrow at {box.Position} lies over {s.SceneObject.Name} at {r.Position}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static readonly Func<string, float, float> Measure = FontMeasure.Load() is { } font ? font.Measure : ScreenCrawler.EstimateWidth;

    /// <summary>
    /// What the frame draws of the step: its control, the arrow and the text, none covered by anything drawn after it
    /// (another screen, the text box, the skip button), readable in the window at 1280x720 and at 960x540.
    /// </summary>
    private static void CheckSeen(ETutorialType type)
    {
        var faults = TutorialStepCheck.Faults(Tutorial, Measure);
        Assert.True(faults.Count == 0, type + ":\n" + string.Join("\n", faults));
    }

    private static UiPanel? NearestPopup(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<UiPanel>() is { ComesToFront: true } panel) return panel;
        return null;
    }

    private static float Overlap(RectF a, RectF b) =>
        Math.Max(0, Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X)) * Math.Max(0, Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y));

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
        foreach (var path in new[] { "HudCanvas/MenuButton", "HudCanvas/BottomTabBar/StoreButton", "HudCanvas/EconomyButtons/QuestButton", "HudCanvas/CurrencyBar_Gold" })
            Assert.True(TutorialScript.Find<Tamberlyn.Engine.Button>(path)!.Interactable, path + " stayed locked");
        play.RunUntil(() => !play.Battle.IsPaused, "the battle running again");
    }

    // The operator moves the account on (its session closes and the game logs in again with the changed account).
    private static void Operator(Play play, Func<bool> changed, params string[] words)
    {
        Assert.StartsWith("ok", new OperatorCommands(play.Game.LocalServer.Server!).Run([words[0], User.UserId, .. words[1..]]));
        play.RunUntil(() => changed() && play.IsPlaying, "playing again after the operator's " + words[0], 60);
    }

    private static void TutorialsDone(Play play, params ETutorialType[] done)
    {
        long bits = 0;
        foreach (var type in done) bits |= 1L << (int)type;
        Operator(play, () => User.TutorialStatus == bits, ["set-tutorials", .. done.Select(t => t.ToString())]);
    }

    private static void ShownScreen(Play play, string screen, string what) =>
        play.RunUntil(() => SceneObject.Find(screen, true)?.GetComponent<UiPanel>() is { IsVisible: true }, what, 120);

    [Fact]
    public void At_stage_50_the_return_tutorial_leads_on_to_the_heroes_and_the_items_tutorials()
    {
        using var play = new Play().ToBattle();
        TutorialsDone(play, ETutorialType.ClickOnUserInfo, ETutorialType.ClickGoldCurrencyBar, ETutorialType.ClickGemCurrencyBar, ETutorialType.ClickOnQuest);
        Operator(play, () => User.CurrentStage == 60, "set-stage", "60");

        Walk(play, ETutorialType.ClickOnReturn, 3);
        play.RunUntil(() => play.Battle.CurrentStage == 0, "back on the first stage");
        CloseReward(play);
        Walk(play, ETutorialType.ClickCharPointCurrencyBar, 6);
        CloseReward(play);
        Walk(play, ETutorialType.ClickItemPointCurrencyBar, 8);
        CloseReward(play);
        Assert.False(Tutorial.IsPlaying);
    }

    [Fact]
    public void Past_the_unlock_stages_the_box_pvp_dungeon_and_guild_tutorials_follow_one_another()
    {
        using var play = new Play().ToBattle();
        TutorialsDone(play, ETutorialType.ClickOnUserInfo, ETutorialType.ClickGoldCurrencyBar, ETutorialType.ClickGemCurrencyBar,
            ETutorialType.ClickOnQuest, ETutorialType.ClickOnReturn, ETutorialType.ClickCharPointCurrencyBar, ETutorialType.ClickItemPointCurrencyBar);
        Operator(play, () => User.CurrentStage == 360, "set-stage", "360");

        Walk(play, ETutorialType.ClickOnStageText, 7);
        CloseReward(play);
        // Its last step opens the store's boxes; the arena's tutorial waits until the player has closed them.
        ShownScreen(play, "StorePanel", "the store's boxes");
        play.RunFrames(120);
        Assert.False(Tutorial.IsPlaying, "a tutorial started over the open store");
        Tap(play, "StorePanel/Box/MenuCloseButton");
        // The next tutorials start at the next stage starts. The arena's tutorial hands over to a scripted fight.
        Walk(play, ETutorialType.ClickOnPvP, 4, lastTap: 4);
        ShownScreen(play, "PvPResultPanel", "the tutorial fight's result");
        Tap(play, "PvPResultPanel/OkButton");
        play.RunUntil(() => Cleared(ETutorialType.ClickOnPvP), "the arena's tutorial recorded");
        CloseReward(play);
        Tap(play, "PvPPanel/MenuCloseButton");
        Walk(play, ETutorialType.ClickOnDungeon, 5);
        CloseReward(play);
        Walk(play, ETutorialType.ClickOnGuild, 4);
        CloseReward(play);
        Assert.Equal(StarterAccountAllDone, User.TutorialStatus);
    }

    private static Selectable Control(string screen, string name) =>
        SceneObjectHelper.FindInChildren(SceneObject.Find(screen, true)!, name, true)!.GetComponent<Selectable>()!;

    private static Selectable HubControl(string name) => Control(Tamberlyn.Game.Modes.ModeScreens.HubName, name);

    /// <summary>Taps the middle of the current step's highlight.</summary>
    private static void TapHighlight(Play play) =>
        play.Ui.ClickAt(Tutorial.Mask!.SceneObject.GetComponent<RectTransform>()!.Rect.Centre);

    [Fact]
    public void The_dungeon_tutorial_opens_the_hub_from_its_tab_leads_to_the_world_raid_tab_and_a_skip_gives_the_hub_back()
    {
        using var play = new Play().ToBattle();
        TutorialsDone(play, ETutorialType.ClickOnUserInfo, ETutorialType.ClickGoldCurrencyBar, ETutorialType.ClickGemCurrencyBar,
            ETutorialType.ClickOnQuest, ETutorialType.ClickOnReturn, ETutorialType.ClickCharPointCurrencyBar, ETutorialType.ClickItemPointCurrencyBar,
            ETutorialType.ClickOnStageText, ETutorialType.ClickOnPvP, ETutorialType.ClickOnGuild);
        Operator(play, () => User.CurrentStage == 360, "set-stage", "360");
        var hub = Tamberlyn.Game.Modes.ModeScreens.Current!.Battles!.Hub;
        play.RunUntil(() => Tutorial.IsCurrentTutorial(ETutorialType.ClickOnDungeon) && Tutorial.IsWaitingForClick && Tutorial.SequenceIndex == 1,
            "the dungeon tutorial's tab step", 120);

        // The tab opens the hub as it is (no daily redirect); only the world raid tab is left to tap.
        TapHighlight(play);
        play.RunUntil(() => hub.IsVisible && Tutorial.IsWaitingForClick && Tutorial.SequenceIndex == 3, "the world raid tab step");
        Assert.True(HubControl("WorldRaidTabButton").Interactable);
        Assert.All(new[] { "DailyTabButton", "GuildRaidTabButton", "MenuCloseButton", "DungeonEnterButton" },
            name => Assert.False(HubControl(name).Interactable, name + " is usable during the tutorial"));

        // Its step opens the world raid tab and loads that lobby.
        TapHighlight(play);
        play.RunUntil(() => hub.Tab == Tamberlyn.Game.Modes.EDungeonTab.WorldRaid && hub.WorldRaid.Bars[0].IsShown && Tutorial.IsWaitingForClick,
            "the world raid lobby under the tutorial");

        // A skip ends it there: the hub's buttons are the player's again and its close leads back to the battle.
        Tap(play, "TutorialPanel/SkipButton");
        Tap(play, "GemSpeedAlertPanel/ConfirmButton");
        play.RunUntil(() => Cleared(ETutorialType.ClickOnDungeon) && !Tutorial.IsPlaying, "the skip recorded");
        CloseReward(play);
        Assert.All(new[] { "DailyTabButton", "WorldRaidTabButton", "MenuCloseButton", "DungeonEnterButton" },
            name => Assert.True(HubControl(name).Interactable, name + " stayed locked after the skip"));
        Tap(play, Tamberlyn.Game.Modes.ModeScreens.HubName + "/MenuCloseButton");
        play.RunUntil(() => !hub.IsVisible && play.IsPlaying && !play.Battle.IsPaused, "the battle after the hub");
    }

    [Fact]
    public void A_pvp_tutorial_skipped_in_the_lobby_gives_the_lobby_back_and_leaves_no_scripted_match()
    {
        using var play = new Play().ToBattle();
        TutorialsDone(play, ETutorialType.ClickOnUserInfo, ETutorialType.ClickGoldCurrencyBar, ETutorialType.ClickGemCurrencyBar,
            ETutorialType.ClickOnQuest, ETutorialType.ClickOnReturn, ETutorialType.ClickCharPointCurrencyBar, ETutorialType.ClickItemPointCurrencyBar,
            ETutorialType.ClickOnStageText, ETutorialType.ClickOnDungeon, ETutorialType.ClickOnGuild);
        Operator(play, () => User.CurrentStage == 360, "set-stage", "360");
        var lobby = Tamberlyn.Game.Modes.ModeScreens.Current!.Battles!.PvPLobby;
        play.RunUntil(() => Tutorial.IsCurrentTutorial(ETutorialType.ClickOnPvP) && Tutorial.IsWaitingForClick && Tutorial.SequenceIndex == 2,
            "the PvP tutorial's tab step", 120);
        TapHighlight(play);
        play.RunUntil(() => lobby.IsVisible && Tutorial.IsWaitingForClick && Tutorial.SequenceIndex == 3, "the lobby's match step");
        Selectable LobbyControl(string name) => Control(Tamberlyn.Game.Modes.ModeScreens.PvPLobbyName, name);
        Assert.False(LobbyControl("MenuCloseButton").Interactable);
        Assert.True(NetLocalDBManager.Instance!.IsPvPTutorial);

        Tap(play, "TutorialPanel/SkipButton");
        Tap(play, "GemSpeedAlertPanel/ConfirmButton");
        play.RunUntil(() => Cleared(ETutorialType.ClickOnPvP) && !Tutorial.IsPlaying, "the skip recorded");
        CloseReward(play);
        Assert.All(new[] { "MenuCloseButton", "InfoButton", "RankingTabButton", "LoadEnemyButton" },
            name => Assert.True(LobbyControl(name).Interactable, name + " stayed locked after the skip"));
        Assert.False(NetLocalDBManager.Instance!.IsPvPTutorial);
        Tap(play, Tamberlyn.Game.Modes.ModeScreens.PvPLobbyName + "/MenuCloseButton");
        play.RunUntil(() => !lobby.IsVisible && play.IsPlaying && !play.Battle.IsPaused, "the battle after the lobby");
    }

    private const long StarterAccountAllDone = Tamberlyn.Server.Accounts.StarterAccount.AllTutorialsDone;

    /// <summary>
    /// Watches every frame the game runs: while the tutorial overlay is up the battle stands still (paused, no unit
    /// moves or loses a hit point) and no reward panel shows with it; every reward panel, its cards turned, shows an
    /// amount or a card.
    /// </summary>
    private sealed class OverlayWatch : Behaviour
    {
        public readonly List<string> Faults = [];
        public int RewardsShown;
        private bool rewardCounted;
        private readonly Dictionary<EntityBase, (System.Numerics.Vector3 At, double Hp)> still = [];

        public static OverlayWatch Attach()
        {
            var obj = new SceneObject("OverlayWatch");
            SceneObject.DontDestroyOnLoad(obj);
            return obj.AddComponent<OverlayWatch>();
        }

        protected override void LateUpdate()
        {
            var tutorial = TutorialManager.Instance;
            var reward = TutorialRewardPanelManager.Instance;
            var where = $"{tutorial?.CurrentTutorialType} step {tutorial?.SequenceIndex - 1}";
            if (tutorial is { IsVisible: true })
            {
                if (reward is { IsVisible: true }) Add(where + ": the overlay and a reward panel at once");
                if (InGameManager.Instance is { } igm && (!igm.IsPaused || Time.TimeScale != 0f))
                    Add($"{where}: the battle runs under the overlay (paused {igm.IsPaused}, speed {Time.TimeScale})");
                if (EntityPoolManager.Instance is { } units)
                    foreach (var unit in units.Entities)
                    {
                        // A running battle walks units a little each frame and takes hit points; a level bought or a
                        // party placed anew by the step's own action raises them or puts units elsewhere at once.
                        var now = (unit.Transform.Position, unit.HitPoint.Current);
                        if (still.TryGetValue(unit, out var before))
                        {
                            var step = System.Numerics.Vector3.Distance(before.At, now.Position);
                            if (step > 0f && step < 0.5f) Add($"{where}: {unit.SceneObject.Name} walks under the overlay");
                            if (now.Current < before.Hp && !unit.IsDead) Add($"{where}: {unit.SceneObject.Name} is hit under the overlay");
                        }
                        still[unit] = (now.Position, now.Current);
                    }
            }
            else still.Clear();
            if (reward is { IsVisible: true, CloseButtonOn: true } && !rewardCounted)
            {
                rewardCounted = true;
                RewardsShown++;
                var amounts = new[] { reward.ResultGoldText, reward.ResultGemText, reward.ResultItemPointText, reward.ResultCharacterPointText };
                if (amounts.All(a => a == null || a.Text == "0") && reward.CardsShown == 0) Add("a reward panel shows nothing earned");
            }
            if (reward is not { IsVisible: true }) rewardCounted = false;
        }

        private void Add(string fault)
        {
            if (!Faults.Contains(fault)) Faults.Add(fault);
        }
    }

    [Fact]
    public void From_the_prologue_through_every_tutorial_no_two_overlays_show_no_battle_runs_under_one_and_every_reward_pays()
    {
        using var play = new Play(tutorials: true, tapToLogIn: true);
        // A first start: the prologue plays to its end, then the player logs in on this device.
        // (Found in the scene, not through its instance: asking that before the scene is built would make one.)
        static PrologueManager? Prologue() => SceneObject.FindObjectOfType<PrologueManager>();
        play.RunUntil(() => Prologue() is { IsVisible: true }, "the prologue of a first start");
        play.RunUntil(() => Prologue() is { IsVisible: false }, "the prologue's end", 60);
        play.RunUntil(() => TutorialScript.Find<Tamberlyn.Engine.Button>("DeviceLoginButton") is { IsActiveAndEnabled: true, IsInteractable: true }, "the login screen");
        Tap(play, "DeviceLoginButton");
        play.ToBattle();
        // From the battle's start on (its singletons exist by now; asking for them earlier would make stray ones).
        var watch = OverlayWatch.Attach();

        Walk(play, ETutorialType.ClickOnUserInfo, 3);
        CloseReward(play);
        Walk(play, ETutorialType.ClickGoldCurrencyBar, 7);
        CloseReward(play);
        Walk(play, ETutorialType.ClickOnQuest, 3);
        CloseReward(play);
        Walk(play, ETutorialType.ClickGemCurrencyBar, 3);

        Operator(play, () => User.CurrentStage == 60, "set-stage", "60");
        Walk(play, ETutorialType.ClickOnReturn, 3);
        CloseReward(play);
        Walk(play, ETutorialType.ClickCharPointCurrencyBar, 6);
        CloseReward(play);
        Walk(play, ETutorialType.ClickItemPointCurrencyBar, 8);
        CloseReward(play);

        Operator(play, () => User.CurrentStage == 360, "set-stage", "360");
        Walk(play, ETutorialType.ClickOnStageText, 7);
        CloseReward(play);
        Tap(play, "StorePanel/Box/MenuCloseButton");
        Walk(play, ETutorialType.ClickOnPvP, 4, lastTap: 4);
        ShownScreen(play, "PvPResultPanel", "the tutorial fight's result");
        Tap(play, "PvPResultPanel/OkButton");
        CloseReward(play);
        Tap(play, "PvPPanel/MenuCloseButton");
        Walk(play, ETutorialType.ClickOnDungeon, 5);
        CloseReward(play);
        Walk(play, ETutorialType.ClickOnGuild, 4);
        CloseReward(play);

        Assert.Equal(StarterAccountAllDone, User.TutorialStatus);
        // The guild tutorial ends in the guild screen; closed, the battle runs on.
        ShownScreen(play, "GuildPanel", "the guild screen the last tutorial ends in");
        Tap(play, "GuildPanel/Box/MenuCloseButton");
        var running = play.Game.RunUntil(() => !play.Battle.IsPaused && Time.TimeScale > 0f, TimeSpan.FromSeconds(20));
        Assert.True(running, $"the battle still paused after the last tutorial: held {play.Battle.IsPauseHeld}, front {ScreenCrawler.FrontPopup()?.SceneObject.Name}, {play.Battle.StackCount} on the stack, overlay {Tutorial.IsVisible}");
        Assert.True(watch.Faults.Count == 0, string.Join("\n", watch.Faults));
        // Every tutorial but the gem tutorial, which ends in the investments without a panel.
        Assert.Equal(10, watch.RewardsShown);
    }

    [Fact]
    public void A_login_that_interrupts_a_tutorial_plays_on_and_starts_the_tutorial_again()
    {
        using var play = new Play(tutorials: true).ToBattle();
        play.RunUntil(() => Tutorial.IsCurrentTutorial(ETutorialType.ClickOnUserInfo) && Tutorial.IsWaitingForClick, "the first tutorial's step");
        // The operator's change closes the session mid-tutorial, as a dropped connection would.
        Operator(play, () => User.Gold == 1000, "set-wallet", "gold=1000");
        play.RunUntil(() => Tutorial.IsCurrentTutorial(ETutorialType.ClickOnUserInfo) && Tutorial.IsVisible, "the tutorial again after the login");
        Walk(play, ETutorialType.ClickOnUserInfo, 3);
    }

    [Fact]
    public void A_skipped_tutorial_is_recorded_and_its_panel_shows_the_reward_it_paid()
    {
        using var play = new Play(tutorials: true).ToBattle();
        var gold = CurrencyManager.Instance!.GetCurrency(ECurrencyType.Gold);
        play.RunUntil(() => Tutorial.IsCurrentTutorial(ETutorialType.ClickOnUserInfo) && Tutorial.IsWaitingForClick, "the first tutorial's step");
        Tap(play, "TutorialPanel/SkipButton");
        Tap(play, "GemSpeedAlertPanel/ConfirmButton");
        play.RunUntil(() => Cleared(ETutorialType.ClickOnUserInfo), "the skip recorded");
        play.RunUntil(() => Reward.IsVisible, "the reward panel after a skip");
        Assert.NotEqual("0", Reward.ResultGoldText!.Text);
        Assert.True(CurrencyManager.Instance.GetCurrency(ECurrencyType.Gold) > gold, "the reward's gold reached the wallet");
        Assert.False(Tutorial.IsPlaying);
    }
}
