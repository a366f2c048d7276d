using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Shell;

// The small adapters the composition root registers where a screen of heroes or economy needs a part of a service
// that does not implement the screen's interface itself.

/// <summary>A party slot's bar of the damage meter follows the unit that took the slot.</summary>
internal sealed class DamageMeterSlots(DamageMeterManager meter) : IDamageMeterSlots
{
    public void ChangeDamageMeterEntity(EntityBase unit, int slot) => meter.ChangeEntity(unit);
}

/// <summary>The heroes screens' events: retention events to the analytics, pet spending to the connection's milestones.</summary>
internal sealed class HeroAnalytics(NetClientManager net) : IHeroAnalytics
{
    public void ReportEvent(string name) => Analytics.TrackRetention(name);

    public void ReportPetPointsSpent(long points) => net.AnalyticsItemPointPetSpentHandler(points);
}

/// <summary>The battle controller's mode, read when asked (the controller of the scene running then).</summary>
internal sealed class BattleModeCheck : IBattleModeCheck
{
    public bool IsNormalMode => InGameManager.Instance?.GameMode == GameMode.Normal;
}

/// <summary>The reward cards' sound, from the sound service.</summary>
internal sealed class ItemFxSound(SoundManager sound) : IItemFxSound
{
    public void PlayItemFxSound() => sound.PlayItemFxSound();
}
