/*
 * Builds and fills the selectable hero cells, along with the colours and small helpers they share.
 * HeroLook.ToggleCell makes the background, the selection outline and the toggle, and ties cells
 * under one parent into a single choice. Each cell's Create adds its named children first and its
 * component last, and Awake then finds those children by name, so the names in both places must
 * match. After that, SetValue draws a hero's data into whichever parts were found. CharacterItem
 * is the compact cell with an upgrade dot, and CharacterCandidateSlot is the wide one with texts.
 */
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Heroes;

/// <summary>The look shared by the heroes and items screens.</summary>
internal static class HeroLook
{
    public static readonly Color Cell = Color.FromBytes(52, 58, 78);
    public static readonly Color CellOn = Color.FromBytes(255, 205, 70);
    public static readonly Color Dot = Color.FromBytes(235, 64, 52);
    public static readonly Color Section = Color.FromBytes(36, 41, 58, 235);
    public static readonly Color Locked = UnitHelper.HexToColor("646464FF");
    public static readonly Color Flash = Color.FromBytes(255, 240, 160, 0);

    /// <summary>A selectable cell: background, an outline shown while on, the toggle (added by the caller's component last).</summary>
    public static SceneObject ToggleCell(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var obj = Ui.Node(parent, name, x, y, w, h);
        var back = obj.AddComponent<Image>();
        back.Color = Cell;
        back.Roundness = 0.12f;
        var selected = Ui.Image(obj, "Selected", new RectF(0, 0, w, h), CellOn.WithAlpha(0.18f));
        selected.OutlineColor = CellOn;
        var toggle = obj.AddComponent<Toggle>();
        toggle.Style = ToggleStyle.None;
        // The toggle drives this image as its on mark. The image is disabled next, so a new cell
        // starts out looking unselected.
        toggle.Graphic = selected;
        selected.Enabled = false;
        // The cells side by side are one choice: a second tap on the chosen cell keeps it chosen.
        var group = parent.GetComponent<ToggleGroup>() ?? parent.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        // The group sits on the parent and is reused by each later cell there. Cells under another
        // parent get their own group and are a separate choice.
        toggle.Group = group;
        return obj;
    }

    public static Image NotificationDot(SceneObject parent, float x, float y) =>
        Ui.Image(parent, "NotificationIcon", new RectF(x, y, 16, 16), Dot).With(i => i.Roundness = 1f);

    /// <summary>A highlight laid over a cell that flashes once on the shell's flashing image, on real time.</summary>
    public static UIFlashingImage FlashOver(SceneObject parent)
    {
        // Laid on the cell as its own image, then rounded by 0.12 like the cell background so the
        // flash keeps to the same corners.
        var flash = UIFlashingImage.AddTo<UIFlashingImage>(parent, Flash);
        flash.SceneObject.GetComponent<Image>()!.Roundness = 0.12f;
        return flash;
    }

    /// <summary>
    /// Runs the action and hands back the same value, so properties can be set inside an
    /// expression. This suits classes; with a struct the action would change only its own copy.
    /// </summary>
    public static T With<T>(this T value, Action<T> set)
    {
        set(value);
        return value;
    }
}

/// <summary>A hero cell of the heroes and items screens: portrait, level and the upgrade dot.</summary>
public sealed class CharacterItem : Behaviour
{
    private Toggle? toggleButton;
    /// <summary>
    /// -1 stands for no hero drawn yet, so the first SetValue with another type loads a portrait.
    /// </summary>
    private long currentCharacterType = -1;
    private CharacterDataObscured? characterData;
    public Image? Icon;
    public Label? RealLevelText;
    public Image? NotificationIcon;

    /// <summary>
    /// Reads the field, not the property, so it is false until the toggle has been taken by Setup
    /// or by ToggleButton.
    /// </summary>
    public bool IsOn => toggleButton is { IsOn: true };
    /// <summary>
    /// Fetched on first use, so it also works before Awake. The cell must carry a Toggle, as the
    /// ones made by ToggleCell do.
    /// </summary>
    public Toggle ToggleButton => toggleButton ??= SceneObject.GetComponent<Toggle>()!;
    public CharacterDataObscured? CharacterData => characterData;
    public long CurrentCharacterType => currentCharacterType;
    /// <summary>How many times a portrait was loaded (it is only when the hero type changes).</summary>
    public int PortraitLoads { get; private set; }

    public static CharacterItem Create(SceneObject parent, string name, float x, float y)
    {
        var obj = HeroLook.ToggleCell(parent, name, x, y, 96, 112);
        Ui.Image(obj, "Icon", new RectF(8, 6, 80, 80), Color.White);
        Ui.Label(obj, "RealLevelText", new RectF(0, 86, 96, 24), "", 20f, TextAlign.Center);
        HeroLook.NotificationDot(obj, 76, 4);
        // Added after the children, so they already exist when Awake looks for them.
        return obj.AddComponent<CharacterItem>();
    }

    protected override void Awake()
    {
        // Parts that were assigned beforehand are kept; only empty fields are looked up.
        Icon ??= SceneObject.FindChild("Icon")?.GetComponent<Image>();
        RealLevelText ??= SceneObject.FindChild("RealLevelText")?.GetComponent<Label>();
        NotificationIcon ??= SceneObject.FindChild("NotificationIcon")?.GetComponent<Image>();
        // Has to come after the lookups, since Setup hides the dot through NotificationIcon.
        Setup();
    }

    /// <summary>Takes the toggle and hides the dot; each screen that collects the cells runs it again.</summary>
    public void Setup()
    {
        toggleButton = SceneObject.GetComponent<Toggle>();
        // Running Setup again clears the dot, so CheckNotification has to be called after it for
        // the dot to show.
        if (NotificationIcon != null) NotificationIcon.Enabled = false;
    }

    public void SetValue(CharacterDataObscured value)
    {
        characterData = value;
        // A locked hero loses its portrait and can't be tapped, yet its level text is still
        // written below.
        if (Icon != null) Icon.Enabled = value.IsUnlocked;
        ToggleButton.Interactable = value.IsUnlocked;
        // Cells are refreshed often with the same hero, and the sprite is looked up only on a
        // change of type. Types 3, 3, 5 in a row make PortraitLoads 2.
        if (value.CharacterType != currentCharacterType)
        {
            currentCharacterType = value.CharacterType;
            if (Icon != null) Icon.Sprite = HeroSprites.GetCharPortrait(currentCharacterType);
            PortraitLoads++;
        }
        // RealLevel counts from zero, so a stored 0 is shown as 1.
        if (RealLevelText != null) RealLevelText.Text = (value.RealLevel + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void CheckNotification(bool value)
    {
        if (NotificationIcon != null) NotificationIcon.Enabled = value;
    }
}

/// <summary>A hero that can stand in the picked party slot (or be bought): portrait, names, level and description.</summary>
public sealed class CharacterCandidateSlot : Behaviour
{
    private CharacterDataObscured? characterData;
    public Image? Icon;
    public Label? NickNameText, NameText, RealLevelText, DescriptionText;
    public SceneObject? IsEquippedPanel;
    private Toggle? toggleButton;
    public Toggle ToggleButton => toggleButton ??= SceneObject.GetComponent<Toggle>()!;

    public CharacterDataObscured? CharacterData => characterData;

    /// <summary>
    /// Positions on the right depend on w, and the nickname gets w - 410, so w must be above 410.
    /// At 600 the nickname is 190 wide and ends at 460, just before the level text at 470.
    /// </summary>
    public static CharacterCandidateSlot Create(SceneObject parent, string name, float x, float y, float w)
    {
        var obj = HeroLook.ToggleCell(parent, name, x, y, w, 84);
        Ui.Image(obj, "Icon", new RectF(8, 6, 72, 72), Color.White);
        Ui.Label(obj, "NameText", new RectF(90, 4, 180, 26), "", 20f);
        Ui.Label(obj, "NickNameText", new RectF(270, 4, w - 410, 26), "", 16f).Color = ShellLikeDim;
        Ui.Label(obj, "RealLevelText", new RectF(w - 130, 4, 124, 26), "", 18f, TextAlign.Right);
        Ui.Label(obj, "DescriptionText", new RectF(90, 32, w - 100, 48), "", 15f).With(l => { l.WordWrap = true; l.Color = ShellLikeDim; });
        var mark = Ui.Image(obj, "IsEquippedPanel", new RectF(w - 30, 54, 22, 22), HeroLook.CellOn);
        mark.Roundness = 1f;
        return obj.AddComponent<CharacterCandidateSlot>();
    }

    private static readonly Color ShellLikeDim = Color.FromBytes(190, 196, 210);

    protected override void Awake()
    {
        // Looks up by the names given in Create. A part that isn't found stays null, and SetValue
        // skips it.
        Icon = SceneObject.FindChild("Icon")?.GetComponent<Image>();
        NameText = SceneObject.FindChild("NameText")?.GetComponent<Label>();
        NickNameText = SceneObject.FindChild("NickNameText")?.GetComponent<Label>();
        RealLevelText = SceneObject.FindChild("RealLevelText")?.GetComponent<Label>();
        DescriptionText = SceneObject.FindChild("DescriptionText")?.GetComponent<Label>();
        IsEquippedPanel = SceneObject.FindChild("IsEquippedPanel");
    }

    /// <summary>
    /// Only draws: isSelected switches the equipped mark and doesn't turn the toggle on, and the
    /// lock state doesn't change whether the cell can be tapped.
    /// </summary>
    public void SetValue(CharacterDataObscured value, bool isSelected)
    {
        characterData = value;
        if (Icon != null)
        {
            Icon.Sprite = HeroSprites.GetCharPortrait(value.CharacterType);
            // Unlike the compact cell, a locked hero keeps its portrait here, tinted with the
            // locked colour.
            Icon.Color = value.IsUnlocked ? Color.White : HeroLook.Locked;
        }
        // The enum member's name is the localization key for the name, and the stem for the
        // _NickName and _Description keys. Renaming a member therefore means renaming its three
        // texts.
        var term = EnumName.ToName<ECharacterType>(value.CharacterType);
        if (NameText != null) NameText.Text = Localization.Get(term);
        if (NickNameText != null) NickNameText.Text = Localization.Get(term + "_NickName");
        // The localized text is a format string that receives the level counted from one, so a
        // stored 4 is passed as 5.
        if (RealLevelText != null) RealLevelText.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("RealLevelFormat"), value.RealLevel + 1);
        if (DescriptionText != null) DescriptionText.Text = Localization.Get(term + "_Description");
        IsEquippedPanel?.SetActive(isSelected);
    }
}
