/*
 * Shows the player's own page and the popup that changes the player's name. UserInfoManager builds
 * its popup once; each opening sends a rank request, and the answer triggers Fill, which reads the
 * local store and writes formatted figures into three InfoList blocks. Its name button opens
 * ChangeUserNameManager, which checks the typed name with TextRules, sends it and reports the
 * answer in its result label. Both panels take the store, network and wallet from SocialLinks and
 * tolerate their absence. Create must run before either panel is used, since it makes the controls
 * and attaches the listeners.
 */
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Social;

/// <summary>A list of key/value rows; a row index past the list is ignored.</summary>
public sealed class InfoList : Component
{
    /// <summary>
    /// Filled only by Create, so the number of rows is fixed from then on and an index always means
    /// the same line on screen.
    /// </summary>
    private readonly List<(Label Key, Label Value)> rows = new();

    public int Count => rows.Count;

    /// <summary>
    /// Splits the rectangle evenly: a height of 150 with 4 rows gives rows of 37.5 each, with 62%
    /// of the width for the key and 38% for the value. The row count must be above zero for the
    /// division to make sense.
    /// </summary>
    public static InfoList Create(SceneObject parent, string name, RectF rect, int rowCount)
    {
        var obj = Ui.Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height);
        var list = obj.AddComponent<InfoList>();
        float h = rect.Height / rowCount;
        for (int i = 0; i < rowCount; i++)
        {
            var row = Ui.Node(obj, "Row" + i, 0, i * h, rect.Width, h);
            var key = Ui.Label(row, "Key", new RectF(0, 0, rect.Width * 0.62f, h), "", 17f);
            key.Color = ShellUi.TextDim;
            var value = Ui.Label(row, "Value", new RectF(rect.Width * 0.62f, 0, rect.Width * 0.38f, h), "", 17f, TextAlign.Right);
            // A row stays hidden until the SetMessage overload that takes a key fills it, so lines
            // without data leave no empty labels showing.
            row.SetActive(false);
            list.rows.Add((key, value));
        }
        return list;
    }

    /// <summary>
    /// The range test has to come first because the key label is reached by direct indexing. The
    /// value goes through the shorter overload, and then the key label's parent, which is the row
    /// itself, is made visible.
    /// </summary>
    public void SetMessage(int index, string key, string value)
    {
        if (index < 0 || index >= rows.Count) return;
        rows[index].Key.Text = key;
        SetMessage(index, value);
        rows[index].Key.SceneObject.Parent?.SetActive(true);
    }

    /// <summary>
    /// Replaces the value alone: the key stays as it was, and a row that is still hidden stays
    /// hidden.
    /// </summary>
    public void SetMessage(int index, string value)
    {
        if (index >= 0 && index < rows.Count) rows[index].Value.Text = value;
    }

    /// <summary>
    /// Reads without a range test, so the index must lie between 0 and Count - 1; anything else
    /// throws, unlike in SetMessage.
    /// </summary>
    public string ValueAt(int index) => rows[index].Value.Text;
}

/// <summary>
/// The player's own page: the name with the button to change it, progress, gains and the party's stats, and the
/// switch that lets the pet fire its ultimate by itself. The best stage is asked of the server at each opening; the
/// lists are filled when it answers.
/// </summary>
public sealed class UserInfoManager : SocialPanel<UserInfoManager>, IUserNameDisplay
{
    public const string PanelName = "UserInfoPanel";

    public Button? changeUserNameButton, UserInfoButton;
    public Label? userNameText;
    public InfoList? generalInfo, gainInfo, statInfo;
    public Toggle? PetUltButton;

    /// <summary>The gold gained per minute of the running game (the stage controller's figure).</summary>
    public Func<double> GoldGainPerMinute { get; set; } = () => Stage.InGameManager.Instance?.GoldGain ?? 0;

    /// <summary>
    /// The opening button is made only when a hud is passed; otherwise UserInfoButton stays null
    /// and the page has to be opened by calling ShowPopup.
    /// </summary>
    public static UserInfoManager Create(SceneObject parent, SceneObject? hud = null)
    {
        const float w = 900, h = 600;
        var (root, box, close) = SocialUi.Popup(parent, PanelName, w, h, "");
        var manager = root.AddComponent<UserInfoManager>();
        manager.userNameText = SocialUi.Plain(box, "UserNameText", new RectF(30, 14, 400, 44), 28f);
        manager.changeUserNameButton = Ui.Button(box, "ChangeUserNameButton", new RectF(440, 14, 160, 44), Localization.Get("UserNameChangeOpen"));
        manager.generalInfo = InfoList.Create(box, "GeneralInfo", new RectF(30, 80, 400, 150), 4);
        manager.gainInfo = InfoList.Create(box, "GainInfo", new RectF(30, 260, 400, 150), 4);
        manager.statInfo = InfoList.Create(box, "StatInfo", new RectF(470, 80, 400, 490), 13);
        manager.PetUltButton = Ui.Toggle(box, "PetUltButton", new RectF(30, 440, 400, 44), Localization.Get("PetAutoUltimate"), ToggleStyle.Switch, isOn: true);
        if (hud != null) manager.UserInfoButton = Ui.Button(hud, "UserInfoButton", new RectF(1148, 40, 120, 44), Localization.Get("UserInfoOpen"), ShellUi.NeutralColor);
        manager.BindPanel(root, close);
        manager.UserInfoButton?.OnClick.AddListener(() => manager.ShowPopup(true));
        manager.changeUserNameButton.OnClick.AddListener(() => ChangeUserNameManager.Instance?.ShowPopup(false));
        // The new value is ignored here because ApplyPetAutoUltimate reads the switch itself,
        // which lets other callers use the same method.
        manager.PetUltButton.OnValueChanged.AddListener(_ => manager.ApplyPetAutoUltimate());
        return manager;
    }

    /// <summary>
    /// The pet fires its ultimate by itself while the switch is on; a login applies it to the pet the first login
    /// made (before that there is no pet unit).
    /// </summary>
    public void ApplyPetAutoUltimate()
    {
        // With no pet yet the call does nothing, but the choice is not lost: it stays in the
        // switch and is read at the next call.
        if (Stage.EntityPoolManager.Instance?.PetEntityBase is not { } pet) return;
        // A missing switch counts as on.
        pet.IsAutoSkillEnabled = PetUltButton is not { } toggle || toggle.IsOn;
    }

    public void SetUserName(string userName)
    {
        if (userNameText != null) userNameText.Text = userName;
    }

    /// <summary>The user-information button: during the user-information tutorial the tap moves it on and the page stays closed.</summary>
    public void OnUserInfoButton()
    {
        if (socialTutorial is { } tutorial && tutorial.IsCurrentTutorial(ETutorialType.ClickOnUserInfo))
        {
            tutorial.PlayNextSequence();
            tutorial.LockMainMenuExcept(tutorial.GetButtonOrToggle(ETutorialType.ClickOnUserInfo, 1));
            return;
        }
        ShowPopup(true);
    }

    protected override void OnShowStarted()
    {
        // Without a store the package value counts as 0, so the switch is hidden.
        PetUltButton?.SceneObject.SetActive((SocialLinks.Db?.UserData.MonthlyGemPackage2 ?? 0) > 0);
        // The answer itself is ignored: Fill takes the rank from the store, so the rank must be
        // stored there before this callback runs. Until then the lists keep what they showed
        // before.
        SocialLinks.Net?.RequestMyUserStageRank(null, _ => Fill(), null);
        base.OnShowStarted();
    }

    // Toward zero, saturated at the 64-bit range (a stat past it is not a number to crash on).
    private static long CutToLong(float value) =>
        float.IsNaN(value) ? 0 : value >= 9.2233720368547758E18f ? long.MaxValue : value <= -9.2233720368547758E18f ? long.MinValue : (long)value;

    /// <summary>Fills the three lists from the stored rank, the user record and the party's stat block.</summary>
    public void Fill()
    {
        var db = SocialLinks.Db;
        // Without a store the lists are left untouched rather than cleared.
        if (db == null) return;
        var inv = CultureInfo.InvariantCulture;
        var user = db.UserData;
        // Groups digits the same way on every device: 1234567 becomes "1,234,567".
        string Count(long value) => value.ToString("n0", inv);
        // Only formats and adds the sign; callers multiply by 100 first, so a fraction of 0.25
        // arrives as 25 and reads "25%".
        static string Percent(float value, string format) => value.ToString(format, CultureInfo.InvariantCulture) + "%";
        void Row(InfoList? list, int index, string key, string value) => list?.SetMessage(index, Localization.Get(key), value);

        // The shown stage is one above the stored score: a score of 41 reads "42", and a missing
        // rank reads "1".
        Row(generalInfo, 0, "MaxStage", Count((db.MyStageRank?.Score ?? 0) + 1));
        Row(generalInfo, 1, "ReturnCount", Count(user.ReturnCount));
        Row(generalInfo, 2, "OfflineStage", Count(user.PossibleOfflineStage + 1));
        Row(generalInfo, 3, "GoldGainPerMin", NumberFormatter.ToBigNumber(GoldGainPerMinute(), "#.##"));

        var s = db.PartyStatusBase;
        Row(gainInfo, 0, "GoldGainInc", Percent(s.GoldGain * 100, "0.#"));
        Row(gainInfo, 1, "CharacterPointGainInc", Percent(s.CharacterPointGain * 100, "0.#"));
        Row(gainInfo, 2, "ItemPointGainInc", Percent(s.ItemPointGain * 100, "0.#"));
        Row(gainInfo, 3, "GemAccum", Count(user.GemAccum));

        // Damage and hit points are multipliers around 1, so 1 is taken off first: 1.5 reads "50%"
        // and 1 reads "0%". The other percentages are plain fractions and must not get this
        // subtraction.
        Row(statInfo, 0, "PhysicalDamage", Percent((s.PhysicalDamage - 1) * 100, "0.#"));
        Row(statInfo, 1, "MagicalDamage", Percent((s.MagicalDamage - 1) * 100, "0.#"));
        Row(statInfo, 2, "CoolTimeReduce", Percent(s.CoolTimeReduce * 100, "0.##"));
        Row(statInfo, 3, "CriticalChance", Percent(s.CriticalChance * 100, "0.##"));
        Row(statInfo, 4, "CriticalDamage", Percent(s.CriticalDamage * 100, "0.#"));
        Row(statInfo, 5, "HitPoint", Percent((s.HitPoint - 1) * 100, "0.#"));
        // Armor and magic resistance are amounts, not fractions. The cut to a whole number comes
        // first: 1234.9 becomes 1234, NaN becomes 0, and values beyond the 64-bit range stop at
        // its ends.
        Row(statInfo, 6, "ArmorClass", NumberFormatter.ToBigNumber(CutToLong(s.ArmorClass), "#.##"));
        Row(statInfo, 7, "MagicResistance", NumberFormatter.ToBigNumber(CutToLong(s.MagicResistance), "#.##"));
        Row(statInfo, 8, "ArmorPenetration", Percent(s.ArmorPenetration * 100, "0.#"));
        Row(statInfo, 9, "MagicPenetration", Percent(s.MagicPenetration * 100, "0.#"));
        Row(statInfo, 10, "Accuracy", Percent(s.Accuracy * 100, "0.#"));
        Row(statInfo, 11, "Evasion", Percent(s.Evasion * 100, "0.#"));
        // Index 12 is the last of the 13 rows made in Create. A further stat needs a larger row
        // count there, or SetMessage drops it silently.
        Row(statInfo, 12, "UltimateGauge", Percent(s.UltimateGauge * 100, "0.#"));
    }
}

/// <summary>
/// The name change popup: the first change is free, every later one costs 330 gems (the server takes them). The
/// name is checked here first; on success the chat rejoins its channels under the new name.
/// </summary>
public sealed class ChangeUserNameManager : SocialPanel<ChangeUserNameManager>, IUserNameDisplay
{
    public const string PanelName = "ChangeUserNamePanel";
    /// <summary>
    /// Used both for the label on the button and for the gem check before sending, so the two
    /// cannot drift apart.
    /// </summary>
    public const int price = 330;
    public const string FreeButtonImage = "FreeButton", FreeButtonDisabledImage = "FreeButtonDisabled", PremiumButtonImage = "PremiumButton";

    public Label? changeUserNameResultText, changeUserNameButtonText;
    public TextInput? userNameTextInput;
    public Button? changeUserNameButton;
    private Image? buttonImage;

    public string ButtonLook => buttonImage?.Sprite ?? "";

    public static ChangeUserNameManager Create(SceneObject parent)
    {
        const float w = 520, h = 340;
        var (root, box, close) = SocialUi.Popup(parent, PanelName, w, h, Localization.Get("UserNameChangeTitle"));
        var manager = root.AddComponent<ChangeUserNameManager>();
        manager.userNameTextInput = SocialUi.Input(box, "UserNameTextInput", new RectF(40, 70, w - 80, 48), "", 16);
        manager.changeUserNameResultText = Ui.Label(box, "ChangeUserNameResultText", new RectF(30, 130, w - 60, 90), "", 18f, TextAlign.Center);
        manager.changeUserNameResultText.WordWrap = true;
        manager.changeUserNameButton = Ui.Button(box, "ChangeUserNameButton", new RectF(w / 2 - 110, h - 90, 220, 56), Localization.Get("UserNameChangeConfirm"), ShellUi.ConfirmColor);
        // Kept so that ShowPopup and UpdateUserName can swap the sprite between the free, disabled
        // and paid looks.
        manager.buttonImage = manager.changeUserNameButton.SceneObject.GetComponent<Image>();
        manager.changeUserNameButtonText = Ui.Label(manager.changeUserNameButton.SceneObject, "PriceText", new RectF(150, 0, 66, 56),
            price.ToString(CultureInfo.InvariantCulture), 18f, TextAlign.Right);
        manager.changeUserNameButtonText.Color = ShellUi.GoldColor;
        manager.BindPanel(root, close);
        manager.changeUserNameButton.OnClick.AddListener(manager.ChangeClicked);
        return manager;
    }

    /// <summary>
    /// Puts the name into the input field, so confirming the current name unedited fails the check
    /// with "UserNameSame".
    /// </summary>
    public void SetUserName(string userName)
    {
        if (userNameTextInput != null) userNameTextInput.Text = userName;
    }

    /// <summary>
    /// The price label's own active flag doubles as the paid state. ShowPopup sets it, so this is
    /// meaningful only after that call; a missing label counts as free.
    /// </summary>
    private bool IsPaidChange => changeUserNameButtonText is { SceneObject.ActiveSelf: true };

    /// <summary>
    /// Resets the popup at each call, whatever the argument: look and price follow the stored flag,
    /// the notice replaces an old result, and the button is enabled again after a free change
    /// disabled it. A missing store counts as a free change.
    /// </summary>
    public override void ShowPopup(bool value)
    {
        base.ShowPopup(value);
        bool paid = SocialLinks.Db?.UserData.HasChangedUserName == true;
        if (buttonImage != null) buttonImage.Sprite = paid ? PremiumButtonImage : FreeButtonImage;
        changeUserNameButtonText?.SceneObject.SetActive(paid);
        if (changeUserNameButton != null) changeUserNameButton.Interactable = true;
        if (changeUserNameResultText != null) changeUserNameResultText.Text = Localization.Get("ChangeUserNameNotice");
    }

    private void ChangeClicked()
    {
        // Only a paid change needs the gem check. Comparing with "!= true" makes a missing wallet
        // stop the change as well.
        if (SocialLinks.Db?.UserData.HasChangedUserName == true
            && SocialLinks.Wallet?.HasEnoughCurrency(ECurrencyType.Gem, price, true) != true) return;
        UpdateUserName();
    }

    /// <summary>Checks the typed name and sends it.</summary>
    public void UpdateUserName()
    {
        string name = userNameTextInput?.Text ?? "";
        // A non-null result is the key of the first failed check, and nothing is sent. A
        // nine-character name, for example, exceeds the limit of 8 and shows "UserNameTooLong".
        if (TextRules.Check(TextRuleKind.UserName, name, ChatFilter.Instance, SocialLinks.Db?.UserData.UserName ?? "") is { } failed)
        {
            if (changeUserNameResultText != null) changeUserNameResultText.Text = Localization.Get(failed);
            return;
        }
        // Blocks a second tap while the request is under way; the answer enables the button again.
        if (changeUserNameButton != null) changeUserNameButton.Interactable = false;
        // Remembered before sending, because reopening the popup during the wait can switch the
        // price label.
        bool wasFree = !IsPaidChange;
        SocialLinks.Net?.RequestChangeUserName(name, answer =>
        {
            // An answer that is not a result code is treated as Etc and shows the unknown-error
            // text.
            var result = answer is EUserNameChangeResult code ? code : EUserNameChangeResult.Etc;
            if (changeUserNameButton != null) changeUserNameButton.Interactable = true;
            // A code not listed gives null, which leaves the current message standing.
            string? text = result switch
            {
                EUserNameChangeResult.Success => Localization.Get("UserNameChangeSuccess"),
                EUserNameChangeResult.NotEnoughGem => Localization.Get("UserNameNotEnoughGem"),
                EUserNameChangeResult.SameNameExists => Localization.Get("UserNameSameNameExists"),
                EUserNameChangeResult.Etc => Localization.Get("UserNameUnknownError"),
                EUserNameChangeResult.Forbidden => SocialLinks.Format("UserNameForbidden", name),
                _ => null,
            };
            if (text != null && changeUserNameResultText != null) changeUserNameResultText.Text = text;
            if (result != EUserNameChangeResult.Success) return;
            // Must come after the button was enabled above, or the free button would stay
            // tappable. The next ShowPopup picks the look again from the stored flag.
            if (wasFree)
            {
                if (buttonImage != null) buttonImage.Sprite = FreeButtonDisabledImage;
                if (changeUserNameButton != null) changeUserNameButton.Interactable = false;
            }
            SocialLinks.Net?.ChangeChatUserName();
        }, null);
    }
}
