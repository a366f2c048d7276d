using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;

namespace Tamberlyn.Game.Stage;

/// <summary>The guided tutorials' player.</summary>
public sealed class TutorialManager : Singleton<TutorialManager>, IHeroTutorial
{
    private ETutorialType currentTutorialType = ETutorialType.None;

    public ETutorialType CurrentTutorialType => currentTutorialType;

    public bool IsCurrentTutorial(ETutorialType value) => currentTutorialType == value;

    public bool HasCleared(ETutorialType type) =>
        NetLocalDBManager.Instance is { } ndb && type != ETutorialType.None && ((ndb.UserData.TutorialStatus >> (int)type) & 1) != 0;

    public void PlayNextSequence() { }

    public void ClearTutorial(ETutorialType type) { }

    public SceneObject? GetButtonOrToggle(ETutorialType type, int step) => null;
}
