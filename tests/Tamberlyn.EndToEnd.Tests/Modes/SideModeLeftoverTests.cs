using Tamberlyn.EndToEnd.Tests.Playable;
using Tamberlyn.Engine;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.EndToEnd.Tests.Modes;

/// <summary>What a side-mode fight leaves behind when it ends, through the program's own start.</summary>
public sealed class SideModeLeftoverTests : IDisposable
{
    private readonly Play play = new();
    private readonly ModeKit kit;

    public SideModeLeftoverTests() => kit = new ModeKit(play);

    public void Dispose() => play.Dispose();

    private CameraRig Rig => Camera.Main!.SceneObject.GetComponent<CameraRig>()!;

    [Fact]
    public void Giving_up_a_dungeon_takes_its_boss_s_lines_off_the_battle()
    {
        kit.EnterDailyDungeon();
        // A boss's remark goes to the loot lines over the battle, for three seconds of game time.
        play.Battle.ShowLootMessage("You will not pass!", InGameManager.BossSpeechSeconds);
        kit.Tap("DungeonBasePanel", "QuitPvPButton");
        kit.Tap("DungeonQuitAlertPanel", "QuitButton");
        play.RunUntil(() => kit.Modes.Dungeon.ResultPanelActive, "the given-up dungeon's result");
        // The battle stays paused under the result: the lines must go with the fight, not with their time.
        Assert.True(play.Battle.IsPaused);
        var lines = play.Battle.LootLines;
        Assert.All(Enumerable.Range(0, lines.Count), i => Assert.Equal("", lines.LineText(i)));
    }

    [Fact]
    public void A_world_raid_retry_brings_the_camera_back_onto_the_revived_heroes()
    {
        kit.EnterWorldRaid();
        // Level-one heroes fall to the raid: the lost fight stops the camera and its targets go with the dead.
        play.RunUntil(() => kit.Modes.WorldRaid.ResultPanelActive && kit.Modes.WorldRaid.RetryButtonInteractable, "the lost world raid's retry", 120);
        Assert.False(Rig.Enabled);
        play.RunUntil(() => RewardedVideo.Shared.IsLoaded, "a rewarded video to watch");
        kit.Tap("WorldRaidBasePanel", "RetryButton");
        play.RunUntil(() => play.Units.Players.All(h => !h.IsDead) && !kit.Modes.WorldRaid.IsTimeWatchStopped, "the revived party fighting on", 30);
        play.RunFrames(5);
        Assert.True(Rig.Enabled, "the camera stays stopped");
        Assert.All(play.Units.Players, hero => Assert.True(Rig.HasTarget(hero.Transform), hero.CharacterType + " is no camera target"));
        // And it moves with them.
        var before = Camera.Main!.Transform.Position.X;
        play.RunFrames(120);
        Assert.NotEqual(before, Camera.Main.Transform.Position.X);
    }

    public enum WonMode { DailyDungeon, GuildRaid, WorldRaid }

    [Theory]
    [InlineData(WonMode.DailyDungeon)]
    [InlineData(WonMode.GuildRaid)]
    [InlineData(WonMode.WorldRaid)]
    public void A_won_dungeon_or_raid_stops_the_camera_shake(WonMode mode)
    {
        // Heroes strong enough to win.
        kit.HeroLevel = 100;
        Tamberlyn.Game.Modes.ModeBattlePanel panel;
        switch (mode)
        {
            case WonMode.DailyDungeon: kit.EnterDailyDungeon(); panel = kit.Modes.Dungeon; break;
            case WonMode.GuildRaid: kit.EnterGuildRaid(); panel = kit.Modes.GuildRaid; break;
            default: kit.EnterWorldRaid(); panel = kit.Modes.WorldRaid; break;
        }
        play.RunUntil(() => panel.ResultPanelActive, "the fight's result", 120);
        Assert.Equal(1f, panel.ClearAlpha);
        Assert.False(Rig.Shaker.States.Enabled, "the camera shake runs on after the won fight");
    }
}
