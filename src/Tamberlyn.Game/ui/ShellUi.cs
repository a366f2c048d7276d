using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.UI;

/// <summary>The look shared by the shell's screens: colours and the few shapes every popup is made of.</summary>
public static class ShellUi
{
    public static readonly Color PanelColor = Color.FromBytes(28, 32, 46);
    public static readonly Color FrameColor = Color.FromBytes(40, 46, 64, 235);
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.55f);
    public static readonly Color ConfirmColor = Color.FromBytes(64, 140, 90);
    public static readonly Color CloseColor = Color.FromBytes(150, 60, 60);
    public static readonly Color NeutralColor = Color.FromBytes(64, 112, 200);
    public static readonly Color GoldColor = Color.FromBytes(255, 205, 70);
    public static readonly Color TextDim = Color.FromBytes(190, 196, 210);

    /// <summary>Sort orders of the shell's canvases: the battle interface, popups, the login popup, the loading screen.</summary>
    public const int HudOrder = 10, PopupOrder = 20, LoginOrder = 30, LoadingOrder = 40;

    /// <summary>
    /// A price paid in <paramref name="currency"/> on <paramref name="button"/>: the currency's icon at the button's
    /// left, and <paramref name="amount"/> (the button's caption unless given) centred in the room right of it.
    /// </summary>
    public static Image PriceIcon(Button button, SharedData.ECurrencyType currency, Label? amount = null, float size = 24f)
    {
        var box = button.RectTransform.SizeDelta;
        var icon = Ui.Image(button.SceneObject, "PriceIcon", new RectF(12, (box.Y - size) / 2, size, size), Color.White,
            CurrencySprite(currency));
        icon.RaycastTarget = false;
        amount ??= button.SceneObject.FindChild("Text")?.GetComponent<Label>();
        amount?.RectTransform.Place(size + 16, 0, Math.Max(0, box.X - size - 24), box.Y);
        return icon;
    }

    /// <summary>The icon of a currency, as the currency bar shows it.</summary>
    public static string CurrencySprite(SharedData.ECurrencyType currency) => currency switch
    {
        SharedData.ECurrencyType.ItemPoint => "Currency_RedStone",
        SharedData.ECurrencyType.CharacterPoint => "Currency_BlueStone",
        _ => "Currency_" + currency.ToString(),
    };

    /// <summary>
    /// A full-screen popup: an object named <paramref name="name"/> with its animated panel, a dimmed backdrop that
    /// takes the pointer, and a centred box ("Box") of the given size. Starts hidden.
    /// </summary>
    public static (UiPanel Panel, SceneObject Box) Popup(SceneObject parent, string name, Vector2 size)
    {
        var root = new SceneObject(name, parent);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = DimColor;
        var panel = root.AddComponent<UiPanel>();
        panel.SetHiddenAtOnce();
        panel.ComesToFront = true;
        var box = new SceneObject("Box", root);
        box.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = box.AddComponent<Image>();
        image.Color = PanelColor;
        image.Roundness = 0.06f;
        image.OutlineColor = Color.FromBytes(90, 100, 130);
        return (panel, box);
    }

    /// <summary>The round "X" in a box's top-right corner.</summary>
    public static Button CloseButton(SceneObject box, float boxWidth)
    {
        var button = Ui.Button(box, "MenuCloseButton", new RectF(boxWidth - 52, 8, 44, 44), "X", CloseColor);
        box.FindChild("MenuCloseButton")!.GetComponent<Image>()!.Roundness = 1f;
        return button;
    }

    public static Label Title(SceneObject box, float width, string text) =>
        Ui.Label(box, "TitleText", new RectF(20, 12, width - 80, 40), text, 26f, TextAlign.Center);
}
