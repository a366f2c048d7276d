using SharedData;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// The end of a unit's death: the kill reward of a normal stage, then the survey of both sides and the one outcome
/// of the wave or fight. The latch holds the first outcome until the stage controller spawns the next wave or starts
/// the next stage (<see cref="OnWaveSpawned"/>, <see cref="OnStageStarted"/>), so skill objects still flying after a
/// won wave or a wipe can kill without deciding anything again.
/// </summary>
public sealed class DeathOutcomeResolver
{
    public readonly OutcomeLatch Latch = new();

    public void OnWaveSpawned() => Latch.Clear();

    public void OnStageStarted() => Latch.Clear();

    /// <summary>
    /// Pays a killed monster (or treasure box) in a normal stage: gold to the wallet, the stage report's gold and
    /// kill count, the automatic level-up, the gold display, a treasure box on a first-reached hundredth stage, and
    /// the pet's gauge. Answers the gold paid.
    /// </summary>
    public static double PayKill(IBattleUnit dying, int currentStage, int currentMaxStage, float partyGoldGain,
        bool goldBoostActive, StageClearInfoObscured report, IDeathServices services)
    {
        double gold = KillReward.GetKillGold(currentStage, dying.IsBoss, partyGoldGain, goldBoostActive);
        services.CreditGold(gold);
        report.AddGold(gold);
        report.AddMobCount(dying.IsBoss);
        services.AutoLevelUpAll();
        services.AddGoldGain(gold);
        if (KillReward.DropsTreasureBox(currentStage, currentMaxStage, dying.IsBoss)) services.SpawnTreasureBox(dying);
        services.RaisePetGauge();
        return gold;
    }

    /// <summary>Both sides as <paramref name="players"/> and <paramref name="enemies"/> stand now; an empty side counts as fallen.</summary>
    public static SideSurvey Survey<T>(IReadOnlyList<T> players, IReadOnlyList<T> enemies, bool isRaid) where T : IBattleUnit
    {
        var survey = new SideSurvey { AllHeroesDead = AllDead(players), AllEnemiesDead = AllDead(enemies) };
        if (!isRaid) return survey;
        survey.AllMinionsDead = true;
        for (int i = 0; i < enemies.Count; i++)
        {
            var unit = enemies[i];
            if (unit.IsBoss)
            {
                survey.BossPresent = true;
                survey.BossDead = unit.IsDead; // the last boss in the list decides
            }
            else if (!unit.IsDead)
            {
                survey.AllMinionsDead = false;
            }
        }
        return survey;
    }

    /// <summary>
    /// The life icon of a hero's party slot on a mode's battle panel: slots count from 1, icons from 0. A slot
    /// outside the four icons answers −1 (no icon to switch off).
    /// </summary>
    public static int LifeIconIndex(long slotIndex, int iconCount = 4) =>
        slotIndex >= 1 && slotIndex <= iconCount ? (int)slotIndex - 1 : -1;

    private static bool AllDead<T>(IReadOnlyList<T> units) where T : IBattleUnit
    {
        for (int i = 0; i < units.Count; i++)
        {
            if (!units[i].IsDead) return false;
        }
        return true;
    }

    /// <summary>
    /// Decides and reports what the death of <paramref name="dying"/> ends, once per wave or fight. Answers the
    /// outcome reported, or <see cref="DeathOutcome.None"/> when nothing was (none decided, or one already latched).
    /// </summary>
    public DeathOutcome Resolve<T>(GameMode mode, IBattleUnit dying, IReadOnlyList<T> players, IReadOnlyList<T> enemies,
        IDeathServices services) where T : IBattleUnit
    {
        if (Latch.IsLatched) return DeathOutcome.None;
        bool isRaid = mode is GameMode.GuildRaid or GameMode.WorldRaid;
        var survey = Survey(players, enemies, isRaid);
        var outcome = BattleOutcomeJudge.Judge(dying.IsPlayer, isRaid, survey);
        if (!Latch.TryLatch(outcome)) return DeathOutcome.None;

        switch (outcome)
        {
            case DeathOutcome.Draw:
                if (mode == GameMode.PvP)
                {
                    services.PlayerPetFlee();
                    services.OpponentPetFlee();
                    services.RequestPvPResult(EPvPResult.Draw);
                }
                else
                {
                    ReportLoss(mode, services);
                }
                break;
            case DeathOutcome.Lost:
                services.PlayExtinction();
                if (mode == GameMode.PvP)
                {
                    services.PlayerPetFlee();
                    services.OpponentPetVictory();
                    services.RequestPvPResult(EPvPResult.Lose);
                }
                else
                {
                    ReportLoss(mode, services);
                }
                break;
            case DeathOutcome.Won:
                switch (mode)
                {
                    case GameMode.PvP:
                        services.PlayerPetVictory(1);
                        services.OpponentPetFlee();
                        services.RequestPvPResult(EPvPResult.Win);
                        break;
                    case GameMode.DailyDungeon:
                        services.PlayerPetVictory(1);
                        services.RequestDailyDungeonClearInfo(true);
                        break;
                    case GameMode.Normal:
                        services.PlayerPetVictory(3);
                        services.RequestStageClearInfo(true);
                        break;
                }
                break;
            case DeathOutcome.RaidWon:
                if (mode == GameMode.GuildRaid) services.RequestGuildRaidClearInfo(true);
                else services.RequestWorldRaidClearInfo(true);
                break;
            case DeathOutcome.RaidSecondWave:
                services.PlayerPetVictory(1);
                if (mode == GameMode.GuildRaid) services.SummonGuildRaidSecondMinionsWithBoss();
                else services.SummonWorldRaidSecondMinionsWithBoss();
                break;
        }
        return outcome;
    }

    /// <summary>
    /// The party fell while a won wave held the latch, before the next wave came (a lingering effect or a shot still
    /// flying): no death is left to decide, so the stage is reported lost here, as the last hero's death would have.
    /// </summary>
    public void ResolveWipeAfterWonWave(GameMode mode, IDeathServices services)
    {
        Latch.Clear();
        Latch.TryLatch(DeathOutcome.Lost);
        services.PlayExtinction();
        ReportLoss(mode, services);
    }

    private static void ReportLoss(GameMode mode, IDeathServices services)
    {
        services.StopCameraFollow();
        services.PlayerPetFlee();
        switch (mode)
        {
            case GameMode.Normal: services.RequestStageClearInfo(false); break;
            case GameMode.DailyDungeon: services.RequestDailyDungeonClearInfo(false); break;
            case GameMode.WorldRaid: services.RequestWorldRaidClearInfo(false); break;
            case GameMode.GuildRaid: services.RequestGuildRaidClearInfo(false); break;
        }
    }
}
