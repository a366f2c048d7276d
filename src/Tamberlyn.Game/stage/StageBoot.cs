using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// What happens once a login has brought every part of the login data: the pools are filled on the first login of
/// the run, the gold count starts, and the first normal stage begins. Also ties the battle controller to the
/// connection: the keep-alive, and the endless-run guard's reconnect. The login screen and headless runs share it.
/// </summary>
public sealed class StageBoot
{
    public const int UnitPoolSize = 20;
    public const int ModelPoolSize = 4;
    public const int ProjectilePoolSize = 2;

    private readonly InGameManager igm;
    private readonly NetClientManager net;

    public StageBoot(InGameManager igm, NetClientManager net)
    {
        ArgumentNullException.ThrowIfNull(igm);
        ArgumentNullException.ThrowIfNull(net);
        this.igm = igm;
        this.net = net;
        igm.InfiniteRunDetected ??= net.Disconnect;
        igm.StayingAlive ??= () => net.RequestStayingAlive(null, null, null);
        igm.initLootMessages();
        igm.AutoLevelUpAll ??= () => igm.Screens.AutoLevelUpAll();
        // Kills, gold and ultimates of normal stages go into the report the connection sends.
        GameEngine.Current.Services.Register(net.StageClearInfo);
    }

    /// <summary>Logins that started a stage.</summary>
    public int Logins { get; private set; }

    /// <summary>The login data is complete: fill the pools once, then start the first normal stage.</summary>
    public void OnAllDataReceived()
    {
        if (Logins == 0)
        {
            EntityPoolManager.Instance?.Prepare(UnitPoolSize);
            ModelPoolManager.Instance?.Prepare(ModelPoolSize);
            ProjectilePoolManager.Instance?.Prepare(ProjectilePoolSize);
        }
        Logins++;
        igm.InitTiles();
        igm.SetGameStartTime();
        igm.StartNewStage(GameMode.Normal, true, false);
        Tamberlyn.Engine.StartupTimeline.Mark("stage: first stage starting");
    }
}
