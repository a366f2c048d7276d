/*
 * Checks how an engine's service container is filled, queried and used to supply components.
 * Cached behaviours register when added to an object, other services through Register, and
 * Resolved members are filled during the frame, ahead of Start. The small types at the top play
 * provider and consumer, and each test gets a fresh host. Destruction and the filling of members
 * need a RunFrame before their effect can be asserted.
 */
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests;

public interface IScoreBoard
{
    int Score { get; }
}

/// <summary>
/// The As list adds to the class's own type: the instance is found both as ScoreBoard and as
/// IScoreBoard.
/// </summary>
[Cached(As = [typeof(IScoreBoard)])]
public sealed class ScoreBoard : Behaviour, IScoreBoard
{
    public int Score { get; set; }
}

public sealed class WallClock
{
    public double Now { get; set; }
}

/// <summary>States its needs: the board it must have, and a clock it does without.</summary>
public sealed class ScoreLabel : Behaviour
{
    /// <summary>
    /// Null until the container fills it in the first frame, so it may be read from Start onwards
    /// but not right after AddComponent.
    /// </summary>
    [Resolved] private IScoreBoard board = null!;
    [Resolved(Optional = true)] public WallClock? Clock { get; private set; }

    /// <summary>
    /// Stays at -1 until Start runs, which lets a test tell "not started" from a real score.
    /// </summary>
    public int ShownAtStart { get; private set; } = -1;
    public IScoreBoard Board => board;

    protected override void Start() => ShownAtStart = board.Score;
}

public sealed class DependencyContainerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_component_gets_what_it_needs_before_its_start_and_a_cached_one_is_registered_as_it_is_added()
    {
        var board = new SceneObject("Board").AddComponent<ScoreBoard>();
        board.Score = 7;
        Assert.Same(board, host.Engine.Services.Get<ScoreBoard>());
        Assert.Same(board, host.Engine.Services.Get<IScoreBoard>());

        var label = new SceneObject("Label").AddComponent<ScoreLabel>();
        host.RunFrame();

        Assert.Same(board, label.Board);
        Assert.Equal(7, label.ShownAtStart);
        Assert.Null(label.Clock); // optional, and nothing registered
        Assert.Contains(label, host.Engine.Services.Resolved);
    }

    [Fact]
    public void A_need_nothing_provides_fails_the_load_naming_the_member()
    {
        var label = new SceneObject("Label").AddComponent<ScoreLabel>();

        // AddComponent above succeeds even though the board is missing; the failure comes from the
        // frame that would have started the label.
        var failure = Assert.Throws<MissingDependencyException>(() => host.RunFrame());

        Assert.Contains("ScoreLabel.board needs IScoreBoard", failure.Message);
        Assert.DoesNotContain("Clock", failure.Message);
        Assert.Equal(-1, label.ShownAtStart); // its Start did not run on a half-filled component
    }

    [Fact]
    public void A_destroyed_registration_counts_as_absent_and_a_later_one_takes_the_place_of_an_earlier()
    {
        var first = new SceneObject("First").AddComponent<ScoreBoard>();
        var second = new SceneObject("Second").AddComponent<ScoreBoard>();
        // Both boards are alive here and the later registration wins the lookup.
        Assert.Same(second, host.Engine.Services.GetOrNull<ScoreBoard>());

        second.SceneObject.Destroy();
        host.RunFrame();

        // The first board is still alive, yet it does not come back once its replacement is
        // destroyed: a replaced registration is gone for good.
        Assert.Null(host.Engine.Services.GetOrNull<ScoreBoard>());
        Assert.DoesNotContain(host.Engine.Services.Registrations, r => ReferenceEquals(r.Value, second) || ReferenceEquals(r.Value, first));
        Assert.Throws<MissingDependencyException>(() => host.Engine.Services.Get<IScoreBoard>());
    }

    [Fact]
    public void Every_live_registration_of_a_kind_is_collected_once_whatever_types_it_is_registered_as()
    {
        var cached = new SceneObject("Cached").AddComponent<ScoreBoard>(); // as ScoreBoard and as IScoreBoard
        var gone = new SceneObject("Gone").AddComponent<ScoreLabelBoard>();
        var plain = host.Engine.Services.Register(new PlainBoard());
        host.Engine.Services.Register(new WallClock());
        gone.SceneObject.Destroy();
        host.RunFrame();

        // The list already holds plain, which is also registered. CollectAll must add only the
        // cached board, once despite its two registered types, and skip both the destroyed board
        // and the clock, giving 2.
        var found = new List<IScoreBoard> { plain };
        host.Engine.Services.CollectAll(found);

        Assert.Equal(2, found.Count);
        Assert.Contains(cached, found);
        Assert.Contains(plain, found);
    }

    private sealed class PlainBoard : IScoreBoard
    {
        public int Score => 1;
    }

    [Cached]
    public sealed class ScoreLabelBoard : Behaviour, IScoreBoard
    {
        public int Score => 2;
    }

    [Fact]
    public void Two_engines_on_two_threads_keep_their_own_services_and_per_engine_values()
    {
        // The factory gives each engine its own starting value of 1, whichever engine is current
        // when the object is made.
        var value = new PerEngine<int>(() => 1);
        var clock = host.Engine.Services.Register(new WallClock { Now = 5 });
        value.Value = 2;

        (WallClock? WallClock, int Value, int AfterSet) other = default;
        var thread = new Thread(() =>
        {
            // The host is created inside the thread because the current engine belongs to a
            // thread; this makes the second engine current there and leaves the first one current
            // outside.
            using var second = new HeadlessHost();
            var before = (second.Engine.Services.GetOrNull<WallClock>(), value.Value);
            value.Value = 3;
            other = (before.Item1, before.Item2, value.Value);
        });
        thread.Start();
        thread.Join();

        // The second engine sees no clock and the starting 1, not the 2 set outside, then reads
        // back its own 3. The first engine still holds 2 afterwards.
        Assert.Equal((null, 1, 3), other);
        Assert.Same(clock, host.Engine.Services.Get<WallClock>());
        Assert.Equal(2, value.Value);
    }
}
