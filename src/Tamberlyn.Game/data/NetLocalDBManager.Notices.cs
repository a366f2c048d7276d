using SharedData;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.Game.Data;

// Item upgrade notices: the owned weapons and armours the items screen marks as new or ready to level up, by the
// item's hero type and item type. Pets are never marked. Notices join when items arrive or item points rise, and
// leave only after points were spent (ReCalculateAfterLevelUp) or when the items screen closes.
public partial class NetLocalDBManager
{
    private readonly OrderedDictionary<long, OrderedDictionary<long, List<long>>> checkNotificationAdvanced = new();

    /// <summary>Hero type → item type → item ids, read by the items screen.</summary>
    public IReadOnlyDictionary<long, OrderedDictionary<long, List<long>>> CheckNotificationAdvanced =>
        checkNotificationAdvanced;

    /// <summary>Whether the item could be levelled up now: unlocked, below the last level, and the player holds the
    /// item points (after the party's reduction) and the spare copies it takes.</summary>
    public bool IsUpgradable(ItemInstanceObscured item, ItemBaseObscured itemBase)
    {
        if (!item.IsUnlocked || item.Level >= FormularManager.ItemMaxLevel) return false;
        var price = FormularManager.GetItemLevelUpPointPrice(itemBase.Rarity, item.Level);
        var reduced = (long)((1f - partyStatusBase.ItemPointExpenseReduce) * price);
        var itemPoints = cm?.GetCurrency(ECurrencyType.ItemPoint) ?? 0;
        return itemPoints >= reduced
               && item.RemainingUses >= FormularManager.GetItemRequiredCountToLevelUp(itemBase.Rarity, item.Level, false);
    }

    // True when the held copy was locked and the arriving one is unlocked. Also says whether the item could be
    // levelled up before and after the arrival. An item without a table row gives false on all three.
    private bool CheckUpgradable(OrderedDictionary<long, ItemInstanceObscured> owned, ItemInstanceObscured arriving,
        out bool wasAbleToUpgrade, out bool isAbleToUpgrade)
    {
        var held = owned[arriving.ItemId];
        var justUnlocked = !held.IsUnlocked && arriving.IsUnlocked;
        wasAbleToUpgrade = isAbleToUpgrade = false;
        var itemBase = GetItemBaseByItemId(arriving.ItemId, (EItemType)arriving.ItemType);
        if (itemBase == null) return false;
        wasAbleToUpgrade = IsUpgradable(held, itemBase);
        isAbleToUpgrade = IsUpgradable(arriving, itemBase);
        return justUnlocked;
    }

    // Runs before the merge refreshes a held copy. A new item joins the owned map here.
    private void CheckNotification(OrderedDictionary<long, ItemInstanceObscured> owned, ItemInstanceObscured arriving,
        bool checkNotification, out bool isNewOrUpgradable)
    {
        isNewOrUpgradable = false;
        if (owned.ContainsKey(arriving.ItemId))
        {
            if (!checkNotification) return;
            var justUnlocked = CheckUpgradable(owned, arriving, out var was, out var isNow);
            isNewOrUpgradable = justUnlocked || (!was && isNow);
            if (isNewOrUpgradable) AddToAdvanced(arriving);
            return;
        }

        owned[arriving.ItemId] = arriving;
        if (checkNotification)
        {
            AddToAdvanced(arriving);
            isNewOrUpgradable = true;
        }
        // Against itself: at login (no check) a new item is noted only when it can be levelled up at once.
        CheckUpgradable(owned, arriving, out _, out var upgradable);
        if (upgradable)
        {
            AddToAdvanced(arriving);
            isNewOrUpgradable = true;
        }
    }

    private void AddToAdvanced(ItemInstanceObscured item)
    {
        if (item.ItemType == (long)EItemType.Pet) return;
        if (!checkNotificationAdvanced.TryGetValue(item.CharacterType, out var byType))
        {
            byType = new OrderedDictionary<long, List<long>>();
            checkNotificationAdvanced[item.CharacterType] = byType;
        }
        if (!byType.TryGetValue(item.ItemType, out var ids))
        {
            ids = new List<long>();
            byType[item.ItemType] = ids;
        }
        if (!ids.Contains(item.ItemId)) ids.Add(item.ItemId);
    }

    /// <summary>After item points rose: notes every owned weapon and armour that can now be levelled up, and lights
    /// the items button when one was noted. Nothing is removed.</summary>
    public void ReCheckAfterItemPointGain()
    {
        var any = NoteUpgradable(itemIdWeaponItemInstances) | NoteUpgradable(itemIdArmorItemInstances);
        if (any) Listeners.ItemScreen?.ToggleNotificationIcon(true);
    }

    private bool NoteUpgradable(OrderedDictionary<long, ItemInstanceObscured> owned)
    {
        var any = false;
        foreach (var (_, item) in owned)
        {
            CheckUpgradable(owned, item, out _, out var upgradable);
            if (!upgradable) continue;
            AddToAdvanced(item);
            any = true;
        }
        return any;
    }

    /// <summary>After points were spent: drops the notices of items that can no longer be levelled up, then empty
    /// item-type and hero entries. No badge is switched here.</summary>
    public void ReCalculateAfterLevelUp()
    {
        foreach (var heroType in checkNotificationAdvanced.Keys.ToArray())
        {
            var byType = checkNotificationAdvanced[heroType];
            foreach (var itemType in byType.Keys.ToArray())
            {
                var ids = byType[itemType];
                ids.RemoveAll(id => !StillUpgradable(id, (EItemType)itemType));
                if (ids.Count == 0) byType.Remove(itemType);
            }
            if (byType.Count == 0) checkNotificationAdvanced.Remove(heroType);
        }
    }

    private bool StillUpgradable(long itemId, EItemType itemType) =>
        GetItemInstanceByItemId(itemId, itemType) is { } item
        && GetItemBaseByItemId(itemId, itemType) is { } itemBase
        && IsUpgradable(item, itemBase);

    public void RemoveAllCheckNotification() => checkNotificationAdvanced.Clear();

    /// <summary>Accepted and ignored: notices leave only through <see cref="ReCalculateAfterLevelUp"/> and
    /// <see cref="RemoveAllCheckNotification"/>.</summary>
    public void RemoveCharFromNotification(long cType) { }

    /// <inheritdoc cref="RemoveCharFromNotification"/>
    public void RemoveItemTypeFromNotification(long cType, long itemType) { }
}
