/*
 * Turns item, pet and hero stats into the text rows of an ItemSummary. ItemStatViews and
 * PetStatViews each walk a fixed stat table, format the stats that qualify with StatText, write
 * them to consecutive rows and hide the rows after the last one. HeroStatSheet instead writes
 * twelve fixed rows from a hero's base values and two stat blocks. Most stats are fractions shown
 * as percentages, armour class and magic resistance are big numbers, and physical damage, magical
 * damage and hit points are multipliers whose neutral value is 1, which is why several methods
 * treat them apart.
 */
using System.Globalization;
using System.Text;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Heroes;

/// <summary>Number forms of the stat lines: percentages, big numbers and coloured changes.</summary>
internal static class StatText
{
    public const string OneDecimal = "0.#", TwoDecimals = "0.##";
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Takes a fraction: 0.1234 gives "12.3%" with OneDecimal and "12.34%" with TwoDecimals.
    /// Trailing zeros are dropped, so 0.5 gives "50%" with either.
    /// </summary>
    public static string Percent(float value, string pattern)
    {
        float shown = value * 100f;
        return shown.ToString(pattern, Inv) + "%";
    }

    public static string Big(double value) => NumberFormatter.ToBigNumber(Truncate(value), NumberFormatter.DefaultFormat);

    /// <summary>
    /// Drops the fraction towards zero, so 1234.9 becomes 1234 and -1.9 becomes -1. NaN and values
    /// outside the range of long are caught before the cast, whose result for them C# does not
    /// define; they become 0 or the nearest limit.
    /// </summary>
    public static long Truncate(double value) =>
        double.IsNaN(value) ? 0 : value >= long.MaxValue ? long.MaxValue : value <= long.MinValue ? long.MinValue : (long)value;

    public static string Key(EStatusType stat) => Localization.Get(stat.ToName());

    /// <summary>
    /// The stats stored as multipliers, where 1 means no change and 1.25 means a quarter more. For
    /// the others 0 means no effect.
    /// </summary>
    public static bool IsFactor(EStatusType stat) => stat is EStatusType.PhysicalDamage or EStatusType.MagicalDamage or EStatusType.HitPoint;

    /// <summary>
    /// Maps a stat to its own amplifier formula. A stat without a case, such as AttackSpeed, gives
    /// 0, so a stat added to one of the tables below needs a case here too or it will read as
    /// having no effect.
    /// </summary>
    public static float Amplifier(EStatusType stat, ItemStatBase row, long quality, long level, bool isParty) => stat switch
    {
        EStatusType.PhysicalDamage => FormularManager.GetPhysicalDamageAmplifier(row, quality, level, isParty),
        EStatusType.MagicalDamage => FormularManager.GetMagicalDamageAmplifier(row, quality, level, isParty),
        EStatusType.ArmorClass => FormularManager.GetArmorClassAmplifier(row, quality, level, isParty),
        EStatusType.ArmorPenetration => FormularManager.GetArmorPenetrationAmplifier(row, quality, level, isParty),
        EStatusType.MagicResistance => FormularManager.GetMagicResistanceAmplifier(row, quality, level, isParty),
        EStatusType.MagicPenetration => FormularManager.GetMagicPenetrationAmplifier(row, quality, level, isParty),
        EStatusType.HitPoint => FormularManager.GetHitPointAmplifier(row, quality, level, isParty),
        EStatusType.CriticalChance => FormularManager.GetCriticalChanceAmplifier(row, quality, level, isParty),
        EStatusType.CriticalDamage => FormularManager.GetCriticalDamageAmplifier(row, quality, level, isParty),
        EStatusType.Accuracy => FormularManager.GetAccuracyAmplifier(row, quality, level, isParty),
        EStatusType.Evasion => FormularManager.GetEvasionAmplifier(row, quality, level, isParty),
        EStatusType.GoldGain => FormularManager.GetGoldGainAmplifier(row, quality, level, isParty),
        EStatusType.CharacterPointGain => FormularManager.GetCharacterPointGainAmplifier(row, quality, level, isParty),
        EStatusType.ItemPointGain => FormularManager.GetItemPointGainAmplifier(row, quality, level, isParty),
        EStatusType.UltimateGauge => FormularManager.GetUltimateGaugeAmplifier(row, quality, level, isParty),
        EStatusType.CoolTimeReduce => FormularManager.GetCoolTimeReduceAmplifier(row, quality, level, isParty),
        _ => 0f,
    };
}

/// <summary>
/// The three stat views of a weapon or armour (absolute, party, relative to the worn item), written by the stat-line
/// rule: stats in a fixed order, a line only for a stat above its neutral value, no gaps, the rest hidden.
/// </summary>
public static class ItemStatViews
{
    /// <summary>
    /// How one stat is written: a number pattern for each of the three views, or IsBig for a whole
    /// big number. The patterns of a big stat are not read, hence the empty strings.
    /// </summary>
    private readonly record struct Line(EStatusType Stat, string Absolute, string Party, string Relative, bool IsBig);

    /// <summary>
    /// The order here is the order on screen in all three views.
    /// </summary>
    private static readonly Line[] Lines =
    [
        new(EStatusType.PhysicalDamage, StatText.OneDecimal, StatText.TwoDecimals, StatText.OneDecimal, false),
        new(EStatusType.MagicalDamage, StatText.OneDecimal, StatText.TwoDecimals, StatText.OneDecimal, false),
        new(EStatusType.CoolTimeReduce, StatText.TwoDecimals, StatText.TwoDecimals, StatText.TwoDecimals, false),
        new(EStatusType.CriticalChance, StatText.TwoDecimals, StatText.TwoDecimals, StatText.TwoDecimals, false),
        new(EStatusType.CriticalDamage, StatText.TwoDecimals, StatText.TwoDecimals, StatText.OneDecimal, false),
        new(EStatusType.HitPoint, StatText.OneDecimal, StatText.TwoDecimals, StatText.OneDecimal, false),
        new(EStatusType.ArmorClass, "", "", "", true),
        new(EStatusType.MagicResistance, "", "", "", true),
        new(EStatusType.ArmorPenetration, StatText.TwoDecimals, StatText.TwoDecimals, StatText.TwoDecimals, false),
        new(EStatusType.MagicPenetration, StatText.TwoDecimals, StatText.TwoDecimals, StatText.TwoDecimals, false),
        new(EStatusType.UltimateGauge, StatText.TwoDecimals, StatText.TwoDecimals, StatText.TwoDecimals, false),
        new(EStatusType.Accuracy, StatText.TwoDecimals, StatText.TwoDecimals, StatText.TwoDecimals, false),
        new(EStatusType.Evasion, StatText.TwoDecimals, StatText.TwoDecimals, StatText.TwoDecimals, false),
        new(EStatusType.GoldGain, StatText.OneDecimal, StatText.OneDecimal, StatText.OneDecimal, false),
        new(EStatusType.CharacterPointGain, StatText.OneDecimal, StatText.OneDecimal, StatText.OneDecimal, false),
        new(EStatusType.ItemPointGain, StatText.OneDecimal, StatText.OneDecimal, StatText.OneDecimal, false),
    ];

    /// <summary>
    /// Strictly above neutral: a hit point multiplier of exactly 1 gets no line, 1.01 does, and an
    /// accuracy of 0.01 does. NaN fails the comparison and gets none.
    /// </summary>
    private static bool Passes(EStatusType stat, float value) => value > (StatText.IsFactor(stat) ? 1f : 0f);

    /// <summary>The item's own values (level caps honoured); the number of lines written.</summary>
    public static int ShowAbsolute(ItemSummary list, ItemStatBase indiv, long quality, long level, IReadOnlyDictionary<int, LevelStatCap>? caps)
    {
        // Advances only when a line is written, so skipped stats leave no empty row, and it ends
        // as both the first row to hide and the count returned.
        var index = 0;
        foreach (var line in Lines)
        {
            var value = FormularManager.GetStatus(indiv, line.Stat, quality, level, caps);
            if (!Passes(line.Stat, value)) continue;
            // Multipliers are shown whole here, so 1.25 reads "125%", whereas ShowParty shows only
            // the gain.
            list.SetMessage(index++, StatText.Key(line.Stat), line.IsBig ? StatText.Big(value) : StatText.Percent(value, line.Absolute));
        }
        list.HideFrom(index);
        return index;
    }

    /// <summary>What the item gives the whole party, tested on the row's raw values; the number of lines written.</summary>
    public static int ShowParty(ItemSummary list, ItemStatBase party, long quality, long level)
    {
        var index = 0;
        foreach (var line in Lines)
        {
            // The test is on the row's raw value, not the amplifier, so the neutral value of 1
            // plays no part. Written as a negated "greater than", it also skips NaN.
            if (!(FormularManager.RowValue(party, line.Stat) > 0f)) continue;
            var value = StatText.Amplifier(line.Stat, party, quality, level, true);
            // Only the gain over neutral is shown for a multiplier: 1.25 becomes 0.25 and reads
            // "25%".
            var text = line.IsBig ? StatText.Big(value)
                : StatText.Percent(StatText.IsFactor(line.Stat) ? value - 1f : value, line.Party);
            list.SetMessage(index++, StatText.Key(line.Stat), text);
        }
        list.HideFrom(index);
        return index;
    }

    /// <summary>The change from the worn item (prev) to the viewed one (cur): a line where either side has the stat.</summary>
    public static int ShowRelative(ItemSummary list, ItemStatBase prev, long prevQuality, long prevLevel, IReadOnlyDictionary<int, LevelStatCap>? prevCaps,
        ItemStatBase cur, long curQuality, long curLevel, IReadOnlyDictionary<int, LevelStatCap>? curCaps)
    {
        var sb = new StringBuilder(48);
        var index = 0;
        foreach (var line in Lines)
        {
            var p = FormularManager.GetStatus(prev, line.Stat, prevQuality, prevLevel, prevCaps);
            var c = FormularManager.GetStatus(cur, line.Stat, curQuality, curLevel, curCaps);
            // One side is enough, so a stat the worn item has and the viewed one lacks still gets
            // its line, as a loss.
            if (!Passes(line.Stat, p) && !Passes(line.Stat, c)) continue;
            // Big stats are cut to whole numbers before they are compared, so a difference only in
            // the fraction, such as 100.2 against 100.7, counts as none.
            if (line.IsBig) ItemNameHelper.FormColorStr(sb, StatText.Truncate(p), StatText.Truncate(c));
            else ItemNameHelper.FormColorStr(sb, p, c, line.Relative);
            list.SetMessage(index++, StatText.Key(line.Stat), sb.ToString());
            // The builder is shared by all lines; without this each line would begin with the text
            // of those before it.
            sb.Clear();
        }
        list.HideFrom(index);
        return index;
    }
}

/// <summary>
/// The party stats a pet gives, in three forms: its own values, the change from the equipped pet, and the empty
/// sheet. Every amplifier is a party amplifier; no row is hidden after the last one written.
/// </summary>
public static class PetStatViews
{
    /// <summary>
    /// Row order of the pet views. Physical damage, magical damage and character point gain are not
    /// listed, so a pet row that holds them shows nothing for them. Hit points are the only
    /// multiplier here, which Shown relies on.
    /// </summary>
    private static readonly EStatusType[] Stats =
    [
        EStatusType.ArmorPenetration, EStatusType.MagicPenetration, EStatusType.CoolTimeReduce, EStatusType.CriticalChance,
        EStatusType.CriticalDamage, EStatusType.HitPoint, EStatusType.ArmorClass, EStatusType.MagicResistance,
        EStatusType.GoldGain, EStatusType.ItemPointGain, EStatusType.Accuracy, EStatusType.UltimateGauge, EStatusType.Evasion,
    ];

    /// <summary>
    /// Such a pet gets the magic penetration row in place of the armour penetration row. A pet with
    /// both has both rows, and a pet with neither keeps the armour row.
    /// </summary>
    private static bool MagicOnly(ItemStatBase row) => row.MagicPenetration > 0 && row.ArmorPenetration <= 0;

    private static bool IsBig(EStatusType s) => s is EStatusType.ArmorClass or EStatusType.MagicResistance;

    /// <summary>
    /// Brings hit points to the same neutral 0 as the other stats, so 1.2 becomes 0.2, and one
    /// "above 0" test and one percent format fit them all. Big stats do not come through here.
    /// </summary>
    private static float Shown(EStatusType s, ItemStatBase row, long q, long v)
    {
        var a = StatText.Amplifier(s, row, q, v, true);
        return s == EStatusType.HitPoint ? a - 1f : a;
    }

    /// <summary>The pet's own values. <paramref name="hasValue"/> receives, per row written, whether it shows a value
    /// (the compare popup's arrows). Returns the rows written (12 or 13).</summary>
    public static int ShowAbsolute(ItemSummary list, ItemStatBase row, long q, long v, Action<int, bool>? hasValue = null)
    {
        // Unlike the item view, a stat without a value keeps its row and shows dashes; only the
        // two penetration rows can drop out. One of them is always written, which gives 12 rows,
        // or 13 when the pet has both.
        var index = 0;
        foreach (var s in Stats)
        {
            if (s == EStatusType.ArmorPenetration && MagicOnly(row)) continue;
            if (s == EStatusType.MagicPenetration && !(row.MagicPenetration > 0)) continue;
            string text;
            bool shows;
            if (IsBig(s))
            {
                // Big stats are judged by the raw row value, the others below by their computed
                // value.
                shows = FormularManager.RowValue(row, s) > 0;
                text = shows ? StatText.Big(StatText.Amplifier(s, row, q, v, true)) : ConstantVars.DashDash;
            }
            else
            {
                var value = Shown(s, row, q, v);
                shows = value > 0;
                text = shows ? StatText.Percent(value, StatText.TwoDecimals) : ConstantVars.DashDash;
            }
            // Called before the index moves on, so the flag and the message refer to the same row.
            hasValue?.Invoke(index, shows);
            list.SetMessage(index++, StatText.Key(s), text);
        }
        HideRest(list, index, hasValue);
        return index;
    }

    /// <summary>The change from the equipped pet (<paramref name="prev"/>) to the viewed one.</summary>
    public static int ShowRelative(ItemSummary list, ItemStatBase prev, long prevQ, long prevV, ItemStatBase cur, long q, long v)
    {
        var sb = new StringBuilder(48);
        var index = 0;
        // A magic-only pet on either side removes the armour row, and magic penetration on either
        // side adds the magic row. The first condition implies the second, so at least one
        // penetration row remains and the view has 12 or 13 rows.
        var magicOnly = MagicOnly(prev) || MagicOnly(cur);
        var magic = prev.MagicPenetration > 0 || cur.MagicPenetration > 0;
        foreach (var s in Stats)
        {
            if (s == EStatusType.ArmorPenetration && magicOnly) continue;
            if (s == EStatusType.MagicPenetration && !magic) continue;
            if (IsBig(s))
                ItemNameHelper.FormColorStr(sb, StatText.Truncate(StatText.Amplifier(s, prev, prevQ, prevV, true)),
                    StatText.Truncate(StatText.Amplifier(s, cur, q, v, true)));
            else ItemNameHelper.FormPetColorStr(sb, Shown(s, prev, prevQ, prevV), Shown(s, cur, q, v), StatText.TwoDecimals);
            // Every stat that reaches this point is written, even when both pets have the same
            // value or none.
            list.SetMessage(index++, StatText.Key(s), sb.ToString());
            sb.Clear();
        }
        HideRest(list, index, null);
        return index;
    }

    // A row no view wrote would keep the previous pet's line: it is hidden (its arrow too).
    private static void HideRest(ItemSummary list, int from, Action<int, bool>? hasValue)
    {
        list.HideFrom(from);
        // The callback is told false for each row up to RowCount, so a marker left from a pet with
        // 13 rows is switched off when the next one has 12.
        for (var i = from; i < list.RowCount; i++) hasValue?.Invoke(i, false);
    }

    /// <summary>Twelve grey "--" rows (no magic penetration row).</summary>
    public static void ShowEmpty(ItemSummary list)
    {
        var sb = new StringBuilder(24);
        // A change from 0 to 0 is formatted once and reused, since every row shows the same text.
        ItemNameHelper.FormPetColorStr(sb, 0f, 0f, StatText.TwoDecimals);
        var text = sb.ToString();
        var index = 0;
        foreach (var s in Stats)
            if (s != EStatusType.MagicPenetration) list.SetMessage(index++, StatText.Key(s), text);
        HideRest(list, index, null);
    }
}

/// <summary>The twelve-line combat sheet of a hero, computed as its unit would be from its levels and both stat blocks.</summary>
public static class HeroStatSheet
{
    /// <summary>
    /// Has to match the rows Show writes, 0 to 11. Show does not hide later rows, so a longer list
    /// would keep whatever they held.
    /// </summary>
    public const int LineCount = 12;

    public static void Show(ItemSummary list, CharacterBaseObscured charBase, CharacterDataObscured charData, StatusBaseObscured indiv, StatusBaseObscured party)
    {
        float real = charData.RealLevel, gold = charData.GoldLevel;
        // Decides which side of the hero is shown: magical damage and penetration for a caster,
        // physical damage and armour penetration otherwise. Rows 0 and 8 change their label along
        // with the value.
        var caster = charBase.IsSpellCaster;
        var damageBase = caster ? charBase.MagicalDamage : charBase.PhysicalDamage;
        // Damage and hit point blocks are multipliers and combine by product: 1.5 from the hero
        // and 1.2 from the party give 1.8. The other stats are added, as fractions or plain
        // amounts, before their formula is applied.
        var damageAmp = caster ? indiv.MagicalDamage * party.MagicalDamage : indiv.PhysicalDamage * party.PhysicalDamage;
        var damage = StatText.Truncate(FormularManager.GetDamage(true, damageBase, real, gold, damageAmp));
        var hp = FormularManager.GetMaxHitPoint(true, charBase.HitPoint, real, gold, indiv.HitPoint * party.HitPoint);
        var armor = FormularManager.GetArmorClass(charBase.ArmorClass, indiv.ArmorClass + party.ArmorClass);
        // Magic resistance goes through the armour class formula, and magic penetration below
        // through the armour penetration one, so a change to either formula moves both stats.
        var resist = FormularManager.GetArmorClass(charBase.MagicResistance, indiv.MagicResistance + party.MagicResistance);
        var penetration = caster
            ? FormularManager.GetArmorPenetration(charBase.MagicPenetration, indiv.MagicPenetration + party.MagicPenetration)
            : FormularManager.GetArmorPenetration(charBase.ArmorPenetration, indiv.ArmorPenetration + party.ArmorPenetration);
        // The base value is inverted for display: 0.8 gives 1.25 and 0.5 gives 2. Zero or less
        // shows as 0 instead of dividing.
        float attackSpeed = charBase.AttackSpeed > 0 ? 1f / charBase.AttackSpeed : 0f;

        // Row numbers are fixed and nothing is skipped, so a stat of zero keeps its place and the
        // sheet has the same shape for every hero.
        list.SetMessage(0, StatText.Key(caster ? EStatusType.MagicalDamage : EStatusType.PhysicalDamage), NumberFormatter.ToBigNumber(damage, NumberFormatter.DefaultFormat));
        list.SetMessage(1, StatText.Key(EStatusType.AttackSpeed), attackSpeed.ToString(StatText.TwoDecimals, StatText.Inv));
        list.SetMessage(2, StatText.Key(EStatusType.CoolTimeReduce), Pct(FormularManager.GetCoolTimeReduce(charBase.CoolTimeReduce, indiv.CoolTimeReduce + party.CoolTimeReduce)));
        list.SetMessage(3, StatText.Key(EStatusType.CriticalChance), Pct(FormularManager.GetCriticalChance(charBase.CriticalChance, indiv.CriticalChance + party.CriticalChance)));
        list.SetMessage(4, StatText.Key(EStatusType.CriticalDamage), Pct(FormularManager.GetCriticalDamage(charBase.CriticalDamage, indiv.CriticalDamage + party.CriticalDamage)));
        list.SetMessage(5, StatText.Key(EStatusType.HitPoint), NumberFormatter.ToBigNumber(hp, NumberFormatter.DefaultFormat));
        list.SetMessage(6, StatText.Key(EStatusType.ArmorClass), NumberFormatter.ToBigNumber((double)armor, NumberFormatter.DefaultFormat));
        list.SetMessage(7, StatText.Key(EStatusType.MagicResistance), NumberFormatter.ToBigNumber((double)resist, NumberFormatter.DefaultFormat));
        list.SetMessage(8, StatText.Key(caster ? EStatusType.MagicPenetration : EStatusType.ArmorPenetration), Pct(penetration));
        list.SetMessage(9, StatText.Key(EStatusType.Accuracy), Pct(FormularManager.GetAccuracy(charBase.Accuracy, indiv.Accuracy + party.Accuracy)));
        list.SetMessage(10, StatText.Key(EStatusType.Evasion), Pct(FormularManager.GetEvasion(charBase.Evasion, indiv.Evasion + party.Evasion)));
        list.SetMessage(11, StatText.Key(EStatusType.UltimateGauge), Pct(FormularManager.GetUltimateGauge(charBase.UltimateGauge, indiv.UltimateGauge + party.UltimateGauge)));
    }

    private static string Pct(float value) => StatText.Percent(value, StatText.TwoDecimals);
}
