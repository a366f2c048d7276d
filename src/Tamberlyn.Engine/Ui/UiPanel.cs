namespace Tamberlyn.Engine;

/// <summary>
/// A panel that shows and hides with a short fade and slide, the shell of every screen and popup.
/// <list type="bullet">
/// <item><see cref="Show"/> raises <see cref="ShowStarted"/> every time, instant or animated, then
/// <see cref="ShowFinished"/> when the animation ends (at once for an instant show).</item>
/// <item><see cref="Hide"/> makes <see cref="IsVisible"/> false at once and raises <see cref="HideStarted"/>; the panel
/// stops taking the pointer, fades out and raises <see cref="HideFinished"/>. Hiding a hidden panel does nothing.</item>
/// <item>The animations run on real time, so a panel opens and closes while the game is paused.</item>
/// </list>
/// A hidden panel (and everything under it) is neither drawn nor hit; its object stays active, so its behaviours and
/// routines keep running.
/// </summary>
public sealed class UiPanel : Behaviour
{
    private enum State { Hidden, Showing, Shown, Hiding }

    private State _state = State.Shown;
    private float _progress = 1f;
    // Counts shows over every panel of the process: only the order within one engine matters.
    private static long _shownCount;

    /// <summary>
    /// A popup: while drawn, it and everything under it are drawn and hit after the rest of its canvas, the one
    /// shown last on top, whatever the order the scene built them in. Popups inside a popup stay above it.
    /// </summary>
    public bool ComesToFront { get; set; }

    /// <summary>Among popups, a higher layer stays above a lower one whenever either was shown (overlays such as the tutorial).</summary>
    public int FrontLayer { get; set; }

    /// <summary>When the panel was last shown, counted over all panels: later shows come to the front.</summary>
    internal long ShownOrder { get; private set; }

    public UiEvent ShowStarted { get; } = new();
    public UiEvent ShowFinished { get; } = new();
    public UiEvent HideStarted { get; } = new();
    public UiEvent HideFinished { get; } = new();

    public float ShowDuration { get; set; } = 0.2f;
    public float HideDuration { get; set; } = 0.15f;
    /// <summary>Pixels the panel rises from while it shows.</summary>
    public float SlideDistance { get; set; } = 24f;

    /// <summary>True from the start of a show until the start of a hide.</summary>
    public bool IsVisible => _state is State.Showing or State.Shown;

    /// <summary>True while any of it is on screen (a hide still fading counts).</summary>
    public bool IsDrawn => _state != State.Hidden;

    public bool IsAnimating => _state is State.Showing or State.Hiding;

    internal float CurrentAlpha => Easing.Evaluate(Ease.OutQuad, _progress);
    internal float CurrentOffset => (1f - Easing.Evaluate(Ease.OutCubic, _progress)) * SlideDistance;

    /// <summary>Starts hidden without raising anything (a screen that opens later).</summary>
    public void SetHiddenAtOnce()
    {
        _state = State.Hidden;
        _progress = 0f;
    }

    public void Show(bool instant = false)
    {
        ShownOrder = Interlocked.Increment(ref _shownCount);
        ShowStarted.Invoke();
        if (instant || ShowDuration <= 0f)
        {
            _state = State.Shown;
            _progress = 1f;
            ShowFinished.Invoke();
            return;
        }
        _state = State.Showing;
    }

    public void Hide(bool instant = false)
    {
        if (_state == State.Hidden) return;
        _state = State.Hiding;
        HideStarted.Invoke();
        if (_state != State.Hiding) return; // a listener showed it again
        if (instant || HideDuration <= 0f)
        {
            _state = State.Hidden;
            _progress = 0f;
            HideFinished.Invoke();
        }
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        switch (_state)
        {
            case State.Showing:
                _progress = MathF.Min(1f, _progress + dt / ShowDuration);
                if (_progress < 1f) return;
                _state = State.Shown;
                ShowFinished.Invoke();
                return;
            case State.Hiding:
                _progress = MathF.Max(0f, _progress - dt / HideDuration);
                if (_progress > 0f) return;
                _state = State.Hidden;
                HideFinished.Invoke();
                return;
        }
    }
}
