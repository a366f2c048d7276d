using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// The layout of the battle screen's interface in normal mode: the currency bars along the top edge, the party frames
/// along the bottom, the monthly package badge and the pet's ultimate banner.
/// </summary>
public static class BattleHud
{
    public const float BarWidth = 200f, BarHeight = 44f, StoreButtonSize = 30f;
    private const float Margin = 12f, Gap = 10f;

    /// <summary>
    /// What the normal stage's interface covers of the field: the top row (stage plate, buttons, currency bars, the
    /// chat line) with the boss's bar under it, the loot lines under that, the damage meter with the ranking and
    /// bonus-box buttons on the left, the speed and economy buttons and the shorter column of tab buttons on the right,
    /// and the party frames along the bottom with the pet's banner over them.
    /// </summary>
    public static readonly RectF[] FieldKeepOut =
        [new(0, 0, 1280, 118), Stage.Views.StageOverlayView.DefaultLootArea, new(0, 118, 246, 230), new(1016, 0, 132, 556), new(1148, 0, 132, 456),
         Heroes.PetUltMessageManager.Area.Inset(-4), new(0, 545, 1280, 175)];

    public static void Create(SceneObject canvas)
    {
        NormalBasePanelManager.Create(canvas, out var top, out var bottom, out _);
        // Right-aligned along the top edge: the stage number and its wave dots take the top left.
        var x = View.ScreenWidth - Margin - BarOrder.Length * BarWidth - (BarOrder.Length - 1) * Gap;
        foreach (var (currency, sprite) in BarOrder)
        {
            CurrencyBarLayout(top, currency, sprite, x, Margin);
            x += BarWidth + Gap;
        }
        PartyFrameManager.Create(bottom);
        PetUltMessageManager.Create(top);
        CreateStageTexts(top);
    }

    public const string StageTextButtonName = "StageTextButton", BonusTextButtonName = "BonusTextButton";

    /// <summary>
    /// The stage plate (drawn by the stage view underneath) as a button, and the bonus box line under the ranking button, which opens
    /// the store's boxes once the bonus box is open to the player. Both are steps of the box tutorial.
    /// </summary>
    private static void CreateStageTexts(SceneObject top)
    {
        var plate = Ui.Button(top, StageTextButtonName, new RectF(20, 12, 200, 58), "", Color.FromBytes(0, 0, 0, 0));
        plate.SceneObject.FindChild("Text")?.SetActive(false);
        var bonus = Ui.Button(top, BonusTextButtonName, new RectF(12, 306, 150, 34), Localization.Get("BonusBoxHudText"), Color.FromBytes(16, 20, 32, 200));
        bonus.SceneObject.GetComponent<Image>()!.Roundness = 1f;
        if (bonus.SceneObject.FindChild("Text")?.GetComponent<Label>() is { } caption)
        {
            caption.FontSize = 18f;
            caption.Color = ShellUi.GoldColor;
        }
        bonus.SceneObject.AddComponent<BonusBoxLine>();
    }

    private static readonly (ECurrencyType, string)[] BarOrder =
    [
        (ECurrencyType.Gold, "Currency_Gold"),
        (ECurrencyType.Gem, "Currency_Gem"),
        (ECurrencyType.CharacterPoint, "Currency_BlueStone"),
        (ECurrencyType.ItemPoint, "Currency_RedStone"),
    ];

    /// <summary>A bar object "CurrencyBar_{type}" with an icon and a "Text" label showing "-" until its first change.</summary>
    public static CurrencyBar CurrencyBarLayout(SceneObject parent, ECurrencyType currency, string sprite, float x, float y)
    {
        var back = Ui.Image(parent, "CurrencyBar_" + currency, new RectF(x, y, BarWidth, BarHeight), Color.FromBytes(16, 20, 32, 200));
        back.Roundness = 1f;
        // The whole bar is the way to the store that sells its currency.
        back.SceneObject.AddComponent<Button>();
        Ui.Image(back.SceneObject, "Icon", new RectF(6, 6, BarHeight - 12, BarHeight - 12), Color.White, sprite);
        // A currency the store sells has a "+" that opens the store on its tab.
        var sold = CurrencyBar.StoreTabFor(currency) != null;
        var textWidth = BarWidth - BarHeight - 12 - (sold ? StoreButtonSize + 4 : 0);
        var label = Ui.Label(back.SceneObject, "Text", new RectF(BarHeight, 0, textWidth, BarHeight), "-", 22f, TextAlign.Right);
        label.Color = currency == ECurrencyType.Gold ? ShellUi.GoldColor : Color.White;
        if (sold)
        {
            var offset = (BarHeight - StoreButtonSize) / 2;
            var plus = Ui.Button(back.SceneObject, "ToStoreButton", new RectF(BarWidth - StoreButtonSize - offset, offset, StoreButtonSize, StoreButtonSize), "+", ShellUi.ConfirmColor);
            plus.SceneObject.GetComponent<Image>()!.Roundness = 1f;
            plus.SceneObject.FindChild("Text")!.Name = "Plus"; // the bar reads its amount from the one "Text"
        }
        return CurrencyBar.AddTo(back.SceneObject, currency);
    }
}

/// <summary>
/// The bonus box line of the battle screen: shown once the bonus box is open to the player; a tap opens the store's
/// boxes, except while a tutorial plays (the line is one of its steps).
/// </summary>
public sealed class BonusBoxLine : Behaviour
{
    private Image? image;
    private SceneObject? text;
    private bool shown = true;

    private static bool IsOpen => Tamberlyn.Game.Data.NetLocalDBManager.Instance?.UserData.BonusBoxEnabled ?? false;

    protected override void Awake()
    {
        image = SceneObject.GetComponent<Image>();
        text = SceneObject.FindChild("Text");
        SceneObject.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            if (!IsOpen || EconomyLinks.IsTutorialPlaying) return;
            EconomyScreens.OpenStoreFor(ECurrencyType.ItemPoint);
        });
    }

    // Only what is drawn follows the switch: whether the button takes taps is the tutorial's to lock.
    protected override void Update()
    {
        var open = IsOpen;
        if (open == shown) return;
        shown = open;
        if (image != null) image.Color = image.Color.WithAlpha(open ? 200f / 255f : 0f);
        text?.SetActive(open);
    }
}
