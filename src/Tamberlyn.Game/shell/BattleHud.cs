using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// The layout of the battle screen's interface in normal mode: the currency bars along the top edge, the party frames
/// along the bottom, the monthly package badge and the pet's ultimate banner.
/// </summary>
public static class BattleHud
{
    public const float BarWidth = 200f, BarHeight = 44f, StoreButtonSize = 30f;
    private const float Margin = 12f, Gap = 10f;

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
