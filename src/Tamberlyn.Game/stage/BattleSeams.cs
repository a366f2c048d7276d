namespace Tamberlyn.Game.Stage;

/// <summary>A screen updated every frame by the battle controller (paused or not).</summary>
public interface IFrameScreen
{
    void CustomUpdate();
}

/// <summary>The battle panel of a game mode: updated every frame, and able to stop the mode's clock.</summary>
public interface IBattlePanel
{
    void CustomUpdate();
    /// <summary>The mode's clock has stopped: the combat pass does nothing.</summary>
    bool IsTimeWatchStopped { get; }
}
