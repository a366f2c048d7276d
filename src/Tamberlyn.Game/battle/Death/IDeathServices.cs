using SharedData;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// What a death asks of the stage and its neighbours: the mode results, the pets, sounds and camera, and the kill
/// reward's wallet, party frames and gold display. The stage controller implements it.
/// </summary>
public interface IDeathServices
{
    void RequestStageClearInfo(bool won);
    void RequestDailyDungeonClearInfo(bool won);
    void RequestGuildRaidClearInfo(bool won);
    void RequestWorldRaidClearInfo(bool won);
    void SummonGuildRaidSecondMinionsWithBoss();
    void SummonWorldRaidSecondMinionsWithBoss();

    /// <summary>Starts the routine that reports a player-versus-player result on a later frame.</summary>
    void RequestPvPResult(EPvPResult result);

    void PlayerPetFlee();
    void OpponentPetFlee();

    /// <summary>The player's pet cheers, with a chance of 1 in <paramref name="oneIn"/>.</summary>
    void PlayerPetVictory(int oneIn);
    void OpponentPetVictory();

    void PlayExtinction();
    void StopCameraFollow();

    /// <summary>Kill reward: the wallet's gold at once.</summary>
    void CreditGold(double gold);
    /// <summary>Kill reward: the party frames' automatic gold level-up.</summary>
    void AutoLevelUpAll();
    /// <summary>Kill reward: the stage's gold-gain display.</summary>
    void AddGoldGain(double gold);
    void SpawnTreasureBox(IBattleUnit boss);
    /// <summary>A fallen hero's life icon (0 to 3) on the mode's battle panel; <paramref name="ownSide"/> false for the opponent's side.</summary>
    void TurnLifeOff(GameMode mode, bool ownSide, int icon);
    /// <summary>Kill reward: the player's pet, when present, raises its gauge.</summary>
    void RaisePetGauge();
}
