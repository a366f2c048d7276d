using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Heroes;

/// <summary>
/// The hero, skill and item requests as the heroes and items screens send them. Each answer reaches its callback
/// after the protocol client has written the records it carries into the local database and the wallet; a request
/// of the same kind sent before the answer replaces the callback. Nothing reports an error.
/// </summary>
public interface IHeroRequests
{
    /// <summary>"CharacterLevelUp": one real level for the hero; the answer is the hero's record.</summary>
    void CharacterLevelUp(string characterId, Action<CharacterData?> onResult);

    /// <summary>"CharacterUnlock": buys the hero with gems; the answer is its record (no user record comes with it).</summary>
    void CharacterUnlock(string characterId, Action<CharacterData?> onResult);

    /// <summary>"CharacterActiveType": puts the hero into a party slot; the answer is the hero put in and the hero
    /// that held the slot (null when the answer has none).</summary>
    void CharacterActiveType(string characterId, long slotIndex, Action<CharacterData?, CharacterData?> onResult);

    /// <summary>"SkillLevelUp" with the level record's own id; the answer is the merged level record.</summary>
    void SkillLevelUp(string characterId, string skillLevelId, Action<CharacterSkillLevel?> onResult);

    /// <summary>"ItemEquip" ("" as hero for a pet, "" as previous item when nothing is worn); the answer is the item
    /// taken off and the item put on.</summary>
    void ItemEquip(string characterId, string itemInstanceId, string prevItemInstanceId, Action<ItemInstance?, ItemInstance?> onResult);

    /// <summary>"ItemLevelUp" (only the item's id travels); the answer is the merged item.</summary>
    void ItemLevelUp(string characterId, string itemInstanceId, Action<ItemInstance?> onResult);

    /// <summary>"ItemForge"; the answer is the created item and the forged item, or two nulls when refused.</summary>
    void ItemForge(string characterId, string itemInstanceId, Action<ItemInstance?, ItemInstance?> onResult);
}

/// <summary>The damage meter as the party's slots reach it: a slot's bar follows the unit that took the slot.</summary>
public interface IDamageMeterSlots
{
    /// <summary>Bar <paramref name="slot"/> (the party slot − 1) follows <paramref name="unit"/>, which changed hero.</summary>
    void ChangeDamageMeterEntity(EntityBase unit, int slot);
}

/// <summary>What the heroes screens report to the analytics.</summary>
public interface IHeroAnalytics
{
    /// <summary>A retention event by its name (<see cref="HeroServices.GemHeroBoughtEvent"/>).</summary>
    void ReportEvent(string name);

    /// <summary>The item points a pet level-up cost, for the milestones of pet spending.</summary>
    void ReportPetPointsSpent(long points);
}

/// <summary>Whether the battle runs in normal mode: the automatic gold level-up buys nothing in the side modes.</summary>
public interface IBattleModeCheck
{
    bool IsNormalMode { get; }
}

/// <summary>
/// What the heroes and items screens share about their neighbours. The neighbours themselves are registered in the
/// engine's services by the composition root (<see cref="IHeroRequests"/>, <see cref="IHeroTutorial"/>,
/// <see cref="IDamageMeterSlots"/>, <see cref="IHeroAnalytics"/>, <see cref="IBattleModeCheck"/> and the stage report),
/// and each screen states the ones it needs.
/// </summary>
public static class HeroServices
{
    /// <summary>Analytics event name and the event itself, sent when the gem hero is bought.</summary>
    public const string GemHeroBoughtEvent = "gem_hero_bought";

    /// <summary>Whether <paramref name="type"/> is the tutorial being played (none runs without a tutorial player).</summary>
    internal static bool IsCurrent(this IHeroTutorial? tutorial, ETutorialType type) => tutorial?.IsCurrentTutorial(type) ?? false;

    /// <summary>The request client, or null with a log line naming the request that was not sent: the button does nothing.</summary>
    internal static IHeroRequests? OrLog(this IHeroRequests? requests, string what)
    {
        if (requests == null) Log.Warn("heroes: no request client; '" + what + "' was not sent");
        return requests;
    }

    /// <summary>The stage report the gold level-ups are written into: the protocol client's, or one of the engine's own
    /// where nothing registered one (a screen run without a connection).</summary>
    internal static StageClearInfoObscured StageReport() => GameEngine.Current.Services.GetOrAdd(() => new StageClearInfoObscured());

    /// <summary>The battle mode check, or the stand-in that always answers normal mode where nothing registered one.</summary>
    internal static IBattleModeCheck ModeCheck() => GameEngine.Current.Services.GetOrAdd<IBattleModeCheck>(() => HeadlessBattleMode.Instance);
}

/// <summary>The answer to a tap on an item's or a pet's level-up button while it is off.</summary>
internal static class HeroLevelUp
{
    /// <summary>
    /// Shows why the level-up cannot be had now. Nothing while a tutorial runs (its steps decide what a tap does)
    /// or when there is no reason (the button waits for the answer to a level-up already sent).
    /// </summary>
    public static void ShowRefusal(IHeroTutorial? tutorial, string? text)
    {
        if (text == null || !(tutorial?.IsCurrentTutorial(ETutorialType.None) ?? true)) return;
        Tamberlyn.Game.UI.GeneralAlertManager.Instance?.Alert(text, true);
    }
}

/// <summary>Sprite names of the interface catalogue the heroes and items screens draw.</summary>
public static class HeroSprites
{
    public static string GetCharPortrait(long characterType) => PartyFrame.CharPortrait(characterType);

    public static string GetItemIconSprite(long itemSkinType) => SpriteNames.ItemIcon(itemSkinType);

    public static string GetActiveSkillSprite(long skillId) => SpriteNames.ActiveSkill(skillId);

    public const string SelectNormal = "SelectNormal", SelectDisabled = "SelectDisabled";
    public const string PurchaseNormal = "PurchaseNormal", PurchaseDisabled = "PurchaseDisabled";
}
