using System.Globalization;
using SharedData;

namespace Tamberlyn.Game.Data;

/// <summary>A balance changed: the currency, the display text of the new balance and the signed change (0 when the
/// change comes from a server record).</summary>
public delegate void CurrencyChangeAction(ECurrencyType currencyType, string amount, double difference);

/// <summary>
/// The wallet: one balance per currency, -1 until the first record says otherwise. The server is authoritative; the
/// screens move the balances provisionally between its records (check, deduct, send, and the answer's record
/// overwrites the provisional value).
/// </summary>
public sealed class CurrencyManager : Singleton<CurrencyManager>
{
    /// <summary>From this balance on, gems and guild points are shown in big-number notation.</summary>
    public const int gemTextMax = 10000000;

    /// <summary>Balance of a currency nothing has been received for yet.</summary>
    public const double NotReceived = -1;

    private readonly Dictionary<int, double> currencyDic = new();

    /// <summary>Shows a localized alert by its key; plugged in by the alert popup.</summary>
    public Action<string>? ShowAlert { get; set; }

    /// <summary>Raised for every balance change, in subscription order.</summary>
    public event CurrencyChangeAction? OnCurrencyChanged;

    public CurrencyManager()
    {
        foreach (var type in Enum.GetValues<ECurrencyType>())
            currencyDic[(int)type] = NotReceived;
    }

    /// <summary>The stored balance; 0 for a type the wallet does not know.</summary>
    public double GetCurrency(ECurrencyType ctype) =>
        currencyDic.TryGetValue((int)ctype, out var balance) ? balance : 0;

    /// <summary>Whether <paramref name="price"/> can be paid; when not and <paramref name="showAlert"/> is set, the
    /// matching "not enough" alert is shown.</summary>
    public bool HasEnoughCurrency(ECurrencyType ctype, double price, bool showAlert)
    {
        if (!currencyDic.TryGetValue((int)ctype, out var balance)) return false;
        if (price <= balance) return true;
        if (showAlert) ShowAlert?.Invoke(NotEnoughKey(ctype));
        return false;
    }

    public void PseudoSubtract(ECurrencyType ctype, double price) => Move(ctype, -price);

    /// <summary>Credits <paramref name="price"/>, which may be negative (a server-side change passed as a difference).</summary>
    public void PseudoAdd(ECurrencyType ctype, double price) => Move(ctype, price);

    private void Move(ECurrencyType ctype, double difference)
    {
        var balance = GetCurrency(ctype) + difference;
        currencyDic[(int)ctype] = balance;
        OnCurrencyChanged?.Invoke(ctype, PseudoText(ctype, balance), difference);
    }

    // The last balance text per currency: a kill's gold mostly leaves the shown text as it was.
    private readonly Dictionary<int, string?> lastTexts = new();

    /// <summary>Takes the record's balances; gold only when <paramref name="updateGold"/> is set, because between the
    /// few answers that carry the server's gold the wallet keeps the client's running total.</summary>
    public void SetData(UserDataObscured userData, bool updateGold)
    {
        Take(ECurrencyType.Gem, userData.Gem);
        if (updateGold) Take(ECurrencyType.Gold, userData.Gold);
        Take(ECurrencyType.ItemPoint, userData.ItemPoint);
        Take(ECurrencyType.CharacterPoint, userData.CharacterPoint);
        Take(ECurrencyType.PvPPoint, userData.PvPPoint);
        Take(ECurrencyType.DungeonKey, userData.DungeonKey);
        Take(ECurrencyType.WorldRaidKey, userData.WorldRaidKey);
    }

    /// <summary>Takes the guild points of the player's own member record; none means 0.</summary>
    public void SetData(GuildMember? guildMember) => Take(ECurrencyType.GuildPoint, guildMember?.GuildPoint ?? 0);

    /// <summary>Announces the world raid keys again (the world raid tab opened); other types are ignored.</summary>
    public void Refresh(UserDataObscured userData, ECurrencyType value)
    {
        if (value != ECurrencyType.WorldRaidKey) return;
        double keys = userData.WorldRaidKey;
        currencyDic[(int)value] = keys;
        OnCurrencyChanged?.Invoke(value, RecordText(value, keys), 0);
    }

    // A record's value is announced before it is stored: during the event the wallet still reads the old balance.
    private void Take(ECurrencyType ctype, double value)
    {
        if (currencyDic.TryGetValue((int)ctype, out var held) && held == value) return;
        OnCurrencyChanged?.Invoke(ctype, RecordText(ctype, value), 0);
        currencyDic[(int)ctype] = value;
    }

    private static string RecordText(ECurrencyType ctype, double value) => ctype switch
    {
        ECurrencyType.Gem or ECurrencyType.GuildPoint => GroupedOrBig(value),
        ECurrencyType.PvPPoint => OfMax(value, FormularManager.PvPPointRechargeMax),
        ECurrencyType.DungeonKey => OfMax(value, FormularManager.DungeonKeyMax),
        ECurrencyType.WorldRaidKey => OfMax(value, FormularManager.WorldRaidKeyMax),
        _ => NumberFormatter.ToBigNumber(value, "#.##"),
    };

    private string PseudoText(ECurrencyType ctype, double value)
    {
        if (ctype == ECurrencyType.Gem) return GroupedOrBig(value);
        lastTexts.TryGetValue((int)ctype, out var last);
        var text = NumberFormatter.ToBigNumber(value, "#.##", ref last);
        lastTexts[(int)ctype] = last;
        return text;
    }

    private static string GroupedOrBig(double value) =>
        value < gemTextMax ? value.ToString("n0", CultureInfo.InvariantCulture) : NumberFormatter.ToBigNumber(value, "#.##");

    private static string OfMax(double value, int max) =>
        string.Format(CultureInfo.InvariantCulture, "{0:n0}/{1}", value, max);

    private static string NotEnoughKey(ECurrencyType ctype) => ctype switch
    {
        ECurrencyType.Gem => "NotEnoughGem",
        ECurrencyType.CharacterPoint => "NotEnoughCharacterPoint",
        ECurrencyType.ItemPoint => "NotEnoughItemPoint",
        ECurrencyType.PvPPoint => "NotEnoughPvPPoint",
        ECurrencyType.DungeonKey => "NotEnoughDungeonPoint",
        ECurrencyType.WorldRaidKey => "NotEnoughWorldRaidKey",
        _ => "",
    };
}
