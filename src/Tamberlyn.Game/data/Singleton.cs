using Tamberlyn.Engine;

namespace Tamberlyn.Game.Data;

/// <summary>
/// Base of every single-instance controller. <see cref="Instance"/> finds the controller among the loaded scenes'
/// objects on first use, or creates it on a new object that survives scene changes; once the application has begun
/// to quit it hands out nothing. A controller destroyed by its scene counts as absent and is looked up again.
/// </summary>
/// <typeparam name="T">The concrete controller class.</typeparam>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool _applicationIsQuitting;
    private static int _engineId;

    /// <summary>
    /// Set when the application begins to quit. A controller with its own quit handling sets its class's flag itself.
    /// (Class-wide state belongs to one engine run: a new engine starts with the flag clear and no instance.)
    /// </summary>
    protected static bool applicationIsQuitting
    {
        get
        {
            SyncWithEngine();
            return _applicationIsQuitting;
        }
        set
        {
            SyncWithEngine();
            _applicationIsQuitting = value;
        }
    }

    /// <summary>The controller, or null once quitting has begun (callers must accept null then).</summary>
    /// <remarks>
    /// Per-frame code calls this, so a live instance of the current engine run is handed out from the cached field
    /// with no lock and no lookup; anything else (none yet, destroyed, another engine run, quitting) takes the slow path.
    /// </remarks>
    public static T? Instance
    {
        get
        {
            var cached = _instance;
            if (cached != null && _engineId == GameEngine.CurrentId && !_applicationIsQuitting && !cached.IsDestroyed) return cached;
            return Lookup();
        }
    }

    private static T? Lookup()
    {
        if (applicationIsQuitting)
        {
            Log.Warn("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
            return null;
        }

        lock (_lock)
        {
            if (_instance is { IsDestroyed: true }) _instance = null;
            if (_instance == null)
            {
                var found = SceneObject.FindObjectsOfType<T>();
                if (found.Length > 0)
                {
                    _instance = found[0];
                    if (found.Length > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }
                }
            }

            if (_instance == null)
            {
                // Built inactive so that the controller's Awake already sees itself as the instance.
                var singleton = new SceneObject("(singleton) " + typeof(T).Name);
                singleton.SetActive(false);
                _instance = singleton.AddComponent<T>();
                SceneObject.DontDestroyOnLoad(singleton);
                singleton.SetActive(true);
                Log.Info("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + singleton.Name + "' was created with DontDestroyOnLoad.");
            }

            return _instance;
        }
    }

    /// <summary>The quit handler: from now on <see cref="Instance"/> yields nothing.</summary>
    protected override void OnApplicationQuit() => applicationIsQuitting = true;

    private static void SyncWithEngine()
    {
        int id = GameEngine.CurrentId;
        if (id == _engineId) return;
        _engineId = id;
        _instance = null;
        _applicationIsQuitting = false;
    }
}
