/*
 * Checks scene loading and the transform hierarchy on a headless host. Scenes are registered by
 * name with a builder, and loading runs that builder, replaces the active scene and spares objects
 * marked with DontDestroyOnLoad. Recorder components write lifecycle events to a static list, from
 * which the tests read the order of waking and destruction. The transform tests change positions,
 * rotations, scales and parents between reads, so a world value kept from an earlier read would
 * give a wrong result.
 */
using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Recorder.Events is static and outlives a test, so events left by an earlier one must be
    /// removed first.
    /// </summary>
    public SceneTests() => Recorder.Events.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loading_a_scene_destroys_the_old_one_but_keeps_objects_that_survive_scene_changes()
    {
        var keeper = new SceneObject("Keeper");
        keeper.AddComponent<Recorder>();
        SceneObject.DontDestroyOnLoad(keeper);
        var old = new SceneObject("Old");
        old.AddComponent<Recorder>();
        SceneManager.Register("Battle", scene =>
        {
            var a = new SceneObject("A");
            a.AddComponent<Recorder>();
            new SceneObject("B", a).AddComponent<Recorder>();
            Assert.False(a.ActiveInHierarchy); // nothing wakes before the whole scene is built
        });
        // Drops the wake events of Keeper and Old, so the list below holds only what the load
        // itself causes.
        Recorder.Events.Clear();

        var battle = SceneManager.LoadScene("Battle");
        // The old scene is taken down before the new objects wake, and a parent wakes completely,
        // Awake and OnEnable, before its child. Keeper adds no event, as it is neither disabled
        // nor woken again.
        Assert.Equal(["Old:OnDisable", "Old:OnDestroy", "A:Awake", "A:OnEnable", "B:Awake", "B:OnEnable"], Recorder.Events);
        Assert.Same(battle, SceneManager.ActiveScene);
        Assert.Equal("Battle", battle.Name);
        Assert.True(old.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal("DontDestroyOnLoad", keeper.Scene.Name);
        // Keeper, A and B; the destroyed recorder on Old is no longer found.
        Assert.Equal(3, SceneObject.FindObjectsOfType<Recorder>().Length);
        Assert.Equal("A", SceneObject.FindObjectOfType<Recorder>()!.Name); // the active scene comes first
    }

    /// <summary>
    /// The first frame still reports 0. The next three each advance the builder by one yield,
    /// giving 1/4, 2/4 and 3/4, and the fifth reports 1 when the scene is in place. Only the three
    /// parts remain as roots, so Old is gone.
    /// </summary>
    [Fact]
    public void A_background_load_shows_its_progress_over_frames()
    {
        SceneManager.Register("Town", Build);
        new SceneObject("Old");
        var op = SceneManager.LoadSceneAsync("Town");
        var seen = new List<float>();
        // The cap of 20 frames makes a load that never finishes fail the comparison below instead
        // of hanging the test.
        while (!op.IsDone && seen.Count < 20)
        {
            _host.RunFrame();
            seen.Add(op.Progress);
        }
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], seen);
        Assert.Equal("Town", SceneManager.ActiveScene.Name);
        Assert.Equal(3, SceneManager.ActiveScene.RootCount);

        static IEnumerable<float> Build(Scene scene)
        {
            for (int i = 0; i < 3; i++)
            {
                new SceneObject("Part" + i);
                // Stops at 0.75 because the final 1 is reported by the load operation, not by the
                // builder.
                yield return (i + 1) / 4f;
            }
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_background_load_from_an_object_that_survives()
    {
        SceneManager.Register("Next", _ => new SceneObject("Fresh"));
        var loader = new SceneObject("Loader").AddComponent<Host>();
        // Without this the loader would be destroyed with the old scene and its routine would end
        // before it could record the frame.
        SceneObject.DontDestroyOnLoad(loader.SceneObject);
        int doneAt = -1;
        loader.StartRoutine(Load());
        _host.RunFrames(5);
        Assert.Equal(2, doneAt);

        System.Collections.IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync("Next");
            doneAt = Time.FrameCount;
        }
    }

    /// <summary>
    /// An unknown name throws from the call itself, for the background load too, so the caller need
    /// not watch an operation for the failure.
    /// </summary>
    [Fact]
    public void Unknown_scenes_are_refused()
    {
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
    }

    [Fact]
    public void Transforms_compose_down_the_hierarchy_and_reparenting_can_keep_the_world_position()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(1, 1, 0);
        // The local position is scaled by the parent and then moved: 1 * 2 + 10 = 12 and 1 * 2 =
        // 2.
        AssertClose(new Vector3(12, 2, 0), child.Transform.Position);

        // Keeping the world position also keeps the world scale, so the detached child takes over
        // the parent's 2, 2, 1 as its own local scale.
        child.SetParent(null, worldPositionStays: true);
        AssertClose(new Vector3(12, 2, 0), child.Transform.Position);
        AssertClose(new Vector3(2, 2, 1), child.Transform.LocalScale);

        child.SetParent(parent, worldPositionStays: false);
        // Here the local position is kept and read anew under the parent: 12 * 2 + 10 = 34 and 2 *
        // 2 = 4.
        AssertClose(new Vector3(12, 2, 0) * new Vector3(2, 2, 1) + new Vector3(10, 0, 0), child.Transform.Position);

        parent.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        // Compared exactly, unlike the angles below, which pass through a quaternion and need a
        // tolerance.
        Assert.Equal(new Vector3(0, 180, 0), parent.Transform.EulerAngles);
        var turned = Transform.ToEuler(Transform.FromEuler(new Vector3(30, 45, 60)));
        AssertClose(new Vector3(30, 45, 60), turned, 1e-3f);
        AssertClose(new Vector3(0, 180, 0), Transform.ToEuler(parent.Transform.Rotation), 1e-3f);
        // Looking left mirrors x: a child one unit ahead now stands at the parent's left.
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The offset of 1 is scaled to 2, turned to -2 and added to the parent's 10, which gives
        // 8.
        AssertClose(new Vector3(8, 0, 0), child.Transform.Position);

        // The child already sits under this parent, so the call would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        child.SetAsFirstSibling();
        Assert.Equal(0, child.GetSiblingIndex());
    }

    [Fact]
    public void World_values_follow_every_change_above_them_after_they_were_read()
    {
        var root = new SceneObject("Root");
        var middle = new SceneObject("Middle", root);
        var leaf = new SceneObject("Leaf", middle);
        middle.Transform.LocalPosition = new Vector3(1, 0, 0);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        AssertClose(new Vector3(1, 1, 0), leaf.Transform.Position); // read once: cached below the root

        root.Transform.Position = new Vector3(10, 0, 0);
        AssertClose(new Vector3(11, 1, 0), leaf.Transform.Position);

        root.Transform.LocalScale = new Vector3(2, 3, 1);
        // Root scale applies to the offsets below it: 10 + 1 * 2 = 12 and 1 * 3 = 3.
        AssertClose(new Vector3(12, 3, 0), leaf.Transform.Position);
        AssertClose(new Vector3(2, 3, 1), leaf.Transform.LossyScale);

        middle.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // the leaf's "up" now points left
        // The turned leaf offset (-1, 0, 0) cancels the middle's (1, 0, 0), so the leaf lands on
        // the root's own position.
        AssertClose(new Vector3(10, 0, 0), leaf.Transform.Position);
        AssertClose(new Vector3(0, 0, 90), leaf.Transform.EulerAngles, 1e-3f);

        // Setting a world position solves for the local one: (0 - 10) / 2 = -5, less the middle's
        // 1 is -6, and turning back by 90 degrees gives (0, 6, 0). Moving the root by 10
        // afterwards must carry the leaf along by 10.
        leaf.Transform.Position = new Vector3(0, 0, 0); // through the inverse of the changed parents
        AssertClose(Vector3.Zero, leaf.Transform.Position);
        root.Transform.Position = new Vector3(20, 0, 0);
        AssertClose(new Vector3(10, 0, 0), leaf.Transform.Position);

        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(-5, 0, 0);
        middle.SetParent(other, worldPositionStays: false);
        AssertClose(new Vector3(-5, 0, 0) + middle.Transform.LocalPosition, middle.Transform.Position);
        // The scale of 2, 3, 1 came from the old root alone, so it disappears once the middle
        // hangs under an unscaled parent.
        AssertClose(Vector3.One, leaf.Transform.LossyScale);
        other.Transform.Position = new Vector3(-6, 0, 0);
        AssertClose(new Vector3(-6, 0, 0) + Vector3.Transform(leaf.Transform.LocalPosition, middle.Transform.LocalRotation) + middle.Transform.LocalPosition,
            leaf.Transform.Position);
    }

    /// <summary>
    /// With no rotation or scale and only small whole numbers, the sums are exact in float, which
    /// is why these checks use equality without a tolerance.
    /// </summary>
    [Fact]
    public void A_read_position_follows_a_move_of_itself_its_parent_or_any_object_above()
    {
        var root = new SceneObject("Root");
        var middle = new SceneObject("Middle", root);
        var leaf = new SceneObject("Leaf", middle);
        middle.Transform.LocalPosition = new Vector3(1, 0, 0);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Positions only, read again and again as the battle does: each must see the last move anywhere above it.
        for (int step = 1; step <= 3; step++)
        {
            Assert.Equal(new Vector3(step, 0, 0), middle.Transform.Position);
            Assert.Equal(new Vector3(step, 1, 0), leaf.Transform.Position);
            // Moves the middle after both positions were read, so the next round fails if either
            // read returns a stored value that was not refreshed.
            middle.Transform.Position = new Vector3(step + 1, 0, 0);
        }
        Assert.Equal(new Vector3(4, 1, 0), leaf.Transform.Position);
        root.Transform.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(4, 5, 0), middle.Transform.Position);
        Assert.Equal(new Vector3(4, 6, 0), leaf.Transform.Position);
        leaf.Transform.LocalPosition = new Vector3(0, 2, 0);
        Assert.Equal(new Vector3(4, 7, 0), leaf.Transform.Position);
        // The leaf keeps its local (0, 2, 0) and loses the middle's offset of 4, leaving the
        // root's 5 + 2 = 7 on y.
        leaf.SetParent(root, worldPositionStays: false);
        Assert.Equal(new Vector3(0, 7, 0), leaf.Transform.Position);
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together. A NaN in either
    /// vector fails, because its distance is not less than anything.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
