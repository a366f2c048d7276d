using SharedData;

namespace Tamberlyn.Game.Data;

// The two computed stat blocks. Each run starts from the neutral block and applies every contribution again in a
// fixed order, in single precision one operation at a time, so a block holds exactly its latest run and two runs on
// the same records give the same bits. Nothing here allocates once every hero has its block.
public partial class NetLocalDBManager
{
    /// <summary>Rebuilds every owned hero's own block: the worn weapon and armour, the hero's own passives and the
    /// investments of the hero's party place.</summary>
    public void CalculateIndividualStatusBase()
    {
        var e = 1f + GetStatusFromInvestment(EInvestmentType.EnhanceItemEquipped);
        foreach (var hero in characterDatas)
        {
            var ct = hero.CharacterType;
            if (!individualStatusBase.TryGetValue(ct, out var s))
            {
                s = new StatusBaseObscured { CharacterType = ct };
                individualStatusBase[ct] = s;
            }
            s.Clear();

            if (charEquippedWeapon.TryGetValue(ct, out var weapon)) ApplyWornItem(s, weapon, EItemType.Weapon, e);
            if (charEquippedArmor.TryGetValue(ct, out var armor)) ApplyWornItem(s, armor, EItemType.Armor, e);
            ApplyOwnPassives(s, ct);
            if (hero.SlotIndex is >= 1 and <= 4) ApplySlotInvestments(s, (int)hero.SlotIndex);
        }
    }

    // An item without a table row or stat row counts nothing. A factor the item lacks still gets multiplied by e.
    private void ApplyWornItem(StatusBaseObscured s, ItemInstanceObscured item, EItemType itemType, float e)
    {
        if (GetItemBaseByItemId(item.ItemId, itemType) is not { } itemBase) return;
        if (!ItemStatBases.TryGetValue(item.ItemId, out var r)) return;
        var q = itemBase.ItemQuality;
        var l = item.Level;
        var caps = GetLevelStatCap(item.ItemId);

        s.PhysicalDamage *= e * FormularManager.GetStatus(r, EStatusType.PhysicalDamage, q, l, caps);
        s.MagicalDamage *= e * FormularManager.GetStatus(r, EStatusType.MagicalDamage, q, l, caps);
        s.HitPoint *= e * FormularManager.GetStatus(r, EStatusType.HitPoint, q, l, caps);
        s.ArmorClass += e * FormularManager.GetStatus(r, EStatusType.ArmorClass, q, l, caps);
        s.MagicResistance += e * FormularManager.GetStatus(r, EStatusType.MagicResistance, q, l, caps);
        s.CoolTimeReduce += e * FormularManager.GetStatus(r, EStatusType.CoolTimeReduce, q, l, caps);
        s.CriticalChance += e * FormularManager.GetStatus(r, EStatusType.CriticalChance, q, l, caps);
        s.CriticalDamage += e * FormularManager.GetStatus(r, EStatusType.CriticalDamage, q, l, caps);
        s.ArmorPenetration += e * FormularManager.GetStatus(r, EStatusType.ArmorPenetration, q, l, caps);
        s.MagicPenetration += e * FormularManager.GetStatus(r, EStatusType.MagicPenetration, q, l, caps);
        s.Accuracy += e * FormularManager.GetStatus(r, EStatusType.Accuracy, q, l, caps);
        s.Evasion += e * FormularManager.GetStatus(r, EStatusType.Evasion, q, l, caps);
        s.GoldGain += e * FormularManager.GetStatus(r, EStatusType.GoldGain, q, l, caps);
        s.CharacterPointGain += e * FormularManager.GetStatus(r, EStatusType.CharacterPointGain, q, l, caps);
        s.ItemPointGain += e * FormularManager.GetStatus(r, EStatusType.ItemPointGain, q, l, caps);
        s.UltimateGauge += e * FormularManager.GetStatus(r, EStatusType.UltimateGauge, q, l, caps);
    }

    // The hero's own passives; the armour and magic resistance passives scale the class's base values, so a hero
    // whose class has no row gets nothing from those two.
    private void ApplyOwnPassives(StatusBaseObscured s, long ct)
    {
        var row = GetCharacterBase(ct);
        s.PhysicalDamage *= GetStatusFromPassiveSkill(ct, EStatusType.PhysicalDamage, false);
        s.MagicalDamage *= GetStatusFromPassiveSkill(ct, EStatusType.MagicalDamage, false);
        s.HitPoint *= GetStatusFromPassiveSkill(ct, EStatusType.HitPoint, false);
        s.ArmorClass += (row?.ArmorClass ?? 0f) * GetStatusFromPassiveSkill(ct, EStatusType.ArmorClass, false);
        s.MagicResistance += (row?.MagicResistance ?? 0f) * GetStatusFromPassiveSkill(ct, EStatusType.MagicResistance, false);
        s.CoolTimeReduce += GetStatusFromPassiveSkill(ct, EStatusType.CoolTimeReduce, false);
        AddPassiveAmounts(s, ct, false);
    }

    // The ten passives every block simply adds, in their fixed order.
    private void AddPassiveAmounts(StatusBaseObscured s, long ct, bool isParty)
    {
        s.CriticalChance += GetStatusFromPassiveSkill(ct, EStatusType.CriticalChance, isParty);
        s.CriticalDamage += GetStatusFromPassiveSkill(ct, EStatusType.CriticalDamage, isParty);
        s.ArmorPenetration += GetStatusFromPassiveSkill(ct, EStatusType.ArmorPenetration, isParty);
        s.MagicPenetration += GetStatusFromPassiveSkill(ct, EStatusType.MagicPenetration, isParty);
        s.Accuracy += GetStatusFromPassiveSkill(ct, EStatusType.Accuracy, isParty);
        s.Evasion += GetStatusFromPassiveSkill(ct, EStatusType.Evasion, isParty);
        s.GoldGain += GetStatusFromPassiveSkill(ct, EStatusType.GoldGain, isParty);
        s.CharacterPointGain += GetStatusFromPassiveSkill(ct, EStatusType.CharacterPointGain, isParty);
        s.ItemPointGain += GetStatusFromPassiveSkill(ct, EStatusType.ItemPointGain, isParty);
        s.UltimateGauge += GetStatusFromPassiveSkill(ct, EStatusType.UltimateGauge, isParty);
    }

    // The investments follow the party place, not the class. Personal ones multiply the factors; the guild's are
    // added, factors included, and carry their baselines even without a guild investment.
    private void ApplySlotInvestments(StatusBaseObscured s, int slot)
    {
        var k = slot - 1;
        var damage = GetStatusFromInvestment(EInvestmentType.EnhanceRogue + k);
        s.PhysicalDamage *= damage;
        s.MagicalDamage *= damage;
        s.HitPoint *= GetStatusFromInvestment(EInvestmentType.EnhanceRogueHitPoint + k);
        s.Slot1CoolTimeReduce += GetStatusFromInvestment(EInvestmentType.ReduceSlotSkill_11 + 2 * k);
        s.Slot2CoolTimeReduce += GetStatusFromInvestment(EInvestmentType.ReduceSlotSkill_12 + 2 * k);

        var guild = EInvestmentGuildType.Enhance1SlotAttack + 5 * k;
        var attack = GetStatusFromInvestmentGuild(guild);
        s.PhysicalDamage += attack;
        s.MagicalDamage += attack;
        s.HitPoint += GetStatusFromInvestmentGuild(guild + 1);
        s.CoolTimeReduce += GetStatusFromInvestmentGuild(guild + 2);
        s.CriticalChance += GetStatusFromInvestmentGuild(guild + 3);
        s.UltimateGauge += GetStatusFromInvestmentGuild(guild + 4);
    }

    /// <summary>Rebuilds the party block from everything owned: every unlocked weapon and armour, the active heroes'
    /// party passives, the worn pet, a tenth of every other unlocked pet, and the gain and price investments.</summary>
    public void CalculatePartyStatusBase()
    {
        var s = partyStatusBase;
        var u = 1f + GetStatusFromInvestment(EInvestmentType.EnhanceItemUnEquipped);
        s.Clear();

        foreach (var (itemId, item) in itemIdWeaponItemInstances)
            if (itemId != ItemInstance.NoItem && item.IsUnlocked && TryPartyAmplifiers(item, EItemType.Weapon, out var amps))
                ApplyPartyItem(s, in amps, u);
        foreach (var (itemId, item) in itemIdArmorItemInstances)
            if (itemId != ItemInstance.NoItem && item.IsUnlocked && TryPartyAmplifiers(item, EItemType.Armor, out var amps))
                ApplyPartyItem(s, in amps, u);

        foreach (var hero in activeCharacters)
            ApplyPartyPassives(s, hero.CharacterType);

        var m = 1f + GetStatusFromInvestment(EInvestmentType.EnhancePetEquipped);
        var n = GetStatusFromInvestment(EInvestmentType.EnhancePetUnEquipped);
        if (equippedPetInstance != null && TryPartyAmplifiers(equippedPetInstance, EItemType.Pet, out var petAmps))
            ApplyPartyItem(s, in petAmps, m);

        var f = 0.1f * (1f + n);
        foreach (var (itemId, pet) in itemIdPetItemInstances)
            if (itemId != ItemInstance.NoItem && pet.IsUnlocked && !pet.IsEquipped
                && TryPartyAmplifiers(pet, EItemType.Pet, out var amps))
                ApplyResting(s, in amps, f);

        s.GoldGain += GetStatusFromInvestment(EInvestmentType.GoldGain);
        s.CharacterPointGain += GetStatusFromInvestment(EInvestmentType.CharacterPointGain);
        s.ItemPointGain += GetStatusFromInvestment(EInvestmentType.ItemPointGain);
        s.GoldGain += GetStatusFromInvestmentGuild(EInvestmentGuildType.GoldGain);
        s.CharacterPointGain += GetStatusFromInvestmentGuild(EInvestmentGuildType.CharacterPointGain);
        s.ItemPointGain += GetStatusFromInvestmentGuild(EInvestmentGuildType.ItemPointGain);
        s.GoldExpenseReduce += GetStatusFromInvestment(EInvestmentType.GoldExpenseReduce);
        s.CharacterPointReduce += GetStatusFromInvestment(EInvestmentType.CharacterPointReduce);
        s.ItemPointExpenseReduce += GetStatusFromInvestment(EInvestmentType.ItemPointExpenseReduce);
    }

    /// <summary>One item's 16 party amplifiers, and whether its stat row weighs the two damage factors.</summary>
    private readonly struct PartyAmplifiers
    {
        public readonly bool HasPhysical, HasMagical;
        public readonly float PhysicalDamage, MagicalDamage, HitPoint, ArmorClass, MagicResistance, CoolTimeReduce,
            CriticalChance, CriticalDamage, ArmorPenetration, MagicPenetration, Accuracy, Evasion, GoldGain,
            CharacterPointGain, ItemPointGain, UltimateGauge;

        public PartyAmplifiers(ItemStatBase r, long q, long l)
        {
            HasPhysical = r.PhysicalDamage > 0;
            HasMagical = r.MagicalDamage > 0;
            PhysicalDamage = FormularManager.GetPhysicalDamageAmplifier(r, q, l, true);
            MagicalDamage = FormularManager.GetMagicalDamageAmplifier(r, q, l, true);
            HitPoint = FormularManager.GetHitPointAmplifier(r, q, l, true);
            ArmorClass = FormularManager.GetArmorClassAmplifier(r, q, l, true);
            MagicResistance = FormularManager.GetMagicResistanceAmplifier(r, q, l, true);
            CoolTimeReduce = FormularManager.GetCoolTimeReduceAmplifier(r, q, l, true);
            CriticalChance = FormularManager.GetCriticalChanceAmplifier(r, q, l, true);
            CriticalDamage = FormularManager.GetCriticalDamageAmplifier(r, q, l, true);
            ArmorPenetration = FormularManager.GetArmorPenetrationAmplifier(r, q, l, true);
            MagicPenetration = FormularManager.GetMagicPenetrationAmplifier(r, q, l, true);
            Accuracy = FormularManager.GetAccuracyAmplifier(r, q, l, true);
            Evasion = FormularManager.GetEvasionAmplifier(r, q, l, true);
            GoldGain = FormularManager.GetGoldGainAmplifier(r, q, l, true);
            CharacterPointGain = FormularManager.GetCharacterPointGainAmplifier(r, q, l, true);
            ItemPointGain = FormularManager.GetItemPointGainAmplifier(r, q, l, true);
            UltimateGauge = FormularManager.GetUltimateGaugeAmplifier(r, q, l, true);
        }
    }

    // An item without a party stat row or a table row counts nothing.
    private bool TryPartyAmplifiers(ItemInstanceObscured item, EItemType itemType, out PartyAmplifiers amps)
    {
        amps = default;
        if (!ItemStatBaseParty.TryGetValue(item.ItemId, out var r)) return false;
        if (GetItemBaseByItemId(r.ItemId, itemType) is not { } itemBase) return false;
        amps = new PartyAmplifiers(r, itemBase.ItemQuality, item.Level);
        return true;
    }

    // Hit points carry no weight test: every item multiplies them, by k alone when the row has no hit-point weight.
    private static void ApplyPartyItem(StatusBaseObscured s, in PartyAmplifiers a, float k)
    {
        if (a.HasPhysical) s.PhysicalDamage *= k * a.PhysicalDamage;
        if (a.HasMagical) s.MagicalDamage *= k * a.MagicalDamage;
        s.HitPoint *= k * a.HitPoint;
        AddShares(s, in a, k);
    }

    // A pet the party does not take along gives the share f of its effect.
    private static void ApplyResting(StatusBaseObscured s, in PartyAmplifiers a, float f)
    {
        if (a.HasPhysical) s.PhysicalDamage *= 1f + f * (a.PhysicalDamage - 1f);
        if (a.HasMagical) s.MagicalDamage *= 1f + f * (a.MagicalDamage - 1f);
        s.HitPoint *= 1f + f * (a.HitPoint - 1f);
        AddShares(s, in a, f);
    }

    // The stats an item or pet adds to: the share of each amplifier, in the same order for every source.
    private static void AddShares(StatusBaseObscured s, in PartyAmplifiers a, float share)
    {
        s.ArmorClass += share * a.ArmorClass;
        s.MagicResistance += share * a.MagicResistance;
        s.CoolTimeReduce += share * a.CoolTimeReduce;
        s.CriticalChance += share * a.CriticalChance;
        s.CriticalDamage += share * a.CriticalDamage;
        s.ArmorPenetration += share * a.ArmorPenetration;
        s.MagicPenetration += share * a.MagicPenetration;
        s.Accuracy += share * a.Accuracy;
        s.Evasion += share * a.Evasion;
        s.GoldGain += share * a.GoldGain;
        s.CharacterPointGain += share * a.CharacterPointGain;
        s.ItemPointGain += share * a.ItemPointGain;
        s.UltimateGauge += share * a.UltimateGauge;
    }

    // A party passive of armour, magic resistance or cool time scales the class's base value (nothing for a class
    // without a row).
    private void ApplyPartyPassives(StatusBaseObscured s, long ct)
    {
        var row = GetCharacterBase(ct);
        s.PhysicalDamage *= GetStatusFromPassiveSkill(ct, EStatusType.PhysicalDamage, true);
        s.MagicalDamage *= GetStatusFromPassiveSkill(ct, EStatusType.MagicalDamage, true);
        s.HitPoint *= GetStatusFromPassiveSkill(ct, EStatusType.HitPoint, true);
        s.ArmorClass += (row?.ArmorClass ?? 0f) * GetStatusFromPassiveSkill(ct, EStatusType.ArmorClass, true);
        s.MagicResistance += (row?.MagicResistance ?? 0f) * GetStatusFromPassiveSkill(ct, EStatusType.MagicResistance, true);
        s.CoolTimeReduce += (row?.CoolTimeReduce ?? 0f) * GetStatusFromPassiveSkill(ct, EStatusType.CoolTimeReduce, true);
        AddPassiveAmounts(s, ct, true);
    }
}
