using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

/// <summary>A unit on the field with real status effects and a plain hit-point count.</summary>
internal sealed class FakeUnit : IBattleUnit
{
    public FakeUnit(string name, bool isPlayer, EAlignmentEnum side, bool isBoss = false, bool spellCaster = false)
    {
        Name = name;
        IsPlayer = isPlayer;
        Alignment = side;
        IsBoss = isBoss;
        IsSpellCaster = spellCaster;
        // Comes last because AddTo is handed this unit, whose name, side and flags are filled in
        // by then.
        Status = UnitStatusEffects.AddTo(new SceneObject(name), this);
    }

    public string Name { get; }
    public EAlignmentEnum Alignment { get; set; }
    public bool IsMovingFast => false;
    public double HitPoint = 100;
    /// <summary>
    /// Worked out from HitPoint on each read, with no flag of its own: a unit at 0 that gains 10 is
    /// alive again.
    /// </summary>
    public bool IsDead => HitPoint <= 0;
    public bool IsPlayer { get; }
    public bool IsBoss { get; }
    public bool IsSpellCaster { get; }
    public Vector3 CurrentPosition { get; set; }
    public double MaxHitPoint { get; set; } = 100;
    public UnitStatusEffects? Status { get; }
    /// <summary>
    /// Keeps the words only; style, size and height are dropped.
    /// </summary>
    public readonly List<string> Texts = [];

    /// <summary>
    /// Capped at the top but not at the bottom: 95 + 10 gives 100, while 5 - 20 gives -15, which
    /// still counts as dead.
    /// </summary>
    public void AddHitPoint(double value) => HitPoint = Math.Min(MaxHitPoint, HitPoint + value);
    public void Kill() => HitPoint = 0;
    public void CancelSkill() { }
    public void StopMoving() { }
    public void ResumeMoving() { }
    public void SetIdle() { }
    public void ClearTarget() { }
    public void ShowStunMarker(bool visible) { }
    public void ShowStatusText(string text, StatusTextStyle style, float fontSize, float heightOffset) => Texts.Add(text);

    /// <summary>
    /// Asks whether unit is alive and on another side than other; whether other is alive plays no
    /// part.
    /// </summary>
    public static bool IsAliveEnemyTo(FakeUnit unit, FakeUnit other) => !unit.IsDead && unit.Alignment != other.Alignment;

    public override string ToString() => Name;
}

/// <summary>The stage side of a death, recording each call in order.</summary>
internal sealed class RecordingDeathServices : IDeathServices
{
    /// <summary>
    /// Tests compare these texts, so a changed word here breaks them. Flags appear as True or
    /// False, as in "stage True".
    /// </summary>
    public readonly List<string> Calls = [];

    public void RequestStageClearInfo(bool won) => Calls.Add("stage " + won);
    public void RequestDailyDungeonClearInfo(bool won) => Calls.Add("dungeon " + won);
    public void RequestGuildRaidClearInfo(bool won) => Calls.Add("guild-raid " + won);
    public void RequestWorldRaidClearInfo(bool won) => Calls.Add("world-raid " + won);
    public void SummonGuildRaidSecondMinionsWithBoss() => Calls.Add("guild-raid second wave");
    public void SummonWorldRaidSecondMinionsWithBoss() => Calls.Add("world-raid second wave");
    public void RequestPvPResult(EPvPResult result) => Calls.Add("pvp " + result);
    public void PlayerPetFlee() => Calls.Add("pet flees");
    public void OpponentPetFlee() => Calls.Add("opponent pet flees");
    public void PlayerPetVictory(int oneIn) => Calls.Add("pet cheers 1/" + oneIn);
    public void OpponentPetVictory() => Calls.Add("opponent pet cheers");
    public void PlayExtinction() => Calls.Add("extinction");
    public void StopCameraFollow() => Calls.Add("camera stops");
    public void CreditGold(double gold) => Calls.Add("wallet " + gold);
    public void AutoLevelUpAll() => Calls.Add("auto level-up");
    public void AddGoldGain(double gold) => Calls.Add("gold display " + gold);
    public void SpawnTreasureBox(IBattleUnit boss) => Calls.Add("treasure box");
    public void RaisePetGauge() => Calls.Add("pet gauge");
    /// <summary>
    /// The mode is left out of the text: own side with icon 2 gives "life off own 2" in every mode.
    /// </summary>
    public void TurnLifeOff(GameMode mode, bool ownSide, int icon) => Calls.Add("life off " + (ownSide ? "own " : "other ") + icon);

    /// <summary>
    /// Matches the start of the text: "pet" counts "pet flees" and "pet gauge" but not "opponent
    /// pet flees".
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}
