using Tamberlyn.Engine;

namespace Tamberlyn.Game.Data;

/// <summary>
/// Base of every single-instance controller. <see cref="Instance"/> finds the controller among the loaded scenes'
/// objects on first use, or creates it on a new object that survives scene changes; once the application has begun
/// to quit it hands out nothing. A controller destroyed by its scene counts as absent and is looked up again. The
/// instance and the quitting flag belong to the current engine: two engines (two tests on two threads) never see
/// each other's controllers.
/// </summary>
/// <typeparam name="T">The concrete controller class.</typeparam>
/// <remarks>Each controller registers itself in its engine's services as it is built (<see cref="CachedAttribute"/>).</remarks>
[Cached]
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    // Each engine's instance of this class and whether its quit began.
    private sealed class Slot
    {
        public T? Instance;
        public bool ApplicationIsQuitting;
    }

    private static readonly EngineLocal<Slot> Slots = new(() => new Slot());

    /// <summary>
    /// Set when the application begins to quit. A controller with its own quit handling sets its class's flag itself.
    /// (It belongs to one engine run: a new engine starts with the flag clear and no instance.)
    /// </summary>
    protected static bool applicationIsQuitting
    {
        get => Slots.Value.ApplicationIsQuitting;
        set => Slots.Value.ApplicationIsQuitting = value;
    }

    /// <summary>The controller, or null once quitting has begun (callers must accept null then).</summary>
    /// <remarks>
    /// Per-frame code calls this, so a live instance of the current engine is handed out from its slot (a thread-static
    /// read and an array index) with no lookup; anything else (none yet, destroyed, quitting) takes the slow path.
    /// </remarks>
    public static T? Instance
    {
        get
        {
            var slot = Slots.Value;
            var cached = slot.Instance;
            if (cached != null && !slot.ApplicationIsQuitting && !cached.IsDestroyed) return cached;
            return Lookup(slot);
        }
    }

    private static T? Lookup(Slot slot)
    {
        if (slot.ApplicationIsQuitting)
        {
            Log.Warn("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
            return null;
        }

        if (slot.Instance is { IsDestroyed: true }) slot.Instance = null;
        if (slot.Instance == null)
        {
            var found = SceneObject.FindObjectsOfType<T>();
            if (found.Length > 0)
            {
                slot.Instance = found[0];
                if (found.Length > 1)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return slot.Instance;
                }
            }
        }

        if (slot.Instance == null)
        {
            // Built inactive so that the controller's Awake already sees itself as the instance.
            var singleton = new SceneObject("(singleton) " + typeof(T).Name);
            singleton.SetActive(false);
            slot.Instance = singleton.AddComponent<T>();
            SceneObject.DontDestroyOnLoad(singleton);
            singleton.SetActive(true);
            Log.Info("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + singleton.Name + "' was created with DontDestroyOnLoad.");
        }

        return slot.Instance;
    }

    /// <summary>The quit handler: from now on <see cref="Instance"/> yields nothing.</summary>
    protected override void OnApplicationQuit() => applicationIsQuitting = true;
}
