using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Heroes;

/// <summary>
/// One cell of an item or pet grid: icon (grey when not owned), level, rarity and quality, name, the worn mark, the
/// spare copies against what the next level needs, the upgrade dot and a flash.
/// </summary>
public sealed class InventoryItem : Behaviour
{
    public const float Width = 132f, Height = 166f;
    private const float OwnedBarFloor = 0.05f;

    private ItemInstanceObscured? petInstance;
    private ItemInstanceObscured? itemInstance;
    public Image? NotificationIcon;
    private Toggle? toggleButton;
    public Toggle ToggleButton => toggleButton ??= SceneObject.GetComponent<Toggle>()!;
    public Image? Icon;
    public UIFlashingImage[] UIFlashingImages = [];
    public Label? EnchantText, LevelText, NameText, StackText;
    public SceneObject? IsEquippedPanel;
    public Slider? Slider;

    public ItemInstanceObscured? ItemInstance => itemInstance;
    public ItemInstanceObscured? PetInstance => petInstance;

    public static InventoryItem Create(SceneObject parent, string name)
    {
        var obj = HeroLook.ToggleCell(parent, name, 0, 0, Width, Height);
        Ui.Image(obj, "Icon", new RectF(30, 6, 72, 72), Color.White, EmptySprite);
        Ui.Label(obj, "EnchantText", new RectF(6, 4, 50, 22), "", 18f).Color = HeroLook.CellOn;
        Ui.Label(obj, "LevelText", new RectF(4, 80, Width - 8, 20), "", 15f, TextAlign.Center);
        // Two lines for the longer names ("Rogue's basic armour").
        var nameText = Ui.Label(obj, "NameText", new RectF(4, 95, Width - 8, 34), "", 15f, TextAlign.Center);
        nameText.WordWrap = true;
        nameText.LineSpacing = 1.1f;
        var worn = Ui.Image(obj, "IsEquippedPanel", new RectF(Width - 30, 56, 22, 22), Color.FromBytes(80, 190, 110));
        worn.Roundness = 1f;
        worn.SceneObject.SetActive(false);
        var slider = Ui.Node(obj, "Slider", 10, 128, Width - 20, 14).AddComponent<Slider>();
        slider.ShowKnob = false;
        slider.Interactable = false;
        Ui.Label(obj, "StackText", new RectF(4, 142, Width - 8, 20), "", 15f, TextAlign.Center);
        HeroLook.NotificationDot(obj, Width - 20, 4);
        HeroLook.FlashOver(obj);
        return obj.AddComponent<InventoryItem>();
    }

    protected override void Awake()
    {
        Icon = SceneObject.FindChild("Icon")?.GetComponent<Image>();
        EnchantText = SceneObject.FindChild("EnchantText")?.GetComponent<Label>();
        LevelText = SceneObject.FindChild("LevelText")?.GetComponent<Label>();
        NameText = SceneObject.FindChild("NameText")?.GetComponent<Label>();
        StackText = SceneObject.FindChild("StackText")?.GetComponent<Label>();
        IsEquippedPanel = SceneObject.FindChild("IsEquippedPanel");
        Slider = SceneObject.FindChild("Slider")?.GetComponent<Slider>();
        NotificationIcon = SceneObject.FindChild("NotificationIcon")?.GetComponent<Image>();
        UIFlashingImages = SceneObject.GetComponentsInChildren<UIFlashingImage>(true).ToArray();
        StopFlashing();
        CheckNotification(false);
    }

    /// <summary>A weapon or an armour of the game tables, owned or not.</summary>
    public void SetValue(long itemId, EItemType itemType)
    {
        var ndb = NetLocalDBManager.Instance;
        var owned = ndb?.GetItemInstanceByItemId(itemId, itemType);
        var entry = ndb?.GetItemBaseByItemId(itemId, itemType);
        if (owned == null || entry == null)
        {
            // Not owning an item is the usual case for most cells; an item the tables lack is a content fault.
            if (entry == null) Log.Warn("InventoryItem: no table row for item " + itemId.ToString(CultureInfo.InvariantCulture));
            itemInstance = null;
            ShowEmpty();
            return;
        }
        itemInstance = owned;
        Fill(owned, entry, HeroSprites.GetItemIconSprite(entry.SkinSpriteType), ItemNameHelper.GetItemName(entry), false);
    }

    /// <summary>A pet of the pet table, owned or not.</summary>
    public void SetValue(long itemId, ItemBaseObscured petBase)
    {
        var owned = NetLocalDBManager.Instance?.GetItemInstanceByItemId(itemId, EItemType.Pet);
        if (owned == null)
        {
            petInstance = null;
            ShowEmpty();
            return;
        }
        petInstance = owned;
        Fill(owned, petBase, HeroSprites.GetCharPortrait(petBase.CharacterType), ItemNameHelper.GetPetName(petBase), true);
    }

    /// <summary>The sprite of a cell that holds nothing: a faint frame, not a blank picture.</summary>
    public const string EmptySprite = "EmptySlot";

    /// <summary>A cell with nothing in it: the empty frame, no texts, no worn mark, an empty bar.</summary>
    public void ShowEmpty()
    {
        if (Icon != null)
        {
            Icon.Sprite = EmptySprite;
            Icon.Color = Color.White;
        }
        foreach (var label in (ReadOnlySpan<Label?>)[EnchantText, LevelText, NameText, StackText])
            if (label != null) label.Text = "";
        IsEquippedPanel?.SetActive(false);
        Slider?.SetValueWithoutNotify(0f);
    }

    private void Fill(ItemInstanceObscured owned, ItemBaseObscured entry, string sprite, string name, bool isPet)
    {
        if (Icon != null)
        {
            Icon.Sprite = sprite;
            Icon.Color = owned.IsUnlocked ? Color.White : HeroLook.Locked;
        }
        if (EnchantText != null) EnchantText.Text = owned.IsUnlocked ? owned.Level.ToString("+0;-#", CultureInfo.InvariantCulture) : "";
        if (LevelText != null)
            LevelText.Text = string.Format(CultureInfo.InvariantCulture, "[{0}] Lv.{1}", Localization.Get("ItemRarity" + entry.Rarity.ToString(CultureInfo.InvariantCulture)), entry.ItemQuality);
        if (NameText != null) NameText.Text = name;
        IsEquippedPanel?.SetActive(owned.IsEquipped);

        float fill;
        if (!owned.IsUnlocked)
        {
            if (StackText != null) StackText.Text = "0/0";
            fill = 0f;
        }
        else
        {
            var needed = FormularManager.GetItemRequiredCountToLevelUp(entry.Rarity, owned.Level, isPet);
            fill = needed > 0 ? MathF.Min(1f, (float)owned.RemainingUses / needed) : 1f;
            if (StackText != null) StackText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owned.RemainingUses, needed);
        }
        var shown = MathF.Max(owned.IsUnlocked ? OwnedBarFloor : 0f, fill);
        if (Slider != null && (!isPet || Slider.Value != fill)) Slider.SetValueWithoutNotify(shown);
    }

    /// <summary>Switches the dot off when the shown weapon or armour can no longer rise; never switches it on.</summary>
    public void RecalculatePrice()
    {
        if (itemInstance == null) return;
        var ndb = NetLocalDBManager.Instance;
        var entry = ndb?.GetItemBaseByItemId(itemInstance.ItemId, (EItemType)itemInstance.ItemType);
        if (ndb == null || entry == null) return;
        if (!CanRise(itemInstance, entry, ndb)) CheckNotification(false);
    }

    /// <summary>The item rise rule: owned, below the last level, the price in item points and the copies held.</summary>
    public static bool CanRise(ItemInstanceObscured item, ItemBaseObscured entry, NetLocalDBManager ndb) =>
        HeroPrices.RiseBlockOf(item, entry, isPet: false, ndb.PartyStatusBase, ItemPoints) == HeroPrices.RiseBlock.None;

    /// <summary>The wallet's item points, or "not received" before the first user record.</summary>
    internal static double ItemPoints => CurrencyManager.Instance?.GetCurrency(ECurrencyType.ItemPoint) ?? CurrencyManager.NotReceived;

    public bool HasNotification => NotificationIcon is { Enabled: true };

    public void CheckNotification(bool value)
    {
        if (NotificationIcon != null) NotificationIcon.Enabled = value;
    }

    public bool IsFlashing
    {
        get
        {
            foreach (var f in UIFlashingImages) if (f.IsFlashing && f.Alpha > 0f) return true;
            return false;
        }
    }

    public void PlayFlashing()
    {
        foreach (var f in UIFlashingImages)
        {
            f.Hide();
            f.Play();
        }
    }

    public void StopFlashing()
    {
        foreach (var f in UIFlashingImages) f.Hide();
    }
}
