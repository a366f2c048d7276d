using Tamberlyn.Engine;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Shell;

/// <summary>The shell's screens as the stage cycle reaches them: party frames and the loading screen.</summary>
public sealed class ShellStageScreens : IStageScreens
{
    private static readonly WaitForSecondsRealtime HideWait = new(LoadingScreenManager.DoneSeconds);

    public void ToggleFrame(int count) => PartyFrameManager.Instance?.ToggleFrame(count);

    public void CheckLevelUpAll(bool withEffect) => PartyFrameManager.Instance?.CheckLevelUpAll(withEffect);

    public void AutoLevelUpAll() => PartyFrameManager.Instance?.AutoLevelUpAll();

    public void ResetChangedForThisStage() => CharacterManager.Instance?.ResetChangedForThisStage();

    public void SetLoadingStatus(string localizationKey) => LoadingScreenManager.Instance?.SetStatusText(Localization.Get(localizationKey));

    public void IncreaseLoadingBar(float value) => LoadingScreenManager.Instance?.IncreaseLoadingBar(value);

    public void HideLoadingScreen() => LoadingScreenManager.Instance?.HidePopup(false);
}
