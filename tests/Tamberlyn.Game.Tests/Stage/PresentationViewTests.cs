/*
 * Checks the views that sit over the battle by calling them directly and running the host's frames
 * between the calls. BattlePresentationView darkens the field for whichever object asked last,
 * StageView shows a new hero and moves the transition panel, and StageOverlayView holds the
 * panel's cover and the loot area. StageView drives the overlay and the backdrop it was created
 * with, so the tests read the effects from those two objects.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle.Views;
using Tamberlyn.Game.Stage.Views;
using Tamberlyn.Game.Tests.Battle;

namespace Tamberlyn.Game.Tests.Stage;

/// <summary>The window's views of the battle: the skill darkening, the new hero's showcase and the transition panel.</summary>
public sealed class PresentationViewTests : BattleTestBase
{
    [Fact]
    public void The_darkening_rises_to_0_785_in_a_second_and_only_the_skill_that_took_it_over_last_lifts_it()
    {
        var view = BattlePresentationView.Create();
        // The pooled objects serve only as identities here: the view must tell which of them asked
        // for the darkening.
        var first = Pool.GetObject();
        var second = Pool.GetObject();

        view.FadeOutEnvironment(first);
        Host.RunFor(0.5);
        Assert.True(view.BackToneEnabled);
        // Halfway through the second the tone is near 0.785 / 2 = 0.39; the range leaves room for
        // frame steps.
        Assert.InRange(view.BackTone, 0.3f, 0.5f);
        view.FadeOutEnvironment(second); // takes over from its start
        Host.RunFor(1.05);
        Assert.Equal(BattlePresentationView.BackToneAlpha, view.BackTone, 3);

        // The second object owns the darkening now, so the first one's request to lift it must
        // change nothing, even after more than a full second.
        view.FadeInEnvironment(first);
        Host.RunFor(1.05);
        Assert.Equal(BattlePresentationView.BackToneAlpha, view.BackTone, 3);
        view.FadeInEnvironment(second);
        Host.RunFor(1.05);
        Assert.False(view.BackToneEnabled);
        Assert.Equal(0f, view.BackTone, 3);

        view.FadeOutEnvironment(first);
        Host.RunFor(0.3);
        view.ResetFadeEnvironment(); // a stage start: off at once, and no tween brings it back
        // Waiting a further second shows that the fade, stopped at 0.3 s, doesn't go on after the
        // reset.
        Host.RunFor(1.0);
        Assert.False(view.BackToneEnabled);
        Assert.Equal(0f, view.BackTone);
    }

    [Fact]
    public void The_showcase_shows_the_first_new_heros_class_scene_with_its_figure_weapon_and_texts_and_hides_the_field()
    {
        var canvas = Ui.Canvas("ShowcaseCanvas", 15);
        var overlay = new SceneObject("overlay").AddComponent<StageOverlayView>();
        var backdrop = BattleBackdrop.Build();
        var view = StageView.Create(canvas.SceneObject, overlay, backdrop);
        Host.RunFrame();
        Assert.All(view.CharTypeDirection.Values, e => Assert.False(e.DirectionClass.ActiveSelf));

        view.ShowNewCharacter(ECharacterType.Actor_So, 40);
        var shown = view.CharTypeDirection[ECharacterType.Actor_So];
        // Comparing the full list of active scenes proves both that the right one is on and that
        // the others stay off.
        Assert.Equal([ECharacterType.Actor_So], view.CharTypeDirection.Where(e => e.Value.DirectionClass.ActiveSelf).Select(e => e.Key));
        Assert.Same(shown.SkeletonModel, view.NewCharacterUISkeletonModel);
        Assert.Equal("Actor_So", shown.SkeletonModel.ModelName);
        Assert.Equal("Stand_Battle", shown.SkeletonModel.AnimationName);
        Assert.Contains(shown.SkeletonModel.spriteAttachers, a => a.Enabled && a.SlotName == "Weapon" && !string.IsNullOrEmpty(a.Sprite));
        Assert.Equal(Localization.Get("Actor_So_NewCharSpeech"), shown.NewCharSpeechText.Text);
        Assert.Equal(0f, backdrop.Alpha);

        // The model moves on real time while it shows.
        var before = shown.SkeletonModel.AnimationTime;
        // CustomUpdate is called by hand, on both sides of a frame, so that time has passed
        // between the two calls. The check asks only for progress, not for an exact amount.
        view.CustomUpdate();
        Host.RunFrame();
        view.CustomUpdate();
        Assert.True(shown.SkeletonModel.AnimationTime > before);

        // The panel starting to lift puts the model away; hiding brings the field back.
        view.StartTransition(false, false);
        Assert.False(shown.SkeletonModel.SceneObject.ActiveSelf);
        view.HideNewCharacter();
        Assert.Null(view.NewCharacterUISkeletonModel);
        Assert.False(shown.DirectionClass.ActiveSelf);
        Assert.Equal(1f, backdrop.Alpha);
    }

    [Fact]
    public void The_transition_panel_takes_half_a_second_divided_by_the_game_speed_or_no_time_at_all()
    {
        var overlay = new SceneObject("overlay").AddComponent<StageOverlayView>();
        // The backdrop may be null, as the panel works through the overlay alone.
        var view = StageView.Create(Ui.Canvas("ShowcaseCanvas", 15).SceneObject, overlay, null);
        Igm.SetGameSpeed(2f);
        view.StartTransition(true, false);
        Host.RunFrames(12); // 0.2 s of real time (the panel runs on real time, whatever the game speed)
        // At speed 2 the rise takes 0.5 / 2 = 0.25 s, so 0.2 s gives a cover of about 0.8. Six
        // more frames make 0.3 s, past the end, where the cover must stop at exactly 1.
        Assert.InRange(overlay.Cover, 0.7f, 0.9f);
        Host.RunFrames(6);
        Assert.Equal(1f, overlay.Cover);
        // With true as the second argument the cover drops to 0 within the call; no frame runs
        // before the check.
        view.StartTransition(false, true);
        Assert.Equal(0f, overlay.Cover);
    }

    [Fact]
    public void The_units_bubbles_keep_clear_of_the_loot_lines_in_the_normal_stage_and_in_the_side_modes()
    {
        var area = StageOverlayView.DefaultLootArea;
        // The area must hold the widest loot line, or a bubble could keep clear of the area and
        // still overlap the text.
        Assert.True(area.Width >= StageOverlayView.DefaultLootPlace.MaxWidth && area.Height > 0);
        Assert.Contains(area, Tamberlyn.Game.Shell.BattleHud.FieldKeepOut);
        Assert.Contains(area, Tamberlyn.Game.Modes.ModeScreens.FieldKeepOut);
    }
}
