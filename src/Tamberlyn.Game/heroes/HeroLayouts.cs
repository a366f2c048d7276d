/*
 * Builds the object trees of the hero and item screens in code, mostly by calling the shared Ui
 * and HeroLook factories and then adding or adjusting components. Screen makes the outer shell and
 * returns its root and box; the other builders take the parent they attach to, so their pieces can
 * be nested inside that box. The class keeps no changing state, and what a piece shows is filled
 * in later through the returned object or component. Child names such as "Text" and "Content"
 * serve as lookup keys, so renaming one can break code that finds it by name.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Heroes;

/// <summary>The layouts of the heroes and items screens and their popups, built in code.</summary>
internal static class HeroLayouts
{
    /// <summary>
    /// Screen does not read these; the caller passes the size it wants.
    /// </summary>
    public const float BoxWidth = 1240f, BoxHeight = 690f;
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    /// <summary>
    /// An alpha of 245 out of 255 leaves the box very slightly see-through.
    /// </summary>
    public static readonly Color BoxColor = Color.FromBytes(28, 32, 46, 245);
    public static readonly Color Dim = Color.FromBytes(190, 196, 210);

    /// <summary>A full-screen panel object with its backdrop and the centred box; the close button top right.</summary>
    public static (SceneObject Root, SceneObject Box) Screen(SceneObject parent, string name, Vector2 size)
    {
        var root = new SceneObject(name, parent);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = Backdrop;
        var popup = root.AddComponent<UiPanel>();
        // The panel starts hidden, so whoever receives the root has to show it.
        popup.SetHiddenAtOnce();
        popup.ComesToFront = true;
        var box = new SceneObject("Box", root);
        box.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        box.AddComponent<Image>().With(i => { i.Color = BoxColor; i.Roundness = 0.03f; i.OutlineColor = Color.FromBytes(90, 100, 130); });
        // The 48-unit button keeps 8 units from the top and right edges: in a box 1240 wide it
        // spans 1184 to 1232. No click handler is attached here and the button is not returned, so
        // its name is the way to find it.
        var close = Ui.Button(box, "MenuCloseButton", new RectF(size.X - 56, 8, 48, 48), "X", Color.FromBytes(150, 60, 60));
        close.SceneObject.GetComponent<Image>()!.Roundness = 1f;
        return (root, box);
    }

    public static SceneObject Section(SceneObject parent, string name, RectF rect)
    {
        var node = Ui.Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height);
        node.AddComponent<Image>().With(i => { i.Color = HeroLook.Section; i.Roundness = 0.03f; });
        return node;
    }

    /// <summary>A tab: a toggle with a caption, lit while on.</summary>
    public static Toggle Tab(SceneObject parent, string name, RectF rect, string caption, ToggleGroup? group)
    {
        var obj = HeroLook.ToggleCell(parent, name, rect.X, rect.Y, rect.Width, rect.Height);
        // Measured from the tab's own corner, hence 0, 0 rather than rect.X and rect.Y.
        Ui.Label(obj, "Text", new RectF(0, 0, rect.Width, rect.Height), caption, 20f, TextAlign.Center);
        var toggle = obj.GetComponent<Toggle>()!;
        toggle.Group = group;
        return toggle;
    }

    public static Toggle Switch(SceneObject parent, string name, RectF rect, string caption) =>
        Ui.Toggle(parent, name, rect, caption, ToggleStyle.Switch);

    /// <summary>The scrolling tip line, clipped to its strip.</summary>
    public static TipManager Tip(SceneObject parent, RectF rect) => TipManager.CreateStrip(parent, rect);

    /// <summary>A key/value list of <paramref name="rows"/> rows.</summary>
    public static ItemSummary Summary(SceneObject parent, string name, RectF rect, int rows, float rowHeight = 26f) =>
        ItemSummary.Create(parent, name, rect, rows, rowHeight);

    /// <summary>
    /// Draws nothing until SetSkeletonModel gives it a sprite, and sways only while its owner keeps
    /// calling CustomUpdate.
    /// </summary>
    public static HeroPreview Preview(SceneObject parent, string name, RectF rect)
    {
        var node = Ui.Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height);
        return node.AddComponent<HeroPreview>();
    }

    /// <summary>A price label: the currency's stone and the amount (child "Text").</summary>
    public static CurrencyRequiredBar Price(SceneObject parent, string name, RectF rect, ECurrencyType currency)
    {
        var node = Ui.Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height);
        // Centred vertically: a height of 40 puts the 26-unit stone at y = 7, while a height below
        // 26 gives a negative offset.
        Ui.Image(node, "Stone", new RectF(0, (rect.Height - 26) / 2, 26, 26), Color.White, CurrencySprite(currency));
        Ui.Label(node, "Text", new RectF(32, 0, rect.Width - 32, rect.Height), "0", 22f);
        var bar = node.AddComponent<CurrencyRequiredBar>();
        bar.CurrencyType = currency;
        return bar;
    }

    /// <summary>The icon of a currency, as the currency bar shows it.</summary>
    public static string CurrencySprite(ECurrencyType currency) => ShellUi.CurrencySprite(currency);

    /// <summary>
    /// Currencies without their own case, including ones added later, get the last colour instead
    /// of an exception.
    /// </summary>
    public static Color StoneColor(ECurrencyType currency) => currency switch
    {
        ECurrencyType.ItemPoint => Color.FromBytes(220, 70, 70),
        ECurrencyType.CharacterPoint => Color.FromBytes(70, 140, 235),
        ECurrencyType.Gem => Color.FromBytes(120, 230, 200),
        _ => Color.FromBytes(255, 205, 70),
    };

    /// <summary>A scrolling grid whose "Content" holds <paramref name="cells"/> inventory cells.</summary>
    public static ScrollList InventoryGrid(SceneObject parent, string name, RectF rect, int cells, int columns)
    {
        var list = Ui.List(parent, name, rect, new Vector2(InventoryItem.Width, InventoryItem.Height), columns);
        var content = list.SceneObject.FindChild("Content")!;
        // Names count from zero, so 3 cells become InventoryItem0 to InventoryItem2. Each cell
        // starts with the empty sprite until SetValue fills it.
        for (var i = 0; i < cells; i++) InventoryItem.Create(content, "InventoryItem" + i);
        return list;
    }

    /// <summary>
    /// The colour defaults to null because a FromBytes result is not a compile-time constant and
    /// cannot be a parameter default.
    /// </summary>
    public static Button ActionButton(SceneObject parent, string name, RectF rect, string caption, Color? color = null) =>
        Ui.Button(parent, name, rect, caption, color ?? Color.FromBytes(64, 140, 90));
}
