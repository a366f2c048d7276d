/*
 * Describes one random box and sells it for gems. Initialize finds the controls and binds the
 * buttons, and must run once before use; ShowPopUp remembers the box type and fills the labels
 * from its container row. Purchase reads that type again, checks balance and hero requirement,
 * debits the gems and sends the request, and OnAnswer releases the button and passes the result to
 * GachaPopupManager. One popup serves all box types, so the in-flight state is shared: a pending
 * purchase of one box also blocks the button for the next one shown.
 */
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// The popup that describes a random box before it is bought with gems: name, icon, epic and legendary chances or
/// counts, how many weapons, armours, pets and enchant points it holds, and its price. Its purchase button debits
/// the price provisionally, opens the box on the server and hands the cards to the reveal.
/// </summary>
public sealed class ItemBoxInfo : Behaviour
{
    /// <summary>An unanswered purchase stops blocking the button after this long (a lost answer).</summary>
    public const double PurchaseGiveUpSeconds = 30;

    /// <summary>
    /// The box on display: ShowPopUp overwrites it and Purchase buys whatever it holds at the
    /// click.
    /// </summary>
    public EGachaType EGachaType;
    public Image? BoxIcon;
    public Label? NameText, EpicCountText, LegendaryCountText, EpicOddsText, LegendaryOddsText, WeaponCountText,
        ArmorCountText, PetCountText, EnchantPointCountText, PriceText, TipText;
    public Button? PurchaseButton, CloseButton;
    public TipManager? TipManager;

    private NetLocalDBManager? ndb;
    /// <summary>
    /// Real time of the last request; it is compared only while purchaseInFlight is true.
    /// </summary>
    private double purchaseSentAt = double.NegativeInfinity;
    private bool purchaseInFlight;

    /// <summary>Whether the popup is open (its object is active).</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>
    /// Controls assigned beforehand are kept and only missing ones are looked up by name. Each call
    /// adds the click listeners again, so a second call would make one click purchase twice.
    /// </summary>
    public void Initialize()
    {
        ndb = NetLocalDBManager.Instance;
        PurchaseButton ??= Child<Button>("PurchaseButton");
        CloseButton ??= Child<Button>("CloseButton");
        BoxIcon ??= Child<Image>("BoxIcon");
        NameText ??= Child<Label>("NameText");
        EpicCountText ??= Child<Label>("EpicCountText");
        LegendaryCountText ??= Child<Label>("LegendaryCountText");
        EpicOddsText ??= Child<Label>("EpicOddsText");
        LegendaryOddsText ??= Child<Label>("LegendaryOddsText");
        WeaponCountText ??= Child<Label>("WeaponCountText");
        ArmorCountText ??= Child<Label>("ArmorCountText");
        PetCountText ??= Child<Label>("PetCountText");
        EnchantPointCountText ??= Child<Label>("EnchantPointCountText");
        PriceText ??= Child<Label>("PriceText");
        TipManager ??= SceneObject.GetComponentInChildren<TipManager>(true);
        TipText ??= TipManager?.TipText;
        PurchaseButton?.OnClick.AddListener(Purchase);
        CloseButton?.OnClick.AddListener(HidePopUp);
    }

    /// <summary>
    /// Gives null when the object or its component is missing, and the users of these fields
    /// tolerate that.
    /// </summary>
    private T? Child<T>(string name) where T : Component =>
        SceneObjectHelper.FindInChildren(SceneObject, name, true)?.GetComponent<T>();

    public void ShowPopUp(EGachaType type)
    {
        EGachaType = type;
        var container = (ndb ??= NetLocalDBManager.Instance)?.GetContainer(type);
        if (container == null)
        {
            Log.Warn("box " + type + " has no container row; its information is not shown");
            return;
        }
        Set(NameText, Localization.Get("ItemBox_" + N(container.ContainerId)));
        if (BoxIcon != null) BoxIcon.Sprite = "ItemBox_" + N(container.ContainerId);
        Set(EpicCountText, "");
        Set(LegendaryCountText, "");
        // The two odds labels serve both cases: these three weapon boxes show the overall chances,
        // the others the guaranteed range of epic and legendary cards from their row.
        if (type is EGachaType.Weapon7 or EGachaType.Weapon14 or EGachaType.Weapon22)
        {
            Set(EpicOddsText, EconomyLinks.Text("StoreEpicOdds", ndb?.TotalEpicOdds ?? ""));
            Set(LegendaryOddsText, EconomyLinks.Text("StoreLegendaryOdds", ndb?.TotalLegendaryOdds ?? ""));
        }
        else
        {
            Set(EpicOddsText, EconomyLinks.Text("StoreEpicCount", container.EpicMin, container.EpicMax));
            Set(LegendaryOddsText, EconomyLinks.Text("StoreLegendaryCount", container.LegendaryMin, container.LegendaryMax));
        }
        Set(WeaponCountText, Range(container.WeaponCountMin, container.WeaponCountMax));
        Set(ArmorCountText, Range(container.ArmorCountMin, container.ArmorCountMax));
        Set(PetCountText, Range(container.PetCountMin, container.PetCountMax));
        Set(EnchantPointCountText, EnchantPointText(container.EnchantPointMin, container.EnchantPointMax));
        Set(PriceText, container.GemPrice.ToString("n0", CultureInfo.InvariantCulture));
        // A purchase whose answer never came must not lock every box for the rest of the run.
        if (purchaseInFlight && Time.RealtimeSinceStartup - purchaseSentAt >= PurchaseGiveUpSeconds) purchaseInFlight = false;
        // The time limit is tested only when the popup is shown. For a request sent at second 100,
        // reopening at 120 leaves the button disabled, while reopening at 130 enables it.
        if (PurchaseButton != null) PurchaseButton.Interactable = !purchaseInFlight;
        SceneObject.SetActive(true);
        // The ticker's routine needs the popup active, so it starts last.
        TipManager?.SetText(Localization.Get("StoreInfoBoxTip"));
        TipManager?.Play();
    }

    public void HidePopUp()
    {
        TipManager?.Stop();
        SceneObject.SetActive(false);
    }

    public static string EnchantPointText(int min, int max) =>
        NumberFormatter.ToBigNumber(min, "#.##") + "~" + NumberFormatter.ToBigNumber(max, "#.##");

    /// <summary>
    /// Both ends are printed even when equal: 1 and 1200 give "1~1,200", 3 and 3 give "3~3".
    /// </summary>
    private static string Range(int min, int max) =>
        string.Format(CultureInfo.InvariantCulture, "{0:n0}~{1:n0}", min, max);

    private void Purchase()
    {
        var container = ndb?.GetContainer(EGachaType);
        if (container == null || CurrencyManager.Instance is not { } wallet) return;
        long price = container.GemPrice;
        if (!wallet.HasEnoughCurrency(ECurrencyType.Gem, price, true)) return;
        // Tested before the debit, so a player without the unlocked hero loses no gems and sends
        // no request.
        if (EGachaType == EGachaType.NewCharacterOnly && !HasUnlockedRanger())
        {
            EconomyLinks.Alert("RangerIsRequired");
            return;
        }
        // Lock and debit come before the request, so no second click can spend the same gems while
        // the answer is awaited.
        if (PurchaseButton != null) PurchaseButton.Interactable = false;
        purchaseInFlight = true;
        purchaseSentAt = Time.RealtimeSinceStartup;
        wallet.PseudoSubtract(ECurrencyType.Gem, price);
        // The popup may show another box by the time the answer comes, so the type is copied here
        // instead of being read from the field later.
        EGachaType bought = EGachaType;
        NetClientManager.Instance?.RequestWeaponGacha(new WeaponGachaRequest { GachaType = bought }, result => OnAnswer(bought, result), null);
    }

    /// <summary>
    /// The first record of that hero type decides; without a database or such a record the hero
    /// counts as locked.
    /// </summary>
    private bool HasUnlockedRanger()
    {
        if (ndb == null) return false;
        foreach (var hero in ndb.CharacterDatas)
            if (hero.CharacterType == (long)ECharacterType.Actor_Ra) return hero.IsUnlocked;
        return false;
    }

    private void OnAnswer(EGachaType bought, GachaResultWrapper result)
    {
        // Released before the result is examined, so a refused purchase frees the button too.
        purchaseInFlight = false;
        if (PurchaseButton != null) PurchaseButton.Interactable = true;
        // A refused purchase opens nothing and counts nothing; the answer's record already restored the gems.
        if (!result.HasSufficientCurrency)
        {
            EconomyLinks.Alert("NotEnoughGem");
            return;
        }
        var reveal = GameEngine.Current.Services.GetOrNull<GachaPopupManager>();
        // The reveal receives its cards before it opens, so it has them when it is shown.
        reveal?.SetValue(result);
        reveal?.ShowPopup(true);
        AdRewardManager.Milestones?.ItemBox(bought);
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);
}
