using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// One card of a reward: a currency (item points, character points, gems), a weapon or armour, or a pet, with the
/// copies now held against the copies the next item level needs.
/// </summary>
public sealed class GachaCard : Behaviour
{
    public const long PetIdStart = 100000, ArmorIdStart = 10000;

    public GachaPopupForeground? GachaPopupForeground;
    public Image? Icon;
    public Label? CountText, LevelText, NameText, StackText;
    public Slider? Slider;

    /// <summary>Plays the item-effect sound of a revealed card; plugged in by the sound service.</summary>
    public static Action? PlayItemFxSound { get; set; }

    /// <summary>Looks up the owned items and the item rows; the local database by default.</summary>
    public static Func<NetLocalDBManager?> Database { get; set; } = () => NetLocalDBManager.Instance;

    public static GachaCard Create(SceneObject parent, int index)
    {
        var obj = Ui.Node(parent, "GachaCard" + index.ToString(CultureInfo.InvariantCulture), 0, 0,
            GachaPopupManager.CardWidth, GachaPopupManager.CardHeight);
        var back = obj.AddComponent<Image>();
        back.Color = Color.FromBytes(40, 46, 70, 240);
        back.Roundness = 0.12f;
        back.OutlineColor = Color.FromBytes(120, 130, 170);
        back.RaycastTarget = false;
        var card = obj.AddComponent<GachaCard>();
        card.Icon = Ui.Image(obj, "Icon", new RectF(45, 14, 90, 90), Color.White);
        card.Icon.RaycastTarget = false;
        card.LevelText = Ui.Label(obj, "LevelText", new RectF(8, 6, 100, 24), "", 16f);
        card.CountText = Ui.Label(obj, "CountText", new RectF(80, 80, 92, 26), "", 20f, TextAlign.Right);
        card.NameText = Ui.Label(obj, "NameText", new RectF(6, 110, 168, 30), "", 18f, TextAlign.Center);
        card.StackText = Ui.Label(obj, "StackText", new RectF(6, 164, 168, 26), "", 16f, TextAlign.Center);
        var slider = Ui.Node(obj, "Slider", 16, 146, 148, 14).AddComponent<Slider>();
        slider.ShowKnob = false;
        slider.Interactable = false;
        card.Slider = slider;
        var flash = Ui.Image(obj, "Flash", new RectF(0, 0, GachaPopupManager.CardWidth, GachaPopupManager.CardHeight), new Color(1, 1, 1, 0));
        flash.RaycastTarget = false;
        card.GachaPopupForeground = flash.SceneObject.AddComponent<GachaPopupForeground>();
        return card;
    }

    /// <summary>Fills the card from a reward entry, with sound and flash.</summary>
    public void SetValue(GachaResult result)
    {
        PlayItemFxSound?.Invoke();
        GachaPopupForeground?.Play();
        SetText(CountText, "x" + N(result.Count));
        if (result.ItemId == ItemInstance.NoItem)
        {
            SetCurrency(result);
            return;
        }
        bool isPet = result.ItemId >= PetIdStart;
        FillItem(result.ItemId, (EItemType)result.ItemType, isPet, isPet ? result.CharacterType : null);
    }

    /// <summary>Fills the card for a mail reward: flash, no sound, the kind from the id.</summary>
    public void SetValue(int itemId, int count)
    {
        GachaPopupForeground?.Play();
        SetText(CountText, "x" + N(count));
        EItemType type = KindOfId(itemId);
        FillItem(itemId, type, type == EItemType.Pet, null);
    }

    /// <summary>The kind a mail reward's id stands for.</summary>
    public static EItemType KindOfId(long itemId) =>
        itemId >= PetIdStart ? EItemType.Pet : itemId >= ArmorIdStart ? EItemType.Armor : EItemType.Weapon;

    private void SetCurrency(GachaResult result)
    {
        var type = (EItemType)result.ItemType;
        if (Icon != null)
            Icon.Sprite = type switch
            {
                EItemType.Gem => "GemStoneUp",
                EItemType.CharacterPoint => "BlueStoneUp",
                _ => "RedStoneUp",
            };
        SetText(CountText, CurrencyCountText(type, result.Count));
        SetText(LevelText, "");
        SetText(NameText, Localization.Get(type.ToName()));
        SetText(StackText, "");
        Slider?.SceneObject.SetActive(false);
    }

    /// <summary>"x" and the amount: gems plainly, points from 1000 on in big-number notation.</summary>
    public static string CurrencyCountText(EItemType type, int count) =>
        type != EItemType.Gem && count >= 1000 ? "x" + NumberFormatter.ToBigNumber(count, "#.##") : "x" + N(count);

    private void FillItem(long itemId, EItemType type, bool isPet, long? portraitType)
    {
        var db = Database();
        var owned = db?.GetItemInstanceByItemId(itemId, type);
        var row = db?.GetItemBaseByItemId(itemId, type);
        if (row == null)
        {
            // A reward the tables do not know: show what the entry says rather than fail the reveal.
            Log.Warn("card for item " + N(itemId) + " has no item row");
            SetText(NameText, "");
            SetText(LevelText, "");
            SetText(StackText, "");
            Slider?.SceneObject.SetActive(false);
            return;
        }
        if (isPet)
        {
            if (Icon != null) Icon.Sprite = "Portrait_" + EnumName.ToName<ECharacterType>(portraitType ?? row.CharacterType);
            SetText(LevelText, "[" + Localization.Get("ItemRarity" + N(row.Rarity)) + "]");
            SetText(NameText, ItemNameHelper.GetPetName(row));
        }
        else
        {
            if (Icon != null) Icon.Sprite = "ItemIcon_" + EnumName.ToName<EItemSkinType>(row.SkinSpriteType);
            SetText(LevelText, "Lv." + N(row.ItemQuality));
            SetText(NameText, ItemNameHelper.GetItemName(row));
        }
        Slider?.SceneObject.SetActive(true);
        long uses = owned?.RemainingUses ?? 0;
        int required = FormularManager.GetItemRequiredCountToLevelUp(row.Rarity, owned?.Level ?? 0, isPet);
        if (Slider != null) Slider.Value = required > 0 ? Math.Min(1f, (float)uses / required) : 1f;
        SetText(StackText, N(uses) + "/" + N(required));
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);
}
