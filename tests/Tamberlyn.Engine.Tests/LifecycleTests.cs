/*
 * Runs scene objects on a headless host and checks which behaviour callbacks come, and in what
 * order, when objects are added, switched, destroyed or fail between and during frames. Many tests
 * attach recorders, step the host and compare a list of strings; one switches hundreds of counters
 * at random and checks them against the rules of a walk in creation order. The recorded list is
 * static per thread, so it is cleared before each test and again between the set-up and the part
 * to be checked.
 */
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests;

/// <summary>Records every callback as "name:Callback" into a list shared by the tests of one thread (one test class).</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// An initialiser on a ThreadStatic field runs for one thread only and leaves null on the
    /// others, so Events makes the list on first use in each thread.
    /// </summary>
    [ThreadStatic] private static List<string>? t_events;

    public static List<string> Events => t_events ??= [];
    /// <summary>
    /// Runs inside Update, after the event is recorded, so a test can change the scene in the
    /// middle of a pass. A handler that should act once sets this to null itself.
    /// </summary>
    public Action<Recorder>? OnUpdate;

    private void Add(string what) => Events.Add(SceneObject.Name + ":" + what);

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update()
    {
        Add("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationQuit() => Add("OnApplicationQuit");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The list outlives a test, so whatever an earlier test on this thread recorded, its disposal
    /// included, is dropped here.
    /// </summary>
    public LifecycleTests() => Recorder.Events.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>();
        // AddComponent on an active object wakes and enables the component at once; Start waits
        // for the next frame.
        Assert.Equal(["A:Awake", "A:OnEnable"], Recorder.Events);

        _host.RunFrames(2);
        Assert.Equal(["A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate", "A:Update", "A:LateUpdate"], Recorder.Events);

        Recorder.Events.Clear();
        // The frame run while the object is off adds no Update, and switching it on again gives
        // OnEnable without a second Awake or Start.
        obj.SetActive(false);
        _host.RunFrame();
        obj.SetActive(true);
        obj.Destroy();
        Assert.Equal(["A:OnDisable", "A:OnEnable"], Recorder.Events);
        Assert.False(obj.IsDestroyed); // destroying waits for the end of the frame

        _host.RunFrame();
        Assert.Equal(["A:OnDisable", "A:OnEnable", "A:Update", "A:LateUpdate", "A:OnDisable", "A:OnDestroy"], Recorder.Events);
        Assert.True(obj.IsDestroyed);
        Assert.True(obj.GetComponentInChildren<Recorder>(includeInactive: true) == null);
    }

    [Fact]
    public void Every_start_of_a_frame_runs_before_any_update_of_that_frame()
    {
        new SceneObject("A").AddComponent<Recorder>();
        _host.RunFrame();
        // B joins when A has already started, so the next frame mixes a first Start with a running
        // Update. The clear below drops B's Awake and OnEnable.
        new SceneObject("B").AddComponent<Recorder>();
        Recorder.Events.Clear();
        _host.RunFrame();
        Assert.Equal(["B:Start", "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate"], Recorder.Events);
    }

    [Fact]
    public void Awake_waits_for_the_first_activation_and_a_disabled_behaviour_gets_no_on_enable()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        // The child is active itself but its parent is not, so it is inactive in the hierarchy and
        // the component added to it gets no Awake yet.
        var child = new SceneObject("C", parent);
        var recorder = child.AddComponent<Recorder>();
        recorder.Enabled = false;
        Assert.Empty(Recorder.Events);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        // Awake depends on the object being active in the hierarchy, not on Enabled. OnEnable,
        // Start and the updates need both, which is why only Awake comes here.
        parent.SetActive(true);
        Assert.Equal(["C:Awake"], Recorder.Events);
        _host.RunFrame();
        Assert.Equal(["C:Awake"], Recorder.Events);

        recorder.Enabled = true;
        _host.RunFrame();
        Assert.Equal(["C:Awake", "C:OnEnable", "C:Start", "C:Update", "C:LateUpdate"], Recorder.Events);
    }

    [Fact]
    public void Changes_during_an_update_pass_are_tolerated_and_additions_start_next_frame()
    {
        var a = new SceneObject("A").AddComponent<Recorder>();
        var b = new SceneObject("B").AddComponent<Recorder>();
        var c = new SceneObject("C").AddComponent<Recorder>();
        _host.RunFrame();
        Recorder.Events.Clear();

        a.OnUpdate = _ =>
        {
            b.SceneObject.SetActive(false);   // before its turn: no Update this frame
            c.SceneObject.Destroy();          // still updates: destroying waits for the end of the frame
            new SceneObject("D").AddComponent<Recorder>();
            a.OnUpdate = null;
        };
        _host.RunFrame();
        // D wakes and is enabled within A's Update, because AddComponent does both at once, yet it
        // gets no Start, Update or LateUpdate in this frame.
        Assert.Equal(
            ["A:Update", "B:OnDisable", "D:Awake", "D:OnEnable", "C:Update", "A:LateUpdate", "C:LateUpdate", "C:OnDisable", "C:OnDestroy"],
            Recorder.Events);

        Recorder.Events.Clear();
        _host.RunFrame();
        Assert.Equal(["D:Start", "A:Update", "D:Update", "A:LateUpdate", "D:LateUpdate"], Recorder.Events);
    }

    [Fact]
    public void Enabling_and_disabling_during_a_pass_follows_creation_order()
    {
        var p = new SceneObject("P").AddComponent<Recorder>();
        var a = new SceneObject("A").AddComponent<Recorder>();
        var b = new SceneObject("B").AddComponent<Recorder>();
        var c = new SceneObject("C").AddComponent<Recorder>();
        var d = new SceneObject("D").AddComponent<Recorder>();
        _host.RunFrame();
        p.Enabled = false;
        c.Enabled = false;
        Recorder.Events.Clear();

        a.OnUpdate = _ =>
        {
            p.Enabled = true; // made before A: its Update waits for the next frame, its LateUpdate comes now
            c.Enabled = true; // made after A: updates in this pass
            a.OnUpdate = null;
        };
        b.OnUpdate = _ =>
        {
            b.Enabled = false; // takes itself out; the next one still runs
            b.OnUpdate = null;
        };
        _host.RunFrame();
        // LateUpdate is a pass of its own over what is enabled by then, so P is in it although it
        // missed Update, and B is not although it had its Update.
        Assert.Equal(
            ["A:Update", "P:OnEnable", "C:OnEnable", "B:Update", "B:OnDisable", "C:Update", "D:Update",
             "P:LateUpdate", "A:LateUpdate", "C:LateUpdate", "D:LateUpdate"],
            Recorder.Events);

        Recorder.Events.Clear();
        // Both changes come between frames, so their callbacks run at once and the next frame sees
        // them from its start. B returns to its old place between A and C, not to the end of the
        // order.
        d.SceneObject.SetActive(false);
        b.Enabled = true;
        _host.RunFrame();
        Assert.Equal(["D:OnDisable", "B:OnEnable", "P:Update", "A:Update", "B:Update", "C:Update", "P:LateUpdate", "A:LateUpdate", "B:LateUpdate", "C:LateUpdate"], Recorder.Events);
    }

    /// <summary>
    /// Notes its Id before it runs During, so Order shows the walk as it went, even when During
    /// switches other counters.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public static readonly List<int> Order = [];
        public int Id;
        /// <summary>
        /// Lets the test tell whether a counter switched on in the middle of a pass may still run
        /// in it: one that never started has to wait for the next frame.
        /// </summary>
        public bool HasStarted;
        public Action? During;

        protected override void Start() => HasStarted = true;

        protected override void Update()
        {
            Order.Add(Id);
            During?.Invoke();
        }
    }

    [Fact]
    public void A_pool_switched_on_and_off_over_many_frames_and_during_them_still_runs_as_a_walk_in_creation_order_would()
    {
        // Pooled units and effects come and go all fight long, also from inside the pass, and new ones are made among
        // them between frames.
        var made = new List<Counter>();
        // The fixed seed repeats the same switching on every run, so the frame named in a failure
        // can be reached again.
        var random = new Random(3);
        for (int frame = 0; frame < 300; frame++)
        {
            // Three more on every second frame while there are fewer than 400, so the count goes
            // from 399 to 402 and stays there.
            if (made.Count < 400 && frame % 2 == 0)
                for (int k = 0; k < 3; k++)
                {
                    var counter = new SceneObject("c").AddComponent<Counter>();
                    // The Id is the index in made and therefore the creation order; the checks
                    // below compare Ids on that ground.
                    counter.Id = made.Count;
                    made.Add(counter);
                }
            // A counter may be picked twice here, which switches it back.
            for (int k = 0; k < 40; k++)
            {
                Counter pick = made[random.Next(made.Count)];
                pick.SceneObject.SetActive(!pick.SceneObject.ActiveSelf);
            }
            // A few of them switch others during the pass; a target switched once is checked against the walk.
            var toggled = new Dictionary<int, (int By, bool On, int Times)>();
            // Handlers of the last frame must go: they write to that frame's dictionary, so their
            // switches would be unknown to the checks of this one.
            foreach (Counter c in made) c.During = null;
            for (int k = 0; k < 3; k++)
            {
                Counter switcher = made[random.Next(made.Count)];
                int[] targets = Enumerable.Range(0, 5).Select(_ => random.Next(made.Count)).ToArray();
                // If a switcher is picked twice, the later handler replaces the earlier. A
                // switcher that is inactive at its turn does not run its handler, so toggled holds
                // only switches that took place.
                switcher.During = () =>
                {
                    foreach (int t in targets)
                    {
                        SceneObject target = made[t].SceneObject;
                        target.SetActive(!target.ActiveSelf);
                        // Times adds up over all switchers. After two or more switches the last By
                        // and On no longer tell whether the target ran, so the check leaves such a
                        // target out.
                        toggled[t] = (switcher.Id, target.ActiveSelf, toggled.GetValueOrDefault(t).Times + 1);
                    }
                };
            }
            // Both snapshots are taken after the switching between frames and before RunFrame,
            // whose handlers change ActiveSelf again.
            var activeBefore = made.Select(c => c.SceneObject.ActiveSelf).ToArray();
            // An active counter counts as started, because its Start runs at the beginning of this
            // frame, ahead of the updates.
            var startedBefore = made.Select(c => c.HasStarted || c.SceneObject.ActiveSelf).ToArray();
            Counter.Order.Clear();
            _host.RunFrame();

            // Sorting and dropping repeats must leave the list as it is. For example [1, 4, 4]
            // would become [1, 4] and [4, 1] would become [1, 4], so either mistake shows.
            Assert.True(Counter.Order.SequenceEqual(Counter.Order.Order().Distinct()), $"frame {frame}: not in creation order, or one ran twice: {string.Join(",", Counter.Order)}");
            foreach (Counter c in made)
            {
                bool ran = Counter.Order.Contains(c.Id);
                // An untouched counter runs exactly if it was active before the frame. With
                // switcher 10, a started counter 12 that is switched on must run and 7 must not;
                // switched off, 7 must have run and 12 must not. A counter that switched itself is
                // not checked.
                if (!toggled.TryGetValue(c.Id, out var change)) Assert.True(ran == activeBefore[c.Id], $"frame {frame}: {c.Id}");
                else if (change.Times == 1 && c.Id != change.By)
                    // Switched on: it runs if the walk has not passed it yet (one never started starts next frame);
                    // switched off: it ran if the walk had.
                    Assert.True(ran == (change.On ? c.Id > change.By && startedBefore[c.Id] : c.Id < change.By), $"frame {frame}: {c.Id} switched by {change.By}");
            }
        }
    }

    private sealed class Sleeper : Behaviour
    {
        public int Updates;
        public bool Wants { set => WantsUpdates = value; }
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_behaviour_that_wants_no_updates_is_skipped_until_it_wants_them_again()
    {
        var sleeper = new SceneObject("S").AddComponent<Sleeper>();
        sleeper.Wants = false;
        _host.RunFrames(3);
        Assert.Equal(0, sleeper.Updates);
        sleeper.Wants = true;
        _host.RunFrames(2);
        Assert.Equal(2, sleeper.Updates);
        sleeper.Enabled = false;
        sleeper.Wants = false;
        sleeper.Enabled = true; // enabling does not override the wish
        _host.RunFrame();
        Assert.Equal(2, sleeper.Updates);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        // Captures from before the frame on, so the exception can be counted in the log; RunFrame
        // itself does not throw it.
        using var log = new LogCapture();
        var a = new SceneObject("A").AddComponent<Recorder>();
        new SceneObject("B").AddComponent<Recorder>();
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        _host.RunFrame();
        // A was made first and throws in its Update, so an Update of B shows that the pass went on
        // after the failure.
        Assert.Contains("B:Update", Recorder.Events);
        Assert.Equal(1, log.Count(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Quit_runs_the_quit_handler_of_every_live_behaviour_once()
    {
        new SceneObject("A").AddComponent<Recorder>();
        _host.Engine.Quit();
        _host.Engine.Quit();
        Assert.True(_host.Engine.QuitRequested);
        Assert.Equal(1, Recorder.Events.Count(e => e == "A:OnApplicationQuit"));
        // Once quit has been requested, asking for five frames gives 0.
        Assert.Equal(0, _host.RunFrames(5));
    }

    [Fact]
    public void Components_and_children_are_found_by_type_and_name()
    {
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root);
        var label = new SceneObject("Label", panel);
        var hidden = new SceneObject("Hidden", root);
        hidden.SetActive(false);
        var cam = label.AddComponent<Camera>();
        var shape = hidden.AddComponent<ShapeRenderer>();

        Assert.Same(panel, root.FindChild("Panel"));
        Assert.Null(root.FindChild("Label")); // direct children only
        Assert.Null(root.FindChild("panel")); // exact case
        Assert.Same(cam, root.GetComponentInChildren<Camera>());
        Assert.Null(root.GetComponentInChildren<ShapeRenderer>());
        Assert.Same(shape, root.GetComponentInChildren<ShapeRenderer>(includeInactive: true));
        // The two are the camera and the shape: the search matches by base type and, with inactive
        // objects included, reaches into Hidden.
        Assert.Equal(2, root.GetComponentsInChildren<Behaviour>(includeInactive: true).Length);
        Assert.Same(cam, SceneObject.FindObjectOfType<Camera>());
        Assert.Null(SceneObject.FindObjectOfType<ShapeRenderer>());
        Assert.Same(cam, Camera.Main);
        Assert.Same(label, SceneObject.Find("Label"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Same(hidden, SceneObject.Find("Hidden", includeInactive: true));
        // The search begins at the object itself, since the camera sits on label and not on a
        // parent.
        Assert.Same(cam, label.GetComponentInParent<Camera>());
        Assert.Null(root.GetComponentInParent<Camera>());

        // Destroys the component alone, not its object. The lookups are checked only after a
        // frame, as destroying waits for the end of one.
        SceneObject.Destroy(cam);
        _host.RunFrame();
        Assert.Null(label.GetComponent<Camera>());
        Assert.Null(Camera.Main);
    }
}
