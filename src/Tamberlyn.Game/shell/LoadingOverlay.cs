using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// An overlay with a status line, a loading bar and a hero running above the bar: the preloader and the loading
/// screen. The bar's tweens run on real time, so it fills while the battle is paused.
/// </summary>
public abstract class LoadingOverlay<T> : Singleton<T> where T : LoadingOverlay<T>, new()
{
    public const string RunAnimation = "Run";
    public const float BarSeconds = 1f;
    private const float BarWidth = 640f;

    protected SceneObject? root;
    protected UiPanel? uiElement;
    public Label? StatusText;
    public Image? LoadingBar;
    public SkeletonAnimation? SkeletonModel;

    /// <summary>The overlay's layout: a full-screen backdrop, the status line, the bar and the running hero.</summary>
    protected static SceneObject BuildLayout(SceneObject canvas, string name, string title)
    {
        var obj = new SceneObject(name, canvas);
        obj.AddComponent<RectTransform>().Stretch();
        obj.AddComponent<Image>().Color = Color.FromBytes(14, 18, 30);
        obj.AddComponent<UiPanel>();
        var heading = Ui.Label(obj, "TitleText", new RectF(0, 200, View.ScreenWidth, 80), title, 56f, TextAlign.Center);
        heading.Color = ShellUi.GoldColor;
        var x = (View.ScreenWidth - BarWidth) / 2f;
        var back = Ui.Image(obj, "LoadingBarBack", new RectF(x, 470, BarWidth, 26), Color.FromBytes(50, 56, 74));
        back.Roundness = 1f;
        var fill = Ui.Image(obj, "LoadingBar", new RectF(x, 470, BarWidth, 26), Color.FromBytes(90, 170, 250));
        fill.Roundness = 1f;
        fill.FillAmount = 0f;
        Ui.Label(obj, "StatusText", new RectF(0, 510, View.ScreenWidth, 40), "", 24f, TextAlign.Center).Color = ShellUi.TextDim;

        var hero = new SceneObject("SkeletonModel", obj);
        hero.Transform.Position = new Vector3(x, 466, 0);
        hero.Transform.LocalScale = new Vector3(44f, 44f, 1f);
        var skeleton = hero.AddComponent<SkeletonAnimation>();
        skeleton.Space = RenderSpace.Screen;
        skeleton.SortOrder = ShellUi.LoadingOrder + 1;
        skeleton.SetSkeletonData(Tamberlyn.Game.Stage.Views.PreviewModelFile.Find("Actor_Ro"));
        return obj;
    }

    protected override void Awake()
    {
        root = SceneObject;
        uiElement = root.GetComponent<UiPanel>();
        StatusText ??= SceneObjectHelper.FindInChildren(root, "StatusText", true)?.GetComponent<Label>();
        LoadingBar ??= SceneObjectHelper.FindInChildren(root, "LoadingBar", true)?.GetComponent<Image>();
        SkeletonModel ??= root.GetComponentInChildren<SkeletonAnimation>(true);
    }

    public float BarFill => LoadingBar?.FillAmount ?? 0f;

    public string Status => StatusText?.Text ?? "";

    public bool IsVisible => uiElement is { IsVisible: true };

    public void SetLoadingBar(float value)
    {
        if (LoadingBar != null) LoadingBar.FillAmount = value;
    }

    public void SetStatusText(string text)
    {
        if (StatusText != null) StatusText.Text = text;
    }

    /// <summary>Stops the bar's tweens and fills it to <paramref name="to"/> over a second.</summary>
    public void IncreaseLoadingBar(float to)
    {
        if (LoadingBar == null) return;
        Tweens.Kill(LoadingBar);
        LoadingBar.TweenFill(to, BarSeconds).SetUpdate(true);
    }

    /// <summary>Grows the bar by <paramref name="by"/> from the fill it shows now (not from a running tween's target).</summary>
    public void IncreaseLoadingBarBy(float by)
    {
        if (LoadingBar == null) return;
        var from = LoadingBar.FillAmount;
        Tweens.Kill(LoadingBar);
        LoadingBar.TweenFill(from + by, BarSeconds).SetUpdate(true);
    }

    public void ShowPopup(bool instant)
    {
        root?.SetActive(true);
        uiElement?.Show(instant);
    }

    public void HidePopup(bool instant)
    {
        SkeletonModel?.SceneObject.SetActive(false);
        uiElement?.Hide(instant);
    }

    /// <summary>Puts the running hero on and starts its run from the beginning.</summary>
    protected void StartRunningHero()
    {
        if (SkeletonModel == null) return;
        SkeletonModel.SceneObject.SetActive(true);
        SkeletonModel.AnimationState?.SetAnimation(0, RunAnimation, true);
    }

    // Skeletons do not advance by themselves: the overlay moves its hero on real time while it is shown.
    protected override void Update()
    {
        if (IsVisible && SkeletonModel is { } hero && hero.SceneObject.ActiveInHierarchy) hero.Update(Time.UnscaledDeltaTime);
    }
}

/// <summary>The loading screen of the scene "main": the login's table fetch, the first stage start and reconnects.</summary>
[Cached(As = [typeof(Tamberlyn.Game.Net.ILoadingScreen)])]
public sealed class LoadingScreenManager : LoadingOverlay<LoadingScreenManager>, Tamberlyn.Game.Net.ILoadingScreen
{
    public const string PanelName = "LoadingScreenPanel";

    public static LoadingScreenManager Create(SceneObject canvas)
    {
        var obj = BuildLayout(canvas, PanelName, "Tamberlyn");
        obj.GetComponent<UiPanel>()!.SetHiddenAtOnce();
        return obj.AddComponent<LoadingScreenManager>();
    }

    protected override void Awake()
    {
        base.Awake();
        SetLoadingBar(0f);
        SetStatusText("");
        SkeletonModel?.SceneObject.SetActive(false);
        // The hero runs only once the overlay is fully shown (an instant show counts as finished at once).
        uiElement?.ShowFinished.AddListener(StartRunningHero);
    }

    void Tamberlyn.Game.Net.ILoadingScreen.ShowPopup() => ShowPopup(false);

    public const float DoneSeconds = 0.667f;
    private static readonly WaitForSecondsRealtime DoneWait = new(DoneSeconds);

    /// <summary>The first stage has started: the bar fills, "LoginMainWorldDone" shows, and the screen goes 0.667 s later.</summary>
    public void FinishForStageStart()
    {
        SetStatusText(Localization.Get("LoginStartMain"));
        IncreaseLoadingBar(1f);
        StartRoutine(HideWhenDone());
    }

    private System.Collections.IEnumerator HideWhenDone()
    {
        SetStatusText(Localization.Get("LoginMainWorldDone"));
        yield return DoneWait;
        HidePopup(false);
    }
}
