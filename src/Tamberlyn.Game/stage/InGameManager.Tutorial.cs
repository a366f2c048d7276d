/*
 * Runs as a nested step of the normal stage start, once heroes and monsters are placed and before
 * the automatic level-up. The checks are separate ifs in a fixed order, so one pass can start
 * several tutorials, and a wait in one delays those after it. Cleared tutorials are looked up
 * afresh at each check; only the first-pass flag changes here between stages.
 */
using System.Collections;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

// The tutorial chain: at every normal stage start, which tutorial comes next.
public sealed partial class InGameManager
{
    /// <summary>
    /// Stays true until a pass reaches its end; one that leaves early for want of a tutorial
    /// manager or database does not use it up.
    /// </summary>
    private bool isVeryFirstTutorialCheck = true;
    private readonly WaitForSeconds tutorialWait = new(1f);

    /// <summary>
    /// Decides the next tutorial at a normal stage start; the stage start waits for it. Runs only where the scene has
    /// a tutorial player (a headless battle without one plays no tutorials).
    /// </summary>
    public IEnumerator checkTutorialAndConversation(int currentStage)
    {
        var services = GameEngine.Current.Services;
        var t = services.GetOrNull<TutorialManager>();
        var db = NetLocalDBManager.Instance;
        if (t == null || db == null) yield break;
        var user = db.UserData;
        // Stage indexes count from 0, so two zeros mean a player who has not got past the first
        // stage.
        if (currentStage == 0 && user.MaxStage == 0 && !t.HasCleared(ETutorialType.ClickOnUserInfo))
        {
            yield return tutorialWait;
            TutorialRewardPanelManager.start(t, ETutorialType.ClickOnUserInfo, 0);
        }
        if (t.HasCleared(ETutorialType.ClickGoldCurrencyBar) && !t.HasCleared(ETutorialType.ClickGemCurrencyBar)
            && user.Gem >= TutorialRewardPanelManager.GemsForGemTutorial)
            TutorialRewardPanelManager.start(t, ETutorialType.ClickGemCurrencyBar, 0);
        if (t.HasCleared(ETutorialType.ClickOnQuest) && currentStage >= ResetStageManager.ReturnStageIndex && !t.HasCleared(ETutorialType.ClickOnReturn))
        {
            yield return tutorialWait;
            TutorialRewardPanelManager.start(t, ETutorialType.ClickOnReturn, 0);
        }
        // From here each tutorial needs its predecessor cleared and its own feature enabled:
        // ClickOnDungeon is held back while ClickOnPvP is uncleared, even with DungeonEnabled set.
        if (t.HasCleared(ETutorialType.ClickItemPointCurrencyBar) && user.BonusBoxEnabled && !t.HasCleared(ETutorialType.ClickOnStageText))
            yield return startAfterWait(t, ETutorialType.ClickOnStageText);
        if (t.HasCleared(ETutorialType.ClickOnStageText) && user.PvPEnabled && !t.HasCleared(ETutorialType.ClickOnPvP))
            yield return startAfterWait(t, ETutorialType.ClickOnPvP);
        if (t.HasCleared(ETutorialType.ClickOnPvP) && user.DungeonEnabled && !t.HasCleared(ETutorialType.ClickOnDungeon))
            yield return startAfterWait(t, ETutorialType.ClickOnDungeon);
        if (t.HasCleared(ETutorialType.ClickOnDungeon) && user.GuildCreationEnabled && !t.HasCleared(ETutorialType.ClickOnGuild))
            yield return startAfterWait(t, ETutorialType.ClickOnGuild);
        if (isVeryFirstTutorialCheck)
        {
            services.GetOrNull<TutorialRewardPanelManager>()?.TriggerWhenTutorialIsOver();
            isVeryFirstTutorialCheck = false;
        }
    }

    /// <summary>
    /// The caller resumes once the tutorial has been started, not when the player finishes it.
    /// </summary>
    private IEnumerator startAfterWait(TutorialManager t, ETutorialType type)
    {
        yield return tutorialWait;
        t.PlayTutorial(type, 0, onlyIfShown: true);
    }
}
