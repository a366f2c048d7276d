/*
 * Shows the guild's investments as a list of bars and lets the player buy the next level of each
 * with guild points. Create builds one bar per investment kind, and ShowInvestments pairs bar and
 * kind by index, hiding bars whose SetValue returns false. It runs when the window opens and twice
 * around a purchase. LevelUp subtracts the price locally, redraws, sends the request, and redraws
 * again on the answer. Price, texts and button state all derive from the record and table row that
 * SetValue stored last.
 */
using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Social;

/// <summary>One guild investment: its level, its value now and next, the guild-point price of the next level.</summary>
public sealed class GuildInvestmentBar : Component
{
    public Investment? investment;
    public InvestmentBase? investmentBase;
    public Image? Icon;
    public Label? NameText, LevelText, DescriptionText, PriceText;
    public Button? LevelUpButton;

    /// <summary>Shows the investment; without its record or its table row the bar stays hidden.</summary>
    public bool SetValue(Investment? value)
    {
        investment = value;
        // Both fields are overwritten even when the lookup fails, so a bar that gets hidden does
        // not keep an earlier investment that LevelUp could act on.
        investmentBase = value == null ? null : SocialLinks.Db?.GetInvestmentGuildBase(value.InvestmentId);
        if (value == null || investmentBase == null) return false;
        var inv = CultureInfo.InvariantCulture;
        string name = EnumName.ToName<EInvestmentGuildType>(value.InvestmentId);
        if (Icon != null) Icon.Sprite = "GInvestment_" + name;
        if (NameText != null) NameText.Text = Localization.Get("GInvestment_" + name);
        // Level counts from zero and is shown from one: a stored level of 0 reads "Lv.1".
        if (LevelText != null) LevelText.Text = string.Format(inv, "Lv.{0}", value.Level + 1);
        // Kinds up to and including ItemPointGain are scaled by 100, later ones by 10, so a value
        // of 0.05 shows as "5" or "0.5". The test relies on the numeric order of the enum.
        float factor = value.InvestmentId <= (long)EInvestmentGuildType.ItemPointGain ? 100f : 10f;
        // With a MaxLevel of 10 the last stored level is 9, shown as "Lv.10"; there the next value
        // becomes "-" and the button is disabled. LevelUp repeats the same bound.
        bool last = value.Level >= investmentBase.MaxLevel - 1;
        string current = (factor * FormularManager.GetValuePerLevelType(investmentBase.ValuePerLevelType, value.Level)).ToString("0.##", inv);
        string next = last ? "-" : (factor * FormularManager.GetValuePerLevelType(investmentBase.ValuePerLevelType, value.Level + 1)).ToString("0.##", inv);
        if (DescriptionText != null) DescriptionText.Text = SocialLinks.Format("GInvestment_Desc_" + name, current, next);
        double price = Price;
        if (PriceText != null) PriceText.Text = price.ToString("n0", inv);
        // Comparing with true turns a missing wallet into a disabled button.
        if (LevelUpButton != null)
            LevelUpButton.Interactable = !last && SocialLinks.Wallet?.HasEnoughCurrency(ECurrencyType.GuildPoint, price, false) == true;
        return true;
    }

    /// <summary>
    /// The price of leaving the current level. Missing data gives the largest double, so it reads
    /// as unaffordable and not as free.
    /// </summary>
    private double Price => investment == null || investmentBase == null ? double.MaxValue
        : FormularManager.GetRequiredPrice(investmentBase.RequiredPriceType, investment.Level);

    internal void Wire() => LevelUpButton?.OnClick.AddListener(LevelUp);

    /// <summary>Pays at once from the guild points, redraws every bar and asks the server for the level.</summary>
    public void LevelUp()
    {
        // Keeps the record in a local, because the redraw below runs SetValue again and reassigns
        // the field before the request is sent.
        if (investment is not { } target || investmentBase == null || SocialLinks.Wallet is not { } wallet) return;
        if (target.Level >= investmentBase.MaxLevel - 1) return;
        double price = Price;
        // Checked again here because the method is public and can be called without the button,
        // whose state dates from the last redraw.
        if (!wallet.HasEnoughCurrency(ECurrencyType.GuildPoint, price, false)) return;
        wallet.PseudoSubtract(ECurrencyType.GuildPoint, price);
        GuildInvestmentManager.Instance?.ShowInvestments();
        // Must follow ShowInvestments, which recomputes Interactable and could switch this button
        // on again while the request is under way.
        if (LevelUpButton != null) LevelUpButton.Interactable = false;
        // Sends the record's own Id, not InvestmentId, which names the kind and finds the table
        // row.
        SocialLinks.Net?.RequestGuildInvestmentLevelUp(target.Id, _ =>
        {
            // Both status bases are recalculated before the redraw, which also sets the button
            // again from the record's level and the remaining points.
            SocialLinks.Db?.CalculateIndividualStatusBase();
            SocialLinks.Db?.CalculatePartyStatusBase();
            GuildInvestmentManager.Instance?.ShowInvestments();
        }, null);
    }
}

/// <summary>The guild investments window: one bar per kind, in the kinds' order.</summary>
public sealed class GuildInvestmentManager : SocialPanel<GuildInvestmentManager>
{
    public const string PanelName = "GuildInvestmentPanel";

    public Button? ShowPopupButton;
    public Label? TipText;
    public TipManager? Tip;
    private readonly List<GuildInvestmentBar> investmentBars = new();
    /// <summary>
    /// Sorted by enum value; the index in this list is also the index of the bar, so both must keep
    /// the same order and length.
    /// </summary>
    private readonly List<EInvestmentGuildType> investmentTypes = new(Enum.GetValues<EInvestmentGuildType>().Order());

    public IReadOnlyList<GuildInvestmentBar> Bars => investmentBars;

    public static GuildInvestmentManager Create(SceneObject parent, SceneObject? hud = null)
    {
        const float w = 900, h = 620;
        var (root, box, close) = SocialUi.Popup(parent, PanelName, w, h, Localization.Get("GuildInvestmentTitle"));
        var manager = root.AddComponent<GuildInvestmentManager>();
        // The scrolling tip under the title, clipped to its strip.
        manager.Tip = TipManager.CreateClipped(box, new RectF(20, 54, w - 40, 28), 17f);
        manager.TipText = manager.Tip.TipText;
        var content = Ui.List(box, "InvestmentList", new RectF(20, 90, w - 40, h - 110), new Vector2(w - 52, 64)).Content!.SceneObject;
        for (int i = 0; i < manager.investmentTypes.Count; i++)
        {
            var row = SocialUi.Row(content, "GuildInvestmentBar" + i, w - 52, 64);
            var bar = row.AddComponent<GuildInvestmentBar>();
            bar.Icon = Ui.Image(row, "Icon", new RectF(8, 6, 52, 52), Color.White);
            bar.NameText = Ui.Label(row, "NameText", new RectF(70, 4, 300, 28), "", 19f);
            bar.LevelText = Ui.Label(row, "LevelText", new RectF(380, 4, 90, 28), "", 18f);
            bar.DescriptionText = Ui.Label(row, "DescriptionText", new RectF(70, 32, 500, 28), "", 16f);
            bar.PriceText = Ui.Label(row, "PriceText", new RectF(w - 300, 16, 120, 32), "", 18f, TextAlign.Right);
            bar.PriceText.Color = ShellUi.GoldColor;
            bar.LevelUpButton = Ui.Button(row, "LevelUpButton", new RectF(w - 170, 10, 110, 44), Localization.Get("LevelUpButton"), ShellUi.ConfirmColor);
            // Needs LevelUpButton to be assigned already, otherwise no listener is added.
            bar.Wire();
            manager.investmentBars.Add(bar);
        }
        if (hud != null) manager.ShowPopupButton = Ui.Button(hud, "GuildInvestmentButton", new RectF(1148, 140, 120, 44), Localization.Get("GuildInvestmentOpen"));
        manager.BindPanel(root, close);
        manager.ShowPopupButton?.OnClick.AddListener(() => manager.ShowPopup(true));
        return manager;
    }

    protected override void OnShowStarted()
    {
        // Fills the bars on each opening, so levels and points that changed while the window was
        // closed show up.
        ShowInvestments();
        base.OnShowStarted();
        Tip?.SetText(Localization.Get("InvestmentGuildTip"));
        Tip?.Play();
    }

    public override void HidePopup(bool value)
    {
        Tip?.Stop();
        base.HidePopup(value);
    }

    public void ShowInvestments()
    {
        var db = SocialLinks.Db;
        for (int i = 0; i < investmentBars.Count; i++)
        {
            // The enum value serves as the investment id. Without a database or a record SetValue
            // receives null and returns false, which hides the row.
            bool shown = i < investmentTypes.Count && investmentBars[i].SetValue(db?.GetInvestmentGuild((long)investmentTypes[i]));
            investmentBars[i].SceneObject.SetActive(shown);
        }
    }
}
