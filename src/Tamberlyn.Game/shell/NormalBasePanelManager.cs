using System.Globalization;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// The battle screen's interface in normal mode, in three groups that show and hide together (static: the
/// currency bars; dynamic: the party frames; occasional: the monthly package badge and the auto level-up
/// button), and the badge with the days left on the player's monthly package.
/// </summary>
[Cached(As = [typeof(Tamberlyn.Game.Modes.INormalStagePanel)])]
public sealed class NormalBasePanelManager : Singleton<NormalBasePanelManager>, IUserNameDisplay, Tamberlyn.Game.Modes.INormalStagePanel
{
    public Label? UserNameText;
    public const string StaticName = "NormalBasePanel", DynamicName = "NormalBasePanelDynamic", OccasionName = "NormalBasePanelOccasion";

    public Image? MonthlyPackageBackground;
    public Label? MonthlyPackageLabel;
    public Label? MonthlyPackageText;
    private NetLocalDBManager? ndb;
    private SceneObject? root, rootDynamic, rootOccasion;
    private UiPanel? uiElement, uiElementDynamic, uiElementOccasion;
    public SceneObject? AutoLevelUpButton;

    /// <summary>The three groups under <paramref name="canvas"/>, each stretched over the screen, and the badge.</summary>
    public static NormalBasePanelManager Create(SceneObject canvas, out SceneObject staticGroup, out SceneObject dynamicGroup, out SceneObject occasionGroup)
    {
        staticGroup = Group(canvas, StaticName);
        dynamicGroup = Group(canvas, DynamicName);
        occasionGroup = Group(canvas, OccasionName);
        // A pill beside the player's name, in the band over the field that the currency bars, the boss bar and the
        // menu leave free: a read-out, taps go through it.
        var badge = Ui.Image(occasionGroup, "MonthlyPackageBackground", new RectF(BadgeX, 66, BadgeWidth, 26), Color.FromBytes(82, 38, 112, 235));
        badge.Roundness = 1f;
        badge.RaycastTarget = false;
        Ui.Label(badge.SceneObject, "MonthlyPackageLabel", new RectF(10, 0, 56, 26), "", 18f).Color = ShellUi.GoldColor;
        Ui.Label(badge.SceneObject, "MonthlyPackageText", new RectF(62, 0, BadgeWidth - 72, 26), "", 16f, TextAlign.Right);
        // The player's name, under the return and sleep buttons, on a dark pill: a day sky is as light as the gold.
        var back = Ui.Image(staticGroup, "UserNameBack", new RectF(NameX, 66, NameWidth, 26), new Color(0, 0, 0, 0.45f));
        back.Roundness = 1f;
        back.RaycastTarget = false;
        var name = Ui.Label(back.SceneObject, "UserNameText", new RectF(NamePadding, 0, NameWidth - 2 * NamePadding, 26), "", 18f);
        name.Color = ShellUi.GoldColor;
        // Drawn as typed: a player's name is the player's own text, not the game's, and carries no tags.
        name.RichText = false;
        var manager = canvas.AddComponent<NormalBasePanelManager>();
        manager.UserNameText = name;
        manager.root = staticGroup;
        manager.rootDynamic = dynamicGroup;
        manager.rootOccasion = occasionGroup;
        return manager;
    }

    private static SceneObject Group(SceneObject canvas, string name)
    {
        var obj = new SceneObject(name, canvas);
        obj.AddComponent<RectTransform>().Stretch();
        obj.AddComponent<UiPanel>();
        return obj;
    }

    protected override void Awake()
    {
        ndb = NetLocalDBManager.Instance;
        root ??= SceneObject.Find(StaticName);
        rootDynamic ??= SceneObject.Find(DynamicName);
        rootOccasion ??= SceneObject.Find(OccasionName);
        uiElement = root?.GetComponent<UiPanel>();
        uiElementDynamic = rootDynamic?.GetComponent<UiPanel>();
        uiElementOccasion = rootOccasion?.GetComponent<UiPanel>();
        if (rootOccasion != null)
        {
            MonthlyPackageBackground ??= SceneObjectHelper.FindInChildren(rootOccasion, "MonthlyPackageBackground", true)?.GetComponent<Image>();
            MonthlyPackageLabel ??= SceneObjectHelper.FindInChildren(rootOccasion, "MonthlyPackageLabel", true)?.GetComponent<Label>();
            MonthlyPackageText ??= SceneObjectHelper.FindInChildren(rootOccasion, "MonthlyPackageText", true)?.GetComponent<Label>();
            AutoLevelUpButton ??= SceneObjectHelper.FindInChildren(rootOccasion, "AutoLevelUpButton", true);
        }
        HideMonthlyPackage();
    }

    public bool IsVisible => uiElement is { IsVisible: true };

    /// <summary>The battle screen shows the player's name (the local database calls this whenever it changes).</summary>
    public void SetUserName(string userName)
    {
        if (UserNameText == null) return;
        UserNameText.Text = userName;
        // The pill ends just past the name.
        var width = MathF.Min(NameWidth, UserNameText.PreferredWidth + 2 * NamePadding + 4);
        UserNameText.SceneObject.Parent?.GetComponent<RectTransform>()?.Place(NameX, 66, userName.Length == 0 ? 0 : width, 26);
    }

    private const float NameX = 246, NameWidth = 200, NamePadding = 8;
    private const float BadgeX = NameX + NameWidth + 8, BadgeWidth = 180;

    public string UserName => UserNameText?.Text ?? "";

    /// <summary>Shows the three groups (true without animation) and brings the auto level-up button back.</summary>
    public void ShowPopup(bool instant)
    {
        // The groups' objects are always switched on: a show that left them off would show nothing.
        Show(root, uiElement, instant);
        Show(rootDynamic, uiElementDynamic, instant);
        Show(rootOccasion, uiElementOccasion, instant);
        AutoLevelUpButton?.SetActive(true);
    }

    /// <summary>Hides the three groups; their objects stay active. The auto level-up button goes.</summary>
    public void HidePopup(bool instant)
    {
        uiElement?.Hide(instant);
        uiElementDynamic?.Hide(instant);
        uiElementOccasion?.Hide(instant);
        AutoLevelUpButton?.SetActive(false);
    }

    private static void Show(SceneObject? obj, UiPanel? panel, bool instant)
    {
        obj?.SetActive(true);
        panel?.Show(instant);
    }

    /// <summary>The badge shows the lowest monthly package level held, with its days left; none held hides it.</summary>
    public void SetMonthlyPackageLeft()
    {
        var user = ndb?.UserData;
        if (user == null) return;
        string? label = null;
        long days = 0;
        if (user.MonthlyGemPackage > 0) (label, days) = ("Vip", user.MonthlyGemPackage);
        else if (user.MonthlyGemPackage1 > 0) (label, days) = ("VVip", user.MonthlyGemPackage1);
        else if (user.MonthlyGemPackage2 > 0) (label, days) = ("VVVip", user.MonthlyGemPackage2);
        if (label == null)
        {
            HideMonthlyPackage();
            return;
        }
        if (MonthlyPackageLabel != null) MonthlyPackageLabel.Text = label;
        if (MonthlyPackageText != null)
            MonthlyPackageText.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("MonthlyPackageDayLeft"), days.ToString(CultureInfo.InvariantCulture));
        ShowMonthlyPackage();
    }

    public bool IsMonthlyPackageShown => MonthlyPackageBackground is { Color.A: > 0f };

    public void ShowMonthlyPackage() => SetBadgeAlpha(1f);

    public void HideMonthlyPackage() => SetBadgeAlpha(0f);

    private void SetBadgeAlpha(float alpha)
    {
        if (MonthlyPackageBackground != null) MonthlyPackageBackground.Color = MonthlyPackageBackground.Color.WithAlpha(alpha * 0.86f);
        if (MonthlyPackageLabel != null) MonthlyPackageLabel.Color = MonthlyPackageLabel.Color.WithAlpha(alpha);
        if (MonthlyPackageText != null) MonthlyPackageText.Color = MonthlyPackageText.Color.WithAlpha(alpha);
    }
}
