/*
 * Plays the composed game to a chosen moment, takes a picture of the frame with FrameCapture and
 * checks the shapes in it. By gives the shapes a view drew, Under those drawn beneath a scene
 * object, and a shape's index is its place in the drawing order. A capture holds one moment, so
 * each test takes a new one after it has run more frames. Tests that need a special account change
 * it on the server and log in again before they look for heroes.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Battle.Views;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Stage;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// What the normal stage holds as shown over its units is drawn where the player sees it, in the composed game: each
/// check reads the frame as drawn (who drew what, in which order, and what covers it), not the model's flags.
/// </summary>
public sealed class BattleOverlayTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    private PartyFrame Frame => play.Frames.Frames[0];
    /// <summary>
    /// Needs a hero in the first frame, so call it only after the wait for an engaged party. It is
    /// looked up anew at each use; the tests keep the result in a local to stay with one hero.
    /// </summary>
    private EntityBase Hero => ((UnitPartyHero)Frame.Entity!).Unit;

    private void ToFight()
    {
        play.ToBattle();
        play.RunUntil(() => play.Battle.IsInCombat && Frame.Entity is not null, "the party engaged");
    }

    /// <summary>
    /// Presses the widget's centre on the screen as a player would, so whatever lies in front of it
    /// would take the tap.
    /// </summary>
    private void Tap(SceneObject under, string widget) =>
        play.Ui.ClickAt(Play.ScreenCentreOf(SceneObjectHelper.FindInChildren(under, widget, true)!));

    // The largest plain fill a view drew: a bubble's plate, a gauge's back.
    private static (int Index, DrawnShape Shape) Plate(List<(int Index, DrawnShape Shape)> shapes) =>
        shapes.Where(s => s.Shape.Kind == DrawnKind.Solid).MaxBy(s => s.Shape.Bounds.Width * s.Shape.Bounds.Height);

    [Fact]
    public void A_heros_line_shows_in_a_bubble_over_its_head_clear_of_the_interface_and_under_a_popup_and_its_dimming()
    {
        ToFight();
        // The auto switch: the hero answers.
        Tap(Frame.SceneObject, "AutoSkillToggle");
        play.RunFrames(2);
        var hero = Hero;
        Assert.True(hero.Speech.Visible);

        var frame = FrameCapture.Take();
        var bubble = frame.By(hero.BubbleView!);
        Assert.Contains(bubble, s => s.Shape.Kind == DrawnKind.Text && frame.TextOf(s.Index) == hero.Speech.Text);
        var plate = Plate(bubble);
        Assert.True(frame.CoveredShare(plate.Index) < 0.05f, $"the bubble is {frame.CoveredShare(plate.Index):P0} covered");
        // Over the hero's head, near it.
        var head = Camera.Main!.WorldToScreen(hero.ModelEffect!.AnchorPosition(ModelEffect.DummyHP));
        // Screen Y grows downwards, so "above the head" means a smaller Y. With the head at 300, a
        // bubble ending at 280 passes with a gap of 20; one ending at 310 fails.
        Assert.True(plate.Shape.Bounds.Bottom <= head.Y, "the bubble hangs below the hero's head");
        Assert.InRange(head.Y - plate.Shape.Bounds.Bottom, 0f, 80f);

        // A popup opens while the line still shows: its dimming and its box come over the bubble.
        play.Ui.Click("CharacterButton");
        play.RunFrames(8);
        // The line must still be up here: without it there is no bubble left to compare with the
        // popup.
        Assert.True(hero.Speech.Visible);
        frame = FrameCapture.Take();
        var popup = frame.Under(CharacterManager.Instance!.SceneObject);
        Assert.NotEmpty(popup);
        // The bubble's last shape comes before the popup's first, so all of the popup lies over
        // it. Last index 40 against first index 41 passes.
        Assert.True(frame.By(hero.BubbleView!).Max(s => s.Index) < popup.Min(s => s.Index), "the bubble is drawn over the popup");
    }

    [Fact]
    public void The_pets_gauge_fills_over_its_head_a_full_gauge_shows_it_is_ready_and_a_tap_on_the_pet_fires_it_in_a_burst()
    {
        ToFight();
        new SceneObject("Wave director").AddComponent<WaveDirector>().FightSeconds = 0.5;
        var pet = play.Units.PetEntityBase!;
        var view = pet.GaugeView!;
        // Strictly between empty and full, so that the fill has a width that can be measured
        // against the gauge's share.
        play.RunUntil(() => pet.GaugeVisible && pet.UltimateAmount is > 0f and < 1f, "the pet's gauge filling", 60);

        var frame = FrameCapture.Take();
        var gauge = frame.By(view);
        var back = Plate(gauge);
        Assert.True(frame.CoveredShare(back.Index) < 0.05f);
        var head = Camera.Main!.WorldToScreen(pet.ModelEffect!.AnchorPosition(ModelEffect.DummyHP));
        Assert.InRange(back.Shape.Bounds.Centre.X, head.X - 2, head.X + 2);
        // The fill shows the gauge's share.
        var fill = gauge.Where(s => s.Shape.Kind == DrawnKind.Solid && s.Index != back.Index).MaxBy(s => s.Shape.Bounds.Width)!;
        // At an amount of 0.5 the fill is half of GaugeWidth, compared to one decimal. The fill is
        // the widest solid shape other than the back.
        Assert.Equal(PetGaugeView.GaugeWidth * pet.UltimateAmount, fill.Shape.Bounds.Width, 1);

        play.RunUntil(() => pet.ChargeEffectPlaying, "the pet's gauge full", 120);
        play.RunFrames(20);
        frame = FrameCapture.Take();
        var ready = frame.By(view);
        Assert.Contains(ready, s => frame.SpriteOf(s.Index) == "UltimateIcon");
        Assert.Contains(ready, s => s.Shape.Kind == DrawnKind.Art && s.Shape.Bounds.Width > 40); // the glow around it
        // Y is taken from the shape itself, so a gauge drawn a little higher or lower than before
        // would still be recognised by the rest of its bounds.
        Assert.DoesNotContain(ready, s => s.Shape.Bounds == back.Shape.Bounds with { Y = s.Shape.Bounds.Y }); // the gauge is away
        // The ready pet says so: its line stands clear of the star.
        pet.Speak("*ready!*", 600f);
        play.RunFrames(2);
        frame = FrameCapture.Take();
        // Single also checks that the star is drawn exactly once.
        var star = frame.By(view).Single(s => frame.SpriteOf(s.Index) == "UltimateIcon").Shape.Bounds;
        var said = frame.By(pet.BubbleView!);
        Assert.Contains(said, s => frame.TextOf(s.Index) == "*ready!*");
        // An overlap counts only when it has both width and height, so a bubble that merely
        // touches the star's edge passes.
        Assert.True(!said.Exists(s => s.Shape.Bounds.Intersect(star) is { Width: > 0, Height: > 0 }), $"star {star}, bubble {string.Join(" ", said.Select(s => s.Shape.Kind + " " + s.Shape.Bounds))}");

        // The player taps the pet: its ultimate fires, with its burst of light.
        play.Ui.ClickAt(Camera.Main!.WorldToScreen(pet.Transform.Position + new Vector3(0, pet.ExtentsY, 0)));
        play.RunFrames(3);
        // An emptied gauge shows that the tap fired the ultimate; the burst is then looked for
        // among the same view's shapes.
        Assert.Equal(0f, pet.UltimateAmount);
        frame = FrameCapture.Take();
        var burst = frame.By(view);
        Assert.DoesNotContain(burst, s => frame.SpriteOf(s.Index) == "UltimateIcon");
        Assert.True(burst.Count(s => s.Shape.Kind == DrawnKind.Art) > 10, "no burst drawn");
    }

    [Fact]
    public void A_gold_level_sparkles_on_the_hero_a_swing_leaves_its_trail_and_a_full_ultimate_bursts_on_its_frame()
    {
        // The heroes have learned their ultimates, so their gauges fill.
        play.ToBattle().ChangeAccountAndLogInAgain((accounts, user) => LearnUltimates(accounts, user.UserId));
        // The new login starts the battle again, so the party has to be waited for again, and the
        // hero is fetched only after that.
        play.RunUntil(() => play.Battle.IsInCombat && Frame.Entity is not null, "the party engaged");
        var hero = Hero;
        var fx = hero.EntityCanvas.GetComponent<UnitFxView>()!;
        play.RunUntil(Frame.CanLevelUp, "gold for a level");
        Tap(Frame.SceneObject, "GoldLevelUpButton");
        play.RunFrames(4);
        var frame = FrameCapture.Take();
        var sparkle = frame.By(fx);
        Assert.True(sparkle.Count > 10, "no sparkle drawn");
        var feet = Camera.Main!.WorldToScreen(hero.Transform.Position);
        // The sparkle belongs to this hero: each shape's centre lies within 160 to either side of
        // its feet.
        Assert.All(sparkle, s => Assert.InRange(s.Shape.Bounds.Centre.X, feet.X - 160, feet.X + 160));
        // Each frame the game holds it as shown, something of it is drawn; then it has faded.
        for (var i = 0; i < 120 && hero.LevelUpShown.IsShown; i++)
        {
            // The picture is taken before the next frame runs, so it shows the same moment as the
            // flag the loop has just read. After 120 frames the loop gives up, and the check below
            // fails if the effect is still shown.
            Assert.NotEmpty(FrameCapture.Take().Of(hero.LevelUpShown));
            play.RunFrames(1);
        }
        Assert.False(hero.LevelUpShown.IsShown);
        Assert.DoesNotContain(FrameCapture.Take().By(fx), s => s.Shape.Kind == DrawnKind.Solid); // it has faded

        // The swing of a normal attack: a line of light by the hero's own view.
        play.RunUntil(() => hero.ModelEffect is { TrailPlaying: true, PlayingTrail.IsPlaying: true }
            && hero.SkeletonAnimation!.AnimationState!.Current is { } e && e.AnimationTime / e.Duration is > 0.3f and < 0.55f, "a swing", 60);
        Assert.True(FrameCapture.Take().By(fx).Count(s => s.Shape.Kind == DrawnKind.Art) >= 10, "no trail drawn");

        // The ultimate fills: its frame's burst plays once, over the ultimate button.
        play.RunUntil(() => play.Frames.Frames.Any(f => f.UltimateFill >= 1f), "a full ultimate", 120);
        var full = play.Frames.Frames.First(f => f.UltimateFill >= 1f);
        var effect = SceneObjectHelper.FindInChildren(full.SceneObject, "UltimateReadyEffect", true)!;
        frame = FrameCapture.Take();
        var burst = frame.Under(effect);
        Assert.True(burst.Count > 5, "no ready burst drawn");
        var button = SceneObjectHelper.FindInChildren(full.SceneObject, "UltimateTriggerButton", true)!.GetComponent<RectTransform>()!.ScreenRect;
        // A negative inset widens the button's rectangle: from 200 to 260 across it becomes 110 to
        // 350, so sparks may fly that far from the button and still belong to it.
        Assert.All(burst, s => Assert.True(s.Shape.Bounds.Intersect(button.Inset(-90)).Width > 0));
        play.RunFrames(90);
        // Ninety frames later nothing of the burst is left, although the gauge may still be full:
        // it plays once and does not loop.
        Assert.Empty(FrameCapture.Take().Under(effect));
    }

    [Fact]
    public void A_hundredth_stage_boss_conversation_is_drawn_in_the_heroes_bubbles_and_its_loot_cards_show_the_currencies_own_pictures()
    {
        play.ToBattle().ChangeAccountAndLogInAgain((_, user) =>
        {
            // Stages count from zero, so 99 is the hundredth. The hurdle stage is worked out by
            // the server's own rule, to keep the account consistent with it.
            user.CurrentStage = user.CurrentMaxStage = 99;
            user.MaxStage = 99;
            user.HurdleStage = Tamberlyn.Server.Stage.StageRules.HurdleFor(99);
        });
        var director = new SceneObject("Wave director").AddComponent<WaveDirector>();
        director.FightSeconds = 2;
        EntityBase? speaker = null;
        // The speaker is assigned inside the condition, and only once the spawn index is 2; when
        // the wait ends it is therefore set.
        play.RunUntil(() => play.Battle.SpawnIndex == 2 && (speaker = play.Units.Players.Find(h => h.IsPlayingConversation && h.Speech.Visible)) != null,
            "the boss conversation", 90);
        var frame = FrameCapture.Take();
        var bubble = frame.By(speaker!.BubbleView!);
        // A long line is drawn as several pieces of text, which are joined with spaces to compare
        // them with the whole speech.
        var said = string.Join(" ", bubble.Where(s => s.Shape.Kind == DrawnKind.Text).Select(s => frame.TextOf(s.Index)));
        Assert.Equal(speaker.Speech.Text, said);
        Assert.True(frame.CoveredShare(Plate(bubble).Index) < 0.05f);

        director.FightSeconds = 0.2;
        var reveal = GachaPopupManager.Instance!;
        // The points' cards come last.
        play.RunUntil(() => reveal.IsVisible && reveal.GachaCards.Any(c => c.SceneObject.ActiveInHierarchy && c.Icon?.Sprite == GachaCardSprite(EItemType.CharacterPoint)),
            "the boss's loot", 90);
        play.RunFrames(2);
        frame = FrameCapture.Take();
        // Shapes that are not sprites give an empty name and are dropped, so the checks below are
        // about pictures alone.
        var sprites = frame.Under(reveal.SceneObject).Select(s => frame.SpriteOf(s.Index)).Where(w => w.Length > 0).ToList();
        Assert.Contains(GachaCardSprite(EItemType.ItemPoint), sprites);
        Assert.Contains(GachaCardSprite(EItemType.CharacterPoint), sprites);
        Assert.All(sprites, name => Assert.True(DrawnArt.Knows(name), "the card draws " + name + " as a plain placeholder"));
    }

    [Fact]
    public void The_tours_walk_through_the_battles_effects_meets_each_and_passes_the_screen_checks()
    {
        play.ToBattle();
        // Uses the real font's widths where it can be loaded, and otherwise the crawler's
        // estimate, so the text checks run either way.
        var measure = Tamberlyn.Engine.Raylib.FontMeasure.Load() is { } font ? font.Measure : (Func<string, float, float>)ScreenCrawler.EstimateWidth;
        var crawler = new ScreenCrawler(measure);
        var walk = new BattleEffectsTour(play.Game.LocalServer.Server);
        var shots = new List<string>();
        // The tour advances one step per game frame. A step gives a name when there is something
        // to take a picture of and null when it only waits; the crawler checks the screen along
        // the way.
        foreach (var step in crawler.Checking(walk.Early()))
        {
            if (step != null) shots.Add(step);
            play.Game.RunFrame();
        }
        Assert.True(walk.Missed.Count == 0, string.Join("\n", walk.Missed));
        // Sorted before comparing, so the order in which the battle shows the effects does not
        // matter, but each must be met exactly once.
        Assert.Equal(["battle-level-up", "battle-pet-gauge", "battle-pet-ready", "battle-pet-ultimate", "battle-speech", "battle-weapon-trail"], shots.Order());
        Assert.True(crawler.Faults.Count == 0, string.Join("\n", crawler.Faults));
    }

    // Every hero's ultimate at its first level.
    private static void LearnUltimates(Tamberlyn.Server.Accounts.AccountStore accounts, string userId)
    {
        var kind = Tamberlyn.Server.Accounts.AccountRecords.CharSkillLevels;
        // Skills are picked by the ending of their enum name and kept as numbers, because the
        // stored record holds SkillId as a number.
        var ultimates = Enum.GetValues<ESkillIdType>().Where(s => s.ToString().EndsWith("Ultimate", StringComparison.Ordinal)).Select(s => (long)s).ToHashSet();
        var levels = System.Text.Json.Nodes.JsonNode.Parse(accounts.LoadRecord(userId, kind)!)!;
        // Levels count from zero, so 0 is a learned skill. Only entries already in the record are
        // changed: none is added, and other skills keep their level.
        foreach (var level in levels.AsArray())
            if (ultimates.Contains((long)level!["SkillId"]!)) level["Level"] = 0;
        accounts.SaveRecord(userId, kind, levels.ToJsonString());
    }

    /// <summary>
    /// The names come from the game's own sprite pool, so the test follows a change of picture.
    /// Types other than Gem and CharacterPoint, such as ItemPoint, get the red stone; without a
    /// pool the name is empty.
    /// </summary>
    private static string GachaCardSprite(EItemType type) => SpritePoolManager.Instance is { } pool
        ? type switch { EItemType.Gem => pool.GemStoneUp, EItemType.CharacterPoint => pool.BlueStoneUp, _ => pool.RedStoneUp }
        : "";
}
