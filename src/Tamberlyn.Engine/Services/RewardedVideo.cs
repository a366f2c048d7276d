using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>What a watched video grants, as the advertising service reports it.</summary>
public sealed record VideoReward(string Type, double Amount);

/// <summary>
/// The rewarded-video service. On the desktop a "video" is a short countdown overlay with a close button.
/// After <see cref="Show"/> the events come, one frame apart, in the order
/// <see cref="Opening"/>, <see cref="Started"/>, then <see cref="Rewarded"/> only when the countdown ran out, then
/// <see cref="Closed"/>. <see cref="IsLoaded"/> is false from <see cref="Show"/> until the next load completes.
/// Every event is raised from <see cref="PlatformServices.Update"/>, on the main thread.
/// </summary>
public sealed class RewardedVideo : IScreenOverlay
{
    private enum Phase { Idle, Loading, Loaded, Opening, Starting, Playing, Closing }

    private static readonly string[] CountdownTexts = BuildCountdownTexts();
    private Phase _phase;
    private float _timer;
    private bool _watched;

    private static readonly EngineLocal<RewardedVideo> Videos = new(() => new RewardedVideo());

    /// <summary>The current engine's video service.</summary>
    public static RewardedVideo Shared => Videos.Value;

    internal static void Reset() => Videos.Set(new RewardedVideo());

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Started;
    public event Action<VideoReward>? Rewarded;
    public event Action? Closed;
    public event Action? LeavingApplication;

    // Switches for tests and for trying the flows by hand.
    /// <summary>Every load fails with <see cref="FailureMessage"/>.</summary>
    public bool FailLoads { get; set; }
    /// <summary>The viewer closes the video as soon as it starts: no reward.</summary>
    public bool CloseEarly { get; set; }
    public float LoadDelaySeconds { get; set; } = 0.5f;
    public float WatchSeconds { get; set; } = 3f;
    public string FailureMessage { get; set; } = "No video available";
    public VideoReward Reward { get; set; } = new("Reward", 1);

    public string? AppId { get; private set; }
    public string? AdUnitId { get; private set; }
    public bool IsLoaded => _phase == Phase.Loaded;
    public bool IsShowing => _phase is Phase.Opening or Phase.Starting or Phase.Playing or Phase.Closing;
    /// <summary>Seconds left on the countdown while showing.</summary>
    public float SecondsLeft => _phase == Phase.Playing ? Math.Max(0f, _timer) : 0f;

    public void Initialize(string appId)
    {
        AppId = appId;
        ScreenOverlays.Add(this);
    }

    /// <summary>Starts loading a video; ignored while one is loading, loaded or showing.</summary>
    public void Load(string adUnitId, IReadOnlyList<string>? testDevices = null)
    {
        PlatformSystems.EnsureInstalled();
        ScreenOverlays.Add(this);
        AdUnitId = adUnitId;
        if (_phase != Phase.Idle) return;
        _phase = Phase.Loading;
        _timer = LoadDelaySeconds;
    }

    /// <summary>Shows the loaded video; without one it does nothing (ask <see cref="IsLoaded"/> first).</summary>
    public void Show()
    {
        if (_phase != Phase.Loaded)
        {
            PlatformLog.Warn("Rewarded video: Show without a loaded video");
            return;
        }
        _phase = Phase.Opening;
        _watched = false;
    }

    /// <summary>The viewer closes the video before the countdown ends (the overlay's close button).</summary>
    public void Close()
    {
        if (_phase is Phase.Opening or Phase.Starting or Phase.Playing) _phase = Phase.Closing;
    }

    /// <summary>The viewer taps through to the advertiser: the video closes without a reward.</summary>
    public void LeaveApplication()
    {
        if (!IsShowing) return;
        LeavingApplication?.Invoke();
        Close();
    }

    internal void Update(float realDelta)
    {
        switch (_phase)
        {
            case Phase.Loading:
                _timer -= realDelta;
                if (_timer > 0f) return;
                if (FailLoads)
                {
                    _phase = Phase.Idle;
                    FailedToLoad?.Invoke(FailureMessage);
                }
                else
                {
                    _phase = Phase.Loaded;
                    Loaded?.Invoke();
                }
                return;
            case Phase.Opening:
                _phase = Phase.Starting;
                Opening?.Invoke();
                return;
            case Phase.Starting:
                if (_phase != Phase.Starting) return;
                _phase = Phase.Playing;
                _timer = WatchSeconds;
                Started?.Invoke();
                if (CloseEarly && _phase == Phase.Playing) _phase = Phase.Closing;
                return;
            case Phase.Playing:
                _timer -= realDelta;
                if (_timer > 0f) return;
                _watched = true;
                _phase = Phase.Closing;
                Rewarded?.Invoke(Reward);
                return;
            case Phase.Closing:
                _phase = Phase.Idle;
                Closed?.Invoke();
                return;
        }
    }

    /// <summary>True when the last shown video was watched to its end.</summary>
    public bool LastWatched => _watched;

    bool IScreenOverlay.IsOpen => IsShowing;

    private static RectF Box => new(390, 210, 500, 300);
    private static RectF CloseButton => new(Box.Right - 110, Box.Top + 14, 96, 36);

    void IScreenOverlay.HandleInput()
    {
        if (Input.PointerUp && CloseButton.Contains(Input.PointerPosition)) Close();
    }

    void IScreenOverlay.Draw(ICanvas canvas)
    {
        canvas.FillRect(new RectF(0, 0, canvas.Size.X, canvas.Size.Y), new Color(0, 0, 0, 0.75f));
        var box = Box;
        canvas.FillRoundedRect(box, 0.06f, Color.FromBytes(28, 30, 40));
        canvas.StrokeRect(box, 2f, Color.FromBytes(240, 200, 80));
        canvas.Text("Video", new Vector2(box.X + 24, box.Y + 20), 28, Color.White);
        var seconds = (int)MathF.Ceiling(SecondsLeft);
        var text = CountdownTexts[Math.Clamp(seconds, 0, CountdownTexts.Length - 1)];
        canvas.Text(text, new Vector2(box.Centre.X, box.Centre.Y - 16), 32, Color.FromBytes(240, 200, 80), TextAlign.Center);
        var close = CloseButton;
        canvas.FillRoundedRect(close, 0.3f, Color.FromBytes(90, 90, 104));
        canvas.Text("Close", new Vector2(close.Centre.X, close.Y + 8), 20, Color.White, TextAlign.Center);
    }

    private static string[] BuildCountdownTexts()
    {
        var texts = new string[61];
        texts[0] = "Reward earned";
        for (var i = 1; i < texts.Length; i++) texts[i] = "Reward in " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}
