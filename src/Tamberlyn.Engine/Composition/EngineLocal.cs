namespace Tamberlyn.Engine;

/// <summary>
/// State a static facade keeps per engine rather than per process (the audio sources, the analytics record, the
/// language's texts, …): <see cref="Value"/> is the current engine's instance, made on first use and dropped (closed,
/// when it is <see cref="IDisposable"/>) with its engine. A thread without a current engine gets an instance of its
/// own, which lives as long as the thread (a test that uses a stand-in without running an engine). Reading it costs
/// a thread-static read and an array index.
/// <code>private static readonly EngineLocal&lt;State&gt; S = new(() =&gt; new State());</code>
/// </summary>
public sealed class EngineLocal<T> where T : class
{
    private readonly int _slot = GameEngine.NewLocalSlot();
    private readonly Func<T> _create;
    private readonly ThreadLocal<T?> _withoutEngine = new();

    public EngineLocal(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
    }

    /// <summary>The current engine's instance, or this thread's own when no engine is current.</summary>
    public T Value => GameEngine.CurrentOrNull is { } engine ? engine.Local(_slot, _create) : _withoutEngine.Value ??= _create();

    /// <summary>The instance of <paramref name="engine"/>.</summary>
    public T Of(GameEngine engine) => engine.Local(_slot, _create);

    /// <summary>The instance <see cref="Value"/> would give if it was made already; null otherwise.</summary>
    public T? ValueOrNull => GameEngine.CurrentOrNull is { } engine ? engine.PeekLocal(_slot) as T : _withoutEngine.Value;

    /// <summary>Replaces the instance <see cref="Value"/> gives (null: the next use makes a fresh one).</summary>
    public void Set(T? value)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.SetLocal(_slot, value);
        else _withoutEngine.Value = value;
    }
}

/// <summary>
/// One value a class keeps per engine (a hook the composition root sets, a switch a run turns on): each engine starts
/// from <c>initial</c> and sees only what was set in it, so two engines in one process (two tests side by side) never
/// share it. Reading it costs what <see cref="EngineLocal{T}.Value"/> costs.
/// <code>private static readonly PerEngine&lt;IClient?&gt; client = new(() =&gt; null);</code>
/// </summary>
public sealed class PerEngine<T>
{
    private sealed class Box(T value)
    {
        public T Value = value;
    }

    private readonly EngineLocal<Box> _boxes;

    public PerEngine(Func<T> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        _boxes = new EngineLocal<Box>(() => new Box(initial()));
    }

    /// <summary>The current engine's value (this thread's own when no engine is current).</summary>
    public T Value
    {
        get => _boxes.Value.Value;
        set => _boxes.Value.Value = value;
    }
}
