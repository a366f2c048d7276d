using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>Plays the item-effect sound of a revealed card.</summary>
public interface IItemFxSound
{
    void PlayItemFxSound();
}

/// <summary>Measures a run of text at a size: the window font's measure, where the host has one.</summary>
public interface ITextMeasure
{
    float Measure(string text, float size);
}

/// <summary>
/// One card of a reward: a currency (item points, character points, gems), a weapon or armour, or a pet, with the
/// copies now held against the copies the next item level needs.
/// </summary>
public sealed class GachaCard : Behaviour
{
    public const long PetIdStart = 100000, ArmorIdStart = 10000;

    /// <summary>The name's size when it fits; a longer name steps down to <see cref="MinNameFontSize"/>.</summary>
    public const float NameFontSize = 17f, MinNameFontSize = 11f, NameWidth = 168f, NameHeight = 42f;

    public GachaPopupForeground? GachaPopupForeground;
    public Image? Icon;
    public Label? CountText, LevelText, NameText, StackText;
    public Slider? Slider;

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
        card.Icon = Ui.Image(obj, "Icon", new RectF(50, 28, 80, 80), Color.White);
        card.Icon.RaycastTarget = false;
        card.LevelText = Ui.Label(obj, "LevelText", new RectF(8, 4, 98, 22), "", 16f);
        card.CountText = Ui.Label(obj, "CountText", new RectF(106, 4, 66, 22), "", 18f, TextAlign.Right);
        card.NameText = Ui.Label(obj, "NameText", new RectF(6, 110, NameWidth, NameHeight), "", NameFontSize, TextAlign.Center);
        card.NameText.WordWrap = true;
        card.StackText = Ui.Label(obj, "StackText", new RectF(6, 172, 168, 24), "", 16f, TextAlign.Center);
        var slider = Ui.Node(obj, "Slider", 16, 156, 148, 12).AddComponent<Slider>();
        slider.ShowKnob = false;
        slider.Interactable = false;
        card.Slider = slider;
        card.GachaPopupForeground = UIFlashingImage.AddTo<GachaPopupForeground>(obj, new Color(1, 1, 1, 0), GachaPopupForeground.FlashSeconds);
        return card;
    }

    /// <summary>Fills the card from a reward entry, with sound and flash.</summary>
    public void SetValue(GachaResult result)
    {
        // Found when the card is filled: the reveal fills cards that may not have started yet.
        GameEngine.Current.Services.GetOrNull<IItemFxSound>()?.PlayItemFxSound();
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
        SetName(Localization.Get(type.ToName()));
        SetText(StackText, "");
        Slider?.SceneObject.SetActive(false);
    }

    /// <summary>"x" and the amount: gems plainly, points from 1000 on in big-number notation.</summary>
    public static string CurrencyCountText(EItemType type, int count) =>
        type != EItemType.Gem && count >= 1000 ? "x" + NumberFormatter.ToBigNumber(count, "#.##") : "x" + N(count);

    private void FillItem(long itemId, EItemType type, bool isPet, long? portraitType)
    {
        var db = NetLocalDBManager.Instance;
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
            SetName(ItemNameHelper.GetPetName(row));
        }
        else
        {
            if (Icon != null) Icon.Sprite = "ItemIcon_" + EnumName.ToName<EItemSkinType>(row.SkinSpriteType);
            SetText(LevelText, "Lv." + N(row.ItemQuality));
            SetName(ItemNameHelper.GetItemName(row));
        }
        Slider?.SceneObject.SetActive(true);
        long uses = owned?.RemainingUses ?? 0;
        int required = FormularManager.GetItemRequiredCountToLevelUp(row.Rarity, owned?.Level ?? 0, isPet);
        if (Slider != null) Slider.Value = required > 0 ? Math.Min(1f, (float)uses / required) : 1f;
        SetText(StackText, N(uses) + "/" + N(required));
    }

    /// <summary>Sets the name, wrapped on two lines at most and made smaller until it stays inside the card.</summary>
    private void SetName(string name)
    {
        if (NameText == null) return;
        NameText.Text = name;
        NameText.FontSize = FitFontSize(name, NameWidth, NameHeight, NameText.LineSpacing,
            GameEngine.Current.Services.GetOrNull<ITextMeasure>() is { } font ? font.Measure : (text, size) => text.Length * size * 0.55f);
    }

    /// <summary>The largest size from <see cref="NameFontSize"/> down at which the text, wrapped at its spaces, fits the box.</summary>
    public static float FitFontSize(string text, float width, float height, float lineSpacing, Func<string, float, float> measure)
    {
        for (float size = NameFontSize; size > MinNameFontSize; size -= 1f)
            if (Fits(text, width, height, size, lineSpacing, measure)) return size;
        return MinNameFontSize;
    }

    private static bool Fits(string text, float width, float height, float size, float lineSpacing, Func<string, float, float> measure)
    {
        int lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            var rest = paragraph;
            while (true)
            {
                lines++;
                if (measure(rest, size) <= width) break;
                int fit = -1;
                for (int i = 0; i < rest.Length; i++)
                    if (rest[i] == ' ' && measure(rest[..i], size) <= width) fit = i;
                if (fit <= 0) return false; // a word wider than the card
                rest = rest[(fit + 1)..];
            }
        }
        return lines == 0 || (lines - 1) * size * lineSpacing + size <= height;
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);
}
