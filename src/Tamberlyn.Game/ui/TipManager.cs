using System.Collections;
using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.UI;

/// <summary>
/// A one-line tip that scrolls from right to left without end: the text and a clone that follows it 20 units
/// behind, so the strip is never empty. Each screen owns its own; it sets the text when it opens, plays, and stops
/// when it closes. The scroll runs on real time, so it also moves while the battle is paused.
/// </summary>
public sealed class TipManager : Behaviour
{
    public const float Gap = 20f;

    public Label? TipText;
    public RectTransform? TipRectTransform;
    public Label? cloneTipText;
    public RectTransform? CloneTipRectTransform;
    public float width;
    public float ScrollSpeed = 3f;
    private RoutineHandle routine;

    public bool IsPlaying => routine.IsRunning;

    /// <summary>A tip strip under <paramref name="parent"/>: a frame with the text and its clone (the layout clips it).</summary>
    public static TipManager Create(SceneObject parent, RectF rect, float fontSize = 20f)
    {
        var strip = Ui.Node(parent, "TipStrip", rect.X, rect.Y, rect.Width, rect.Height);
        var tip = Ui.Label(strip, "TipText", new RectF(0, 0, rect.Width, rect.Height), "", fontSize);
        var clone = Ui.Label(tip.SceneObject, "CloneTipText", new RectF(0, 0, rect.Width, rect.Height), "", fontSize);
        tip.Color = clone.Color = ShellUi.TextDim;
        var manager = strip.AddComponent<TipManager>();
        manager.TipText = tip;
        manager.TipRectTransform = tip.RectTransform;
        manager.cloneTipText = clone;
        manager.CloneTipRectTransform = clone.RectTransform;
        return manager;
    }

    /// <summary>A tip ticker in a faintly shaded strip, as the popups show one under their title.</summary>
    public static TipManager CreateStrip(SceneObject parent, RectF rect)
    {
        var view = Ui.Node(parent, "TipView", rect.X, rect.Y, rect.Width, rect.Height);
        var list = view.AddComponent<ScrollList>();
        list.ScrollingEnabled = false;
        list.Background = new Color(0, 0, 0, 0.25f);
        return Create(view, new RectF(0, 0, rect.Width, rect.Height), 18f);
    }

    /// <summary>A tip in a view of its own at <paramref name="rect"/>, which cuts the scrolling text off at the view's edges.</summary>
    public static TipManager CreateClipped(SceneObject parent, RectF rect, float fontSize)
    {
        var view = Ui.Node(parent, "TipView", rect.X, rect.Y, rect.Width, rect.Height);
        return Create(ClipChildren(view), new RectF(0, 0, rect.Width, rect.Height), fontSize);
    }

    /// <summary>Makes <paramref name="strip"/> cut off what its children draw past its edges (a still list that takes no taps).</summary>
    public static SceneObject ClipChildren(SceneObject strip)
    {
        var clip = strip.AddComponent<ScrollList>();
        clip.ScrollingEnabled = false;
        clip.Vertical = false;
        clip.RaycastTarget = false;
        return strip;
    }

    public string Text => TipText?.Text ?? "";

    public void SetText(string text)
    {
        if (TipText == null) return;
        TipText.Text = text;
        width = TipText.PreferredWidth;
        if (cloneTipText != null) cloneTipText.Text = text;
        PlaceClone();
    }

    public void Play()
    {
        Stop();
        routine = StartRoutine(Scroll());
    }

    public void Stop()
    {
        if (routine.IsRunning) StopRoutine(routine);
        routine = RoutineHandle.None;
    }

    private void PlaceClone()
    {
        if (CloneTipRectTransform != null) CloneTipRectTransform.AnchoredPosition = new Vector2(width + Gap, 0f);
    }

    private IEnumerator Scroll()
    {
        if (TipText == null || TipRectTransform == null) yield break;
        width = TipText.PreferredWidth;
        var kept = TipRectTransform.AnchoredPosition.Y;
        PlaceClone();
        // An empty text (or one not laid out) has no width to wrap around: it stands still until the next Play.
        if (width <= 0f) yield break;
        var pos = 0f;
        while (true)
        {
            // The width is read again each frame: a text set while playing, or one whose letters the window's font
            // loads only when first drawn (Hangul), measures its true width a frame later.
            var measured = TipText.PreferredWidth;
            if (measured > 0f && measured != width)
            {
                width = measured;
                PlaceClone();
            }
            TipRectTransform.AnchoredPosition = new Vector2(-(pos % width), kept);
            pos += ScrollSpeed * 20f * Time.UnscaledDeltaTime;
            yield return null;
        }
    }
}

/// <summary>
/// A highlight over a widget that flashes once when asked: it plays the "Flash" state and hides itself when that
/// state ends. Hidden (player off, alpha 0) until <see cref="Play"/>. While "Flash" plays the image fades through its
/// colour from <see cref="FlashAlpha"/> to clear, as the state's look.
/// </summary>
public class UIFlashingImage : Behaviour
{
    public const string FlashState = "Flash";
    public const float DefaultFlashSeconds = 0.5f;

    public Animator? Animator;
    public CanvasGroup? CanvasRenderer;
    public Image? Image;
    /// <summary>How opaque the image's colour starts a flash.</summary>
    public float FlashAlpha = 0.8f;

    /// <summary>A flashing image stretched over <paramref name="parent"/>, lit in <paramref name="color"/>.</summary>
    public static T AddTo<T>(SceneObject parent, Color color, float seconds = DefaultFlashSeconds) where T : UIFlashingImage, new()
    {
        var node = new SceneObject("FlashingImage", parent);
        node.AddComponent<RectTransform>().Stretch();
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        node.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // An interface flash runs on real time: it ends while the battle is paused too.
        var animator = node.AddComponent<Animator>();
        animator.States.AddState(FlashState, seconds);
        animator.States.IgnoreTimeScale = true;
        return node.AddComponent<T>();
    }

    public bool IsFlashing => Animator is { States.IsPlaying: true } && Animator.States.CurrentState == FlashState;

    public float Alpha => CanvasRenderer?.Alpha ?? 0f;

    protected override void Awake() => Setup();

    /// <summary>Finds the parts, turns the player off and hides the image. Derived highlights extend it.</summary>
    protected virtual void Setup()
    {
        Animator ??= GetComponent<Animator>();
        CanvasRenderer ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        Image ??= GetComponent<Image>();
        if (Animator != null)
        {
            Animator.States.StateEnded += OnStateEnded;
            Animator.Enabled = false;
        }
        CanvasRenderer.Alpha = 0f;
    }

    // The flash's look: the colour fades with the state's progress while the render alpha stays 1.
    protected override void LateUpdate()
    {
        if (IsFlashing) SetImageAlpha(FlashAlpha * (1f - Math.Clamp(Animator!.States.NormalizedTime, 0f, 1f)));
    }

    private void SetImageAlpha(float alpha)
    {
        if (Image != null) Image.Color = Image.Color.WithAlpha(alpha);
    }

    private void OnStateEnded(string state)
    {
        if (state == FlashState) OnFlashingOver();
    }

    public void Play()
    {
        if (CanvasRenderer != null) CanvasRenderer.Alpha = 1f;
        if (Animator == null) return;
        Animator.Enabled = true;
        Animator.Play(FlashState, 0f);
    }

    public void Hide()
    {
        if (CanvasRenderer != null) CanvasRenderer.Alpha = 0f;
    }

    /// <summary>White and fully transparent through its colour, render alpha 1: for screens that fade it themselves.</summary>
    public void Reset()
    {
        if (Image != null) Image.Color = new Color(1f, 1f, 1f, 0f);
        if (CanvasRenderer != null) CanvasRenderer.Alpha = 1f;
    }

    /// <summary>The end of "Flash": the player goes idle and the image hides.</summary>
    protected virtual void OnFlashingOver()
    {
        if (Animator != null) Animator.Enabled = false;
        Hide();
        SetImageAlpha(0f);
    }
}
