/*
 * Builds one row of a skill list and fills it from a hero's data. Create lays out the child nodes
 * and Awake finds them again by name, so the names in the two must match. The shorter SetValue
 * looks up the table row and the player's level of the skill, then hands both to the longer one,
 * which stores them and refreshes texts, price and button. A press only raises LevelUpClicked with
 * the row itself: nothing here deducts currency or raises a level, so SetValue has to be called
 * again to show a new one.
 */
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Heroes;

/// <summary>One row of the skill list: icon, level, name and effect (now and next), the next level's price and its
/// level-up button.</summary>
public sealed class SkillItem : Behaviour
{
    public const float Height = 84f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private CharacterSkillLevel? characterSkillLevel;
    private CharacterDataObscured? characterData;
    /// <summary>
    /// The price PriceText was last given. SetValue compares against it to skip needless
    /// formatting, and Clear leaves both alone so that they still agree afterwards.
    /// </summary>
    private long levelUpPrice;
    private UpgradableSkillBase? current;
    private bool isActive;
    public Image? Icon;
    public UIFlashingImage[] UIFlashingImages = [];
    public Label? LevelText, NameAndDescriptionText, PriceText;
    public Button? Button;

    /// <summary>The row's button was pressed: the screen deducts, refreshes and sends.</summary>
    public Action<SkillItem>? LevelUpClicked;

    public CharacterSkillLevel? CharacterSkillLevel => characterSkillLevel;
    public CharacterDataObscured? CharacterData => characterData;
    public UpgradableSkillBase? Current => current;
    public long LevelUpPrice => levelUpPrice;
    public bool IsActiveSkill => isActive;

    public static SkillItem Create(SceneObject parent, string name, float width)
    {
        var obj = Ui.Node(parent, name, 0, 0, width, Height);
        obj.AddComponent<Image>().With(i => { i.Color = HeroLook.Cell; i.Roundness = 0.1f; });
        Ui.Image(obj, "Icon", new RectF(8, 8, 68, 68), Color.White);
        Ui.Label(obj, "LevelText", new RectF(84, 4, 200, 24), "", 18f).Color = HeroLook.CellOn;
        Ui.Label(obj, "NameAndDescriptionText", new RectF(84, 28, width - 250, 52), "", 15f).WordWrap = true;
        var button = Ui.Button(obj, "SkillLevelUpButton", new RectF(width - 152, 16, 140, 52), "", Color.FromBytes(64, 140, 90));
        var price = Ui.Label(button.SceneObject, "PriceText", new RectF(0, 0, 140, 52), "", 20f, TextAlign.Center);
        ShellUi.PriceIcon(button, ECurrencyType.CharacterPoint, price);
        HeroLook.FlashOver(obj);
        // Added once the children exist, so that Awake finds them even if it runs inside
        // AddComponent.
        return obj.AddComponent<SkillItem>();
    }

    protected override void Awake()
    {
        Icon = SceneObject.FindChild("Icon")?.GetComponent<Image>();
        LevelText = SceneObject.FindChild("LevelText")?.GetComponent<Label>();
        NameAndDescriptionText = SceneObject.FindChild("NameAndDescriptionText")?.GetComponent<Label>();
        Button = SceneObject.FindChild("SkillLevelUpButton")?.GetComponent<Button>();
        PriceText = Button?.SceneObject.FindChild("PriceText")?.GetComponent<Label>();
        UIFlashingImages = SceneObject.GetComponentsInChildren<UIFlashingImage>(true).ToArray();
        // The handler is read at press time, so LevelUpClicked may be set or replaced after Awake;
        // with none set a press does nothing.
        Button?.OnClick.AddListener(() => LevelUpClicked?.Invoke(this));
        StopFlashing();
    }

    /// <summary>Looks the skill up and fills the row; false (row untouched) when the table or the player has no
    /// record of it.</summary>
    public bool SetValue(CharacterDataObscured value, int skillId, bool isActiveSkill)
    {
        var ndb = NetLocalDBManager.Instance;
        if (ndb == null) return false;
        UpgradableSkillBase? row = isActiveSkill ? ndb.GetActiveSkillData(skillId) : ndb.GetPassiveSkillData(skillId);
        if (row == null) return false;
        CharacterSkillLevel? level;
        var found = isActiveSkill
            ? ndb.TryGetActiveCharacterSkillLevel(value.CharacterType, row.SkillId, out level)
            : ndb.TryGetPassiveCharacterSkillLevel(value.CharacterType, row.SkillId, out level);
        if (!found || level == null)
        {
            Log.Warn("SkillItem: hero type " + value.CharacterType.ToString(Inv) + " has no level of skill " + row.SkillId.ToString(Inv));
            return false;
        }
        SetValue(value, row.SkillId, row, level, isActiveSkill);
        return true;
    }

    /// <summary>
    /// When isActiveSkill is false, row must be a PassiveSkillData, because the name line casts it.
    /// Parts of the layout that Awake did not find are skipped.
    /// </summary>
    public void SetValue(CharacterDataObscured value, int skillId, UpgradableSkillBase row, CharacterSkillLevel level, bool isActiveSkill)
    {
        characterData = value;
        characterSkillLevel = level;
        current = row;
        isActive = isActiveSkill;
        // Levels count from 0, with -1 and -2 below the first one. Raising both to 0 makes effect
        // and price those of the first level: level -2 gives s = 0, so "now" reads level 0 and
        // "next" level 1.
        var s = Math.Max(0, level.Level);
        var ndb = NetLocalDBManager.Instance;

        if (Icon != null) Icon.Sprite = HeroSprites.GetActiveSkillSprite(skillId);

        if (LevelText != null) LevelText.Text = LevelLine(value, row, level.Level, s);

        // The highest zero-based level. With MaxLevel 10 it is 9: at s = 8 the next effect is that
        // of level 9, at s = 9 it is a dash. Effects are fractions, so 0.125 shows as 12.5.
        var top = row.MaxLevel - 1;
        var now = (FormularManager.GetValuePerLevelType(row.ValuePerLevelType, s) * 100f).ToString("0.##", Inv);
        var next = s >= top ? "-" : (FormularManager.GetValuePerLevelType(row.ValuePerLevelType, s + 1) * 100f).ToString("0.##", Inv);
        var format = Localization.Get(EnumName.ToName<ESkillIdType>(skillId));
        if (NameAndDescriptionText != null)
        {
            // An active skill's text takes now as {0} and next as {1}; a passive one takes the
            // stat's name as {0}, which moves the two values to {1} and {2}.
            NameAndDescriptionText.Text = isActiveSkill
                ? SafeFormat(format, now, next)
                : SafeFormat(format, Localization.Get(EnumName.ToName<EStatusType>(((PassiveSkillData)row).StatusType)), now, next);
        }

        // This must come before the button is set, since the currency check there reads
        // levelUpPrice.
        var price = ndb == null ? long.MaxValue : HeroPrices.Skill(row.RequiredPriceType, s, ndb.PartyStatusBase);
        if (price != levelUpPrice)
        {
            levelUpPrice = price;
            if (PriceText != null) PriceText.Text = NumberFormatter.ToBigNumber(price, NumberFormatter.DefaultFormat);
        }

        if (Button != null)
        {
            // Level -1 can be bought but -2 cannot, and the last level has nothing after it.
            // Unlock levels compare directly with RealLevel, both zero-based: an unlock level of
            // 19 passes at RealLevel 19 and is shown to the player as 20.
            Button.Interactable = value.IsUnlocked
                                  && level.Level >= -1
                                  && level.Level < top
                                  && HeroPrices.UnlockLevelAt(row, s) <= value.RealLevel
                                  && (CurrencyManager.Instance?.HasEnoughCurrency(ECurrencyType.CharacterPoint, levelUpPrice, false) ?? false);
        }
    }

    /// <summary>
    /// The order of the tests matters: -2 and -1 are settled first, as s is 0 for both and could
    /// not tell them apart. "MAX" appears only when the unlock level at s is above the hero's
    /// level; otherwise the last level shows as a plain number.
    /// </summary>
    private static string LevelLine(CharacterDataObscured hero, UpgradableSkillBase row, long level, long s)
    {
        if (level == -2) return SafeFormat(Localization.Get("LevelRequired"), (HeroPrices.UnlockLevelAt(row, 0) + 1).ToString(Inv));
        if (level == -1) return Localization.Get("New");
        var unlock = HeroPrices.UnlockLevelAt(row, s);
        if (unlock <= hero.RealLevel) return SafeFormat(Localization.Get("LevelText"), (level + 1).ToString(Inv));
        return level == row.MaxLevel - 1 ? Localization.Get("MAX") : SafeFormat(Localization.Get("LevelRequired"), (unlock + 1).ToString(Inv));
    }

    /// <summary>A localized format with too few or broken placeholders shows as it stands instead of throwing.</summary>
    internal static string SafeFormat(string format, params object[] args)
    {
        // Values the text has no placeholder for are ignored by string.Format. What throws is an
        // index beyond the values given, such as {2} with two of them, or a malformed brace.
        try
        {
            return string.Format(Inv, format, args);
        }
        catch (FormatException)
        {
            Log.Warn("a localized text does not take its values: " + format);
            return format;
        }
    }

    /// <summary>Nothing to show: the row keeps no hero and its button is off.</summary>
    public void Clear()
    {
        // Icon, texts and price keep their last content; only the data references and the button
        // are reset.
        characterData = null;
        characterSkillLevel = null;
        current = null;
        if (Button != null) Button.Interactable = false;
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
