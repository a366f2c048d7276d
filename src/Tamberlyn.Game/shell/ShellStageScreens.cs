using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>The shell's screens as the stage cycle reaches them in the scene "main": party frames, the loading
/// screen, the damage meter, conversations, the offline reward and the boss-loot reveal.</summary>
public sealed class ShellStageScreens : IStageScreens
{
    private static readonly WaitForSecondsRealtime HideWait = new(LoadingScreenManager.DoneSeconds);

    // One frame view of each hero unit; the units are pooled, so this stays as small as the pool.
    private readonly Dictionary<EntityBase, UnitPartyHero> heroes = new(ReferenceEqualityComparer.Instance);

    public void ToggleFrame(int count) => PartyFrameManager.Instance?.ToggleFrame(count);

    public void SetPartyFrame(EntityBase unit, int frameIndex)
    {
        if (PartyFrameManager.Instance is not { } frames) return;
        if (!heroes.TryGetValue(unit, out var hero)) heroes.Add(unit, hero = new UnitPartyHero(unit));
        frames.SetEntity(hero, frameIndex);
    }

    public void CheckLevelUpAll(bool withEffect) => PartyFrameManager.Instance?.CheckLevelUpAll(withEffect);

    public void AutoLevelUpAll() => PartyFrameManager.Instance?.AutoLevelUpAll();

    public void ResetChangedForThisStage() => CharacterManager.Instance?.ResetChangedForThisStage();

    public void SetLoadingStatus(string localizationKey) => LoadingScreenManager.Instance?.SetStatusText(Localization.Get(localizationKey));

    public void IncreaseLoadingBar(float value) => LoadingScreenManager.Instance?.IncreaseLoadingBar(value);

    public void HideLoadingScreen() => LoadingScreenManager.Instance?.HidePopup(false);

    public void ResetDamageMeter() => DamageMeterManager.Instance?.Reset();

    public bool ShowQueuedOfflineReward() => OfflineRewardManager.Instance?.ShowIfQueued() ?? false;

    public void SetReturnLocked(bool locked) => ResetStageManager.Instance?.SetLocked(locked);

    public void PlayBossConversation(SharedData.ECharacterType boss) => ConversationManager.Instance?.PlayBossConversation(boss);

    public void StopConversation() => ConversationManager.Instance?.StopConversation();

    /// <summary>The boss loot of a hundredth stage: the store's card popup reveals the cards and closes itself.</summary>
    public void ShowBossLoot(IReadOnlyList<SharedData.GachaResult> cards)
    {
        if (GameEngine.Current.Services.GetOrNull<Tamberlyn.Game.Economy.GachaPopupManager>() is not { } popup) return;
        popup.SetValue(new Tamberlyn.Game.Net.GachaResultWrapper { HasSufficientCurrency = true, GachaResults = [.. cards] });
        popup.PlayBossLootAnimation();
    }

    public void CheckSavedSpeed() => Tamberlyn.Game.Net.NetClientManager.Instance?.Listeners.SavedSpeed?.CheckSavedSpeed();

    public void SetMonthlyPackageLeft() => NormalBasePanelManager.Instance?.SetMonthlyPackageLeft();

    public void CancelPetMessage() => PetUltMessageManager.Instance?.CancelMessage();

    /// <summary>The battle's banner is the shell's system message, over every popup (a hurdle's coincides with the boss-loot reveal).</summary>
    public void ShowSystemMessage(string text) => SystemMessageManager.Instance?.Alert(text);
}
