using Tamberlyn.Engine;

namespace Tamberlyn.Game.Stage;

// The battle controller's own pass lives on the stage branch; this part gives the shell what it needs of it meanwhile.
public sealed partial class InGameManager
{
    private float gameSpeed = 1f;
    private bool isPaused;

    public bool IsPaused => isPaused;

    public float GameSpeed => gameSpeed;

    /// <summary>The quit alert pauses and resumes by writing the time scale and the paused flag itself.</summary>
    internal void SetPausedByAlert(bool paused)
    {
        isPaused = paused;
        Time.TimeScale = paused ? 0f : gameSpeed;
    }

    protected override void Update() => CheckBackKey(false);
}
