using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server;
using Tamberlyn.Server.Operator;

namespace Tamberlyn.Tour;

/// <summary>
/// The tutorials' part of the screen tour: one shot ("tutorial-ClickOnQuest") of the first step of every guided
/// tutorial, taken as a new player meets them. <see cref="First"/> plays the four a new account meets on its first
/// stage, tapping where each step points, so the screen walk that follows finds no tutorial in its way;
/// <see cref="Later"/> has the operator move the account on to the stages that open the others.
/// </summary>
public sealed class TutorialTour(GameServer? server)
{
    private const int StepFrames = 60 * 30;

    private readonly List<string> missed = [];

    /// <summary>Tutorials that did not come up where the tour expected them.</summary>
    public IReadOnlyList<string> Missed => missed;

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
        // The box tutorial ends in the store; a player closes it before the next stage brings the next tutorial.
        foreach (var f in TapIfShown("StorePanel", "StorePanel/MenuCloseButton")) yield return f;
        // The arena's tutorial ends in a scripted fight: its shot, then the next ones each from their own stage start.
        foreach (var type in new[] { ETutorialType.ClickOnPvP, ETutorialType.ClickOnDungeon, ETutorialType.ClickOnGuild })
        {
            foreach (var f in Shot(type)) yield return f;
            // The shot is all the tour needs of it: once a step waits for a tap (a step that moves on by itself would
            // bring the overlay back) the overlay goes, and the operator marks the tutorial done.
            for (var frames = 0; frames < StepFrames && Tutorial is { IsWaitingForClick: false, IsPlaying: true }; frames++) yield return null;
            Tutorial?.HidePopup(true);
            var done = StarterAccountTutorials(upTo: type);
            foreach (var f in Operator(() => User?.TutorialStatus == done, ["set-tutorials", .. Names(done)])) yield return f;
        }
    }

    // Plays a tutorial from its first step to the server's record and closes its reward panel.
    private IEnumerable<string?> Play(ETutorialType type)
    {
        foreach (var f in Shot(type)) yield return f;
        for (var frames = 0; Tutorial is { } tutorial && tutorial.IsCurrentTutorial(type) && frames < StepFrames; frames++)
        {
            if (!tutorial.IsWaitingForClick)
            {
                yield return null;
                continue;
            }
            foreach (var f in ScreenCrawler.TapAt(tutorial.Mask!.SceneObject.GetComponent<RectTransform>()!.Rect.Centre)) yield return f;
        }
        for (var frames = 0; !Cleared(type) && frames < StepFrames; frames++) yield return null;
        foreach (var f in CloseReward()) yield return f;
    }

    private IEnumerable<string?> Shot(ETutorialType type)
    {
        var frames = 0;
        for (; frames < StepFrames && !(Tutorial is { } t && t.IsCurrentTutorial(type) && t.IsVisible && !t.IsPlayingText && t.IsArrowShown); frames++)
            yield return null;
        if (frames >= StepFrames)
        {
            missed.Add(type.ToString());
            yield break;
        }
        yield return "tutorial-" + type;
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

    // Every tutorial up to and including the one given, in the order of their bits.
    private static long StarterAccountTutorials(ETutorialType upTo)
    {
        long done = 0;
        foreach (var type in Enum.GetValues<ETutorialType>())
            if (type != ETutorialType.None && type <= upTo) done |= 1L << (int)type;
        return done;
    }

    private static string[] Names(long done)
    {
        var names = new List<string>();
        foreach (var type in Enum.GetValues<ETutorialType>())
            if (type != ETutorialType.None && (done & (1L << (int)type)) != 0) names.Add(type.ToString());
        return [.. names];
    }
}
