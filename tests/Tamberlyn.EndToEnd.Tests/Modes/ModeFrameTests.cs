using SharedData;
using Tamberlyn.EndToEnd.Tests.Playable;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Operator;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Modes;

/// <summary>The side modes' hero frames as a player uses them: their skill buttons are drawn and cast the skill.</summary>
public sealed class ModeFrameTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    private ModeBattles Modes => ModeScreens.Current!.Battles!;
    private NetLocalDBManager Db => NetLocalDBManager.Instance!;

    private static bool Shown(string screen) => SceneObject.Find(screen, true)?.GetComponent<UiPanel>() is { IsVisible: true };

    private void Tap(SceneObject under, string widget)
    {
        var target = SceneObjectHelper.FindInChildren(under, widget, true)!;
        Assert.True(target.ActiveInHierarchy, widget + " is not shown");
        play.Ui.ClickAt(Play.ScreenCentreOf(target));
        play.RunFrames(2);
    }

    [Fact]
    public void A_hero_whose_auto_skill_is_off_casts_in_a_dungeon_when_the_player_taps_its_skill_button()
    {
        play.ToBattle();
        Assert.StartsWith("ok", new OperatorCommands(play.Game.LocalServer.Server!).Run(["set-stage", Db.UserData.UserId, "250"]));
        play.RunUntil(() => Db.UserData.DungeonEnabled && play.IsPlaying, "the unlocked account", 60);
        play.Ui.Click("DungeonButton");
        play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.DailyLobby.DungeonNameText.Length > 0, "the daily lobby");
        Tap(SceneObject.Find(ModeScreens.HubName, true)!, "DungeonEnterButton");
        play.RunUntil(() => play.Battle.GameMode == GameMode.DailyDungeon && Modes.Dungeon.Frames[0].Entity is not null && !play.Battle.IsPaused,
            "the heroes in the dungeon's frames");
        var frame = Modes.Dungeon.Frames[0];
        var hero = frame.Entity!;
        // The player turns the first hero's automatic skills off on its frame.
        var frameObject = SceneObjectHelper.FindInChildren(SceneObject.Find("DungeonBasePanel", true)!, "PvPPartyFrame0", true)!;
        Tap(frameObject, "AutoSkillToggle");
        Assert.False(frame.IsAutoSkillOn);
        Assert.False(hero.IsAutoSkillEnabled);
        var skill = hero.FirstSkill!;
        var button = frame.SkillButtons[0];

        // The frame shows the hero's two skills, its first one learned and usable, clear of anything over it.
        var drawn = FrameCapture.Take();
        var icon = drawn.Under(button.SceneObject).Single(d => drawn.SpriteOf(d.Index) == SkillButton.ActiveSkillSprite(skill.SkillId));
        Assert.True(drawn.CoveredShare(icon.Index) < 0.05f);
        Assert.Equal(2, frame.SkillButtons.Count);

        // Left alone it never casts the skill; tapped, it does, and the button counts the cool-down down.
        play.RunUntil(() => hero.IsInCombat && button.Interactable, "the skill ready in combat", 60);
        play.RunFrames(120);
        Assert.False(hero.IsOnCoolDown(skill), "the hero cast its skill by itself with its auto switch off");
        play.Ui.ClickAt(Play.ScreenCentreOf(button.SceneObject));
        play.RunUntil(() => hero.IsOnCoolDown(skill), "the tapped skill cast", 20);
        play.RunFrames(2);
        Assert.False(button.Interactable);
        drawn = FrameCapture.Take();
        Assert.Contains(drawn.Under(button.SceneObject), d => d.Shape.Kind == DrawnKind.Text && int.TryParse(drawn.TextOf(d.Index), out var seconds) && seconds > 0);
    }
}
