using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// The card reveal: every gain the player is meant to watch (a box, the bonus box, boss loot, world-raid rewards)
/// appears card by card in pre-made slots, paced on real time so neither the game speed nor a pause changes it.
/// A store reveal starts with the flash overlay; boss loot starts at once and closes itself at its end.
/// </summary>
public sealed class GachaPopupManager : Singleton<GachaPopupManager>, IPanel, IFrameScreen
{
    public const string PanelName = "GachaPopupPanel";
    public const int SlotCount = 30;
    public const float CardWidth = 180f, CardHeight = 200f;
    public static readonly Vector2 ContentSize = new(1242, 420), TallContentSize = new(1242, 630);

    private GachaResultWrapper? gachaResultWrapper;
    private int resultCount = -1;
    private int allCount = -1;
    private float startTime;
    private bool isPlayingBossLootAnimation;
    // Seconds left before a boss-loot reveal closes itself (0: not closing).
    private float closeIn;

    /// <summary>How long a boss-loot reveal stays up after its last card, so that card is seen too (real time).</summary>
    public const float LastCardSeconds = 1f;

    /// <summary>A boss-loot reveal has placed its last card and holds it a moment before it closes itself.</summary>
    public bool IsHoldingLastCard => closeIn > 0f && IsVisible;
    private SceneObject? root;
    [Resolved(Optional = true)] private ITutorialSteps? tutorialSteps = null;
    private UiPanel? uiElement;
    private Button? menuCloseButton;
    private Button? playFastButton;

    public readonly List<GachaCard> GachaCards = new();
    public float CardInterval = 0.5f;
    public GridLayout? GachaResultGridLayoutGroup;
    public ScrollList? ContentScrollRect;
    public RectTransform? ContentRectTransform;
    public GachaPopupForeground? GachaPopupForeground;

    public bool IsVisible => uiElement is { IsVisible: true };
    public int ResultCount => resultCount;
    public bool IsCloseInteractable => menuCloseButton is { Interactable: true };
    public bool IsPlayingBossLootAnimation => isPlayingBossLootAnimation;

    /// <summary>Builds the popup's layout under <paramref name="parent"/> and adds the controller.</summary>
    public static GachaPopupManager Create(SceneObject parent)
    {
        var root = new SceneObject(PanelName, parent);
        root.AddComponent<RectTransform>().Stretch();
        // Opaque enough that the store or box info behind does not show through the cards.
        root.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.96f);
        var popup = root.AddComponent<UiPanel>();
        popup.SetHiddenAtOnce();
        popup.ComesToFront = true;
        // A tap anywhere on the backdrop speeds the reveal up.
        var backgroundButton = new SceneObject("Background", root);
        backgroundButton.AddComponent<RectTransform>().Stretch();
        backgroundButton.AddComponent<Image>().Color = Color.Clear;
        var fast = backgroundButton.AddComponent<Button>();
        fast.PressedTint = Color.White;
        Ui.Label(root, "TitleText", new RectF(0, 24, 1280, 48), Localization.Get("GachaResultTitle"), 32f, TextAlign.Center);

        var list = Ui.List(root, "CardScrollView", new RectF(19, 90, 1242, 520), new Vector2(CardWidth, CardHeight), 6);
        list.Background = Color.Clear;
        var content = list.SceneObject.FindChild("Content")!;
        content.GetComponent<RectTransform>()!.SizeDelta = ContentSize;
        var grid = content.GetComponent<GridLayout>()!;
        grid.FitHeight = false;
        grid.Spacing = new Vector2(24, 16);
        grid.ChildAlignment = ChildAlignment.MiddleCenter;
        for (int i = 0; i < SlotCount; i++) GachaCard.Create(content, i);

        Ui.Button(root, "MenuCloseButton", new RectF(540, 630, 200, 60), Localization.Get("Confirm"), ShellUi.ConfirmColor);
        var flash = Ui.Image(root, "Flash", new RectF(0, 0, 1280, 720), new Color(1f, 1f, 1f, 0f));
        flash.RaycastTarget = false;
        flash.SceneObject.AddComponent<GachaPopupForeground>();
        return root.AddComponent<GachaPopupManager>();
    }

    protected override void Awake()
    {
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName, includeInactive: true);
        if (root == null)
        {
            Log.Error("GachaPopupManager: no " + PanelName + " in the scene.");
            return;
        }
        uiElement = root.GetComponent<UiPanel>();
        uiElement?.ShowStarted.AddListener(() => InGameManager.Instance?.Push(this));
        menuCloseButton = SceneObjectHelper.FindInChildren(root, "MenuCloseButton", true)?.GetComponent<Button>();
        menuCloseButton?.OnClick.AddListener(Close);
        playFastButton = SceneObjectHelper.FindInChildren(root, "Background", true)?.GetComponent<Button>();
        playFastButton?.OnClick.AddListener(() => CardInterval = 0.05f);
        ContentScrollRect ??= root.GetComponentInChildren<ScrollList>(includeInactive: true);
        ContentRectTransform ??= ContentScrollRect?.Content;
        GachaResultGridLayoutGroup ??= ContentRectTransform?.SceneObject.GetComponent<GridLayout>();
        GachaPopupForeground ??= root.FindChild("Flash")?.GetComponent<GachaPopupForeground>(); // the popup's own, not a card's
        GachaCards.Clear();
        root.GetComponentsInChildren(GachaCards, includeInactive: true);
        foreach (var card in GachaCards) card.SceneObject.SetActive(false);
    }

    protected override void Start() => InGameManager.Instance?.AddScreen(this);

    public void SetValue(GachaResultWrapper value) => gachaResultWrapper = value;

    private int Count => gachaResultWrapper?.GachaResults.Count ?? 0;

    /// <summary>The store's reveal: the flash first, the cards when it ends.</summary>
    public void ShowPopup(bool value)
    {
        root?.SetActive(true);
        HideCards();
        resultCount = 0; // nothing advances until the flash ends
        uiElement?.Show(value);
        isPlayingBossLootAnimation = false;
        SetCloseInteractable(false);
        GachaPopupForeground?.Play();
    }

    /// <summary>Boss loot of a hundredth stage: cards at once, 0.2 s apart, and the popup closes itself at the end.</summary>
    public void PlayBossLootAnimation() => StartLoot(autoHide: true);

    /// <summary>World-raid rewards: as the boss loot, but the popup stays open with its close button enabled.</summary>
    public void PlayBossLootAnimationWithoutAutoHiding() => StartLoot(autoHide: false);

    private void StartLoot(bool autoHide)
    {
        root?.SetActive(true);
        HideCards();
        uiElement?.Show(true);
        SetCloseInteractable(false);
        CardInterval = 0.2f;
        resultCount = allCount = Count;
        startTime = 0f;
        isPlayingBossLootAnimation = autoHide;
        initCardPosition();
        // An empty list has no last card to end the reveal: it ends now.
        if (Count == 0) FinishReveal();
    }

    /// <summary>The flash ended: the cards come 0.5 s apart.</summary>
    public void StartAnimatingCards()
    {
        CardInterval = 0.5f;
        resultCount = allCount = Count;
        SetCloseInteractable(false);
        startTime = 0f;
        initCardPosition();
        if (Count == 0) FinishReveal();
    }

    public void CustomUpdate()
    {
        if (closeIn > 0f && IsVisible)
        {
            closeIn -= (float)Time.UnscaledDeltaTime;
            if (closeIn <= 0f) HidePopup(true);
            return;
        }
        if (!IsVisible || resultCount <= 0 || gachaResultWrapper == null) return;
        startTime += (float)Time.UnscaledDeltaTime;
        if (startTime < CardInterval) return;

        int index = allCount - resultCount;
        if (index >= GachaCards.Count || index >= gachaResultWrapper.GachaResults.Count)
        {
            resultCount = 0;
            SetCloseInteractable(true);
            Log.Warn("Change Gacha Logic");
            return;
        }
        if (index == 19 && GachaResultGridLayoutGroup != null) GachaResultGridLayoutGroup.ChildAlignment = ChildAlignment.LowerCenter;
        GachaCards[index].SceneObject.SetActive(true);
        GachaCards[index].SetValue(gachaResultWrapper.GachaResults[index]);
        resultCount--;
        startTime = 0f;
        if (resultCount == 0) FinishReveal();
    }

    private void FinishReveal()
    {
        resultCount = 0;
        if (isPlayingBossLootAnimation)
        {
            // A list without cards ends at once; else the last card is left a moment to be seen.
            SetCloseInteractable(false);
            if (Count == 0) HidePopup(true);
            else closeIn = LastCardSeconds;
            return;
        }
        SetViewportTakesHits(true);
        if (Count > 18 && ContentRectTransform != null && ContentScrollRect != null)
        {
            ContentRectTransform.SizeDelta = TallContentSize;
            ContentScrollRect.VerticalNormalizedPosition = 0f;
        }
        SetCloseInteractable(true);
    }

    private void initCardPosition()
    {
        if (GachaResultGridLayoutGroup != null) GachaResultGridLayoutGroup.ChildAlignment = ChildAlignment.MiddleCenter;
        SetViewportTakesHits(false);
        if (ContentScrollRect != null) ContentScrollRect.VerticalNormalizedPosition = 1f;
        if (ContentRectTransform != null) ContentRectTransform.SizeDelta = ContentSize;
    }

    // While cards come, a tap anywhere reaches the background (the fast-forward); afterwards the list scrolls.
    private void SetViewportTakesHits(bool value)
    {
        if (ContentScrollRect == null) return;
        ContentScrollRect.ScrollingEnabled = value;
        ContentScrollRect.RaycastTarget = value;
    }

    private void SetCloseInteractable(bool value)
    {
        if (menuCloseButton != null) menuCloseButton.Interactable = value;
    }

    private void HideCards()
    {
        foreach (var card in GachaCards) card.SceneObject.SetActive(false);
    }

    public void HidePopup(bool value)
    {
        closeIn = 0f;
        HideCards();
        uiElement?.Hide(true);
        InGameManager.Instance?.CheckIfPopped(this);
    }

    /// <summary>The back key closes the popup at any moment of the reveal.</summary>
    public void TriggerMenuCloseButton() => Close();

    private void Close()
    {
        HidePopup(true);
        if (tutorialSteps.IsCurrent(ETutorialType.ClickOnStageText))
        {
            tutorialSteps!.PlayNextSequence();
            // The box tutorial goes on at the main screen's bonus line, which the store covers: the store closes too.
            if (GameEngine.Current.Services.GetOrNull<StoreManager>() is { } store)
            {
                store.UnlockButtons();
                if (store.IsVisible) store.TriggerMenuCloseButton();
            }
        }
    }
}

/// <summary>
/// The card reveal's flash overlay, a white flashing image whose "Flash" runs on real time. On a card it only hides
/// itself when the flash ends; the popup's own overlay then starts the cards.
/// </summary>
public sealed class GachaPopupForeground : UIFlashingImage
{
    public const float FlashSeconds = 0.6f;

    /// <summary>The card this overlay lies on, or null for the popup's own.</summary>
    public GachaCard? gachaCard;

    protected override void Setup()
    {
        // A layout that brought no player of its own gets the "Flash" state here, on real time like the reveal.
        if (GetComponent<Animator>() is not { } animator) animator = SceneObject.AddComponent<Animator>();
        if (!animator.States.HasState(FlashState)) animator.States.AddState(FlashState, FlashSeconds);
        animator.States.IgnoreTimeScale = true;
        base.Setup();
        if (CanvasRenderer != null) CanvasRenderer.BlocksRaycasts = false;
        gachaCard = SceneObject.GetComponentInParent<GachaCard>();
        if (Image != null) Image.Color = new Color(1f, 1f, 1f, 0f);
    }

    protected override void OnFlashingOver()
    {
        base.OnFlashingOver();
        if (gachaCard == null) SceneObject.GetComponentInParent<GachaPopupManager>()?.StartAnimatingCards();
    }
}
