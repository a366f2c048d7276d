/*
 * Builds a popup and reveals its reward cards on a timer. Create lays out the views and attaches
 * the manager, and Start then finds the close button, registers with the battle controller and
 * hides the cards. ShowPopup makes the panel visible, while ShowResultPopUp fills in the amounts
 * and arms the countdown that CustomUpdate works off frame by frame. The close button is locked
 * while cards remain, and its click runs HidePopup, which ends in the choice of the next tutorial.
 * That choice does nothing unless SetTrigger(true) was called beforehand.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Stage;

/// <summary>One card of the tutorial reward: the item's icon and its count.</summary>
public sealed class TutorialRewardCard : Behaviour
{
    public Image? Icon;
    public Label? CountText;
    public GachaResult? Card { get; private set; }

    /// <summary>
    /// Item types 0 and 1 look their picture up by ItemId, and any other type shows a portrait
    /// chosen by CharacterType. Without a sprite pool the icon's sprite is set to null, but the
    /// count is still written.
    /// </summary>
    public void SetValue(GachaResult card)
    {
        Card = card;
        if (Icon != null) Icon.Sprite = card.ItemType is 0 or 1
            ? SpritePoolManager.Instance?.GetItemIconSprite((int)card.ItemId)
            : SpritePoolManager.Instance?.GetCharPortrait((int)card.CharacterType, true);
        if (CountText != null) CountText.Text = "x" + card.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The reward of a cleared or skipped tutorial: the currency amounts and the cards, turned over one every 0.5 s of
/// real time. Closing it decides which tutorial comes next.
/// </summary>
public sealed class TutorialRewardPanelManager : Singleton<TutorialRewardPanelManager>, IPanel, IFrameScreen
{
    public const string PanelName = "TutorialRewardPanel";
    public const float CardInterval = 0.5f;
    public const long GemsForGemTutorial = 30;

    private GachaResultWrapper? gachaResultWrapper;
    /// <summary>
    /// Cards still to be turned, counted down from allCount, so allCount - resultCount is the index
    /// of the next card. The initial -1, like 0, keeps CustomUpdate idle.
    /// </summary>
    private int resultCount = -1;
    private int allCount = -1;
    /// <summary>
    /// Seconds gathered since the last card was turned, not a point in time.
    /// </summary>
    private float startTime;
    public TutorialRewardCard[] GachaCards = [];
    public Label? ResultGemText, ResultCharacterPointText, ResultItemPointText, ResultGoldText;
    private InGameManager? igm;
    public TipManager? TipManager;
    private SceneObject? root;
    private UiPanel? uiElement;
    private Button? menuCloseButton;
    /// <summary>
    /// Gate for TriggerWhenTutorialIsOver. Closing the panel does not reset it, so it holds until
    /// SetTrigger is called again.
    /// </summary>
    private bool isTrigger;
    private bool wired;

    private static NetLocalDBManager? ndb => NetLocalDBManager.Instance;
    private static TutorialManager? tm => TutorialManager.Instance;

    public bool IsVisible => uiElement is { IsVisible: true };
    public bool CloseButtonOn => menuCloseButton is { Interactable: true };
    public int CardsShown => GachaCards.Count(c => c.SceneObject.ActiveSelf);

    public static TutorialRewardPanelManager Create(SceneObject parent, int cardViews = 10)
    {
        var size = new Vector2(720, 420);
        var (_, box) = ShellUi.Popup(parent, PanelName, size);
        ShellUi.Title(box, size.X, Localization.Get("TitleTutorialReward"));
        ShellUi.CloseButton(box, size.X);
        TipManager.CreateStrip(box, new RectF(20, 64, size.X - 40, 30));
        // Columns are 170 apart and 160 wide, so column 3 spans x 540 to 700 and still fits the
        // 720 wide box; a fifth column would not.
        Label Amount(string name, int column, string caption)
        {
            Ui.Label(box, name + "Caption", new RectF(30 + column * 170, 110, 160, 28), caption, 18f, TextAlign.Center).Color = ShellUi.TextDim;
            return Ui.Label(box, name, new RectF(30 + column * 170, 140, 160, 36), "0", 26f, TextAlign.Center);
        }
        var gold = Amount("ResultGoldText", 0, Localization.Get("Gold"));
        var characterPoint = Amount("ResultCharacterPointText", 1, Localization.Get("CharacterPoint"));
        var itemPoint = Amount("ResultItemPointText", 2, Localization.Get("ItemPoint"));
        var gem = Amount("ResultGemText", 3, Localization.Get("Gem"));
        var cards = new TutorialRewardCard[cardViews];
        for (var i = 0; i < cardViews; i++)
        {
            // Five cards to a row: i = 7 gives column 2, row 1, at x 298, y 300. Two rows end at y
            // 390 in a box 420 high, so more than ten views need a taller box.
            var cell = Ui.Image(box, "GachaCard" + i, new RectF(30 + i % 5 * 134, 200 + i / 5 * 100, 120, 90), ShellUi.FrameColor);
            var card = cell.SceneObject.AddComponent<TutorialRewardCard>();
            card.Icon = Ui.Image(cell.SceneObject, "Icon", new RectF(30, 6, 60, 60), Color.White);
            card.CountText = Ui.Label(cell.SceneObject, "Count", new RectF(0, 64, 120, 24), "", 18f, TextAlign.Center);
            cards[i] = card;
        }
        var manager = box.Parent!.AddComponent<TutorialRewardPanelManager>();
        manager.GachaCards = cards;
        (manager.ResultGoldText, manager.ResultCharacterPointText, manager.ResultItemPointText, manager.ResultGemText) = (gold, characterPoint, itemPoint, gem);
        return manager;
    }

    protected override void Start()
    {
        // A second run would add another click listener, and one click would then close the panel
        // twice.
        if (wired) return;
        wired = true;
        igm = InGameManager.Instance;
        igm?.AddScreen(this);
        // The manager may sit on the panel itself or elsewhere; in the second case the panel is
        // looked up by name, so PanelName must match the scene object.
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        uiElement = root?.GetComponent<UiPanel>();
        TipManager ??= root?.GetComponentInChildren<TipManager>();
        menuCloseButton = root != null ? SceneObjectHelper.FindInChildren(root, "MenuCloseButton", true)?.GetComponent<Button>() : null;
        menuCloseButton?.OnClick.AddListener(() => HidePopup(false));
        foreach (var card in GachaCards) card.SceneObject.SetActive(false);
    }

    public void SetTrigger(bool value) => isTrigger = value;

    /// <summary>
    /// The root is activated before Show is called on its panel. The reward itself comes
    /// separately, through ShowResultPopUp.
    /// </summary>
    public void ShowPopup(bool value)
    {
        root?.SetActive(true);
        uiElement?.Show(value);
        TipManager?.SetText(Localization.Get("TutorialClearTip"));
        TipManager?.Play();
        igm?.Push(this);
    }

    /// <summary>Fills the panel with a reward answer and starts turning its cards.</summary>
    public void ShowResultPopUp(GachaResultWrapper value)
    {
        // Zero every text first, because the lines below write positive amounts only and a
        // previous reward's figure would otherwise stay on view.
        foreach (var text in (ReadOnlySpan<Label?>)[ResultGemText, ResultCharacterPointText, ResultItemPointText, ResultGoldText])
            if (text != null) text.Text = "0";
        if (value.Gold > 0)
        {
            // Gold is also added to the battle's gain and to the currency display's count; the
            // other three amounts are just shown here.
            igm?.AddGoldGain(value.Gold);
            CurrencyManager.Instance?.PseudoAdd(ECurrencyType.Gold, value.Gold);
            setBig(ResultGoldText, value.Gold);
        }
        // Each amount under its own caption: the character points have a text of their own.
        if (value.CharacterPoint > 0) setBig(ResultCharacterPointText, value.CharacterPoint);
        if (value.ItemPoint > 0) setBig(ResultItemPointText, value.ItemPoint);
        if (value.Gem > 0) setBig(ResultGemText, value.Gem);
        TipManager?.Play();
        gachaResultWrapper = value;
        // With an empty card list both counts are 0, nothing is turned and the close button is
        // left as it was.
        resultCount = allCount = value.GachaResults.Count;
        if (resultCount > 0)
        {
            if (menuCloseButton != null) menuCloseButton.Interactable = false;
            startTime = 0f;
        }
    }

    private static void setBig(Label? text, double amount)
    {
        if (text != null) text.Text = NumberFormatter.ToBigNumber(amount, "#.##");
    }

    public void CustomUpdate()
    {
        if (!IsVisible || resultCount <= 0 || gachaResultWrapper == null) return;
        // Unscaled time keeps the cards turning when the game's time scale is slowed or zero.
        startTime += Time.UnscaledDeltaTime;
        if (startTime < CardInterval) return;
        // With 3 cards, resultCount runs 3, 2, 1 and the index 0, 1, 2.
        var i = allCount - resultCount;
        if (i < GachaCards.Length)
        {
            GachaCards[i].SceneObject.SetActive(true);
            GachaCards[i].SetValue(gachaResultWrapper.GachaResults[i]);
            resultCount--;
            // Any time beyond the interval is dropped, so a long frame turns one card, not
            // several.
            startTime = 0f;
            if (resultCount == 0 && menuCloseButton != null) menuCloseButton.Interactable = true;
            return;
        }
        // More results than card views: with 12 results and 10 views, index 10 lands here, the
        // last two are skipped and the button is released so the panel can be closed.
        resultCount = 0;
        if (menuCloseButton != null) menuCloseButton.Interactable = true;
    }

    // The battle controller's frame pass drives the reveal; headless scenes without one use Update.
    protected override void Update()
    {
        // With a battle controller present, running here as well would count each frame's time
        // twice.
        if (igm == null) CustomUpdate();
    }

    public void HidePopup(bool value)
    {
        uiElement?.Hide(value);
        igm?.CheckIfPopped(this);
        igm?.PrintStack();
        TipManager?.Stop();
        TriggerWhenTutorialIsOver();
        foreach (var card in GachaCards) card.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Goes through the button's own click, so it takes the same path to HidePopup as the player
    /// does.
    /// </summary>
    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();

    /// <summary>After a tutorial's reward: which tutorial comes next.</summary>
    public void TriggerWhenTutorialIsOver()
    {
        if (!isTrigger || tm is not { } t || ndb is not { } db) return;
        var user = db.UserData;
        // These checks are not exclusive: each is tested in turn, and one pass can request several
        // tutorials. A missing IPartyFrames service counts as a hero who cannot level up.
        if (t.HasCleared(ETutorialType.ClickOnUserInfo) && !t.HasCleared(ETutorialType.ClickGoldCurrencyBar)
            && GameEngine.Current.Services.GetOrNull<IPartyFrames>() is { CanLevelUpFirstHero: true })
            start(t, ETutorialType.ClickGoldCurrencyBar, 0);
        // The bound is inclusive: 30 gems qualify, 29 do not.
        if (t.HasCleared(ETutorialType.ClickGoldCurrencyBar) && !t.HasCleared(ETutorialType.ClickGemCurrencyBar) && user.Gem >= GemsForGemTutorial)
            start(t, ETutorialType.ClickGemCurrencyBar, 0);
        // Shares its first condition with the gem check but needs no gems, so both requests can be
        // made in one pass, gems first.
        if (t.HasCleared(ETutorialType.ClickGoldCurrencyBar) && !t.HasCleared(ETutorialType.ClickOnQuest))
            start(t, ETutorialType.ClickOnQuest, 1);
        if (t.HasCleared(ETutorialType.ClickOnReturn) && !t.HasCleared(ETutorialType.ClickCharPointCurrencyBar))
            t.PlayTutorial(ETutorialType.ClickCharPointCurrencyBar, 1, onlyIfShown: true);
        if (t.HasCleared(ETutorialType.ClickCharPointCurrencyBar) && !t.HasCleared(ETutorialType.ClickItemPointCurrencyBar))
            start(t, ETutorialType.ClickItemPointCurrencyBar, 0);
        // Clearing the earlier tutorial is not enough here: the user's data must also have the
        // dungeon enabled, as the guild check below requires guild creation.
        if (t.HasCleared(ETutorialType.ClickOnPvP) && user.DungeonEnabled && !t.HasCleared(ETutorialType.ClickOnDungeon))
            t.PlayTutorial(ETutorialType.ClickOnDungeon, 0, onlyIfShown: true);
        if (t.HasCleared(ETutorialType.ClickOnDungeon) && user.GuildCreationEnabled && !t.HasCleared(ETutorialType.ClickOnGuild))
            t.PlayTutorial(ETutorialType.ClickOnGuild, 0, onlyIfShown: true);
    }

    /// <summary>Asks for a tutorial that, once started, locks the main screen but the target of one of its steps.</summary>
    internal static void start(TutorialManager t, ETutorialType type, int step) => t.PlayTutorial(type, step);
}
