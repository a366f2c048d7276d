/*
 * Pairs the JSON name of each table member with a small static function that stores its value in a
 * field of the row, and builds one RowReader per row class when the type is initialized. For finds
 * a reader by row type in ByRow and hands it back as object, so the caller must cast it to the
 * RowReader of that same class. While a row is read, RowReader picks the function by name and
 * calls it with the reader on the value; the function passes it to PlainValue, or to another
 * reader here for nested rows. A false from any of them travels up and ends the read of the whole
 * table, not just of that member.
 */
using System.Text.Json;

namespace SharedData;

/// <summary>
/// The plain readers of the table rows, one per row class, members in the order the tables write them (a base class's
/// members first). A member left out here would be skipped as unknown: every public field of a row class is listed.
/// </summary>
internal static class TableRowReaders
{
    /// <summary>The reader of a row class (a <see cref="RowReader{T}"/> of it), or null for a class that has none.</summary>
    public static object? For(Type rowType) => ByRow.GetValueOrDefault(rowType);

    /// <summary>
    /// The members shared by CharacterBases and ItemStatBases, which spread them in front of their
    /// own. It is generic because RowMember&lt;T&gt; is a struct and so invariant: a list made for
    /// StatusBase could not be spread into one for CharacterBase, while the constraint still lets
    /// the functions reach the base fields. It yields 24 members, so the first one after the spread
    /// has index 24. Whole numbers suit the float members too: 5 is stored as 5, and 1.25 is read
    /// as 125 divided by 10^2.
    /// </summary>
    private static IEnumerable<RowMember<T>> Stats<T>() where T : StatusBase =>
    [
        new("CharacterType", static (ref r, row) => PlainValue.Long(ref r, out row.CharacterType)),
        new("PhysicalDamage", static (ref r, row) => PlainValue.Float(ref r, out row.PhysicalDamage)),
        new("MagicalDamage", static (ref r, row) => PlainValue.Float(ref r, out row.MagicalDamage)),
        new("AttackSpeed", static (ref r, row) => PlainValue.Float(ref r, out row.AttackSpeed)),
        new("CriticalChance", static (ref r, row) => PlainValue.Float(ref r, out row.CriticalChance)),
        new("CriticalDamage", static (ref r, row) => PlainValue.Float(ref r, out row.CriticalDamage)),
        new("ArmorPenetration", static (ref r, row) => PlainValue.Float(ref r, out row.ArmorPenetration)),
        new("MagicPenetration", static (ref r, row) => PlainValue.Float(ref r, out row.MagicPenetration)),
        new("Accuracy", static (ref r, row) => PlainValue.Float(ref r, out row.Accuracy)),
        new("HitPoint", static (ref r, row) => PlainValue.Float(ref r, out row.HitPoint)),
        new("ArmorClass", static (ref r, row) => PlainValue.Float(ref r, out row.ArmorClass)),
        new("MagicResistance", static (ref r, row) => PlainValue.Float(ref r, out row.MagicResistance)),
        new("Evasion", static (ref r, row) => PlainValue.Float(ref r, out row.Evasion)),
        new("MoveSpeed", static (ref r, row) => PlainValue.Float(ref r, out row.MoveSpeed)),
        new("GoldGain", static (ref r, row) => PlainValue.Float(ref r, out row.GoldGain)),
        new("CharacterPointGain", static (ref r, row) => PlainValue.Float(ref r, out row.CharacterPointGain)),
        new("ItemPointGain", static (ref r, row) => PlainValue.Float(ref r, out row.ItemPointGain)),
        new("GoldExpenseReduce", static (ref r, row) => PlainValue.Float(ref r, out row.GoldExpenseReduce)),
        new("CharacterPointReduce", static (ref r, row) => PlainValue.Float(ref r, out row.CharacterPointReduce)),
        new("ItemPointExpenseReduce", static (ref r, row) => PlainValue.Float(ref r, out row.ItemPointExpenseReduce)),
        new("UltimateGauge", static (ref r, row) => PlainValue.Float(ref r, out row.UltimateGauge)),
        new("CoolTimeReduce", static (ref r, row) => PlainValue.Float(ref r, out row.CoolTimeReduce)),
        new("Slot1CoolTimeReduce", static (ref r, row) => PlainValue.Float(ref r, out row.Slot1CoolTimeReduce)),
        new("Slot2CoolTimeReduce", static (ref r, row) => PlainValue.Float(ref r, out row.Slot2CoolTimeReduce)),
    ];

    /// <summary>
    /// The five members that SkillDatas and PassiveSkillDatas both start with, generic for the same
    /// reason as Stats. UnlockLevel takes null, which stores null, or an array of whole numbers;
    /// one item such as 1.5 makes Ints answer false and the table is refused. A member added here
    /// reaches both readers, and must not also be named in either of them.
    /// </summary>
    private static IEnumerable<RowMember<T>> Upgradable<T>() where T : UpgradableSkillBase =>
    [
        new("SkillId", static (ref r, row) => PlainValue.Int(ref r, out row.SkillId)),
        new("RequiredPriceType", static (ref r, row) => PlainValue.Int(ref r, out row.RequiredPriceType)),
        new("UnlockLevel", static (ref r, row) => PlainValue.Ints(ref r, out row.UnlockLevel)),
        new("ValuePerLevelType", static (ref r, row) => PlainValue.Int(ref r, out row.ValuePerLevelType)),
        new("MaxLevel", static (ref r, row) => PlainValue.Int(ref r, out row.MaxLevel)),
    ];

    /// <summary>
    /// Serves both as the reader For gives for LevelStatCap and as the nested reader for the caps
    /// of ItemStatBases. In a row written in this order, StatusType matches at index 0 and LevelCap
    /// on the first comparison at index 1; the search starts again from 0 for the next row.
    /// </summary>
    public static readonly RowReader<LevelStatCap> LevelStatCaps = new(
    [
        new("StatusType", static (ref r, row) => PlainValue.Int(ref r, out row.StatusType)),
        new("LevelCap", static (ref r, row) => PlainValue.Int(ref r, out row.LevelCap)),
    ]);

    /// <summary>
    /// Nested in SkillDatas. CharacterType is read as an int here but as a long in Stats, since the
    /// out argument must have exactly the type of the field. A value above 2147483647 therefore
    /// makes Int answer false, which refuses the skill table that holds it.
    /// </summary>
    public static readonly RowReader<SummonTarget> SummonTargets = new(
    [
        new("CharacterType", static (ref r, row) => PlainValue.Int(ref r, out row.CharacterType)),
        new("Count", static (ref r, row) => PlainValue.Int(ref r, out row.Count)),
    ]);

    /// <summary>
    /// Nested in SkillDatas. Tick is an int and PeriodPerTick a float, which decides the forms they
    /// accept: 3.0 is refused for Tick, as it is not written as a whole number, while 0.5 for
    /// PeriodPerTick gives digits 05 with scale 1, so 5 / 10.
    /// </summary>
    public static readonly RowReader<Projectile> Projectiles = new(
    [
        new("SkillId", static (ref r, row) => PlainValue.Int(ref r, out row.SkillId)),
        new("Damage", static (ref r, row) => PlainValue.Int(ref r, out row.Damage)),
        new("Hostility", static (ref r, row) => PlainValue.Int(ref r, out row.Hostility)),
        new("InstantiateLocation", static (ref r, row) => PlainValue.Int(ref r, out row.InstantiateLocation)),
        new("InstantiateSpecificLocation", static (ref r, row) => PlainValue.Int(ref r, out row.InstantiateSpecificLocation)),
        new("EndLocation", static (ref r, row) => PlainValue.Int(ref r, out row.EndLocation)),
        new("EndSpecificLocation", static (ref r, row) => PlainValue.Int(ref r, out row.EndSpecificLocation)),
        new("Tick", static (ref r, row) => PlainValue.Int(ref r, out row.Tick)),
        new("PeriodPerTick", static (ref r, row) => PlainValue.Float(ref r, out row.PeriodPerTick)),
        new("Particle", static (ref r, row) => PlainValue.Int(ref r, out row.Particle)),
        new("FinalEffect", static (ref r, row) => PlainValue.Int(ref r, out row.FinalEffect)),
    ]);

    /// <summary>
    /// Nested in DungeonBases and GuildRaidBossBases, as a single object rather than a list. The
    /// sets keep three cases apart: [] stores an empty list, null stores null, and an absent member
    /// leaves what the constructor set. Ints stops on the array's end, so the next Read in
    /// TryReadRow lands on the following name or the object's end.
    /// </summary>
    public static readonly RowReader<MapMonsterRelation> MapMonsterRelations = new(
    [
        new("MapType", static (ref r, row) => PlainValue.Int(ref r, out row.MapType)),
        new("MainSet", static (ref r, row) => PlainValue.Ints(ref r, out row.MainSet)),
        new("SideSet", static (ref r, row) => PlainValue.Ints(ref r, out row.SideSet)),
        new("BossSet", static (ref r, row) => PlainValue.Ints(ref r, out row.BossSet)),
        new("HurdleBossSet", static (ref r, row) => PlainValue.Ints(ref r, out row.HurdleBossSet)),
    ]);

    /// <summary>
    /// The spread puts the Stats members at 0 to 23, so Slot is at index 24. Naming a member here
    /// that Stats already names makes the RowReader constructor throw; as that happens in static
    /// initialization, it would surface as a TypeInitializationException and no reader of this
    /// class could be used.
    /// </summary>
    public static readonly RowReader<CharacterBase> CharacterBases = new(
    [
        ..Stats<CharacterBase>(),
        new("Slot", static (ref r, row) => PlainValue.Int(ref r, out row.Slot)),
        new("GemPrice", static (ref r, row) => PlainValue.Int(ref r, out row.GemPrice)),
        new("IsSpellCaster", static (ref r, row) => PlainValue.Bool(ref r, out row.IsSpellCaster)),
        new("IsHumanoid", static (ref r, row) => PlainValue.Bool(ref r, out row.IsHumanoid)),
        new("NormalAttack0Id", static (ref r, row) => PlainValue.Int(ref r, out row.NormalAttack0Id)),
        new("NormalAttack1Id", static (ref r, row) => PlainValue.Int(ref r, out row.NormalAttack1Id)),
        new("NormalAttack2Id", static (ref r, row) => PlainValue.Int(ref r, out row.NormalAttack2Id)),
        new("FirstSkillId", static (ref r, row) => PlainValue.Int(ref r, out row.FirstSkillId)),
        new("SecondSkillId", static (ref r, row) => PlainValue.Int(ref r, out row.SecondSkillId)),
        new("BerserkSkillId", static (ref r, row) => PlainValue.Int(ref r, out row.BerserkSkillId)),
        new("UltimateSkillId", static (ref r, row) => PlainValue.Int(ref r, out row.UltimateSkillId)),
        new("CommonSkillId", static (ref r, row) => PlainValue.Int(ref r, out row.CommonSkillId)),
        new("SummonSkill0Id", static (ref r, row) => PlainValue.Int(ref r, out row.SummonSkill0Id)),
        new("PassiveSkills", static (ref r, row) => PlainValue.Ints(ref r, out row.PassiveSkills)),
    ]);

    /// <summary>
    /// The ids and types are longs, so 3000000000 is read here although Int would refuse it.
    /// Changing a field between int and long needs the matching change of PlainValue method, or the
    /// out argument does not compile.
    /// </summary>
    public static readonly RowReader<ItemBase> ItemBases = new(
    [
        new("ItemId", static (ref r, row) => PlainValue.Long(ref r, out row.ItemId)),
        new("CharacterType", static (ref r, row) => PlainValue.Long(ref r, out row.CharacterType)),
        new("ItemType", static (ref r, row) => PlainValue.Long(ref r, out row.ItemType)),
        new("Rarity", static (ref r, row) => PlainValue.Long(ref r, out row.Rarity)),
        new("ItemQuality", static (ref r, row) => PlainValue.Long(ref r, out row.ItemQuality)),
        new("IsStackable", static (ref r, row) => PlainValue.Bool(ref r, out row.IsStackable)),
        new("IsDefault", static (ref r, row) => PlainValue.Bool(ref r, out row.IsDefault)),
        new("SkinCharacterType", static (ref r, row) => PlainValue.Long(ref r, out row.SkinCharacterType)),
        new("SkinSpriteType", static (ref r, row) => PlainValue.Long(ref r, out row.SkinSpriteType)),
    ]);

    /// <summary>
    /// The function for LevelStatCaps looks up the static field of that name when it runs, not when
    /// this reader is built. A JSON null stores a null list and counts as success, but a null or
    /// malformed cap inside the array fails the row, and with it the table.
    /// </summary>
    public static readonly RowReader<ItemStatBase> ItemStatBases = new(
    [
        ..Stats<ItemStatBase>(),
        new("ItemId", static (ref r, row) => PlainValue.Long(ref r, out row.ItemId)),
        new("LevelStatCaps", static (ref r, row) => LevelStatCaps.TryReadList(ref r, out row.LevelStatCaps)),
    ]);

    /// <summary>
    /// The Upgradable members take 0 to 4, so AnimationType is at index 5. The ! on Projectiles
    /// only quiets the compiler's null check: TryReadList still stores null there when the JSON
    /// holds null. Each nested list ends on its array's end, which lets the row loop carry on with
    /// the next member.
    /// </summary>
    public static readonly RowReader<SkillData> SkillDatas = new(
    [
        ..Upgradable<SkillData>(),
        new("AnimationType", static (ref r, row) => PlainValue.Int(ref r, out row.AnimationType)),
        new("SkillType", static (ref r, row) => PlainValue.Int(ref r, out row.SkillType)),
        new("Hostility", static (ref r, row) => PlainValue.Int(ref r, out row.Hostility)),
        new("TargetingType", static (ref r, row) => PlainValue.Int(ref r, out row.TargetingType)),
        new("IsSpell", static (ref r, row) => PlainValue.Bool(ref r, out row.IsSpell)),
        new("Range", static (ref r, row) => PlainValue.Float(ref r, out row.Range)),
        new("CoolDown", static (ref r, row) => PlainValue.Int(ref r, out row.CoolDown)),
        new("CastOnlyOnDead", static (ref r, row) => PlainValue.Bool(ref r, out row.CastOnlyOnDead)),
        new("MoveFastDirection", static (ref r, row) => PlainValue.Bool(ref r, out row.MoveFastDirection)),
        new("IsAllowMultiHit", static (ref r, row) => PlainValue.Bool(ref r, out row.IsAllowMultiHit)),
        new("CreateParticleCount", static (ref r, row) => PlainValue.Int(ref r, out row.CreateParticleCount)),
        new("IsNormalAttack", static (ref r, row) => PlainValue.Bool(ref r, out row.IsNormalAttack)),
        new("IsTriggerBossEvadableAttack", static (ref r, row) => PlainValue.Bool(ref r, out row.IsTriggerBossEvadableAttack)),
        new("IsHidingCharacter", static (ref r, row) => PlainValue.Bool(ref r, out row.IsHidingCharacter)),
        new("SummonTargets", static (ref r, row) => SummonTargets.TryReadList(ref r, out row.SummonTargets)),
        new("Projectiles", static (ref r, row) => Projectiles.TryReadList(ref r, out row.Projectiles!)),
    ]);

    /// <summary>
    /// The order of the list affects speed, not the result. If a row leaves out MaxLevel, the
    /// search for StatusType starts at index 4, passes MaxLevel and matches at 5.
    /// </summary>
    public static readonly RowReader<PassiveSkillData> PassiveSkillDatas = new(
    [
        ..Upgradable<PassiveSkillData>(),
        new("StatusType", static (ref r, row) => PlainValue.Int(ref r, out row.StatusType)),
        new("IsParty", static (ref r, row) => PlainValue.Bool(ref r, out row.IsParty)),
        new("Prerequisite", static (ref r, row) => PlainValue.Int(ref r, out row.Prerequisite)),
        new("NextSkill", static (ref r, row) => PlainValue.Int(ref r, out row.NextSkill)),
    ]);

    /// <summary>
    /// A member given twice in a row keeps its last value: after the first Duration the search
    /// starts at index 3, finds nothing further on, wraps round to index 2 and overwrites the
    /// field.
    /// </summary>
    public static readonly RowReader<CrowdControl> CrowdControls = new(
    [
        new("SkillId", static (ref r, row) => PlainValue.Int(ref r, out row.SkillId)),
        new("CrowdControlType", static (ref r, row) => PlainValue.Int(ref r, out row.CrowdControlType)),
        new("Duration", static (ref r, row) => PlainValue.Float(ref r, out row.Duration)),
        new("Percentage", static (ref r, row) => PlainValue.Float(ref r, out row.Percentage)),
        new("TriggerParticleIndex", static (ref r, row) => PlainValue.Int(ref r, out row.TriggerParticleIndex)),
    ]);

    /// <summary>
    /// Names are compared byte for byte, so case matters: a member written DebuffType would be
    /// skipped without failing and leave the field at its default. Floats with an exponent or more
    /// than seven digits, such as 12.345678, go past ShortDecimal to the general parser.
    /// </summary>
    public static readonly RowReader<DeBuff> DeBuffs = new(
    [
        new("SkillId", static (ref r, row) => PlainValue.Int(ref r, out row.SkillId)),
        new("DeBuffType", static (ref r, row) => PlainValue.Int(ref r, out row.DeBuffType)),
        new("Duration", static (ref r, row) => PlainValue.Float(ref r, out row.Duration)),
        new("Percentage", static (ref r, row) => PlainValue.Float(ref r, out row.Percentage)),
    ]);

    /// <summary>
    /// MapMonsterRelation goes through TryReadNullable, so it may be an object or null; an array
    /// there is refused. The reader is left on the nested object's end, which the row loop does not
    /// mistake for its own, as it reads on first.
    /// </summary>
    public static readonly RowReader<DungeonBase> DungeonBases = new(
    [
        new("DayOfWeek", static (ref r, row) => PlainValue.Int(ref r, out row.DayOfWeek)),
        new("Difficulty", static (ref r, row) => PlainValue.Int(ref r, out row.Difficulty)),
        new("CurrencyType", static (ref r, row) => PlainValue.Int(ref r, out row.CurrencyType)),
        new("CurrencyCount", static (ref r, row) => PlainValue.Int(ref r, out row.CurrencyCount)),
        new("CharacterType", static (ref r, row) => PlainValue.Int(ref r, out row.CharacterType)),
        new("Rarity", static (ref r, row) => PlainValue.Int(ref r, out row.Rarity)),
        new("GemPrice", static (ref r, row) => PlainValue.Int(ref r, out row.GemPrice)),
        new("MapMonsterRelation", static (ref r, row) => MapMonsterRelations.TryReadNullable(ref r, out row.MapMonsterRelation)),
    ]);

    /// <summary>
    /// Uses the same MapMonsterRelations reader as DungeonBases. That works because a RowReader
    /// keeps only its names and functions between calls; the search position is a local, and each
    /// relation read is a new object.
    /// </summary>
    public static readonly RowReader<GuildRaidBossBase> GuildRaidBossBases = new(
    [
        new("Index", static (ref r, row) => PlainValue.Int(ref r, out row.Index)),
        new("Difficulty", static (ref r, row) => PlainValue.Int(ref r, out row.Difficulty)),
        new("CurrencyType", static (ref r, row) => PlainValue.Int(ref r, out row.CurrencyType)),
        new("CurrencyCount", static (ref r, row) => PlainValue.Int(ref r, out row.CurrencyCount)),
        new("MapMonsterRelation", static (ref r, row) => MapMonsterRelations.TryReadNullable(ref r, out row.MapMonsterRelation)),
    ]);

    /// <summary>
    /// With sixteen members, the order matters most for speed here: a row written in this order
    /// takes one name comparison per member. If GemPrice came first, it would take sixteen, and the
    /// search for the next name would wrap round to index 0.
    /// </summary>
    public static readonly RowReader<Container> Containers = new(
    [
        new("ContainerId", static (ref r, row) => PlainValue.Int(ref r, out row.ContainerId)),
        new("TotalCountMin", static (ref r, row) => PlainValue.Int(ref r, out row.TotalCountMin)),
        new("TotalCountMax", static (ref r, row) => PlainValue.Int(ref r, out row.TotalCountMax)),
        new("WeaponCountMin", static (ref r, row) => PlainValue.Int(ref r, out row.WeaponCountMin)),
        new("WeaponCountMax", static (ref r, row) => PlainValue.Int(ref r, out row.WeaponCountMax)),
        new("ArmorCountMin", static (ref r, row) => PlainValue.Int(ref r, out row.ArmorCountMin)),
        new("ArmorCountMax", static (ref r, row) => PlainValue.Int(ref r, out row.ArmorCountMax)),
        new("PetCountMin", static (ref r, row) => PlainValue.Int(ref r, out row.PetCountMin)),
        new("PetCountMax", static (ref r, row) => PlainValue.Int(ref r, out row.PetCountMax)),
        new("EpicMin", static (ref r, row) => PlainValue.Int(ref r, out row.EpicMin)),
        new("EpicMax", static (ref r, row) => PlainValue.Int(ref r, out row.EpicMax)),
        new("LegendaryMin", static (ref r, row) => PlainValue.Int(ref r, out row.LegendaryMin)),
        new("LegendaryMax", static (ref r, row) => PlainValue.Int(ref r, out row.LegendaryMax)),
        new("EnchantPointMin", static (ref r, row) => PlainValue.Int(ref r, out row.EnchantPointMin)),
        new("EnchantPointMax", static (ref r, row) => PlainValue.Int(ref r, out row.EnchantPointMax)),
        new("GemPrice", static (ref r, row) => PlainValue.Int(ref r, out row.GemPrice)),
    ]);

    /// <summary>
    /// Only JSON numbers pass: a Rank written as "1" in quotes makes Int answer false, and the
    /// table is left to the general decoder, which accepts digits in strings.
    /// </summary>
    public static readonly RowReader<PvPRewardBase> PvPRewardBases = new(
    [
        new("RewardId", static (ref r, row) => PlainValue.Int(ref r, out row.RewardId)),
        new("PvPRewardType", static (ref r, row) => PlainValue.Int(ref r, out row.PvPRewardType)),
        new("Rank", static (ref r, row) => PlainValue.Int(ref r, out row.Rank)),
        new("RewardType", static (ref r, row) => PlainValue.Int(ref r, out row.RewardType)),
        new("RewardCount", static (ref r, row) => PlainValue.Int(ref r, out row.RewardCount)),
    ]);

    /// <summary>
    /// Lists its members itself instead of spreading Upgradable, though three names are the same,
    /// so a change made there does not reach this reader.
    /// </summary>
    public static readonly RowReader<InvestmentBase> InvestmentBases = new(
    [
        new("InvestmentId", static (ref r, row) => PlainValue.Int(ref r, out row.InvestmentId)),
        new("RequiredPriceType", static (ref r, row) => PlainValue.Int(ref r, out row.RequiredPriceType)),
        new("ValuePerLevelType", static (ref r, row) => PlainValue.Int(ref r, out row.ValuePerLevelType)),
        new("MaxLevel", static (ref r, row) => PlainValue.Int(ref r, out row.MaxLevel)),
    ]);

    /// <summary>
    /// A null for any of these members is refused, as Int takes nothing but a number, whereas a
    /// member left out is accepted and keeps the constructor's default.
    /// </summary>
    public static readonly RowReader<QuestBase> QuestBases = new(
    [
        new("QuestId", static (ref r, row) => PlainValue.Int(ref r, out row.QuestId)),
        new("PeriodType", static (ref r, row) => PlainValue.Int(ref r, out row.PeriodType)),
        new("QuestRewardType", static (ref r, row) => PlainValue.Int(ref r, out row.QuestRewardType)),
        new("QuestRewardCount", static (ref r, row) => PlainValue.Int(ref r, out row.QuestRewardCount)),
        new("MaxCount", static (ref r, row) => PlainValue.Int(ref r, out row.MaxCount)),
    ]);

    /// <summary>
    /// QuestRewardType is a long here and an int in QuestBases, each following its own row class. A
    /// reader added after this one must stand above ByRow, because static fields are set in textual
    /// order and ByRow would otherwise store null; it also needs an entry there, or For answers
    /// null for its class.
    /// </summary>
    public static readonly RowReader<AchievementBase> AchievementBases = new(
    [
        new("AchievementType", static (ref r, row) => PlainValue.Long(ref r, out row.AchievementType)),
        new("MinStartCount", static (ref r, row) => PlainValue.Long(ref r, out row.MinStartCount)),
        new("RewardMinCount", static (ref r, row) => PlainValue.Long(ref r, out row.RewardMinCount)),
        new("QuestRewardType", static (ref r, row) => PlainValue.Long(ref r, out row.QuestRewardType)),
        new("FixedLevel", static (ref r, row) => PlainValue.Long(ref r, out row.FixedLevel)),
    ]);

    // Last, as it holds the readers above.
    private static readonly Dictionary<Type, object> ByRow = new()
    {
        [typeof(CharacterBase)] = CharacterBases,
        [typeof(ItemBase)] = ItemBases,
        [typeof(ItemStatBase)] = ItemStatBases,
        [typeof(LevelStatCap)] = LevelStatCaps,
        [typeof(SkillData)] = SkillDatas,
        [typeof(PassiveSkillData)] = PassiveSkillDatas,
        [typeof(SummonTarget)] = SummonTargets,
        [typeof(Projectile)] = Projectiles,
        [typeof(CrowdControl)] = CrowdControls,
        [typeof(DeBuff)] = DeBuffs,
        [typeof(DungeonBase)] = DungeonBases,
        [typeof(GuildRaidBossBase)] = GuildRaidBossBases,
        [typeof(MapMonsterRelation)] = MapMonsterRelations,
        [typeof(Container)] = Containers,
        [typeof(PvPRewardBase)] = PvPRewardBases,
        [typeof(InvestmentBase)] = InvestmentBases,
        [typeof(QuestBase)] = QuestBases,
        [typeof(AchievementBase)] = AchievementBases,
    };
}
