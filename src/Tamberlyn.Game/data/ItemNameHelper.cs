using System.Globalization;
using System.Text;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Data;

/// <summary>Finds an item row by id and kind; the game-table store answers it.</summary>
public interface IItemTableLookup
{
    ItemBaseObscured? GetItemBaseByItemId(long itemId, EItemType type);
}

/// <summary>The text of a localization term in the current language.</summary>
public interface ITermTexts
{
    string Get(string term);
}

/// <summary>The terms of the language loaded now (<see cref="Localization"/>).</summary>
public sealed class CurrentLanguageTerms : ITermTexts
{
    public static readonly CurrentLanguageTerms Instance = new();

    public string Get(string term) => Localization.Get(term);
}

/// <summary>
/// Item names, rarity colours and the coloured stat-change texts of the compare views. The names come from the
/// engine's <see cref="ITermTexts"/> (the current language unless something else is registered) and the full names of
/// owned items from its <see cref="IItemTableLookup"/> (the game-table store; none until the composition registers it).
/// </summary>
public static class ItemNameHelper
{
    private static string Localize(string term) => GameEngine.Current.Services.GetOrAdd<ITermTexts>(() => CurrentLanguageTerms.Instance).Get(term);

    /// <summary>The localized name of an item: the term is the item's sprite name.</summary>
    public static string GetItemName(ItemBaseObscured itemBase) => Localize(EnumName.ToName<EItemSkinType>(itemBase.SkinSpriteType));

    /// <summary>The localized name of a pet: the term is the pet's kind.</summary>
    public static string GetPetName(ItemBaseObscured petBase) => Localize(EnumName.ToName<ECharacterType>(petBase.CharacterType));

    public static string GetItemColor(int rarity) => rarity switch
    {
        (int)ERarity.Normal => "#aaab9d",
        (int)ERarity.Common => "#007aff",
        (int)ERarity.Rare => "#047e1e",
        (int)ERarity.Epic => "#fefe02",
        (int)ERarity.Legendary => "#fb4a0a",
        _ => "white",
    };

    /// <summary>"&lt;color=…&gt;name[rarity]&lt;/color&gt;", coloured by rarity.</summary>
    public static string GetItemFullName(ItemBaseObscured itemBase)
    {
        var rarity = (int)itemBase.Rarity;
        var rarityName = Localize(ConstantVars.ItemRarity + rarity.ToString(CultureInfo.InvariantCulture));
        return string.Format(CultureInfo.InvariantCulture, "<color={2}>{0}[{1}]</color>",
            GetItemName(itemBase), rarityName, GetItemColor(rarity));
    }

    /// <summary>The full name of an owned item; empty when the table holds no row for it.</summary>
    public static string GetItemFullName(ItemInstance item) => FullNameOf(item.ItemId, item.ItemType);

    public static string GetItemFullName(ItemInstanceObscured item) => FullNameOf(item.ItemId, item.ItemType);

    private static string FullNameOf(long itemId, long itemType)
    {
        var row = GameEngine.Current.Services.GetOrNull<IItemTableLookup>()?.GetItemBaseByItemId(itemId, (EItemType)itemType);
        return row is null ? "" : GetItemFullName(row);
    }

    /// <summary>
    /// Appends the change of a fractional stat in percent: higher in red with "+", equal in grey as "--", lower in blue
    /// with its own minus sign. The colour tag is left open.
    /// </summary>
    public static void FormColorStr(StringBuilder sb, float prevVal, float curVal, string format)
    {
        if (curVal > prevVal)
        {
            sb.Append(ConstantVars.ColorStatPos).Append(ConstantVars.SignPlus);
            AppendPercent(sb, curVal - prevVal, format);
        }
        else if (curVal == prevVal)
        {
            sb.Append(ConstantVars.ColorStatEqual).Append(ConstantVars.DashDash);
        }
        else
        {
            sb.Append(ConstantVars.ColorStatNeg);
            AppendPercent(sb, curVal - prevVal, format);
        }
    }

    /// <summary>The same text as <see cref="FormColorStr(StringBuilder, float, float, string)"/>, for pet stats.</summary>
    public static void FormPetColorStr(StringBuilder sb, float prevVal, float curVal, string format) =>
        FormColorStr(sb, prevVal, curVal, format);

    /// <summary>Appends the change of a whole amount in big-number notation, coloured like the fractional one, without "%".</summary>
    public static void FormColorStr(StringBuilder sb, long prevVal, long curVal)
    {
        if (curVal > prevVal)
            sb.Append(ConstantVars.ColorStatPos).Append(ConstantVars.SignPlus).Append(NumberFormatter.ToBigNumber(curVal - prevVal));
        else if (curVal == prevVal)
            sb.Append(ConstantVars.ColorStatEqual).Append(ConstantVars.DashDash);
        else
            sb.Append(ConstantVars.ColorStatNeg).Append(ConstantVars.SignMinus).Append(NumberFormatter.ToBigNumber(prevVal - curVal));
    }

    private static void AppendPercent(StringBuilder sb, float difference, string format)
    {
        Span<char> text = stackalloc char[32];
        var value = difference * 100;
        if (!value.TryFormat(text, out var written, format, CultureInfo.InvariantCulture))
        {
            sb.Append(value.ToString(format, CultureInfo.InvariantCulture));
        }
        else
        {
            sb.Append(text[..written]);
        }
        sb.Append(ConstantVars.Percentage);
    }
}
