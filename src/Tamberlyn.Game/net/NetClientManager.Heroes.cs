using Tamberlyn.Game.Economy;
using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Net;

// Heroes, skills, items, boxes, investments and the pet's ultimate. Each answer is written into the local database
// (and the wallet, where it pays out) before its callback runs, so the callback reads the new state. Every member an
// answer holds is read before anything is stored, so a malformed answer is dropped whole. Where an answer carries
// the user record it overwrites every balance but gold; the cost of the action is what the record's balance fell
// by, and goes to the analytics milestones.
public sealed partial class NetClientManager
{
    private Action<CharacterLevelUpResult>? characterLevelUpResultCallback;
    private Action<CharacterLevelUpResult>? characterUnlockResultCallback;
    private Action<CharacterActiveTypeResult>? characterActiveTypeResultCallback;
    private Action<SkillLevelUpResult>? skillLevelUpResultCallback;
    private Action<ItemEquipResult>? itemEquipResultCallback;
    private Action<ItemEquipResult?>? itemForgeResultCallback;
    private Action<ItemLevelUpResult>? itemLevelUpResultCallback;
    private Action<GachaResultWrapper>? weaponGachaResultCallback;
    private Action<InvestmentLevelUpResult>? investmentLevelUpResultCallback;
    private Action<object?>? petUltimateResultCallback;

    // ---- requests -----------------------------------------------------------------------------------------------

    /// <summary>Raises a hero's real level with character points.</summary>
    public void RequestCharacterLevelUp(CharacterLevelUpRequest request, Action<CharacterLevelUpResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref characterLevelUpResultCallback, resultCallback, ServerMessage.CharacterLevelUp,
            new MessageBody().Add(ServerMessage.CharacterId, request.CharacterId));

    /// <summary>Buys a locked hero with gems.</summary>
    public void RequestCharacterUnlock(CharacterLevelUpRequest request, Action<CharacterLevelUpResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref characterUnlockResultCallback, resultCallback, ServerMessage.CharacterUnlock,
            new MessageBody().Add(ServerMessage.CharacterId, request.CharacterId));

    /// <summary>Puts a hero into a party place; the hero there before leaves it.</summary>
    public void RequestCharacterActiveType(CharacterLevelUpRequest request, Action<CharacterActiveTypeResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref characterActiveTypeResultCallback, resultCallback, ServerMessage.CharacterActiveType,
            new MessageBody().Add(ServerMessage.CharacterId, request.CharacterId).Add(ServerMessage.SlotIndex, request.SlotIndex));

    public void RequestSkillLevelUp(SkillLevelUpRequest request, Action<SkillLevelUpResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref skillLevelUpResultCallback, resultCallback, ServerMessage.SkillLevelUp,
            new MessageBody().Add(ServerMessage.CharacterId, request.CharacterId).Add(ServerMessage.SkillId, request.SkillId));

    /// <summary>Wears an item (a hero's weapon or armour, or the party's pet), taking off the one worn before.</summary>
    public void RequestItemEquip(ItemEquipRequest request, Action<ItemEquipResult>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref itemEquipResultCallback, resultCallback, ServerMessage.ItemEquip, new MessageBody()
            .Add(ServerMessage.UserId, Db.UserData.UserId)
            .Add(ServerMessage.CharacterId, request.CharacterId)
            .Add(ServerMessage.ItemInstanceId, request.ItemInstanceId)
            .Add(ServerMessage.PrevItemInstanceId, request.PrevItemInstanceId));

    /// <summary>Raises a weapon, armour or pet by one level with item points and spare copies.</summary>
    public void RequestItemLevelUp(ItemLevelUpRequest request, Action<ItemLevelUpResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref itemLevelUpResultCallback, resultCallback, ServerMessage.ItemLevelUp,
            new MessageBody().Add(ServerMessage.ItemInstanceId, request.ItemInstanceId));

    /// <summary>Forges copies of an item into the next tier. A refused forge calls back with none.</summary>
    public void RequestItemForge(ItemLevelUpRequest request, Action<ItemEquipResult?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref itemForgeResultCallback, resultCallback, ServerMessage.ItemForge,
            new MessageBody().Add(ServerMessage.CharacterId, request.CharacterId).Add(ServerMessage.ItemInstanceId, request.ItemInstanceId));

    /// <summary>Opens a random box (the free bonus box, or one bought with gems).</summary>
    public void RequestWeaponGacha(WeaponGachaRequest request, Action<GachaResultWrapper>? resultCallback, Action<object?>? errorCallback)
    {
        Request(ref weaponGachaResultCallback, resultCallback, ServerMessage.WeaponGacha,
            new MessageBody().Add(ServerMessage.GachaType, (int)request.GachaType));
        if (request.GachaType == EGachaType.Bonus) analyticsBonusBoxHandler();
    }

    public void RequestInvestmentLevelUp(InvestmentLevelUpRequest request, Action<InvestmentLevelUpResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref investmentLevelUpResultCallback, resultCallback, ServerMessage.InvestmentLevelUp,
            new MessageBody().Add(ServerMessage.InvestmentId, request.InvestmentId));

    /// <summary>Tells the server the pet fired its ultimate; a gold pet's gold comes back in the answer.</summary>
    public void RequestPetUltimate(PetUltimateRequest request, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref petUltimateResultCallback, resultCallback, ServerMessage.PetUltimate, new MessageBody()
            .Add(ServerMessage.UserId, Db.UserData.UserId)
            .Add(ServerMessage.CharacterId, request.PetId)
            .Add(ServerMessage.PetType, request.PetType));

    // ---- answers ------------------------------------------------------------------------------------------------

    partial void replyCharacterLevelUp(MessageReader message)
    {
        var hero = message.Nested<CharacterData>(ServerMessage.CharacterLevelUp);
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var unlockedSkills = message.NestedList<CharacterSkillLevel>(ServerMessage.NewCharacterSkillLevels);
        NetLocalDBManager db = Db;

        long before = db.UserData.CharacterPoint;
        db.SetUserData(user, updateGold: false);
        analyticsCharacterPointSpentHandler(before - db.UserData.CharacterPoint);
        // The held hero keeps the gold levels bought since the last stage report.
        db.Merge(hero, updateGoldLevel: false);
        db.Merge(unlockedSkills);
        characterLevelUpResultCallback?.Invoke(new CharacterLevelUpResult { CharacterData = hero });
    }

    partial void replyCharacterUnlock(MessageReader message)
    {
        var hero = message.Nested<CharacterData>(ServerMessage.CharacterUnlock);
        Db.Merge(hero, updateGoldLevel: true);
        characterUnlockResultCallback?.Invoke(new CharacterLevelUpResult { CharacterData = hero });
    }

    /// <summary>The heroes that changed places; the party list itself is rebuilt by the heroes screen.</summary>
    partial void replyCharacterActiveType(MessageReader message)
    {
        var current = message.Nested<CharacterData>(ServerMessage.CurrentCharacter);
        message.TryNested(ServerMessage.PreviousCharacter, out CharacterData? previous);
        // The server's gold levels are those of the last stage report; the levels bought since live here and go out
        // with the next report, so a hero already held keeps its own.
        Db.Merge(current, updateGoldLevel: false);
        if (previous is not null) Db.Merge(previous, updateGoldLevel: false);
        characterActiveTypeResultCallback?.Invoke(new CharacterActiveTypeResult
        {
            CurrentCharacterData = current,
            PreviousCharacterData = previous,
        });
    }

    partial void replySkillLevelUp(MessageReader message)
    {
        var skill = message.Nested<CharacterSkillLevel>(ServerMessage.SkillLevelUp);
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var opened = message.NestedList<CharacterSkillLevel>(ServerMessage.NewCharacterSkillLevels);
        NetLocalDBManager db = Db;

        db.Merge(skill);
        long before = db.UserData.CharacterPoint;
        db.SetUserData(user, updateGold: false);
        analyticsCharacterPointSpentHandler(before - db.UserData.CharacterPoint);
        db.Merge(opened);
        skillLevelUpResultCallback?.Invoke(new SkillLevelUpResult { CharacterSkillLevel = skill });
    }

    partial void replyItemEquip(MessageReader message)
    {
        var previous = message.Nested<ItemInstance>(ServerMessage.PrevItem);
        var equipped = message.Nested<ItemInstance>(ServerMessage.EquippedItem);
        // Nothing worn before comes as an empty record, which names no item and is not stored.
        Db.Merge(previous, checkNotification: true);
        Db.Merge(equipped, checkNotification: true);
        itemEquipResultCallback?.Invoke(new ItemEquipResult { Previous = previous, Current = equipped });
    }

    partial void replyItemLevelUp(MessageReader message)
    {
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var item = message.Nested<ItemInstance>(ServerMessage.ItemLevelUp);
        QuestNotice notice = QuestNotice.Read(message);
        NetLocalDBManager db = Db;

        long before = db.UserData.ItemPoint;
        db.SetUserData(user, updateGold: false);
        AnalyticsItemSpentHandler(before - db.UserData.ItemPoint);
        db.Merge(item, checkNotification: true);
        ShowQuestNotice(notice);
        itemLevelUpResultCallback?.Invoke(new ItemLevelUpResult { ItemInstance = item });
    }

    partial void replyItemForge(MessageReader message)
    {
        if (!message.Bool(ServerMessage.Status))
        {
            itemForgeResultCallback?.Invoke(null);
            return;
        }
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var forged = message.Nested<ItemInstance>(ServerMessage.ItemToBeForged);
        var created = message.Nested<ItemInstance>(ServerMessage.ItemCreated);
        QuestNotice notice = QuestNotice.Read(message);
        NetLocalDBManager db = Db;

        long before = db.UserData.ItemPoint;
        db.SetUserData(user, updateGold: false);
        AnalyticsItemSpentHandler(before - db.UserData.ItemPoint);
        db.Merge(forged, checkNotification: false);
        db.Merge(created, checkNotification: true);
        ShowQuestNotice(notice);
        // The items screen reveals Previous as the new item and refreshes its selection from Current.
        itemForgeResultCallback?.Invoke(new ItemEquipResult { Previous = created, Current = forged });
    }

    /// <summary>A box answer is stored whatever its status says; a refused purchase only shows in the result.</summary>
    partial void replyWeaponGacha(MessageReader message)
    {
        bool status = message.Bool(ServerMessage.Status);
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var items = message.NestedList<ItemInstance>(ServerMessage.NewItemInstances);
        List<GachaResult> cards = message.NestedList<GachaResult>(ServerMessage.NewItemCount);
        int itemPoint = OptionalInt(message, ServerMessage.NewItemPoint);
        int characterPoint = OptionalInt(message, ServerMessage.NewCharacterPoint);
        int gem = OptionalInt(message, ServerMessage.NewGem);
        long rechargeTime = message.TypedLong(ServerMessage.StoreBonusBoxRechargeTime);
        QuestNotice notice = QuestNotice.Read(message);
        NetLocalDBManager db = Db;

        db.SetUserData(user, updateGold: false);
        db.Merge(items, checkNotification: true);
        if (itemPoint > 0) cards.Add(CurrencyCard(EItemType.ItemPoint, itemPoint));
        if (characterPoint > 0) cards.Add(CurrencyCard(EItemType.CharacterPoint, characterPoint));
        // The gems are shown as a card only; the user record already holds them.
        if (gem > 0) cards.Add(CurrencyCard(EItemType.Gem, gem));

        // The box's own recharge time wins over the one inside the user record.
        db.UserData.BonusBoxRechargeTime = rechargeTime;
        ShowQuestNotice(notice);
        UnitHelper.Shuffle(cards);
        weaponGachaResultCallback?.Invoke(new GachaResultWrapper
        {
            HasSufficientCurrency = status,
            GachaResults = cards,
            ItemPoint = itemPoint,
            CharacterPoint = characterPoint,
        });
    }

    partial void replyInvestmentLevelUp(MessageReader message)
    {
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var investment = message.Nested<Investment>(ServerMessage.InvestmentLevelUp);
        NetLocalDBManager db = Db;

        long before = db.UserData.Gem;
        db.SetUserData(user, updateGold: false);
        analyticsGemOnInvestHandler(before - db.UserData.Gem);
        db.Merge(investment);
        investmentLevelUpResultCallback?.Invoke(new InvestmentLevelUpResult { Investment = investment });
    }

    /// <summary>The gold a gold pet paid reaches the wallet as a difference, since the record's gold does not.</summary>
    partial void replyPetUltimate(MessageReader message)
    {
        var user = message.Nested<UserData>(ServerMessage.UserData);
        NetLocalDBManager db = Db;
        db.Wallet?.PseudoAdd(ECurrencyType.Gold, user.Gold - db.UserData.Gold);
        db.SetUserData(user, updateGold: false);
        petUltimateResultCallback?.Invoke(null);
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    /// <summary>A card that shows an amount of a currency won beside the item cards.</summary>
    internal static GachaResult CurrencyCard(EItemType currency, int count) =>
        new() { ItemId = -1, CharacterType = 0, ItemType = (long)currency, Count = count };

    /// <summary>An amount member that may be absent (0 then).</summary>
    internal static int OptionalInt(MessageReader message, string key) => message.Has(key) ? message.Int(key) : 0;
}
