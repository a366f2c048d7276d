using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Families;

/// <summary>
/// Heroes, skills, items, boxes, investments and the pet's ultimate. Prices come from the shared formulas less the
/// player's own reductions, exactly as the screens show them. A request the account cannot afford or is not
/// allowed is answered with its records unchanged (the answers have no outcome member of their own, and the
/// client's provisional deduction is put right by the record); a request that names something the account does not
/// own is refused (answered with the refusal, nothing changed).
/// </summary>
public sealed class HeroItemFamily(FamilyTables tables, Random? random = null) : IMessageHandler
{
    /// <summary>The highest real level (shown as 30).</summary>
    public const int RealLevelMax = 29;

    /// <summary>Party places.</summary>
    public const int FirstSlot = 1, LastSlot = 4;

    /// <summary>The free bonus box comes back this long after it was opened.</summary>
    public static readonly TimeSpan BonusBoxPeriod = TimeSpan.FromHours(4);

    private readonly Random _random = random ?? Random.Shared;

    public IReadOnlyCollection<string> MessageTypes =>
    [
        ServerMessage.CharacterLevelUp, ServerMessage.CharacterUnlock, ServerMessage.CharacterActiveType,
        ServerMessage.SkillLevelUp, ServerMessage.ItemEquip, ServerMessage.ItemLevelUp, ServerMessage.ItemForge,
        ServerMessage.WeaponGacha, ServerMessage.InvestmentLevelUp, ServerMessage.PetUltimate,
    ];

    public void Handle(RequestContext request) => FamilyRules.Run(request, (account, body) =>
    {
        string? answer = request.MessageType switch
        {
            ServerMessage.CharacterLevelUp => LevelUpHero(request, account, body.Text(ServerMessage.CharacterId)),
            ServerMessage.CharacterUnlock => UnlockHero(request, account, body.Text(ServerMessage.CharacterId)),
            ServerMessage.CharacterActiveType => PlaceHero(request, account, body.Text(ServerMessage.CharacterId), body.Long(ServerMessage.SlotIndex)),
            ServerMessage.SkillLevelUp => LevelUpSkill(request, account, body.Text(ServerMessage.CharacterId), body.Text(ServerMessage.SkillId)),
            ServerMessage.ItemEquip => Equip(request, account, body.Text(ServerMessage.CharacterId), body.Text(ServerMessage.ItemInstanceId)),
            ServerMessage.ItemLevelUp => LevelUpItem(request, account, body.Text(ServerMessage.ItemInstanceId)),
            ServerMessage.ItemForge => Forge(request, account, body.Text(ServerMessage.ItemInstanceId)),
            ServerMessage.WeaponGacha => OpenBox(request, account, body.Int(ServerMessage.GachaType)),
            ServerMessage.InvestmentLevelUp => Invest(request, account, body.Text(ServerMessage.InvestmentId)),
            _ => PetUltimate(request, account, body.Text(ServerMessage.CharacterId), body.Long(ServerMessage.PetType)),
        };
        if (answer is null)
        {
            // Refused without a state to show (the reason is logged): the client gets the refusal.
            request.Refuse("nothing to answer");
            return;
        }
        account.Save();
        request.Reply(request.MessageType, answer);
    });

    // ---- heroes and skills --------------------------------------------------------------------------------------

    private string? LevelUpHero(RequestContext request, PlayerAccount account, string heroId)
    {
        if (OwnedHero(request, account, heroId) is not { } hero) return null;
        var opened = new List<CharacterSkillLevel>();
        long price = FamilyRules.Reduced(FormularManager.GetCharacterGradeUpPointPrice(hero.RealLevel),
            FamilyRules.Reduction(account, tables, EInvestmentType.CharacterPointReduce));
        if (!hero.IsUnlocked) FamilyRules.Refuse(request, $"hero '{heroId}' is locked");
        else if (hero.RealLevel >= RealLevelMax) FamilyRules.Refuse(request, $"hero '{heroId}' is at the top grade");
        else if (account.User.CharacterPoint < price) FamilyRules.Refuse(request, "not enough character points");
        else
        {
            account.User.CharacterPoint -= price;
            hero.RealLevel += 1;
            opened = OpenSkills(account, hero);
            if (QuestBook.RealLevelAchievement(hero.CharacterType) is { } achievement)
                new QuestBook(account, tables, request.UtcNow).RaiseAchievement(achievement, hero.RealLevel + 1);
        }
        return FamilyRules.WithUser(account.User)
            .AddRecord(ServerMessage.CharacterLevelUp, hero)
            .AddRecord(ServerMessage.NewCharacterSkillLevels, opened).ToJson();
    }

    private string? UnlockHero(RequestContext request, PlayerAccount account, string heroId)
    {
        if (OwnedHero(request, account, heroId) is not { } hero) return null;
        long price = tables.CharacterBases.TryGetValue(hero.CharacterType, out CharacterBase? row) ? row.GemPrice : long.MaxValue;
        if (hero.IsUnlocked) FamilyRules.Refuse(request, $"hero '{heroId}' is already unlocked");
        else if (account.User.Gem < price) FamilyRules.Refuse(request, "not enough gems");
        else
        {
            account.User.Gem -= price;
            hero.IsUnlocked = true;
        }
        return new MessageBody().AddRecord(ServerMessage.CharacterUnlock, hero).ToJson();
    }

    /// <summary>
    /// Puts the hero into a party place. The hero there before takes the newcomer's old place when the newcomer was
    /// in the party, else leaves the party; places stay distinct.
    /// </summary>
    private string? PlaceHero(RequestContext request, PlayerAccount account, string heroId, long slot)
    {
        if (OwnedHero(request, account, heroId) is not { } hero) return null;
        CharacterData? previous = null;
        if (!hero.IsUnlocked) FamilyRules.Refuse(request, $"hero '{heroId}' is locked");
        else if (slot is < FirstSlot or > LastSlot) FamilyRules.Refuse(request, $"no party place {slot}");
        else if (!(hero.ActiveType == (long)EActiveType.Active && hero.SlotIndex == slot))
        {
            previous = account.Heroes.Find(h => h != hero && h.ActiveType == (long)EActiveType.Active && h.SlotIndex == slot);
            if (previous is not null)
            {
                if (hero.ActiveType == (long)EActiveType.Active) previous.SlotIndex = hero.SlotIndex;
                else previous.ActiveType = (long)EActiveType.InActive;
            }
            hero.ActiveType = (long)EActiveType.Active;
            hero.SlotIndex = slot;
        }
        var answer = new MessageBody().AddRecord(ServerMessage.CurrentCharacter, hero);
        if (previous is not null) answer.AddRecord(ServerMessage.PreviousCharacter, previous);
        return answer.ToJson();
    }

    private string? LevelUpSkill(RequestContext request, PlayerAccount account, string heroId, string skillLevelId)
    {
        if (OwnedHero(request, account, heroId) is not { } hero) return null;
        CharacterSkillLevel? skill = account.SkillLevels.Find(s => s.Id == skillLevelId && s.CharacterType == hero.CharacterType);
        if (skill is null || tables.Skill(skill) is not { } row)
        {
            FamilyRules.Refuse(request, $"hero '{heroId}' has no skill '{skillLevelId}'");
            return null;
        }
        var opened = new List<CharacterSkillLevel>();
        long s = Math.Max(0, skill.Level);
        long price = FamilyRules.Reduced(FormularManager.GetRequiredPrice(row.RequiredPriceType, s),
            FamilyRules.Reduction(account, tables, EInvestmentType.CharacterPointReduce));
        if (!hero.IsUnlocked) FamilyRules.Refuse(request, $"hero '{heroId}' is locked");
        else if (skill.Level < (long)ESkillLevelType.New) FamilyRules.Refuse(request, $"skill '{skillLevelId}' is not open yet");
        else if (skill.Level >= row.MaxLevel - 1) FamilyRules.Refuse(request, $"skill '{skillLevelId}' is at its top level");
        else if (RequiredGrade(row, s) > hero.RealLevel) FamilyRules.Refuse(request, $"skill '{skillLevelId}' needs a higher grade");
        else if (account.User.CharacterPoint < price) FamilyRules.Refuse(request, "not enough character points");
        else
        {
            account.User.CharacterPoint -= price;
            skill.Level += 1;
            opened = OpenSkills(account, hero);
        }
        return FamilyRules.WithUser(account.User)
            .AddRecord(ServerMessage.SkillLevelUp, skill)
            .AddRecord(ServerMessage.NewCharacterSkillLevels, opened).ToJson();
    }

    // The hero grade a skill level asks for; the list's last entry holds for the levels past it.
    private static long RequiredGrade(UpgradableSkillBase row, long level) =>
        row.UnlockLevel is { Count: > 0 } grades ? grades[(int)Math.Min(level, grades.Count - 1)] : 0;

    /// <summary>
    /// Opens (Unlearned to New) every skill of the hero whose first grade is reached and whose prerequisite passive,
    /// if any, is learned. The opened records are what the answer lists.
    /// </summary>
    private List<CharacterSkillLevel> OpenSkills(PlayerAccount account, CharacterData hero)
    {
        var opened = new List<CharacterSkillLevel>();
        List<CharacterSkillLevel> skills = account.SkillLevels;
        foreach (CharacterSkillLevel skill in skills)
        {
            if (skill.CharacterType != hero.CharacterType || skill.Level != (long)ESkillLevelType.Unlearned) continue;
            if (tables.Skill(skill) is not { } row || RequiredGrade(row, 0) > hero.RealLevel) continue;
            if (row is PassiveSkillData { Prerequisite: >= 0 } passive
                && !skills.Exists(p => p.IsPassive && p.CharacterType == hero.CharacterType && p.SkillId == passive.Prerequisite && p.Level >= 0))
                continue;
            skill.Level = (long)ESkillLevelType.New;
            opened.Add(skill);
        }
        return opened;
    }

    private static CharacterData? OwnedHero(RequestContext request, PlayerAccount account, string heroId)
    {
        CharacterData? hero = account.Heroes.Find(h => h.Id == heroId);
        if (hero is null) FamilyRules.Refuse(request, $"no hero '{heroId}'");
        return hero;
    }

    // ---- items --------------------------------------------------------------------------------------------------

    /// <summary>
    /// Wears an owned item: a weapon or armour on its own hero class (the class must be owned), or the party's
    /// pet. What was worn in that place comes off; the server's own view decides which item that is.
    /// </summary>
    private string? Equip(RequestContext request, PlayerAccount account, string heroId, string itemId)
    {
        ItemInstance? item = account.Items.Find(i => i.Id == itemId);
        if (item is null || !item.IsUnlocked)
        {
            FamilyRules.Refuse(request, $"item '{itemId}' is not owned");
            return null;
        }
        bool isPet = item.ItemType == (long)EItemType.Pet;
        if (!isPet && !account.Heroes.Exists(h => h.Id == heroId && h.CharacterType == item.CharacterType))
        {
            FamilyRules.Refuse(request, $"item '{itemId}' does not fit hero '{heroId}'");
            return null;
        }
        if (!isPet && !account.Heroes.Exists(h => h.Id == heroId && h.IsUnlocked))
        {
            FamilyRules.Refuse(request, $"hero '{heroId}' is locked");
            return null;
        }
        ItemInstance? worn = account.Items.Find(i => i != item && i.IsEquipped && i.ItemType == item.ItemType
            && (isPet || i.CharacterType == item.CharacterType));
        if (worn is not null) worn.IsEquipped = false;
        item.IsEquipped = true;
        // Nothing worn before travels as an empty record, which names no item.
        return new MessageBody()
            .AddRecord(ServerMessage.PrevItem, worn ?? new ItemInstance())
            .AddRecord(ServerMessage.EquippedItem, item).ToJson();
    }

    private string? LevelUpItem(RequestContext request, PlayerAccount account, string itemId)
    {
        if (OwnedItem(request, account, itemId) is not ({ } item, { } row)) return null;
        var book = new QuestBook(account, tables, request.UtcNow);
        long price = FamilyRules.Reduced(FormularManager.GetItemLevelUpPointPrice(row.Rarity, item.Level),
            FamilyRules.Reduction(account, tables, EInvestmentType.ItemPointExpenseReduce));
        int copies = FormularManager.GetItemRequiredCountToLevelUp(row.Rarity, item.Level, item.ItemType == (long)EItemType.Pet);
        if (item.Level >= FormularManager.ItemMaxLevel) FamilyRules.Refuse(request, $"item '{itemId}' is at its top level");
        else if (account.User.ItemPoint < price) FamilyRules.Refuse(request, "not enough item points");
        else if (item.RemainingUses < copies) FamilyRules.Refuse(request, $"item '{itemId}' lacks spare copies");
        else
        {
            account.User.ItemPoint -= price;
            item.RemainingUses -= copies;
            item.Level += 1;
            book.Count(EQuestType.ItemLevelUpDaily, EQuestType.ItemLevelUpWeekly);
        }
        return WithNotice(FamilyRules.WithUser(account.User).AddRecord(ServerMessage.ItemLevelUp, item), book).ToJson();
    }

    /// <summary>
    /// Forges two spare copies of an item at its top level into the next tier of its class and kind (a copy of it
    /// when that item is owned already). A refusal answers only "Status" false.
    /// </summary>
    private string? Forge(RequestContext request, PlayerAccount account, string itemId)
    {
        if (OwnedItem(request, account, itemId) is not ({ } item, { } row)) return null;
        long price = FamilyRules.Reduced(FormularManager.GetItemForgePrice(row.Rarity, 1),
            FamilyRules.Reduction(account, tables, EInvestmentType.ItemPointExpenseReduce));
        ItemBase? next = tables.ItemBases.Values
            .Where(b => b.ItemType == row.ItemType && b.CharacterType == row.CharacterType && b.ItemQuality > row.ItemQuality)
            .OrderBy(b => b.ItemQuality).ThenBy(b => b.ItemId).FirstOrDefault();
        string? refusal = !account.User.ItemForgeEnabled ? "forging is not open yet"
            : row.ItemType == (long)EItemType.Pet ? $"item '{itemId}' is a pet, and pets are not forged"
            : account.User.ItemPoint < price ? "not enough item points"
            : item.RemainingUses < ServerMessage.ItemForgeRequiredCount ? $"item '{itemId}' lacks spare copies"
            : row.ItemQuality >= ServerMessage.ItemForgeMaxQuality || next is null ? $"item '{itemId}' has no next tier"
            : item.Level < FormularManager.ItemMaxLevel ? $"item '{itemId}' is not at its top level"
            : null;
        if (refusal is not null)
        {
            FamilyRules.Refuse(request, refusal);
            return new MessageBody().Add(ServerMessage.Status, false).ToJson();
        }
        account.User.ItemPoint -= price;
        item.RemainingUses -= ServerMessage.ItemForgeRequiredCount;
        ItemInstance created = Grant(account, next!);
        var book = new QuestBook(account, tables, request.UtcNow);
        book.Count(EQuestType.ItemGainDaily, EQuestType.ItemGainWeekly);
        return WithNotice(new MessageBody()
            .Add(ServerMessage.Status, true)
            .AddRecord(ServerMessage.UserData, account.User)
            .AddRecord(ServerMessage.ItemToBeForged, item)
            .AddRecord(ServerMessage.ItemCreated, created), book).ToJson();
    }

    private (ItemInstance, ItemBase)? OwnedItem(RequestContext request, PlayerAccount account, string itemId)
    {
        ItemInstance? item = account.Items.Find(i => i.Id == itemId);
        if (item is null || !item.IsUnlocked || !tables.ItemBases.TryGetValue(item.ItemId, out ItemBase? row))
        {
            FamilyRules.Refuse(request, $"item '{itemId}' is not owned");
            return null;
        }
        return (item, row);
    }

    /// <summary>One more of an item: a spare copy when it is owned, else a new owned record at level 0.</summary>
    private static ItemInstance Grant(PlayerAccount account, ItemBase row)
    {
        ItemInstance? owned = account.Items.Find(i => i.ItemId == row.ItemId);
        if (owned is not null)
        {
            if (owned.IsUnlocked) owned.RemainingUses += 1;
            else owned.IsUnlocked = true;
            return owned;
        }
        var item = new ItemInstance
        {
            Id = "item-" + Guid.NewGuid().ToString("N"),
            ItemId = row.ItemId,
            ItemType = row.ItemType,
            CharacterType = row.CharacterType,
            IsUnlocked = true,
        };
        account.Items.Add(item);
        return item;
    }

    // ---- boxes --------------------------------------------------------------------------------------------------

    /// <summary>
    /// Opens a box of its container row: the free bonus box once per period after it opened, the others for their
    /// gem price. The cards are drawn within the row's counts per kind and of epic and legendary items; the rest are
    /// of the lower rarities. A refusal answers the record unchanged, no cards and no amounts.
    /// </summary>
    private string OpenBox(RequestContext request, PlayerAccount account, int gachaType)
    {
        UserData user = account.User;
        var book = new QuestBook(account, tables, request.UtcNow);
        var items = new List<ItemInstance>();
        var cards = new List<GachaResult>();
        int itemPoint = 0;
        bool isBonus = gachaType == (int)EGachaType.Bonus;
        string? refusal = !tables.Containers.TryGetValue(gachaType, out Container? box) ? $"no box {gachaType}"
            : isBonus && !user.BonusBoxEnabled ? "the bonus box is not open yet"
            : gachaType == (int)EGachaType.NewCharacterOnly && !account.Heroes.Exists(h => h.IsUnlocked && h.CharacterType == (long)ECharacterType.Actor_Ra)
                ? "the ranger's box needs the ranger"
            : isBonus && request.UtcNow.Ticks < user.BonusBoxRechargeTime + BonusBoxPeriod.Ticks ? "the bonus box is not back yet"
            : !isBonus && user.Gem < box.GemPrice ? "not enough gems"
            : null;
        if (refusal is not null) FamilyRules.Refuse(request, refusal);
        else
        {
            if (isBonus) user.BonusBoxRechargeTime = request.UtcNow.Ticks;
            else user.Gem -= box!.GemPrice;
            foreach (ItemBase row in Draw(box!))
            {
                ItemInstance item = Grant(account, row);
                if (!items.Contains(item)) items.Add(item);
                cards.Add(new GachaResult { ItemId = row.ItemId, CharacterType = row.CharacterType, ItemType = row.ItemType, Count = 1 });
            }
            itemPoint = _random.Next(box!.EnchantPointMin, box.EnchantPointMax + 1);
            user.ItemPoint += itemPoint;
            book.Count(EQuestType.ItemGainDaily, EQuestType.ItemGainWeekly, cards.Count);
            if (isBonus) book.CountAchievement(EAchievementType.FreeBoxLover);
        }
        // The recharge time is a JSON integer of exact ticks, which a plain number (a double) would round.
        var answer = new JsonObject
        {
            [ServerMessage.Status] = refusal is null,
            [ServerMessage.UserData] = SharedJson.Serialize(user),
            [ServerMessage.NewItemInstances] = SharedJson.Serialize(items),
            [ServerMessage.NewItemCount] = SharedJson.Serialize(cards),
            [ServerMessage.StoreBonusBoxRechargeTime] = user.BonusBoxRechargeTime,
            [ServerMessage.NotifyDailyQuest] = book.NotifyDaily,
            [ServerMessage.NotifyWeeklyQuest] = book.NotifyWeekly,
        };
        if (itemPoint > 0) answer[ServerMessage.NewItemPoint] = itemPoint;
        return answer.ToJsonString();
    }

    /// <summary>The items of one box: a card count, a kind for each card within the row's ranges, then rarities.</summary>
    private List<ItemBase> Draw(Container box)
    {
        int total = Between(box.TotalCountMin, box.TotalCountMax);
        var kinds = new List<EItemType>();
        AddKinds(kinds, EItemType.Weapon, box.WeaponCountMin);
        AddKinds(kinds, EItemType.Armor, box.ArmorCountMin);
        AddKinds(kinds, EItemType.Pet, box.PetCountMin);
        var room = new Dictionary<EItemType, int>
        {
            [EItemType.Weapon] = box.WeaponCountMax - box.WeaponCountMin,
            [EItemType.Armor] = box.ArmorCountMax - box.ArmorCountMin,
            [EItemType.Pet] = box.PetCountMax - box.PetCountMin,
        };
        while (kinds.Count < total)
        {
            EItemType[] open = room.Where(r => r.Value > 0).Select(r => r.Key).ToArray();
            if (open.Length == 0) break;
            EItemType kind = open[_random.Next(open.Length)];
            room[kind]--;
            kinds.Add(kind);
        }

        int legendary = Between(box.LegendaryMin, box.LegendaryMax);
        int epic = Between(box.EpicMin, box.EpicMax);
        var drawn = new List<ItemBase>();
        for (int i = 0; i < kinds.Count; i++)
        {
            long rarity = i < legendary ? (long)ERarity.Legendary
                : i < legendary + epic ? (long)ERarity.Epic
                : _random.Next((int)ERarity.Normal, (int)ERarity.Epic);
            if (Pick(kinds[i], rarity) is { } row) drawn.Add(row);
        }
        return drawn;
    }

    // A row of the kind at the rarity, else at the nearest rarity the kind has (lower first); default gear never drops.
    private ItemBase? Pick(EItemType kind, long rarity)
    {
        ItemBase[] ofKind = tables.ItemBases.Values.Where(b => b.ItemType == (long)kind && !b.IsDefault).ToArray();
        if (ofKind.Length == 0) return null;
        long nearest = ofKind.Select(b => b.Rarity).OrderBy(r => Math.Abs(r - rarity)).ThenBy(r => r).First();
        ItemBase[] rows = ofKind.Where(b => b.Rarity == nearest).ToArray();
        return rows[_random.Next(rows.Length)];
    }

    private static void AddKinds(List<EItemType> kinds, EItemType kind, int count)
    {
        for (int i = 0; i < count; i++) kinds.Add(kind);
    }

    private int Between(int min, int max) => max <= min ? Math.Max(0, min) : _random.Next(min, max + 1);

    // ---- investments and the pet --------------------------------------------------------------------------------

    private string? Invest(RequestContext request, PlayerAccount account, string investmentId)
    {
        Investment? investment = account.Investments.Find(i => i.Id == investmentId);
        if (investment is null || !tables.InvestmentBases.TryGetValue(investment.InvestmentId, out InvestmentBase? row))
        {
            FamilyRules.Refuse(request, $"no investment '{investmentId}'");
            return null;
        }
        long price = FormularManager.GetRequiredPrice(row.RequiredPriceType, investment.Level);
        if (investment.Level >= row.MaxLevel - 1) FamilyRules.Refuse(request, $"investment '{investmentId}' is at its top level");
        else if (account.User.Gem < price) FamilyRules.Refuse(request, "not enough gems");
        else
        {
            account.User.Gem -= price;
            investment.Level += 1;
        }
        return FamilyRules.WithUser(account.User).AddRecord(ServerMessage.InvestmentLevelUp, investment).ToJson();
    }

    /// <summary>The worn pet fired its ultimate: a gold pet pays its gold; the others change nothing here.</summary>
    private string? PetUltimate(RequestContext request, PlayerAccount account, string petId, long petType)
    {
        ItemInstance? pet = account.Items.Find(i => i.Id == petId);
        if (pet is null || pet.ItemType != (long)EItemType.Pet || !pet.IsEquipped || pet.CharacterType != petType
            || !tables.ItemBases.TryGetValue(pet.ItemId, out ItemBase? row))
        {
            FamilyRules.Refuse(request, $"pet '{petId}' of kind {petType} is not worn");
            return null;
        }
        // The gauge fills by kills: an ultimate more than the kills so far can fill is refused and pays nothing.
        Stage.PetGauge gauge = account.Record<Stage.PetGauge>(Stage.PetGauge.Kind);
        int party = Math.Clamp(account.Heroes.Count(h => h.IsUnlocked && h.ActiveType == 1), 1, Stage.StageRules.MaxPartySize);
        if (!gauge.MayFire(Stage.StageRules.MaxStageKills(account.User.CurrentStage, party), LargestPetGain))
        {
            FamilyRules.Refuse(request, $"pet ultimate {gauge.Fired + 1} after {gauge.Kills} kills: more than the gauge can fill");
            return FamilyRules.WithUser(account.User).ToJson();
        }
        gauge.Fired++;
        FormularManager.GetPetUltimateGauge(row.Rarity, (ECharacterType)pet.CharacterType, account.User.CurrentStage, out _, out _, out double gold);
        account.User.Gold += gold;
        new QuestBook(account, tables, request.UtcNow).CountAchievement(EAchievementType.PetUltimate);
        return FamilyRules.WithUser(account.User).ToJson();
    }

    /// <summary>The largest gauge gain of one kill any pet class has.</summary>
    private double LargestPetGain => _largestPetGain ??= Math.Max(0.01,
        tables.CharacterBases.Values.Where(r => r.CharacterType >= 200000 && r.CharacterType < 300000).Select(r => (double)r.UltimateGauge).DefaultIfEmpty(0.1).Max());
    private double? _largestPetGain;

    private static MessageBody WithNotice(MessageBody body, QuestBook book) => body
        .Add(ServerMessage.NotifyDailyQuest, book.NotifyDaily)
        .Add(ServerMessage.NotifyWeeklyQuest, book.NotifyWeekly);
}
