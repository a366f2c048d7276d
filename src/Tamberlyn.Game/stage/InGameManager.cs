using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// The battle scene's controller. It drives three passes over the battlefield:
/// <list type="bullet">
/// <item>every frame (<see cref="Update"/>): back key, the one-second tick, the live skill objects, the screens, the
/// movement of every living unit and both pets, the camera, the mode's battle panel;</item>
/// <item>every 0.2 s of game time (a routine, after the frame pass in the same frame): each living unit's combat step,
/// the front units and the start of combat by distance;</item>
/// <item>once per second of real time: the tick counter and its event, whatever the game speed.</item>
/// </list>
/// Game speed is the engine's time scale; pause sets it to 0. Units and skill objects read the mode, the wave and the
/// camera from here (as their <see cref="IBattleController"/>). The stage cycle, the popup stack and the mode entries
/// build on it.
/// </summary>
[Cached(As = [typeof(IBattleController)])]
public sealed partial class InGameManager : Singleton<InGameManager>, IBattleController
{
    public const float ClickTimeInterval = 0.3f;
    public const double PerSecInterval = 1.0;
    public const float StayingAliveInterval = 30f;
    public const float InfiniteRunDistanceLimit = 170f;
    /// <summary>The camera looks this far ahead of the party's middle.</summary>
    public const float CameraLead = 2f;
    public const float CameraHeight = 1.6f;

    public delegate void TickAction(ulong tick);

    private readonly WaitForSeconds combatInterval = new(0.2f);
    private readonly List<ProjectileBase> aliveParticles = new();
    private readonly List<IFrameScreen> screens = new();
    private readonly IBattlePanel?[] panels = new IBattlePanel?[5];
    private TickAction[] tickSubscribers = [];
    private EntityBase[] unitScratch = new EntityBase[32];
    private ProjectileBase[] particleScratch = new ProjectileBase[32];
    private EntityPoolManager epm = null!;

    private GameMode gameMode = GameMode.Normal;
    private bool startedAnyStage;
    private bool isPaused;
    private float gameSpeed = 1f;
    private bool forceQuit;
    private bool isSceneLoading = true;
    private bool isInCombat;
    private float inCombatTime;
    private double lastEnemyDeathTime;
    private bool reconnectBecauseOfInfiniteRun;
    private double lastSecond;
    private double lastEscClickTime;
    private double lastStayingAliveTime;
    private ulong tick;

    public bool HasGameModeChanged { get; private set; }
    public int SpawnIndex { get; set; }
    public StageInfo StageInfo { get; set; } = new();
    public bool SleepMode
    {
        get => sleepMode;
        set
        {
            var leaving = sleepMode && !value;
            sleepMode = value;
            if (leaving) showModelsAfterSleep();
        }
    }

    private bool sleepMode;

    /// <summary>Leaving sleep mode: every unit not in a hiding cast shows its model (a cast that ended asleep left it hidden).</summary>
    private void showModelsAfterSleep()
    {
        var units = EntityPoolManager.Instance?.Entities;
        if (units == null) return;
        for (var i = 0; i < units.Count; i++)
            if (!units[i].IsUsingHidingCharacterSkill) units[i].ModelEffect?.ShowModel();
    }
    /// <summary>Where the battle camera looks; the target choice compares unit x with its x.</summary>
    public Vector3 CameraPosition { get; set; } = new(0, CameraHeight, 0);
    /// <summary>The PvP countdown runs: the opponent panel and the combat pass wait.</summary>
    public bool IsPvPCountLoading { get; set; }
    /// <summary>Fill of the boss bar (the important boss's hit-point ratio).</summary>
    public double BossHitPointFill { get; set; } = 1.0;
    public bool BossHitPointSliderVisible { get => BossHitPointBar.IsShown; private set => BossHitPointBar.IsShown = value; }

    /// <summary>The boss bar with its caption, as the game holds it shown.</summary>
    public ShownElement BossHitPointBar { get; } = new("BossHitPointBar");

    /// <summary>The battle's event log (off until a test or benchmark enables it).</summary>
    public BattleLog Log { get; } = new();

    /// <summary>The battle view; headless until the composition root plugs it.</summary>
    public IBattlePresentation Presentation { get; set; } = Tamberlyn.Game.Battle.HeadlessBattlePresentation.Instance;

    /// <summary>The back key (at most every 0.3 s of real time); the popup stack answers it.</summary>
    public Action? BackKeyPressed { get; set; }
    /// <summary>The keep-alive to the server, every 30 s of real time while paused or in a side mode.</summary>
    public Action? StayingAlive { get; set; }
    /// <summary>The party walked past the end of the field with nobody to fight: the session drops and logs in again.</summary>
    public Action? InfiniteRunDetected { get; set; }

    public GameMode GameMode => gameMode;
    public bool IsInCombat => isInCombat;
    public float InCombatTime => inCombatTime;
    public double LastEnemyDeathTime => lastEnemyDeathTime;
    public bool IsSceneLoading => isSceneLoading;
    public bool IsPaused => isPaused;
    public float GameSpeed => gameSpeed;
    public bool ForceQuit => forceQuit;
    public ulong Tick => tick;
    public IReadOnlyList<ProjectileBase> AliveParticles => aliveParticles;

    protected override void Awake()
    {
        epm = EntityPoolManager.Instance!;
        lastSecond = Time.RealtimeSinceStartup;
        StartRoutine(perAIInterval());
    }

    // ---- mode, stage and combat ----------------------------------------------------------------------------

    /// <summary>Sets the mode of the battle being started; the first start and a change of mode count as a change.</summary>
    public void SetGameMode(GameMode value)
    {
        HasGameModeChanged = !startedAnyStage || value != gameMode;
        startedAnyStage = true;
        gameMode = value;
        reconnectBecauseOfInfiniteRun = false;
    }

    public void SetCombat(bool value)
    {
        isInCombat = value;
        if (!value) lastEnemyDeathTime = Time.GameTime;
    }

    public void ResetCombatTime() => inCombatTime = 0f;

    public void SetSceneLoading(bool value) => isSceneLoading = value;

    public void SetForceQuit(bool value) => forceQuit = value;

    // ---- pause and speed -------------------------------------------------------------------------------------

    public void Pause()
    {
        if (pauseHolds > 0)
        {
            pausedBeneathHold = true;
            return;
        }
        Time.TimeScale = 0f;
        isPaused = true;
    }

    /// <summary>Back to the game speed; while a pause is held the game stays still and runs once the hold ends.</summary>
    public void Resume()
    {
        if (pauseHolds > 0)
        {
            pausedBeneathHold = false;
            return;
        }
        Time.TimeScale = gameSpeed;
        isPaused = false;
    }

    private int pauseHolds;
    private bool pausedBeneathHold;

    /// <summary>Whether a hold keeps the game still (an overlay that must have nothing move behind it).</summary>
    public bool IsPauseHeld => pauseHolds > 0;

    /// <summary>Whether the screens have the game paused, a hold aside: what a screen that pauses and later resumes keeps.</summary>
    public bool IsPausedByScreens => pauseHolds > 0 ? pausedBeneathHold : isPaused;

    /// <summary>
    /// Keeps the game paused until the matching <see cref="ReleasePause"/>, whatever the screens opened and closed
    /// meanwhile ask: their pauses and resumes are kept and take effect when the last hold ends, so the game is then
    /// paused or running as the screens left it.
    /// </summary>
    public void HoldPause()
    {
        if (pauseHolds++ > 0) return;
        pausedBeneathHold = isPaused;
        Time.TimeScale = 0f;
        isPaused = true;
    }

    /// <summary>Ends a hold of <see cref="HoldPause"/>; true when the game runs again.</summary>
    public bool ReleasePause()
    {
        if (pauseHolds == 0 || --pauseHolds > 0) return false;
        if (pausedBeneathHold) return false;
        Time.TimeScale = gameSpeed;
        isPaused = false;
        return true;
    }

    /// <summary>Sets the game speed. While paused it is only kept, so a speed bought in a paused screen does not run the battle.</summary>
    public void SetGameSpeed(float value)
    {
        if (value == gameSpeed) return;
        gameSpeed = value;
        if (!isPaused) Time.TimeScale = value;
    }

    // ---- tick ------------------------------------------------------------------------------------------------

    /// <summary>Subscribes to the one-second tick (safe from any thread).</summary>
    public void SubscribeTick(TickAction action) => SwapSubscribers(action, true);

    public void UnsubscribeTick(TickAction action) => SwapSubscribers(action, false);

    private void SwapSubscribers(TickAction action, bool add)
    {
        while (true)
        {
            var old = tickSubscribers;
            TickAction[] next;
            if (add) next = [.. old, action];
            else
            {
                var at = Array.IndexOf(old, action);
                if (at < 0) return;
                next = new TickAction[old.Length - 1];
                Array.Copy(old, 0, next, 0, at);
                Array.Copy(old, at + 1, next, at, old.Length - at - 1);
            }
            if (ReferenceEquals(Interlocked.CompareExchange(ref tickSubscribers, next, old), old)) return;
        }
    }

    // ---- skill objects ---------------------------------------------------------------------------------------

    public void Register(ProjectileBase proj)
    {
        if (!aliveParticles.Contains(proj)) aliveParticles.Add(proj);
    }

    public void UnRegister(ProjectileBase proj) => aliveParticles.Remove(proj);

    // ---- presentation ----------------------------------------------------------------------------------------

    public void CameraShake(ShakeType shakeType) => Presentation.CameraShake(shakeType);

    public void FadeOutEnvironment(EntityBase unit) => Presentation.FadeOutEnvironment(unit);

    public void FadeInEnvironment(EntityBase unit) => Presentation.FadeInEnvironment(unit);

    public void PlaySceneEffect(SceneEffect effect) => Presentation.PlaySceneEffect(effect);

    public void ShowBossHitPointSlider()
    {
        BossHitPointFill = 1.0;
        BossHitPointSliderVisible = true;
        Presentation.ShowBossHitPointSlider(true);
    }

    public void HideBossHitPointSlider()
    {
        BossHitPointSliderVisible = false;
        BossHitPointFill = 1.0;
        Presentation.ShowBossHitPointSlider(false);
    }

    // ---- screens and panels ----------------------------------------------------------------------------------

    public void AddScreen(IFrameScreen screen)
    {
        if (!screens.Contains(screen)) screens.Add(screen);
    }

    public void SetBattlePanel(GameMode mode, IBattlePanel? panel) => panels[(int)mode] = panel;
}
