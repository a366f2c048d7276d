/*
 * Pins down when Singleton<T>.Instance finds a controller in the scene, creates one, reuses the
 * cached one or returns null. TestManager also reads Instance during its own Awake, while
 * OtherManager is a bare controller for the placement tests. A HeadlessHost must be running before
 * Instance is read, so each test gets its own and disposes it at the end. The tests change scenes,
 * destroy objects or quit the engine, then compare references and log lines.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Tests.Data;

public sealed class TestManager : Singleton<TestManager>
{
    /// <summary>
    /// Static, so it outlives a single test; each Awake overwrites it.
    /// </summary>
    public static TestManager? SeenInAwake;

    /// <summary>
    /// Runs while the instance is still being created. Instance must already return this object
    /// here and not start a second creation.
    /// </summary>
    protected override void Awake() => SeenInAwake = Instance;
}

public sealed class OtherManager : Singleton<OtherManager>
{
}

public sealed class SingletonTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the quit test swaps in a second host, which Dispose then ends.
    /// </summary>
    private HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void First_access_creates_the_instance_on_an_object_that_survives_scene_changes()
    {
        using var log = new LogCapture();
        SceneManager.Register("Next", _ => { });
        var manager = TestManager.Instance;
        Assert.NotNull(manager);
        Assert.Same(manager, TestManager.SeenInAwake);
        Assert.Equal("(singleton) TestManager", manager.SceneObject.Name);
        Assert.Equal(1, log.Count(LogLevel.Info, "'(singleton) TestManager' was created"));

        SceneManager.LoadScene("Next");
        Assert.Same(manager, TestManager.Instance);
        Assert.False(manager.IsDestroyed);
        // One line in all: neither the scene change nor the later access logs anything.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Two_engines_side_by_side_each_have_their_own_instance_in_their_own_services()
    {
        var mine = OtherManager.Instance!;
        OtherManager? theirs = null;
        // Both flags start at the value that fails the test, so a thread that never sets them
        // cannot pass.
        bool theirsRegistered = false, mineSeenThere = true;
        var thread = new Thread(() =>
        {
            using var other = new HeadlessHost();
            theirs = OtherManager.Instance;
            theirsRegistered = ReferenceEquals(other.Engine.Services.GetOrNull<OtherManager>(), theirs);
            mineSeenThere = ReferenceEquals(theirs, mine);
        });
        thread.Start();
        // Results are asserted only after the join, on the test's own thread, where a failed
        // assertion is reported as a test failure.
        thread.Join();

        Assert.NotNull(theirs);
        Assert.True(theirsRegistered);
        Assert.False(mineSeenThere);
        Assert.Same(mine, OtherManager.Instance);
        Assert.Same(mine, _host.Engine.Services.Get<OtherManager>());
    }

    [Fact]
    public void A_controller_placed_in_the_scene_is_found_and_a_destroyed_one_counts_as_absent()
    {
        var placed = new SceneObject("OtherManager").AddComponent<OtherManager>();
        Assert.Same(placed, OtherManager.Instance);

        placed.SceneObject.Destroy();
        // The frame runs before Instance is read again, so the test speaks of the state after it.
        _host.RunFrame();
        var created = OtherManager.Instance;
        Assert.NotSame(placed, created);
        // The prefix tells a created object from the placed one, which is named plainly
        // OtherManager.
        Assert.Equal("(singleton) OtherManager", created!.SceneObject.Name);
    }

    [Fact]
    public void A_cached_controller_of_a_scene_that_was_left_is_not_handed_out_again()
    {
        SceneManager.Register("First", _ => new SceneObject("OtherManager").AddComponent<OtherManager>());
        SceneManager.Register("Second", _ => { });
        SceneManager.LoadScene("First");
        var placed = OtherManager.Instance;
        // The second read goes through the cache, so a stale reference is in place when the scene
        // is left.
        Assert.Same(placed, OtherManager.Instance);

        SceneManager.LoadScene("Second");
        _host.RunFrame();
        // A placed controller dies with its scene, unlike a created one. The cached reference is
        // still not null in C#, so Instance has to test for destruction.
        Assert.True(placed!.IsDestroyed);
        var next = OtherManager.Instance;
        Assert.NotNull(next);
        Assert.NotSame(placed, next);
        Assert.False(next.IsDestroyed);
        Assert.Same(next, OtherManager.Instance);
    }

    [Fact]
    public void Two_controllers_in_the_scene_log_an_error_and_the_first_is_returned_then_cached()
    {
        var first = new SceneObject("A").AddComponent<OtherManager>();
        new SceneObject("B").AddComponent<OtherManager>();
        using var log = new LogCapture();
        Assert.Same(first, OtherManager.Instance);
        Assert.Same(first, OtherManager.Instance);
        // Two reads but one error: the second is answered from the cache without another search.
        Assert.Equal(1, log.Count(LogLevel.Error, "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."));
    }

    [Fact]
    public void After_quitting_begins_there_is_no_instance_and_each_call_warns()
    {
        Assert.NotNull(TestManager.Instance);
        _host.Engine.Quit();
        using var log = new LogCapture();
        Assert.Null(TestManager.Instance);
        Assert.Null(TestManager.Instance);
        Assert.Equal(2, log.Count(LogLevel.Warning, "[Singleton] Instance 'TestManager' already destroyed on application quit. Won't create again - returning null."));

        // A fresh engine run starts over.
        _host.Dispose();
        // The quitting state belongs to one engine run, so a new host can create instances again.
        _host = new HeadlessHost();
        Assert.NotNull(TestManager.Instance);
    }
}
