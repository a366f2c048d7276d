/*
 * Checks how animation playback raises events and completions as time is stepped, how a skeleton's
 * slots take attachments, and how model catalogues are read from JSON. Playback tests build a
 * small model, start an animation with SetAnimation, drive it through Update and compare what the
 * handlers collected. Catalogue tests parse inline text or load the content file, and expect bad
 * entries to be dropped without losing the good ones.
 */
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests.Platform;

public class SkeletonTests
{
    /// <summary>
    /// Attack1 lasts 1 s with hits at 0.3 and 0.6, told apart by their ints 0 and 1. Run loops
    /// every 0.5 s with a step at 0.25. Hit1 has no events, so switching to it adds nothing to a
    /// log.
    /// </summary>
    private static SkeletonData Model() => new("Actor_Test",
    [
        new SkeletonAnimationData("Attack1", 1f, false, [new SkeletonEventData("Hit", 0, 0.3f), new SkeletonEventData("Hit", 1, 0.6f)]),
        new SkeletonAnimationData("Run", 0.5f, true, [new SkeletonEventData("Step", 7, 0.25f)]),
        new SkeletonAnimationData("Hit1", 0.4f, false),
    ], slots: ["Weapon"]);

    /// <summary>
    /// Stamps each entry with the time at which its handler runs. The clock is a function, so the
    /// test's variable is read at that moment; the test must advance it before it calls Update.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Log = [];
        public Recorder(AnimationState state, Func<float> clock)
        {
            state.Event += (e, ev) => Log.Add($"{clock():0.###} event {e.Name} {ev.Name} {ev.Int}");
            state.Complete += e => Log.Add($"{clock():0.###} complete {e.Name}");
        }
    }

    /// <summary>
    /// Steps of 0.1 and 0.05 land on or right beside 0.3, where a wrong comparison would fire the
    /// event twice or not at all.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.05f)]
    public void An_event_fires_once_in_the_frame_that_crosses_its_time(float step)
    {
        var skeleton = new Skeleton(Model());
        // Captured by the handler and also used as the loop counter, so the handler notes the
        // number of the frame being updated.
        var frame = 0;
        var hitFrames = new List<int>();
        skeleton.State.Event += (_, ev) => { if (ev.Int == 0) hitFrames.Add(frame); };
        var completions = 0;
        skeleton.State.Complete += _ => completions++;
        skeleton.State.SetAnimation(0, "Attack1", false);

        float before = 0;
        for (frame = 1; frame <= 120; frame++)
        {
            skeleton.Update(step);
            var after = skeleton.State.Current!.TrackTime;
            // An event belongs to the frame with before <= time < after. Landing exactly on 0.3
            // does not count as crossing it; the event then comes in the next frame.
            if (before <= 0.3f && after > 0.3f) Assert.Equal([frame], hitFrames);
            before = after;
        }
        // Even the smallest step covers 2 s here, twice the animation's length, so this also shows
        // that nothing fires again after the end.
        Assert.Single(hitFrames);
        Assert.Equal(1, completions);
        Assert.True(skeleton.State.Current!.IsComplete);
    }

    [Fact]
    public void A_looping_animation_completes_at_the_end_of_every_loop_after_that_loops_events()
    {
        var state = new AnimationState(Model());
        float clock = 0;
        var rec = new Recorder(state, () => clock);
        state.SetAnimation(0, "Run", true);
        for (var i = 0; i < 7; i++) { clock += 0.2f; state.Update(0.2f); }
        // The step at 0.25 falls in the update that reaches 0.4, the loop end at 0.5 in the one to
        // 0.6, 0.75 in the one to 0.8, the end at 1 in the fifth, and 1.25 in the one to 1.4.
        Assert.Equal(["0.4 event Run Step 7", "0.6 complete Run", "0.8 event Run Step 7", "1 complete Run", "1.4 event Run Step 7"], rec.Log);
    }

    [Fact]
    public void One_long_step_raises_each_loop_in_order()
    {
        var state = new AnimationState(Model());
        var rec = new Recorder(state, () => 0);
        state.SetAnimation(0, "Run", true);
        // 1.3 s holds events at 0.25, 0.75 and 1.25 and loop ends at 0.5 and 1, raised by time and
        // not grouped by kind. The clock stays at 0, as only the order matters.
        state.Update(1.3f);
        Assert.Equal(["0 event Run Step 7", "0 complete Run", "0 event Run Step 7", "0 complete Run", "0 event Run Step 7"], rec.Log);
    }

    [Fact]
    public void Both_time_scales_multiply()
    {
        var state = new AnimationState(Model());
        var entry = state.SetAnimation(0, "Attack1", false)!;
        state.TimeScale = 2f;
        entry.TimeScale = 0.5f;
        state.Update(0.25f);
        // 0.25 * 2 * 0.5 = 0.25.
        Assert.Equal(0.25f, entry.TrackTime, 5);
        entry.TimeScale = 4f;
        state.Update(0.1f);
        // 0.25 + 0.1 * 2 * 4 = 1.05: track time runs on past the 1 s duration and is not clamped
        // to it.
        Assert.Equal(1.05f, entry.TrackTime, 5);
        Assert.True(entry.IsComplete);
    }

    [Fact]
    public void A_handler_that_starts_another_animation_stops_the_old_entry_at_once()
    {
        var state = new AnimationState(Model());
        var names = new List<string>();
        state.Event += (e, ev) =>
        {
            names.Add($"{e.Name}:{ev.Int}");
            if (e.Name == "Attack1") state.SetAnimation(0, "Hit1", false);
        };
        var completed = new List<string>();
        state.Complete += e => completed.Add(e.Name);
        state.SetAnimation(0, "Attack1", false);
        // This step would cross both hits and the end. The handler replaces the entry at the first
        // hit, so the rest is dropped, and the remaining time is not spent on Hit1, which stays at
        // 0.
        state.Update(1.5f);
        Assert.Equal(["Attack1:0"], names);
        Assert.Empty(completed);
        Assert.Equal("Hit1", state.Current!.Name);
        Assert.Equal(0f, state.Current.TrackTime);
    }

    [Fact]
    public void An_unknown_animation_is_ignored_and_the_current_one_keeps_playing()
    {
        var state = new AnimationState(Model());
        state.SetAnimation(0, "Run", true);
        // The null result is the only sign that nothing was started, so a caller that uses the
        // entry has to check it.
        Assert.Null(state.SetAnimation(0, "HideModel", false));
        Assert.Equal("Run", state.Current!.Name);
    }

    [Fact]
    public void Slots_take_sprites_and_unknown_slots_are_refused()
    {
        var skeleton = new Skeleton(Model());
        Assert.True(skeleton.SetAttachment("Weapon", "Sword_3"));
        Assert.Equal("Sword_3", skeleton.GetAttachment("Weapon"));
        // Slot names must match in case.
        Assert.False(skeleton.SetAttachment("weapon", "Sword_3"));
    }

    [Fact]
    public void The_catalogue_reads_models_and_skips_broken_ones()
    {
        const string json = """
        { "models": [
            { "name": "Actor_Ro", "shape": "Humanoid", "color": "#3366CC", "size": [1.2, 1.8], "slots": ["Weapon_L", "Weapon_R"],
              "anchors": { "Head": [0, 1.6] },
              "animations": [ { "name": "Attack1", "duration": 0.8, "loop": false,
                                "events": [ { "name": "Hit", "int": 1, "time": 0.5 }, { "name": "OnHit_Fx", "int": 0, "time": 0.2 } ] },
                              { "name": "Run", "duration": 0.6, "loop": true } ] },
            { "name": "Broken", "shape": "Teapot" }
        ] }
        """;
        var catalogue = ModelCatalogue.Parse(json);
        var model = Assert.Single(catalogue.Models);
        Assert.Equal(1.8f, model.Size.Y);
        Assert.Equal(["Weapon_L", "Weapon_R"], model.Slots);
        var attack = model.FindAnimation("Attack1")!;
        // The JSON lists Hit at 0.5 before OnHit_Fx at 0.2; the parsed list is in order of time.
        Assert.Equal(["OnHit_Fx", "Hit"], attack.Events.Select(e => e.Name));
        Assert.True(model.FindAnimation("Run")!.Loop);
        // Malformed text gives an empty catalogue, not an exception.
        Assert.Empty(ModelCatalogue.Parse("{ not json").Models);
    }

    [Fact]
    public void The_content_catalogue_gives_every_model_its_rigs_animations()
    {
        var catalogue = ModelCatalogue.LoadFile(ContentPaths.Content("models.json"));
        Assert.NotEmpty(catalogue.Models);
        var rogue = catalogue.Find("Actor_Ro");
        Assert.NotNull(rogue);
        var attack = rogue.FindAnimation("Attack1");
        Assert.NotNull(attack);
        Assert.Contains(attack.Events, e => e.Name == "OnHit");
        Assert.True(rogue.FindAnimation("Run")!.Loop);
        Assert.True(rogue.Anchors.ContainsKey("Dummy_HP"));
        Assert.NotNull(rogue.SourceJson);

        // A model takes its animations from the rig it names. X names B, which is not among the
        // rigs, so X is dropped and Y stays.
        const string unknownRig = """{ "Rigs": { "A": { "Run": { "Duration": 1, "Loop": true } } }, "Models": { "X": { "Rig": "B" }, "Y": { "Rig": "A" } } }""";
        Assert.Equal("Y", Assert.Single(ModelCatalogue.Parse(unknownRig).Models).Name);
    }

    /// <summary>
    /// Covers models given as an array, as an object keyed by name, and as an array beside rigs,
    /// each with a number, string or boolean where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("""{ "models": [ 3, "x", { "name": "Ok" } ] }""", "Ok")]
    [InlineData("""{ "models": { "Ok": {}, "Bad": 7 } }""", "Ok")]
    [InlineData("""{ "Rigs": { "A": { "Run": { "Duration": 1 } } }, "Models": [ true, { "name": "Ok", "Rig": "A" } ] }""", "Ok")]
    public void A_catalogue_with_entries_of_the_wrong_kind_keeps_the_good_ones(string json, string kept)
    {
        var catalogue = ModelCatalogue.Parse(json);
        Assert.Equal(kept, Assert.Single(catalogue.Models).Name);
    }
}
