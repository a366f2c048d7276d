using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server;
using Tamberlyn.Server.Operator;

namespace Tamberlyn.Tour;

/// <summary>
/// The tutorials' part of the screen tour: a shot ("tutorial-ClickOnQuest-2") of every step of every guided tutorial,
/// taken as a new player meets them once the step's highlight stands on its control, each checked for what a player
/// must see of it (<see cref="TutorialStepCheck"/>). <see cref="First"/> plays the four a new account meets on its
/// first stage, tapping where each step points, so the screen walk that follows finds no tutorial in its way;
/// <see cref="Later"/> has the operator move the account on to the stages that open the others and plays them too.
/// </summary>
public sealed class TutorialTour(GameServer? server, Func<string, float, float> measure)
{
    private const int StepFrames = 60 * 30;
    private const int FightFrames = 60 * 300;

    private readonly List<string> missed = [];
    private readonly List<string> faults = [];

    /// <summary>Tutorials that did not come up where the tour expected them.</summary>
    public IReadOnlyList<string> Missed => missed;

    /// <summary>What a step showed wrong (its control, arrow or text covered or not drawn).</summary>
    public IReadOnlyList<string> Faults => faults;

    private static TutorialManager? Tutorial => TutorialManager.Instance;
    private static UserDataObscured? User => NetLocalDBManager.Instance?.UserData;

    private static bool Cleared(ETutorialType type) => User is { } user && (user.TutorialStatus & (1L << (int)type)) != 0;

    public IEnumerable<string?> First()
    {
        while (!HeadlessGame.IsPlaying) yield return null;
        // A player reads the announcement first: it stands over the tutorial's overlay.
        for (var frames = 0; frames < 120; frames++) yield return null;
        if (TutorialScript.Find<RectTransform>("AnnouncementPanel/ConfirmButton") is { } ok && ok.SceneObject.ActiveInHierarchy
            && SceneObject.Find("AnnouncementPanel", true)?.GetComponent<UiPanel>() is { IsVisible: true })
        {
            UiSystem.Current?.Layout();
            foreach (var f in ScreenCrawler.TapAt(ok.Rect.Centre)) yield return f;
        }
        foreach (var type in new[] { ETutorialType.ClickOnUserInfo, ETutorialType.ClickGoldCurrencyBar, ETutorialType.ClickOnQuest, ETutorialType.ClickGemCurrencyBar })
            foreach (var f in Play(type)) yield return f;
    }

    public IEnumerable<string?> Later()
    {
        if (server == null) yield break;
        foreach (var f in Operator(() => User is { CurrentStage: 60 }, "set-stage", "60")) yield return f;
        foreach (var type in new[] { ETutorialType.ClickOnReturn, ETutorialType.ClickCharPointCurrencyBar, ETutorialType.ClickItemPointCurrencyBar })
            foreach (var f in Play(type)) yield return f;
        foreach (var f in Operator(() => User is { CurrentStage: 360 }, "set-stage", "360")) yield return f;
        foreach (var f in Play(ETutorialType.ClickOnStageText)) yield return f;
        // The box tutorial ends in the store's boxes; the next tutorial waits until the player has closed them.
        foreach (var f in TapIfShown("StorePanel", "StorePanel/Box/MenuCloseButton")) yield return f;
        // The arena's tutorial hands its last step over to a scripted fight; the fight's result records it.
        foreach (var f in Play(ETutorialType.ClickOnPvP, handOverStep: 3)) yield return f;
        for (var frames = 0; frames < FightFrames && SceneObject.Find("PvPResultPanel", true)?.GetComponent<UiPanel>() is not { IsVisible: true }; frames++)
            yield return null;
        if (SceneObject.Find("PvPResultPanel", true)?.GetComponent<UiPanel>() is not { IsVisible: true }) missed.Add("the result of the arena tutorial's fight");
        foreach (var f in TapIfShown("PvPResultPanel", "PvPResultPanel/OkButton")) yield return f;
        for (var frames = 0; !Cleared(ETutorialType.ClickOnPvP) && frames < StepFrames; frames++) yield return null;
        foreach (var f in CloseReward()) yield return f;
        foreach (var f in TapIfShown("PvPPanel", "PvPPanel/MenuCloseButton")) yield return f;
        foreach (var f in Play(ETutorialType.ClickOnDungeon)) yield return f;
        foreach (var f in Play(ETutorialType.ClickOnGuild)) yield return f;
        foreach (var f in TapIfShown("GuildPanel", "GuildPanel/Box/MenuCloseButton")) yield return f;
    }

    // Plays a tutorial from its first step to the server's record (or to the step that hands over to a screen) and
    // closes its reward panel: each step is shot and checked once its highlight stands on its control.
    private IEnumerable<string?> Play(ETutorialType type, int handOverStep = -1)
    {
        var frames = 0;
        for (; frames < StepFrames && !(Tutorial is { } t && t.IsCurrentTutorial(type) && t.IsVisible); frames++) yield return null;
        if (frames >= StepFrames)
        {
            missed.Add(type.ToString());
            yield break;
        }
        var shot = new HashSet<int>();
        for (frames = 0; Tutorial is { } tutorial && tutorial.IsCurrentTutorial(type) && frames < StepFrames * 2; frames++)
        {
            var step = tutorial.SequenceIndex - 1;
            if (tutorial.IsVisible && !tutorial.IsPlayingText && tutorial.IsHighlightShown && tutorial.IsArrowShown && shot.Add(step))
            {
                foreach (var fault in TutorialStepCheck.Faults(tutorial, measure)) faults.Add(fault);
                yield return $"tutorial-{type}-{step}";
                continue;
            }
            if (!tutorial.IsWaitingForClick || !shot.Contains(step))
            {
                yield return null;
                continue;
            }
            foreach (var f in ScreenCrawler.TapAt(tutorial.Mask!.RectTransform.Rect.Centre)) yield return f;
            if (step == handOverStep) yield break;
        }
        for (frames = 0; !Cleared(type) && frames < StepFrames; frames++) yield return null;
        foreach (var f in CloseReward()) yield return f;
    }

    private static IEnumerable<string?> CloseReward()
    {
        for (var frames = 0; frames < 120 && TutorialRewardPanelManager.Instance is not { IsVisible: true }; frames++) yield return null;
        if (TutorialRewardPanelManager.Instance is not { IsVisible: true } panel) yield break;
        for (var frames = 0; frames < StepFrames && !panel.CloseButtonOn; frames++) yield return null;
        if (TutorialScript.Find<RectTransform>(TutorialRewardPanelManager.PanelName + "/MenuCloseButton") is { } close)
        {
            UiSystem.Current?.Layout();
            foreach (var f in ScreenCrawler.TapAt(close.Rect.Centre)) yield return f;
        }
    }

    private static IEnumerable<string?> TapIfShown(string screen, string button)
    {
        if (SceneObject.Find(screen, true)?.GetComponent<UiPanel>() is not { IsVisible: true }) yield break;
        if (TutorialScript.Find<RectTransform>(button) is not { } target) yield break;
        UiSystem.Current?.Layout();
        foreach (var f in ScreenCrawler.TapAt(target.Rect.Centre)) yield return f;
        for (var frames = 0; frames < 60; frames++) yield return null;
    }

    private IEnumerable<string?> Operator(Func<bool> changed, params string[] words)
    {
        if (server == null || User is not { } user) yield break;
        var said = new OperatorCommands(server).Run([words[0], user.UserId, .. words[1..]]);
        if (!said.StartsWith("ok", StringComparison.Ordinal)) Log.Warn("tour: the operator's " + words[0] + " said: " + said);
        for (var frames = 0; frames < StepFrames && !(changed() && HeadlessGame.IsPlaying); frames++) yield return null;
    }
}
