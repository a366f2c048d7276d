using SharedData;
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// What the stage cycle tells the screens around the battle: the party frames, the loading screen, the damage meter,
/// the heroes screen, the offline-reward popup and the boss-loot reveal. The shell implements every member for the
/// scene "main"; a run without those screens plugs <see cref="Tamberlyn.Game.Stage.HeadlessStageScreens"/>.
/// </summary>
public interface IStageScreens
{
    /// <summary>The party frames show <paramref name="count"/> frames.</summary>
    void ToggleFrame(int count);

    /// <summary>The hero is bound to party frame <paramref name="frameIndex"/> (its party slot − 1).</summary>
    void SetPartyFrame(EntityBase unit, int frameIndex);

    /// <summary>The gold level-up buttons are re-checked against the wallet.</summary>
    void CheckLevelUpAll(bool withEffect);

    /// <summary>The automatic gold level-up starts (or starts again).</summary>
    void AutoLevelUpAll();

    /// <summary>Heroes may change party slots again.</summary>
    void ResetChangedForThisStage();

    /// <summary>The damage meter starts over.</summary>
    void ResetDamageMeter();

    void SetLoadingStatus(string localizationKey);

    void IncreaseLoadingBar(float value);

    void HideLoadingScreen();

    /// <summary>A queued offline reward popup is shown at the next normal stage; true when one was.</summary>
    bool ShowQueuedOfflineReward();

    /// <summary>The boss loot of a hundredth stage is revealed as cards.</summary>
    void ShowBossLoot(IReadOnlyList<GachaResult> cards);

    /// <summary>The boss of a hundredth stage has its say when the third wave comes.</summary>
    void PlayBossConversation(ECharacterType boss);

    /// <summary>A stage starts: any party conversation ends at once.</summary>
    void StopConversation();

    /// <summary>The saved game speed is checked again (boosts may have run out).</summary>
    void CheckSavedSpeed();

    /// <summary>The base panel's monthly-package badge is refreshed (a stage answer came).</summary>
    void SetMonthlyPackageLeft();

    /// <summary>A stage starts: the pet's ultimate banner goes at once.</summary>
    void CancelPetMessage();

    /// <summary>A banner over the battle ("HurdleClear").</summary>
    void ShowSystemMessage(string text);

    /// <summary>The return-to-first-stage button's lock icon.</summary>
    void SetReturnLocked(bool locked);
}

/// <summary>The view of the stage cycle: background, transition panel, wave dots, showcase. A run without the
/// battlefield's views plugs <see cref="Tamberlyn.Game.Stage.HeadlessStageView"/>.</summary>
public interface IStageView
{
    void SetStageText(string text);
    void SetWaveDots(int lit);
    void StartTransition(bool cover, bool instant);
    void ShowNewCharacter(ECharacterType type, int weaponId);
    void HideNewCharacter();
}
