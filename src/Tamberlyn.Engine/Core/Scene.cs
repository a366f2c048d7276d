using System.Collections;

namespace Tamberlyn.Engine;

/// <summary>A named set of root objects. Scenes are built in code by the builder registered under their name.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new(16);

    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>True once built and switched to (and for the persistent scene); objects of a scene still loading are inactive.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => Roots.Count;

    public SceneObject GetRootObject(int index) => Roots[index];

    /// <summary>Copies the root objects into <paramref name="results"/> (cleared first).</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(Roots);
    }

    public override string ToString() => Name;
}

/// <summary>
/// A background scene load: <see cref="Progress"/> climbs from 0 to 1 over the frames the builder takes and
/// <see cref="IsDone"/> turns true on the frame the new scene becomes active. A routine can yield it to wait.
/// </summary>
public sealed class SceneLoadOperation : CustomWait
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 1; 1 exactly when <see cref="IsDone"/>.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Raised once, when the new scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes of the current engine. A scene is registered with a builder that creates its objects in code:
/// either all at once (<see cref="Register(string, Action{Scene})"/>) or in steps that yield a progress from 0 to 1
/// (<see cref="Register(string, Func{Scene, IEnumerable{float}})"/>), one step per frame when loaded in the background.
/// <para>Loading builds the new scene while its objects are still inactive, then unloads the active scene (its objects
/// are destroyed, except those moved to the persistent scene with <see cref="SceneObject.DontDestroyOnLoad"/>),
/// makes the new one active, and activates its objects (Awake and OnEnable, in creation order).</para>
/// </summary>
public static class SceneManager
{
    /// <summary>The scene new objects go to. A fresh engine starts with an empty scene named "Startup".</summary>
    public static Scene ActiveScene => GameEngine.Current.Scenes.Active;

    /// <summary>The scene of the objects that outlive scene changes (<see cref="SceneObject.DontDestroyOnLoad"/>).</summary>
    public static Scene PersistentScene => GameEngine.Current.Scenes.Persistent;

    public static void Register(string name, Action<Scene> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Register(name, scene => BuildAtOnce(builder, scene));
    }

    private static IEnumerable<float> BuildAtOnce(Action<Scene> builder, Scene scene)
    {
        builder(scene);
        yield break;
    }

    /// <summary>Registers a builder that yields its progress (0 to 1) between steps; a background load runs one step per frame.</summary>
    public static void Register(string name, Func<Scene, IEnumerable<float>> builder) => GameEngine.Current.Scenes.Register(name, builder);

    public static bool IsRegistered(string name) => GameEngine.Current.Scenes.IsRegistered(name);

    /// <summary>Builds and switches to <paramref name="name"/> at once. The caller's own object is destroyed by the switch unless it survives scene changes.</summary>
    public static Scene LoadScene(string name) => GameEngine.Current.Scenes.LoadNow(name);

    /// <summary>Loads <paramref name="name"/> over the next frames (one builder step per frame, in the scene-loading step of the frame). Loads queue behind each other.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => GameEngine.Current.Scenes.LoadInBackground(name);
}

/// <summary>The engine's scenes: the active one, the persistent one, registered builders and queued loads.</summary>
internal sealed class SceneRegistry
{
    internal const string PersistentName = "DontDestroyOnLoad";

    private readonly GameEngine _engine;
    private readonly Dictionary<string, Func<Scene, IEnumerable<float>>> _builders = new(StringComparer.Ordinal);
    private readonly Queue<SceneLoadOperation> _queued = new();
    private SceneLoadOperation? _loading;
    private Scene? _loadingScene;
    private IEnumerator<float>? _loadingSteps;
    private Scene? _building;

    public SceneRegistry(GameEngine engine)
    {
        _engine = engine;
        Active = new Scene("Startup") { IsLoaded = true };
        Persistent = new Scene(PersistentName) { IsLoaded = true };
    }

    public Scene Active { get; private set; }

    public Scene Persistent { get; }

    /// <summary>The scene under construction while a builder runs, else the active scene.</summary>
    public Scene SceneForNewObjects => _building ?? Active;

    public void Register(string name, Func<Scene, IEnumerable<float>> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene LoadNow(string name)
    {
        BuilderFor(name);
        var scene = new Scene(name);
        RunBuilderToEnd(scene, BuildSteps(scene));
        SwitchTo(scene);
        return scene;
    }

    public SceneLoadOperation LoadInBackground(string name)
    {
        BuilderFor(name);
        var op = new SceneLoadOperation(name);
        _queued.Enqueue(op);
        return op;
    }

    /// <summary>The scene-loading step of a frame: one builder step of the current background load.</summary>
    public void AdvanceLoading()
    {
        if (_loading == null)
        {
            if (_queued.Count == 0) return;
            _loading = _queued.Dequeue();
            _loadingScene = new Scene(_loading.SceneName);
            _loadingSteps = BuildSteps(_loadingScene);
            return; // the frame a load is picked up shows progress 0
        }

        bool more = StepBuilder(_loadingScene!, _loadingSteps!, out float progress);
        if (more)
        {
            _loading.Progress = Math.Clamp(progress, _loading.Progress, 0.99f);
            return;
        }
        var op = _loading;
        var scene = _loadingScene!;
        _loading = null;
        _loadingScene = null;
        _loadingSteps = null;
        SwitchTo(scene);
        op.Complete();
    }

    public void DisposeAll()
    {
        foreach (var scene in new[] { Active, Persistent, _loadingScene, _building })
        {
            if (scene == null) continue;
            foreach (var root in scene.Roots) root.DisposeQuietly();
            scene.Roots.Clear();
        }
        _queued.Clear();
        _builders.Clear();
    }

    /// <summary>The builder's steps; a builder that does its work before its first yield still builds into <paramref name="scene"/>.</summary>
    private IEnumerator<float> BuildSteps(Scene scene)
    {
        var previous = _building;
        _building = scene;
        try
        {
            return BuilderFor(scene.Name)(scene).GetEnumerator();
        }
        catch (Exception ex)
        {
            Log.Error("Building scene '" + scene.Name + "' failed", ex);
            return Enumerable.Empty<float>().GetEnumerator();
        }
        finally
        {
            _building = previous;
        }
    }

    private Func<Scene, IEnumerable<float>> BuilderFor(string name) =>
        _builders.TryGetValue(name, out var builder) ? builder : throw new ArgumentException("No scene named '" + name + "' is registered.", nameof(name));

    private void RunBuilderToEnd(Scene scene, IEnumerator<float> steps)
    {
        while (StepBuilder(scene, steps, out _)) { }
    }

    /// <summary>Runs one builder step with new objects going into <paramref name="scene"/>; false when the builder has finished.</summary>
    private bool StepBuilder(Scene scene, IEnumerator<float> steps, out float progress)
    {
        var previous = _building;
        _building = scene;
        try
        {
            bool more = steps.MoveNext();
            progress = more ? steps.Current : 1f;
            return more;
        }
        catch (Exception ex)
        {
            Log.Error("Building scene '" + scene.Name + "' failed", ex);
            progress = 1f;
            return false;
        }
        finally
        {
            _building = previous;
        }
    }

    private void SwitchTo(Scene scene)
    {
        var old = Active;
        old.IsLoaded = false;
        var roots = old.Roots.ToArray();
        foreach (var root in roots) root.DestroyNow();
        old.Roots.Clear();

        Active = scene;
        scene.IsLoaded = true;
        _engine.HierarchyChanged();
        var fresh = scene.Roots.ToArray();
        foreach (var root in fresh)
            if (!root.IsDestroyed) root.RefreshActive();
    }
}
