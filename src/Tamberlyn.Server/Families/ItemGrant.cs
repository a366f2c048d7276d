using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;

namespace Tamberlyn.Server.Families;

/// <summary>Gives an account items of the item table: a copy it already owns becomes a spare use of that item.</summary>
public sealed class ItemGrant
{
    private readonly List<ItemBase> _rows;

    public ItemGrant(ServerContent content)
    {
        _rows = SharedJson.DecodeList<ItemBase>(content.Table(ServerMessage.ItemBases).Text)
            ?? throw new InvalidDataException("The item table does not decode.");
    }

    /// <summary>A random weapon or armour of that hero class and rarity (no starting gear), or null when the table has none.</summary>
    public ItemBase? PickGear(long characterType, long rarity, Random random)
    {
        var candidates = _rows.FindAll(row => row.CharacterType == characterType && row.Rarity == rarity && !row.IsDefault
            && row.ItemType is (long)EItemType.Weapon or (long)EItemType.Armor);
        return candidates.Count == 0 ? null : candidates[random.Next(candidates.Count)];
    }

    /// <summary>Adds <paramref name="row"/> to the account's items; returns the changed record and its card.</summary>
    public (ItemInstance Item, GachaResult Card) Grant(AccountStore accounts, string userId, ItemBase row)
    {
        List<ItemInstance> items = SharedJson.DecodeList<ItemInstance>(accounts.LoadRecord(userId, AccountRecords.ItemInstances)) ?? [];
        ItemInstance? owned = items.Find(item => item.ItemId == row.ItemId && item.ItemType == row.ItemType);
        if (owned is null)
        {
            owned = new ItemInstance
            {
                Id = Guid.NewGuid().ToString("N"),
                ItemId = row.ItemId,
                ItemType = row.ItemType,
                CharacterType = row.CharacterType,
                IsUnlocked = true,
            };
            items.Add(owned);
        }
        else
        {
            owned.RemainingUses++;
        }
        accounts.SaveRecord(userId, AccountRecords.ItemInstances, SharedJson.Serialize(items));
        return (owned, new GachaResult { ItemId = row.ItemId, CharacterType = row.CharacterType, ItemType = row.ItemType, Count = 1 });
    }
}
