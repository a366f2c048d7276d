/*
 * Checks in a real battle setup what BottomTabManager does on Resume after a Pause: the time scale
 * returns to the chosen speed, and a cast that was under way is ended for a living hero but left
 * alone for a dead one.
 */
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Tests.Battle;

namespace Tamberlyn.Game.Tests.Shell;

public sealed class TabResumeTests : BattleTestBase
{
    [Fact]
    public void Resume_ends_the_casts_of_living_heroes_only_and_restores_the_game_speed()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var living = BattleSetup.SpawnHero(HeroData(1), At(0));
        var fallen = BattleSetup.SpawnHero(HeroData(2), At(1));
        fallen.HitPoint.Add(-1e12, null);
        Host.RunFrame();
        Assert.True(fallen.IsDead);
        living.IsUsingSkill = true;
        fallen.IsUsingSkill = true;
        // A speed other than 1 shows that Resume returns to the player's choice and not to a fixed
        // normal speed.
        Igm.SetGameSpeed(2f);
        var tabs = BottomTabManager.Instance!;
        tabs.Pause();
        Assert.Equal(0f, Tamberlyn.Engine.Time.TimeScale);
        tabs.Resume();
        Assert.Equal(2f, Tamberlyn.Engine.Time.TimeScale);
        Assert.False(living.IsUsingSkill);
        Assert.True(fallen.IsUsingSkill);
    }
}
