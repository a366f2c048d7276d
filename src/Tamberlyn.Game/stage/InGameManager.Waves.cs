using System.Collections;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Stage;

// Three waves make a normal stage. A wave wiped out brings the next one 1 s later, ahead of the party; the third
// wave's fall, or the party's, sends the stage report (one at a time), and its answer starts the next stage after
// the loot has rolled. Entering a side mode cancels a pending next stage.
public sealed partial class InGameManager
{
    public const string SpawnNextStr = "spawnNext";
    public const float WonStageWait = 2.5f;
    public const float HurdleStageWait = 1.25f;
    public const float LostStageWait = 1.75f;

    private readonly WaitForSeconds wonStageWait = new(WonStageWait);
    private readonly WaitForSeconds hurdleStageWait = new(HurdleStageWait);
    private readonly WaitForSeconds lostStageWait = new(LostStageWait);
    private WaitWhile? waitForNormalAndRunning;
    private RoutineHandle requestStartTransitingToNewStageCoroutine;
    private bool isCancelNextNormalStage;
    private bool hasAlreadyRequested;
    private int reportToken;

    /// <summary>A stage report is on its way to the server.</summary>
    public bool HasAlreadyRequested => hasAlreadyRequested;

    public bool IsCancelNextNormalStage => isCancelNextNormalStage;

    /// <summary>The next normal stage is being prepared (loot rolling, waits, transition).</summary>
    public bool IsTransitingToNewStage => requestStartTransitingToNewStageCoroutine.IsRunning;

    private bool listensToWaveOutcomes;

    // A normal stage's wave ends where the deaths decide it.
    private void ListenToWaveOutcomes()
    {
        if (listensToWaveOutcomes) return;
        listensToWaveOutcomes = true;
        OutcomeReported += outcome =>
        {
            if (outcome.Mode == GameMode.Normal && outcome.What == OutcomeKind.StageWave)
                RequestStageClearInfo(outcome.Won);
        };
    }

    /// <summary>The party fell in a normal stage (raised even while an earlier report is still on its way).</summary>
    public event Action<int>? StageLost;

    /// <summary>A stage report went out: the stage it names and whether it was won.</summary>
    public event Action<int, bool>? StageReported;

    /// <summary>A normal stage's wave ended: won (its last enemy fell) or lost (the party fell).</summary>
    public void RequestStageClearInfo(bool value)
    {
        if (isCancelNextNormalStage) return;
        NetClientManager? net = NetClientManager.Instance;
        int timeTaken = net?.StageClearInfo.TimeTaken ?? 0;
        int currentStage = CurrentStage;

        if (value)
        {
            List<EntityBase> heroes = epm.Players;
            for (int i = 0; i < heroes.Count; i++)
            {
                heroes[i].CurrentTarget = null;
                heroes[i].SetCombat(false);
            }
            if (SpawnIndex < 2)
            {
                StartRoutine(spawnNext(), SpawnNextStr);
                return;
            }
            PetEntityBase? pet = epm.PetEntityBase;
            if (pet is not null && pet.SceneObject.ActiveInHierarchy) pet.SetCombat(false);
            DisableCameraShake();
            ZoomCamera(CameraSize, ZoomedCameraSize, 1f, 2f);
            SetCombat(false);

            bool hasClearedHurdle = Db is { } db && db.UserData.HurdleStage > 0
                && db.UserData.HurdleStage == db.UserData.CurrentStage && db.UserData.HurdleStage == db.UserData.MaxStage;
            if (hasAlreadyRequested) return;
            SendReport(net, true, timeTaken, hasClearedHurdle, currentStage);
        }
        else
        {
            SetCombat(false);
            // Sleep mode hears of every lost wave end, a report in flight or not.
            StageLost?.Invoke(currentStage);
            if (hasAlreadyRequested) return;
            SendReport(net, false, timeTaken, false, currentStage);
        }
    }

    private void SendReport(NetClientManager? net, bool won, int timeTaken, bool hasClearedHurdle, int prevStage)
    {
        hasAlreadyRequested = true;
        int token = ++reportToken;
        StageReported?.Invoke(prevStage, won);
        if (net is null)
        {
            hasAlreadyRequested = false;
            return;
        }
        net.RequestStageClearInfo(new StageClearInfoRequest { HasWon = won },
            result => onReportAnswered(result, token, won, timeTaken, hasClearedHurdle, prevStage),
            _ => hasAlreadyRequested = false);
    }

    private void onReportAnswered(StageClearInfoResult result, int token, bool won, int timeTaken, bool hasClearedHurdle, int prevStage)
    {
        hasAlreadyRequested = false;
        // An answer that comes after a side mode was entered, or for an older report, only releases the guard.
        if (token != reportToken || isCancelNextNormalStage || gameMode != GameMode.Normal) return;
        Screens.CheckSavedSpeed();
        Screens.SetMonthlyPackageLeft();
        if (won) handleHasWon(result, hasClearedHurdle, prevStage);
        else StartNewNormalStageAfterReceivedData(LostStageWait);
        Screens.ResetChangedForThisStage();
        // The answer brought the recharge times as of the report: no second request for them.
    }

    private void handleHasWon(StageClearInfoResult result, bool hasClearedHurdle, int prevStage)
    {
        if (hasClearedHurdle)
        {
            ShowSystemMessage(Localization.Get("HurdleClear"));
            Sounds.PlayNewStage();
        }
        newCharacterDataList = result.NewCharacterDataList;
        if (newCharacterDataList is { Count: > 0 }) Screens.ResetDamageMeter();

        if (FormularManager.IsHundredStage(prevStage) && result.NewItems is { Count: > 0 } dropped)
        {
            Screens.ShowBossLoot(BossLootCards(dropped, result.ItemPoint, result.CharPoint));
        }
        else
        {
            if (!SleepMode) loots = result.NewItems;
            ShowPointLine("ItemPointLootMessage", result.ItemPoint);
            ShowPointLine("CharPointLootMessage", result.CharPoint);
        }
        StartNewNormalStageAfterReceivedData(hasClearedHurdle ? HurdleStageWait : WonStageWait);
    }

    /// <summary>The boss loot as cards: one per item id (counting its copies) in order of arrival, then the points.</summary>
    public static List<GachaResult> BossLootCards(IReadOnlyList<ItemInstance> items, long itemPoint, long charPoint)
    {
        var cards = new List<GachaResult>();
        foreach (ItemInstance item in items)
        {
            GachaResult? card = cards.Find(c => c.ItemId == item.ItemId);
            if (card is null) cards.Add(new GachaResult { ItemId = item.ItemId, CharacterType = item.CharacterType, ItemType = item.ItemType, Count = 1 });
            else card.Count++;
        }
        if (itemPoint > 0) cards.Add(new GachaResult { ItemId = -1, ItemType = (long)EItemType.ItemPoint, Count = ClampToInt(itemPoint) });
        if (charPoint > 0) cards.Add(new GachaResult { ItemId = -1, ItemType = (long)EItemType.CharacterPoint, Count = ClampToInt(charPoint) });
        return cards;
    }

    // A card counts in 32 bits: a larger amount shows as the most a card can hold, never as a negative number.
    private static int ClampToInt(long value) => (int)Math.Min(int.MaxValue, value);

    /// <summary>In a normal stage, and unless the next stage was cancelled, prepares it after <paramref name="waitTime"/>.</summary>
    public void StartNewNormalStageAfterReceivedData(float waitTime)
    {
        if (gameMode != GameMode.Normal || isCancelNextNormalStage) return;
        requestStartTransitingToNewStageCoroutine.Stop();
        requestStartTransitingToNewStageCoroutine = StartRoutine(startTransitingToNewStage(waitTime), "startTransitingToNewStage");
    }

    private IEnumerator startTransitingToNewStage(float value)
    {
        yield return rollingMessages();
        yield return value == HurdleStageWait ? hurdleStageWait : value == LostStageWait ? lostStageWait : wonStageWait;
        StartTransition(true, false);
        yield return waitForNormalAndRunning ??= new WaitWhile(() => isPaused || gameMode != GameMode.Normal);
        yield return halfSecond;
        if (isCancelNextNormalStage || gameMode != GameMode.Normal) yield break;

        isShowingNewCharacter = newCharacterDataList is { Count: > 0 };
        SetCameraRigEnabled(true);
        // The field stays covered and still while the next stage is set up, the showcase included.
        SetSceneLoading(true);
        StartTransition(true, false);
        requestStartTransitingToNewStageCoroutine = RoutineHandle.None;
        StartNewStage(GameMode.Normal, false, false);
    }

    /// <summary>Side modes and the return to the first stage: no next normal stage starts from what is pending.</summary>
    public void CancelNextNormalStage()
    {
        isCancelNextNormalStage = true;
        if (requestStartTransitingToNewStageCoroutine.IsRunning)
        {
            requestStartTransitingToNewStageCoroutine.Stop();
            Tamberlyn.Engine.Log.Info("Stopped");
        }
        requestStartTransitingToNewStageCoroutine = RoutineHandle.None;
        newStageCoroutine.Stop();
        newStageCoroutine = RoutineHandle.None;
        StopRoutines(SpawnNextStr);
    }

    /// <summary>The next wave, 1 s of game time after the last one fell, 8.96 ahead of the front hero.</summary>
    private IEnumerator spawnNext()
    {
        yield return oneSecond;
        if (gameMode != GameMode.Normal) yield break;
        // The party may have fallen during the wait (a lingering effect) while the won wave held the outcome: no
        // wave comes, and the stage ends as a loss, or nothing would ever follow.
        EntityBase? front = getRightMostAlivePlayer();
        if (front is null)
        {
            if (!IsSceneLoading) Outcomes.ResolveWipeAfterWonWave(gameMode, DeathServices);
            yield break;
        }
        SpawnIndex++;
        showNormalSpawnIndex(SpawnIndex);
        EnemySpawnPoint spawn = EnemySpawnPoint;
        float xOffset = front.Transform.Position.X - spawn.Transform.Position.X + ConstantVars.NextSpawnWidth;
        int currentStage = CurrentStage;
        spawn.Spawn(currentStage, theme, themeOffset, SpawnIndex, xOffset);
        OnWaveSpawned();
        if (SpawnIndex == 2 && FormularManager.IsHundredStage(currentStage)
            && NpcSetGenerator.Instance?.MapRelation(StageTheme.MapType(theme, themeOffset), currentStage) is { Count: > 0 } monsters)
            Screens.PlayBossConversation(monsters[^1]);
    }

    /// <summary>
    /// A hundredth-stage boss met for the first time leaves a treasure box where it fell, from the third wave on and
    /// never from a box: the boss's row and level, its own stats, full hit points, turned towards the middle of the
    /// field. Returns the box, or null when none drops.
    /// </summary>
    public EntityBase? SpawnTreasureBox(EntityBase boss)
    {
        if (boss.PlayerType == EPlayerType.TreasureBox || SpawnIndex < 2) return null;
        EntityBase box = epm.GetObject();
        if (!epm.EnemyPlayers.Contains(box)) epm.EnemyPlayers.Add(box);
        box.SetGameMode(gameMode);
        box.SetSpawnIndex(SpawnIndex);
        box.SetPlayerType(EPlayerType.TreasureBox);
        box.SetModel(ECharacterType.TreasureChest, false);
        box.SetSkeletonRendererValid(true);
        box.SetData(boss);
        box.HitPoint.Revive(1.0);
        box.Alignment = EAlignmentEnum.Chaotic;
        box.Initialize();
        Vector3 at = boss.Transform.Position;
        box.Transform.Position = at;
        box.LookAt(Vector3.Zero);
        box.SetSkeletonAnimation(ESkeletonAnimationType.Stand);
        box.Transform.TweenJump(new Vector3(at.X + 1, at.Y, at.Z), 1f, 2, 0.4f);
        TreasureBoxSpawned?.Invoke(box);
        return box;
    }

    /// <summary>A treasure box dropped (tests and the view watch for it).</summary>
    public event Action<EntityBase>? TreasureBoxSpawned;
}
