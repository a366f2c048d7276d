using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// One row of the quest lists and of the achievements list: description, progress as a fraction and a bar, the
/// reward, and the button that claims it. A row shows a quest after <see cref="SetValue(Quest)"/> and an achievement
/// after <see cref="SetValue(Achievement)"/>.
/// </summary>
public sealed class QuestBar : Behaviour
{
    public const float Width = 760f, Height = 84f;

    private Achievement? achievement;
    private Quest? quest;
    private NetLocalDBManager? ndb;

    public Image? RewardIcon, RewardCurrencyIcon;
    public readonly List<UIFlashingImage> UIFlashingImages = new();
    public Button? ReceiveButton;
    public Image? ProgressBar;
    public Label? DescriptionText, ProgressText, ReceiveText, RewardText;

    public Quest? Quest => quest;
    public Achievement? Achievement => achievement;

    /// <summary>Achievements pay gems: their rows show the gem beside the amount.</summary>
    public const string AchievementRewardSprite = "Currency_Gem";

    /// <summary>The icon of a row not filled yet: an empty frame, not a blank picture.</summary>
    public const string EmptyRewardSprite = "EmptySlot";

    /// <summary>
    /// Row <paramref name="index"/> of a list, built on demand under the rows' list content when the table has more
    /// entries than rows so far, so every entry of the table gets a row.
    /// </summary>
    public static QuestBar? RowFor(List<QuestBar> rows, int index)
    {
        while (rows.Count <= index)
        {
            if (rows.Count == 0 || rows[0].SceneObject.Parent is not { } content) return null;
            var row = Create(content, rows.Count);
            row.SceneObject.SetActive(false);
            rows.Add(row);
        }
        return rows[index];
    }

    public static QuestBar Create(SceneObject parent, int index)
    {
        var obj = Ui.Node(parent, "QuestBar" + index.ToString(CultureInfo.InvariantCulture), 0, 0, Width, Height);
        var back = obj.AddComponent<Image>();
        back.Color = Color.FromBytes(36, 42, 60, 235);
        back.Roundness = 0.15f;
        var bar = obj.AddComponent<QuestBar>();
        // The icon above, the amount below it on the bar's dark ground, so the two never cover each other.
        bar.RewardIcon = Ui.Image(obj, "RewardIcon", new RectF(18, 4, 50, 50), Color.White, EmptyRewardSprite);
        // The reward's amount with the icon of the currency it is paid in.
        bar.RewardCurrencyIcon = Ui.Image(obj, "RewardCurrencyIcon", new RectF(6, 57, 20, 20), Color.White, AchievementRewardSprite);
        bar.RewardText = Ui.Label(obj, "RewardText", new RectF(28, 54, 58, 26), "", 17f, TextAlign.Center);
        bar.DescriptionText = Ui.Label(obj, "DescriptionText", new RectF(90, 8, 440, 34), "", 20f);
        Ui.Image(obj, "ProgressBack", new RectF(90, 52, 340, 16), Color.FromBytes(20, 22, 30));
        var fill = Ui.Image(obj, "ProgressBar", new RectF(90, 52, 340, 16), Color.FromBytes(90, 180, 110));
        fill.FillMethod = FillMethod.Horizontal;
        bar.ProgressBar = fill;
        bar.ProgressText = Ui.Label(obj, "ProgressText", new RectF(440, 44, 120, 30), "", 18f);
        bar.ReceiveButton = Ui.Button(obj, "ReceiveButton", new RectF(580, 14, 168, 56), "", Color.FromBytes(64, 140, 90));
        bar.ReceiveText = bar.ReceiveButton.SceneObject.FindChild("Text")?.GetComponent<Label>();
        bar.UIFlashingImages.Add(UIFlashingImage.AddTo<UIFlashingImage>(obj, Color.White));
        bar.Wire();
        return bar;
    }

    private bool wired;

    protected override void Awake() => Wire();

    /// <summary>Binds the receive button once its reference is set (at creation, or by the builder right after).</summary>
    public void Wire()
    {
        if (wired || ReceiveButton == null) return;
        wired = true;
        ReceiveButton.OnClick.AddListener(OnReceive);
    }

    private NetLocalDBManager? Db => ndb ??= NetLocalDBManager.Instance;

    public void SetValue(Quest value)
    {
        quest = value;
        achievement = null;
        var db = Db;
        QuestBase? row = db != null && db.QuestBases.TryGetValue(value.QuestType, out var r) ? r : null;
        if (value.HasReceivedReward) SetState(false, "QuestRewardReceived");
        else if (db != null && db.IsDone(value)) SetState(true, "QuestRewardAvailable");
        else SetState(false, "QuestRewardOnProgress");
        if (row == null) return;
        Set(RewardText, "+" + row.QuestRewardCount.ToString("n0", CultureInfo.InvariantCulture));
        if (RewardCurrencyIcon != null) RewardCurrencyIcon.Sprite = CurrencySpriteOf(row.QuestRewardType);
        ShowRewardCurrency(true);
        if (RewardIcon != null) RewardIcon.Sprite = "Quest_" + EnumName.ToName<EQuestType>(row.QuestId);
        Set(DescriptionText, EconomyLinks.Text("QuestType_" + EnumName.ToName<EQuestType>(row.QuestId), row.MaxCount));
        SetProgress(value.CurrentCount, row.MaxCount);
    }

    public void SetValue(Achievement value)
    {
        achievement = value;
        quest = null;
        var db = Db;
        SetState(db != null && db.IsDone(value), db != null && db.IsDone(value) ? "QuestRewardAvailable" : "QuestRewardOnProgress");
        if (RewardIcon != null) RewardIcon.Sprite = AchievementRewardSprite;
        // The gem above already says what the amount is paid in.
        ShowRewardCurrency(false);
        if (db == null || !db.AchievementBases.TryGetValue(value.AchievementType, out var row)) return;
        long reward = FormularManager.GetRewardMinCount(value.AchievementType, row.RewardMinCount, Math.Min(row.FixedLevel, value.CurrentLevel));
        Set(RewardText, "+" + reward.ToString("n0", CultureInfo.InvariantCulture));
        Set(DescriptionText, EconomyLinks.Text(EnumName.ToName<EAchievementType>(value.AchievementType), value.CurrentLevel + 1));
        SetProgress(value.CurrentCount, FormularManager.GetAchievementMaxCount(value.AchievementType, row.MinStartCount, value.CurrentLevel));
    }

    // A quest's icon shows its task: the amount below it has the currency's icon at its left.
    private void ShowRewardCurrency(bool shown)
    {
        RewardCurrencyIcon?.SceneObject.SetActive(shown);
        RewardText?.RectTransform.Place(shown ? 28 : 4, 54, shown ? 58 : 78, 26);
    }

    /// <summary>The icon of the currency a quest's reward type pays (an <see cref="ERewardType"/> code); gems for any other.</summary>
    public static string CurrencySpriteOf(long rewardType) => (ERewardType)rewardType switch
    {
        ERewardType.Gold => Tamberlyn.Game.Heroes.HeroLayouts.CurrencySprite(ECurrencyType.Gold),
        ERewardType.CharacterPoint => Tamberlyn.Game.Heroes.HeroLayouts.CurrencySprite(ECurrencyType.CharacterPoint),
        ERewardType.ItemPoint => Tamberlyn.Game.Heroes.HeroLayouts.CurrencySprite(ECurrencyType.ItemPoint),
        _ => AchievementRewardSprite,
    };

    private void SetState(bool interactable, string key)
    {
        if (ReceiveButton != null) ReceiveButton.Interactable = interactable;
        Set(ReceiveText, Localization.Get(key));
    }

    private void SetProgress(long current, long max)
    {
        Set(ProgressText, "[" + current.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture) + "]");
        // Computed in floating point; a target of 0 or less counts as reached.
        if (ProgressBar != null) ProgressBar.FillAmount = max > 0 ? (float)((double)current / max) : 1f;
    }

    private void OnReceive()
    {
        var db = Db;
        var ncm = NetClientManager.Instance;
        if (quest is { HasReceivedReward: false } q && db != null && db.IsDone(q))
        {
            StartClaim();
            ncm?.RequestQuestReceiveReward(new QuestReceiveRequest { QuestId = q.Id }, result =>
            {
                if (result.Quest != null) SetValue(result.Quest);
                GameEngine.Current.Services.GetOrNull<QuestManager>()?.CheckReceiveAllButton();
            }, null);
        }
        handleReceiveAchievement();
    }

    private void handleReceiveAchievement()
    {
        if (achievement is not { } a || Db is not { } db || !db.IsDone(a)) return;
        StartClaim();
        NetClientManager.Instance?.RequestAchievementReceiveReward(new AchievementReceiveRequest { AchievementId = a.AchievementId }, result =>
        {
            if (result.Achievement != null) SetValue(result.Achievement);
            GameEngine.Current.Services.GetOrNull<AchievementManager>()?.CheckReceiveAllButton();
        }, null);
    }

    private void StartClaim()
    {
        if (ReceiveButton != null) ReceiveButton.Interactable = false;
        foreach (var flash in UIFlashingImages) flash.Play();
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
