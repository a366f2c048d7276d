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

/// <summary>What the heroes and items screens reach outside themselves; each is plugged in by its owner.</summary>
public static class HeroServices
{
    /// <summary>The protocol client's hero and item requests. Null: the buttons do nothing (logged).</summary>
    public static IHeroRequests? Requests { get => RequestsPerEngine.Value; set => RequestsPerEngine.Value = value; }
    private static readonly PerEngine<IHeroRequests?> RequestsPerEngine = new(() => default!);

    public static IHeroTutorial? Tutorial { get => TutorialPerEngine.Value; set => TutorialPerEngine.Value = value; }
    private static readonly PerEngine<IHeroTutorial?> TutorialPerEngine = new(() => default!);

    /// <summary>The damage meter gives bar (slot − 1) to a unit that changed hero.</summary>
    public static Action<EntityBase, int>? ChangeDamageMeterEntity { get => ChangeDamageMeterEntityPerEngine.Value; set => ChangeDamageMeterEntityPerEngine.Value = value; }
    private static readonly PerEngine<Action<EntityBase, int>?> ChangeDamageMeterEntityPerEngine = new(() => default!);

    /// <summary>Analytics event name and the event itself, sent when the gem hero is bought.</summary>
    public const string GemHeroBoughtEvent = "gem_hero_bought";

    public static Action<string>? ReportEvent { get => ReportEventPerEngine.Value; set => ReportEventPerEngine.Value = value; }
    private static readonly PerEngine<Action<string>?> ReportEventPerEngine = new(() => default!);

    /// <summary>The item points a pet level-up cost go to the analytics milestones of pet spending.</summary>
    public static Action<long>? ReportPetPointsSpent { get => ReportPetPointsSpentPerEngine.Value; set => ReportPetPointsSpentPerEngine.Value = value; }
    private static readonly PerEngine<Action<long>?> ReportPetPointsSpentPerEngine = new(() => default!);

    internal static bool IsTutorial(ETutorialType type) => Tutorial?.IsCurrentTutorial(type) ?? false;

    internal static IHeroRequests? RequestsOrLog(string what)
    {
        if (Requests == null) Log.Warn("heroes: no request client; '" + what + "' was not sent");
        return Requests;
    }
}

/// <summary>The answer to a tap on an item's or a pet's level-up button while it is off.</summary>
internal static class HeroLevelUp
{
    /// <summary>
    /// Shows why the level-up cannot be had now. Nothing while a tutorial runs (its steps decide what a tap does)
    /// or when there is no reason (the button waits for the answer to a level-up already sent).
    /// </summary>
    public static void ShowRefusal(string? text)
    {
        if (text == null || !(HeroServices.Tutorial?.IsCurrentTutorial(ETutorialType.None) ?? true)) return;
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
