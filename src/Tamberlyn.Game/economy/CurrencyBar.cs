using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Economy;

/// <summary>Opens the store for a currency (hides the heroes' and items' previews, shows the store on
/// <see cref="CurrencyBar.StoreTabFor"/>'s tab, pauses the battle).</summary>
public interface IStoreRedirect
{
    void OpenStoreFor(ECurrencyType type);
}

/// <summary>
/// One balance label of the screen layouts. It follows the wallet's change event (it does not read the wallet when
/// it is created: until the first change it shows the layout's placeholder) and, where the layout has a
/// "ToStoreButton", opens the store on the tab that sells its currency.
/// </summary>
public sealed class CurrencyBar : Behaviour
{
    public ECurrencyType CurrencyType;
    private Label? text;
    private Button? toStoreButton;
    private string originalStr = "";
    private bool subscribed;

    /// <summary>Adds a bar for <paramref name="currency"/> to <paramref name="obj"/>, which must already hold its "Text" child.</summary>
    public static CurrencyBar AddTo(SceneObject obj, ECurrencyType currency)
    {
        var bar = obj.AddComponent<CurrencyBar>();
        bar.CurrencyType = currency;
        return bar;
    }

    protected override void Awake() => SetUp();

    /// <summary>The creation steps; the store also runs them itself for the bar of a popup it builds.</summary>
    public void SetUp()
    {
        text = FindText();
        if (text != null) originalStr = text.Text;
        if (!subscribed && CurrencyManager.Instance is { } wallet)
        {
            wallet.OnCurrencyChanged += Instance_OnCurrencyChanged;
            subscribed = true;
        }
        var store = SceneObjectHelper.FindInChildren(SceneObject, "ToStoreButton", true)?.GetComponent<Button>();
        if (store != null && store != toStoreButton)
        {
            toStoreButton = store;
            store.OnClick.AddListener(OpenStore);
        }
        // A bar that is a button itself opens the store too, except while a tutorial plays: the tutorial then has
        // the tap (the bar is one of its steps).
        if (SceneObject.GetComponent<Button>() is { } body && body != bodyButton)
        {
            bodyButton = body;
            body.OnClick.AddListener(() =>
            {
                if (EconomyLinks.IsTutorialPlaying) return;
                OpenStore();
            });
        }
    }

    private Button? bodyButton;

    protected override void OnDestroy()
    {
        if (subscribed && CurrencyManager.Instance is { } wallet) wallet.OnCurrencyChanged -= Instance_OnCurrencyChanged;
        subscribed = false;
    }

    public string ShownText => text?.Text ?? "";

    public void Instance_OnCurrencyChanged(ECurrencyType currencyType, string amount, double difference)
    {
        if (currencyType != CurrencyType || text == null) return;
        text.Text = amount; // the label compares before it lays anything out again
    }

    /// <summary>Whether the label still shows the layout's placeholder (false when the label had to be looked up again).</summary>
    public bool IsTextValueOriginal()
    {
        if (text == null)
        {
            text = FindText();
            return false;
        }
        return string.Equals(text.Text, originalStr, StringComparison.Ordinal);
    }

    /// <summary>Writes the wallet's balance as "n/10" (the PvP lobby's ticket bar before its first event).</summary>
    public void ForceSetValue()
    {
        text ??= FindText();
        if (text == null) return;
        var balance = CurrencyManager.Instance?.GetCurrency(CurrencyType) ?? 0;
        text.Text = string.Format(CultureInfo.InvariantCulture, "{0:n0}/{1}", balance, FormularManager.PvPPointRechargeMax);
    }

    /// <summary>The store tab that sells <paramref name="currency"/>: "Gem", "Boost" (gold) or "Gacha" (the two
    /// point kinds); none for the others, which open the store as it was.</summary>
    public static string? StoreTabFor(ECurrencyType currency) => currency switch
    {
        ECurrencyType.Gem => "Gem",
        ECurrencyType.Gold => "Boost",
        ECurrencyType.CharacterPoint or ECurrencyType.ItemPoint => "Gacha",
        _ => null,
    };

    // Looked up at the tap: a bar the store sets up itself may never have started.
    private void OpenStore()
    {
        if (GameEngine.Current.Services.GetOrNull<IStoreRedirect>() is not { } store)
        {
            Log.Warn("CurrencyBar: the store is not available.");
            return;
        }
        store.OpenStoreFor(CurrencyType);
    }

    private Label? FindText() => SceneObjectHelper.FindInChildren(SceneObject, "Text", true)?.GetComponent<Label>();
}
