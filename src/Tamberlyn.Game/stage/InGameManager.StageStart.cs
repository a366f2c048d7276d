using System.Collections;
using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Stage;

// The start of every battle, whatever its mode: clear what the last one left, choose the background, place the party
// and the first enemies, lift the transition panel and hand over to the mode. For a normal stage also the stage
// number and make-up, and after a login the end of the loading screen.
public sealed partial class InGameManager
{
    /// <summary>Background themes the field has; themes past the last come round again.</summary>
    public const int BackgroundSetCount = 8;
    public const float SpawnPointX = 14f;
    public const float CameraSize = 3.8f;
    public const float ZoomedCameraSize = 3.2f;

    private readonly WaitForSeconds halfSecond = new(0.5f);
    private readonly WaitForSeconds oneSecond = new(1f);
    private readonly WaitForSeconds showcaseSeconds = new(3f);
    private readonly WaitForSeconds loadingScreenSeconds = new(0.667f);
    private RoutineHandle newStageCoroutine;
    private bool startingFirstStage;
    private EnemySpawnPoint? enemySpawnPoint;
    private int theme;
    private int themeOffset;
    private int prevTheme = -1;
    private int prevOffset = -1;
    private int gcCount = 1;
    private int gcInterval = 20;
    private NetLocalDBManager? ndbCache;

    /// <summary>The screens around the battle; the composition root plugs the shell's, other scenes the headless ones.</summary>
    public IStageScreens Screens { get; set; } = Tamberlyn.Game.Stage.HeadlessStageScreens.Instance;

    /// <summary>The battlefield's view of the stage cycle; headless until the composition root plugs it.</summary>
    public IStageView View { get; set; } = Tamberlyn.Game.Stage.HeadlessStageView.Instance;

    /// <summary>A full garbage collection at the 1st and every 20th stage start (benchmarks turn it off).</summary>
    public bool CollectGarbageOnStageStart { get; set; } = true;

    public int Theme => theme;
    public int ThemeOffset => themeOffset;
    public string StageText { get; private set; } = "";

    /// <summary>The wave dots: the index of the last lit one, −1 when all are dark.</summary>
    public int LitWaveDot { get; private set; } = -1;

    /// <summary>The transition panel covers the field.</summary>
    public bool IsTransitionShown { get; private set; }

    /// <summary>A stage start is under way.</summary>
    public bool IsStartingStage => newStageCoroutine.IsRunning;

    /// <summary>The stage the user record is on (0 before any record).</summary>
    public int CurrentStage => Db?.UserData.CurrentStage ?? 0;

    public EnemySpawnPoint EnemySpawnPoint => enemySpawnPoint ??= CreateSpawnPoint();

    private NetLocalDBManager? Db => ndbCache ??= NetLocalDBManager.Instance;

    /// <summary>Starts a battle of <paramref name="value"/>; a start already under way is abandoned.</summary>
    public void StartNewStage(GameMode value, bool isFirst, bool skipCameraTransition)
    {
        // A start that replaces a login's first start (the old session's next stage coming due meanwhile) takes over
        // its work, the end of the loading screen among it; the login's start drops whatever next stage was pending.
        if (newStageCoroutine.IsRunning && startingFirstStage) isFirst = true;
        if (isFirst) requestStartTransitingToNewStageCoroutine.Stop();
        startingFirstStage = isFirst;
        ListenToWaveOutcomes();
        reconnectBecauseOfInfiniteRun = false;
        newStageCoroutine.Stop();
        newStageCoroutine = RoutineHandle.None;
        try
        {
            newStageCoroutine = StartRoutine(startNewStage(value, isFirst, skipCameraTransition), "startNewStage");
        }
        catch (Exception e)
        {
            Tamberlyn.Engine.Log.Error("the stage start failed", e);
        }
    }

    private IEnumerator startNewStage(GameMode value, bool isFirst, bool skipCameraTransition)
    {
        NetClientManager? net = NetClientManager.Instance;
        RaidBossDamageInfoObscured.Clear();
        Screens.StopConversation();
        OnStageStarted();
        if (isFirst)
        {
            if (gameMode == GameMode.Normal) Screens.SetLoadingStatus("LoginStartMain");
            // Whatever the mode before it, a login starts afresh: no report of the old session is still coming.
            hasAlreadyRequested = false;
            // The login brought the server's records: what the last session did not report is gone with it.
            net?.StageClearInfo.Clear();
        }
        if (value != GameMode.Normal) CancelNextNormalStage();

        HideBossHitPointSlider();
        Screens.CancelPetMessage();
        Presentation.ResetFadeEnvironment();
        ZoomCamera(CameraSize, CameraSize, 0, 0);

        int count = Snapshot(epm.Entities);
        for (int i = 0; i < count; i++)
            if (unitScratch[i].IsUsingSkill) unitScratch[i].CancelSkill();
        yield return null;

        SetGameMode(value);
        int currentStage = CurrentStage;
        (theme, themeOffset) = StageTheme.ForStage(currentStage, BackgroundSetCount);
        if (value == GameMode.PvP)
        {
            theme = GameRandom.Range(0, BackgroundSetCount);
            themeOffset = GameRandom.Range(0, 2);
            Screens.ResetDamageMeter();
        }
        // A dungeon or raid shows its own map's background and music.
        else if (SideModeEntry.MapType(value) is int mapType) (theme, themeOffset) = StageTheme.ForMapType(mapType, BackgroundSetCount);
        ChangeTheme(theme, themeOffset);

        if (value == GameMode.Normal)
        {
            SetStageInfo(currentStage);
            Screens.SetReturnLocked(currentStage < 50);
        }
        if (CameraRig is { } rig) rig.ForwardFocusSpeedMultiplier = ForwardFocusSpeedMultiplier;
        yield return forceCameraToMove();

        loadPlayerCharacters(currentStage);
        yield return null;

        loadNpcs(currentStage);
        if (isFirst) Tamberlyn.Engine.StartupTimeline.Mark("stage: heroes and monsters placed");
        yield return null;

        if (gcCount % gcInterval == 1 && CollectGarbageOnStageStart) GC.Collect();
        gcCount++;
        CameraRig?.RemoveTarget(StartPoint);
        yield return null;

        if (HasGameModeChanged)
        {
            Screens.ResetDamageMeter();
            // The floating numbers of the last mode's fight do not carry over.
            int units = Snapshot(epm.Entities);
            for (int i = 0; i < units; i++) unitScratch[i].ClearDamageText();
        }
        if (isFirst)
        {
            Screens.ResetDamageMeter();
            yield return halfSecond;
        }

        if (value != GameMode.Normal || !skipCameraTransition)
        {
            yield return null;
            if (value == GameMode.Normal && isShowingNewCharacter)
            {
                yield return oneSecond;
                showNewCharacter();
                yield return showcaseSeconds;
                newCharacterDataList = null;
                isShowingNewCharacter = false;
                hideNewCharacter();
            }
            SetSceneLoading(false);
            StartTransition(false, false);
        }
        isCancelNextNormalStage = false;

        if (value is GameMode.DailyDungeon or GameMode.GuildRaid or GameMode.WorldRaid)
        {
            yield return null;
            for (int i = 0; i < epm.Players.Count; i++) epm.Players[i].MoveTo(ConstantVars.RightEnd, 0f);
        }
        else if (value == GameMode.Normal)
        {
            if (isFirst)
            {
                Screens.IncreaseLoadingBar(1f);
                Screens.SetLoadingStatus("LoginMainWorldDone");
                yield return loadingScreenSeconds;
                Screens.HideLoadingScreen();
                Tamberlyn.Engine.StartupTimeline.Mark("stage: the loading screen starts to go");
            }
            yield return checkTutorialAndConversation(currentStage);
            Screens.AutoLevelUpAll();
        }

        ProjectilePoolManager.Instance?.Clear();
        newStageCoroutine = RoutineHandle.None;
        startingFirstStage = false;
        StageStarted?.Invoke(currentStage);
    }

    /// <summary>A normal or side battle has been set up and handed over (the stage number it started on).</summary>
    public event Action<int>? StageStarted;

    /// <summary>The backdrop of each theme, in theme order (the battlefield's scene sets them up; none in bare tests).</summary>
    public IReadOnlyList<BackgroundSet> BackgroundSets { get; set; } = [];

    private readonly List<TileBackground> tileBackgrounds = new();

    /// <summary>The theme and variant on show (−1 before the first).</summary>
    public int ShownTheme => prevTheme;
    public int ShownThemeOffset => prevOffset;

    /// <summary>After a login: the next theme is shown afresh (music included), and every ground tile of the scene is known.</summary>
    public void InitTiles()
    {
        prevTheme = prevOffset = -1;
        tileBackgrounds.Clear();
        tileBackgrounds.AddRange(SceneObject.FindObjectsOfType<TileBackground>(true));
    }

    /// <summary>Shows one theme and variant; the music changes only with the theme.</summary>
    public void ChangeTheme(int newTheme, int offset)
    {
        if (newTheme == prevTheme && offset == prevOffset) return;
        var sets = BackgroundSets;
        for (var i = 0; i < sets.Count; i++)
            if (i != newTheme) sets[i].SetActive(false, -1);
        BackgroundSet? set = newTheme >= 0 && newTheme < sets.Count ? sets[newTheme] : null;
        if (set != null)
        {
            set.SetActive(true, offset);
            if (set.TileMaterial != null)
                for (var i = 0; i < tileBackgrounds.Count; i++) tileBackgrounds[i].ChangeMaterial(set.TileMaterial);
        }
        if (newTheme != prevTheme) Sounds.PlayBGM(set is { Music.Length: > 0 } ? set.Music : StageTheme.MusicOf(newTheme));
        prevTheme = newTheme;
        prevOffset = offset;
    }

    /// <summary>The stage cycle's sounds (theme music, loot, hurdle, showcase, footsteps).</summary>
    public IStageSounds Sounds { get; set; } = Tamberlyn.Game.Stage.HeadlessStageSounds.Instance;

    public void SetStageInfo(int currentStage)
    {
        int heroes = Db?.ActiveCharacters.Count ?? 1;
        // The make-up record is shared by every caller on this thread: keep a copy.
        StageInfo made = FormularManager.GetStageInfo(currentStage, heroes, gameMode == GameMode.Normal);
        StageInfo.Stage = made.Stage;
        StageInfo.MobCount = made.MobCount;
        StageInfo.SetType = made.SetType;
        StageInfo.FormationType = made.FormationType;
        setStageInfoUI(currentStage);
    }

    // The stage index the plate shows, to write it again in another language.
    private int stagePlateStage = -1;

    private void setStageInfoUI(int currentStage)
    {
        stagePlateStage = currentStage;
        StageText = string.Format(CultureInfo.InvariantCulture, ConstantVars.Localized.Stage, currentStage + 1);
        View.SetStageText(StageText);
        if (SleepMode) setSleepModeStageInfo();
    }

    private void loadNpcs(int currentStage)
    {
        SpawnIndex = 0;
        if (gameMode != GameMode.Normal)
        {
            resetNormalSpawnIndex();
            loadSideModeNpcs();
            return;
        }
        resetNormalSpawnIndex();
        showNormalSpawnIndex(0);
        EnemySpawnPoint.Spawn(currentStage, theme, themeOffset, 0, 0f);
        EndPoint.Position = new Vector3(50f, 0.2f, 0f);
        Screens.ShowQueuedOfflineReward();
        epm.PvPEnemyPetEntityBase?.SceneObject.SetActive(false);
    }

    private void resetNormalSpawnIndex()
    {
        LitWaveDot = -1;
        View.SetWaveDots(-1);
    }

    private void showNormalSpawnIndex(int index)
    {
        LitWaveDot = index;
        View.SetWaveDots(index);
    }

    /// <summary>Covers (true) or uncovers the field with the transition panel.</summary>
    public void StartTransition(bool value, bool isInstant)
    {
        IsTransitionShown = value;
        View.StartTransition(value, isInstant);
    }

    private EnemySpawnPoint CreateSpawnPoint()
    {
        var spawn = new SceneObject("EnemySpawnPoint");
        spawn.Transform.Position = new Vector3(SpawnPointX, 0, 0);
        return spawn.AddComponent<EnemySpawnPoint>();
    }
}
