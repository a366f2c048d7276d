using SharedData;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.Game.Data;

/// <summary>
/// One skill-level record per skill id of one hero, as the server sent it.
/// </summary>
public sealed class CharUpgradableSkillLevel : Dictionary<long, CharacterSkillLevel>
{
}

// The core player state: the user record, the owned heroes and the battle party, skill levels and owned and worn
// items. Screens and battle units keep references to the working copies held here, so a held copy is refreshed in
// place and never swapped for a new object: there is one record per hero, and every holder sees it.
public partial class NetLocalDBManager
{
    private readonly List<CharacterDataObscured> characterDatas = new();
    private readonly List<CharacterDataObscured> activeCharacters = new();
    private readonly Dictionary<long, CharUpgradableSkillLevel> activeCharacterSkillLevels = new();
    private readonly Dictionary<long, CharUpgradableSkillLevel> passiveCharacterSkillLevels = new();
    private readonly Dictionary<long, StatusBaseObscured> individualStatusBase = new();
    // All 0, the factors included, until the first computation.
    private readonly StatusBaseObscured partyStatusBase = new();
    private readonly Dictionary<long, ItemInstanceObscured> charEquippedWeapon = new();
    private readonly Dictionary<long, ItemInstanceObscured> charEquippedArmor = new();
    private readonly OrderedDictionary<long, ItemInstanceObscured> itemIdWeaponItemInstances = new();
    private readonly OrderedDictionary<long, ItemInstanceObscured> itemIdArmorItemInstances = new();
    private readonly OrderedDictionary<long, ItemInstanceObscured> itemIdPetItemInstances = new();
    private ItemInstanceObscured? equippedPetInstance;
    private readonly UserDataObscured userData = new();
    private CurrencyManager? cm;

    /// <summary>The screens and the battlefield the store tells about changes.</summary>
    public StoreListeners Listeners { get; } = new();

    /// <summary>Created in the scene, the store takes the scene's wallet.</summary>
    protected override void Awake()
    {
        cm ??= CurrencyManager.Instance;
    }

    /// <summary>The wallet the user record's balances go to.</summary>
    public CurrencyManager? Wallet
    {
        get => cm;
        set => cm = value;
    }

    /// <summary>The player's user record; never absent, empty before the first login.</summary>
    public UserDataObscured UserData => userData;

    /// <summary>The owned heroes, locked ones included, in the server's order.</summary>
    public IReadOnlyList<CharacterDataObscured> CharacterDatas => characterDatas;

    /// <summary>The battle party: the owned heroes that are active and unlocked, by party place. Rebuilt only by
    /// <see cref="SetActiveCharacters"/>.</summary>
    public IReadOnlyList<CharacterDataObscured> ActiveCharacters => activeCharacters;

    /// <summary>Hero type → that hero's computed stat block.</summary>
    public IReadOnlyDictionary<long, StatusBaseObscured> IndividualStatusBase => individualStatusBase;

    /// <summary>The party-wide computed stat block.</summary>
    public StatusBaseObscured PartyStatusBase => partyStatusBase;

    public ItemInstanceObscured? EquippedPetInstance => equippedPetInstance;

    /// <summary>Owned items by item id, in arrival order.</summary>
    public IReadOnlyDictionary<long, ItemInstanceObscured> WeaponItemInstances => itemIdWeaponItemInstances;
    public IReadOnlyDictionary<long, ItemInstanceObscured> ArmorItemInstances => itemIdArmorItemInstances;
    public IReadOnlyDictionary<long, ItemInstanceObscured> PetItemInstances => itemIdPetItemInstances;

    // ---- user record ----

    /// <summary>Stores a user record. The wallet takes its balances, gold only when <paramref name="updateGold"/> is
    /// set (gold is earned and spent locally between the few answers that carry the server's gold).</summary>
    public void SetUserData(UserData value, bool updateGold)
    {
        var nameChanged = string.IsNullOrEmpty(userData.UserName)
            || !string.Equals(userData.UserName, value.UserName, StringComparison.Ordinal);
        userData.SetValue(value);
        cm?.SetData(userData, updateGold);
        if (nameChanged) SetUserNameDirty();
    }

    /// <summary>Passes the held name to every name display.</summary>
    public void SetUserNameDirty()
    {
        foreach (var display in Listeners.UserNameDisplays)
            display.SetUserName(userData.UserName);
    }

    /// <summary>Brings the wallet, gold included, to the held user record.</summary>
    public void UpdateCurrency() => cm?.SetData(userData, true);

    // ---- heroes ----

    /// <summary>
    /// Replaces the hero list with the server's, gold levels taken. A hero already held keeps its working copy,
    /// refilled in place, so the battle unit and the screens holding it see the new values; heroes not in the list go.
    /// </summary>
    public void SetCharacterDatas(List<CharacterData> value)
    {
        var held = new Dictionary<string, CharacterDataObscured>(StringComparer.Ordinal);
        foreach (var hero in characterDatas) held.TryAdd(hero.Id, hero);
        characterDatas.Clear();
        foreach (var record in value)
        {
            if (held.Remove(record.Id, out var copy)) copy.SetValue(record, true);
            else copy = new CharacterDataObscured(record);
            characterDatas.Add(copy);
        }
    }

    private static void RefillWithCopies(List<CharacterDataObscured> heroes, List<CharacterData> records)
    {
        heroes.Clear();
        foreach (var record in records)
            heroes.Add(new CharacterDataObscured(record));
    }

    private static CharacterDataObscured? FindHero(List<CharacterDataObscured> heroes, string charId)
    {
        foreach (var hero in heroes)
            if (hero.Id == charId) return hero;
        return null;
    }

    /// <summary>Refreshes the held hero with the record's id in place (its gold level only when asked), or adds a new
    /// copy. The party does not change until <see cref="SetActiveCharacters"/>.</summary>
    public void Merge(CharacterData value, bool updateGoldLevel)
    {
        var held = GetCharacterData(value.Id);
        if (held != null) held.SetValue(value, updateGoldLevel);
        else characterDatas.Add(new CharacterDataObscured(value));
    }

    public void Merge(List<CharacterData> value)
    {
        foreach (var record in value)
            Merge(record, true);
    }

    public CharacterDataObscured? GetCharacterData(string charId) => FindHero(characterDatas, charId);

    /// <summary>Rebuilds the party: the unlocked heroes whose active type is Active, by ascending party place
    /// (heroes sharing a place keep their list order).</summary>
    public void SetActiveCharacters()
    {
        activeCharacters.Clear();
        foreach (var hero in characterDatas)
            if ((int)hero.ActiveType == (int)EActiveType.Active && hero.IsUnlocked)
                activeCharacters.Add(hero);
        // A stable insertion sort: at most a handful of heroes.
        for (var i = 1; i < activeCharacters.Count; i++)
        {
            var hero = activeCharacters[i];
            var j = i - 1;
            while (j >= 0 && activeCharacters[j].SlotIndex > hero.SlotIndex)
            {
                activeCharacters[j + 1] = activeCharacters[j];
                j--;
            }
            activeCharacters[j + 1] = hero;
        }
    }

    // ---- skill levels ----

    public void Merge(List<CharacterSkillLevel> value)
    {
        foreach (var record in value)
            Merge(record);
    }

    /// <summary>Stores the record under its hero and skill in the passive or the active map, replacing the older one.</summary>
    public void Merge(CharacterSkillLevel value)
    {
        var map = value.IsPassive ? passiveCharacterSkillLevels : activeCharacterSkillLevels;
        if (!map.TryGetValue(value.CharacterType, out var levels))
        {
            levels = new CharUpgradableSkillLevel();
            map[value.CharacterType] = levels;
        }
        levels[value.SkillId] = value;
    }

    /// <summary>The hero's record of an active skill. Both the hero and the skill must have been received: the
    /// callers ask only for the loadout of an owned hero after login.</summary>
    public CharacterSkillLevel GetActiveCharacterSkillLevel(long characterType, int skillId) =>
        SkillLevel(activeCharacterSkillLevels, characterType, skillId, "active");

    public CharacterSkillLevel GetPassiveCharacterSkillLevel(long characterType, int skillId) =>
        SkillLevel(passiveCharacterSkillLevels, characterType, skillId, "passive");

    /// <summary>The record, or none when that hero or skill was never received.</summary>
    public bool TryGetActiveCharacterSkillLevel(long characterType, int skillId, out CharacterSkillLevel? level) =>
        TrySkillLevel(activeCharacterSkillLevels, characterType, skillId, out level);

    public bool TryGetPassiveCharacterSkillLevel(long characterType, int skillId, out CharacterSkillLevel? level) =>
        TrySkillLevel(passiveCharacterSkillLevels, characterType, skillId, out level);

    private static bool TrySkillLevel(Dictionary<long, CharUpgradableSkillLevel> map, long characterType, int skillId,
        out CharacterSkillLevel? level)
    {
        level = null;
        return map.TryGetValue(characterType, out var levels) && levels.TryGetValue(skillId, out level);
    }

    private static CharacterSkillLevel SkillLevel(Dictionary<long, CharUpgradableSkillLevel> map, long characterType,
        int skillId, string kind) =>
        TrySkillLevel(map, characterType, skillId, out var level)
            ? level!
            : throw new KeyNotFoundException($"No {kind} skill level of skill {skillId} for hero type {characterType}.");

    // ---- items ----

    /// <summary>Merges every item in order; when one of them is new or became upgradable and notices are held, the
    /// items button lights up.</summary>
    public void Merge(List<ItemInstance> value, bool checkNotification)
    {
        var any = false;
        foreach (var item in value)
            any |= Merge(item, checkNotification);
        if (value.Count > 0 && any && checkNotificationAdvanced.Count > 0)
            Listeners.ItemScreen?.ToggleNotificationIcon(true);
    }

    /// <summary>Stores one owned item: its worn copy when it arrives equipped, and its copy in the owned map of its
    /// type. True when the item is new or has just become upgradable.</summary>
    public bool Merge(ItemInstance value, bool checkNotification)
    {
        var owned = OwnedItems(value.ItemType);
        if (value.ItemId == ItemInstance.NoItem || owned == null) return false;

        if (value.IsEquipped) SetEquipped(value);

        CheckNotification(owned, new ItemInstanceObscured(value), checkNotification, out var isNewOrUpgradable);
        owned[value.ItemId].SetValue(value);
        return isNewOrUpgradable;
    }

    // An item arriving unequipped never clears a worn slot: a slot changes only when another item arrives worn there.
    private void SetEquipped(ItemInstance value)
    {
        if (value.ItemType == (long)EItemType.Pet)
        {
            if (equippedPetInstance != null) equippedPetInstance.SetValue(value);
            else equippedPetInstance = new ItemInstanceObscured(value);
            return;
        }
        var worn = value.ItemType == (long)EItemType.Armor ? charEquippedArmor : charEquippedWeapon;
        if (worn.TryGetValue(value.CharacterType, out var held)) held.SetValue(value);
        else worn[value.CharacterType] = new ItemInstanceObscured(value);
    }

    private OrderedDictionary<long, ItemInstanceObscured>? OwnedItems(long itemType) => itemType switch
    {
        (long)EItemType.Weapon => itemIdWeaponItemInstances,
        (long)EItemType.Armor => itemIdArmorItemInstances,
        (long)EItemType.Pet => itemIdPetItemInstances,
        _ => null,
    };

    public ItemInstanceObscured? GetItemInstanceByItemId(long itemId, EItemType itemType) =>
        OwnedItems((long)itemType) is { } owned && owned.TryGetValue(itemId, out var item) ? item : null;

    /// <summary>The weapon or armour the hero type wears, or the party's pet (the hero type then does not matter).</summary>
    public ItemInstanceObscured? GetEquippedItem(long characterType, EItemType itemType) => itemType switch
    {
        EItemType.Pet => equippedPetInstance,
        EItemType.Weapon => charEquippedWeapon.GetValueOrDefault(characterType),
        EItemType.Armor => charEquippedArmor.GetValueOrDefault(characterType),
        _ => null,
    };
}
