using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// An object of a scene: a name, an active flag, a parent and ordered children, a <see cref="Transform"/> and
/// components. <c>new SceneObject("Name")</c> puts it at the root of the active scene (or of the scene being built).
/// <para>Activity: <see cref="ActiveInHierarchy"/> is true when the object and all its parents are active and its scene
/// is loaded. Turning it on runs Awake (the first time) and OnEnable of its behaviours, parent before children;
/// turning it off runs OnDisable and stops the routines of its behaviours and of all its children's.</para>
/// <para>Destroying is deferred to the end of the frame; a destroyed object has <see cref="IsDestroyed"/> set.</para>
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(2);
    private List<SceneObject>? _children;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _destroyQueued;
    private bool _destroying;
    private Scene _scene;

    /// <summary>Creates an object at the root of the active scene (the scene being built, while a scene loads), or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
    {
        Engine = GameEngine.Current;
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            parent.ThrowIfDestroyed();
            _scene = parent.Scene;
            Parent = parent;
            (parent._children ??= new List<SceneObject>(4)).Add(this);
        }
        else
        {
            _scene = Engine.Scenes.SceneForNewObjects;
            _scene.Roots.Add(this);
        }
        Engine.HierarchyChanged();
        RefreshActive();
    }

    internal GameEngine Engine { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene Scene => Parent?.Scene ?? _scene;

    /// <summary>The topmost parent (this object for a root).</summary>
    public SceneObject Root => Parent?.Root ?? this;

    public bool IsDestroyed { get; private set; }

    /// <summary>The object's own flag, whatever its parents.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, under active parents, in a loaded scene, and not destroyed.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public int ChildCount => _children?.Count ?? 0;

    public SceneObject GetChild(int index) =>
        _children != null && (uint)index < (uint)_children.Count ? _children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>The first direct child named exactly <paramref name="name"/> (active or not), or null.</summary>
    public SceneObject? FindChild(string name)
    {
        if (_children == null) return null;
        foreach (var child in _children)
            if (string.Equals(child.Name, name, StringComparison.Ordinal)) return child;
        return null;
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the root of its scene), as the last child. With
    /// <paramref name="worldPositionStays"/> it keeps its world position, rotation and scale; without, it keeps its
    /// local values.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become a child of itself or of its own children.");

        Vector3 position = Transform.Position, scale = Transform.LossyScale;
        Quaternion rotation = Transform.Rotation;
        var scene = Scene;
        Detach();
        if (parent != null)
        {
            parent.ThrowIfDestroyed();
            Parent = parent;
            (parent._children ??= new List<SceneObject>(4)).Add(this);
        }
        else
        {
            _scene = scene;
            scene.Roots.Add(this);
        }
        Transform.Invalidate();
        Engine.HierarchyChanged();
        if (worldPositionStays)
        {
            var parentScale = parent?.Transform.LossyScale ?? Vector3.One;
            var parentRotation = parent?.Transform.Rotation ?? Quaternion.Identity;
            var localPosition = parent != null && Matrix4x4.Invert(parent.Transform.LocalToWorldMatrix, out var inv) ? Vector3.Transform(position, inv) : position;
            Transform.SetLocal(localPosition, Quaternion.Inverse(parentRotation) * rotation, SafeDivide(scale, parentScale));
        }
        RefreshActive();
    }

    /// <summary>Index among the parent's children (or the scene's roots).</summary>
    public int GetSiblingIndex() => Siblings.IndexOf(this);

    /// <summary>Moves the object to <paramref name="index"/> among its siblings (clamped); later siblings draw on top.</summary>
    public void SetSiblingIndex(int index)
    {
        var siblings = Siblings;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Engine.HierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Adds a new <typeparamref name="T"/>; a behaviour on an active object gets Awake and OnEnable at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed();
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        if (component is Renderer) Engine.HierarchyChanged();
        Engine.Services.RegisterCached(component);
        if (component is Behaviour behaviour)
        {
            Engine.Register(behaviour);
            if (_activeInHierarchy) behaviour.OnObjectActivated();
        }
        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every <typeparamref name="T"/> of this object to <paramref name="results"/> (cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) results.Add(match);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it (pre-order); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        if (_children == null) return null;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and below it, pre-order, into <paramref name="results"/> (cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object or on a parent, nearest first (active or not), or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys this object and its children at the end of the frame (OnDisable, then OnDestroy).</summary>
    public void Destroy()
    {
        if (IsDestroyed || _destroyQueued) return;
        _destroyQueued = true;
        Engine.QueueDestroy(this);
    }

    /// <summary>Destroys <paramref name="obj"/> at the end of the frame; null or already destroyed is ignored.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Destroy();

    /// <summary>Removes <paramref name="component"/> at the end of the frame; null or already destroyed is ignored.</summary>
    public static void Destroy(Component? component) => component?.Destroy();

    /// <summary>
    /// Keeps <paramref name="obj"/>'s root (and so the object) alive through scene changes: it moves to the
    /// persistent scene "DontDestroyOnLoad".
    /// </summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Root;
        if (root.IsDestroyed) return;
        var persistent = root.Engine.Scenes.Persistent;
        if (root._scene == persistent) return;
        root._scene.Roots.Remove(root);
        root._scene = persistent;
        persistent.Roots.Add(root);
        root.Engine.HierarchyChanged();
        root.RefreshActive();
    }

    /// <summary>The first object named exactly <paramref name="name"/> among the loaded scenes (pre-order, active scene first), or null; inactive objects only when asked. Not for per-frame use.</summary>
    public static SceneObject? Find(string name, bool includeInactive = false)
    {
        var scenes = GameEngine.Current.Scenes;
        return FindNamed(scenes.Active.Roots, name, includeInactive) ?? FindNamed(scenes.Persistent.Roots, name, includeInactive);
    }

    /// <summary>The first <typeparamref name="T"/> among the loaded scenes' objects (active scene first, then the persistent one), or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var scenes = GameEngine.Current.Scenes;
        return FindIn<T>(scenes.Active, includeInactive) ?? FindIn<T>(scenes.Persistent, includeInactive);
    }

    /// <summary>Every <typeparamref name="T"/> among the loaded scenes' objects, in <see cref="FindObjectOfType{T}"/> order.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        var scenes = GameEngine.Current.Scenes;
        CollectIn(scenes.Active, results, includeInactive);
        CollectIn(scenes.Persistent, results, includeInactive);
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    public override string ToString() => Name;

    internal List<SceneObject>? Children => _children;

    internal List<Component> Components => _components;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Recomputes <see cref="ActiveInHierarchy"/> and runs the callbacks of a change, then does the same for the children.</summary>
    internal void RefreshActive()
    {
        bool parentActive = Parent != null ? Parent._activeInHierarchy : _scene.IsLoaded;
        bool now = _activeSelf && parentActive && !_destroying && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not Behaviour b || b.IsDestroyed) continue;
            if (now) b.OnObjectActivated();
            else b.OnObjectDeactivated();
            if (_activeInHierarchy != now) return; // a callback flipped the object again and has handled the rest
        }
        if (_children == null) return;
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    /// <summary>Destroys the object and its children now: OnDisable down the tree, then OnDestroy, then detach.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        _destroying = true;
        RefreshActive();
        MarkDestroyed(runCallbacks: true);
        Detach();
    }

    /// <summary>Marks the tree destroyed without any callback (the engine is being disposed).</summary>
    internal void DisposeQuietly() => MarkDestroyed(runCallbacks: false);

    private void MarkDestroyed(bool runCallbacks)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            if (runCallbacks && c is Behaviour b) b.OnObjectDestroyed();
            c.MarkDestroyed();
        }
        IsDestroyed = true;
        _activeInHierarchy = false;
        if (_children == null) return;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDestroyed(runCallbacks);
    }

    private void Detach()
    {
        if (Parent != null)
        {
            Parent._children!.Remove(this);
            _scene = Parent.Scene;
            Parent = null;
        }
        else
        {
            _scene.Roots.Remove(this);
        }
    }

    private List<SceneObject> Siblings => Parent != null ? Parent._children! : _scene.Roots;

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException("The scene object '" + Name + "' has been destroyed.");
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) results.Add(match);
        if (_children == null) return;
        foreach (var child in _children) child.CollectInChildren(results, includeInactive);
    }

    private static SceneObject? FindNamed(List<SceneObject>? objects, string name, bool includeInactive)
    {
        if (objects == null) return null;
        foreach (var o in objects)
        {
            if (!includeInactive && !o._activeInHierarchy) continue;
            if (string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
            var found = FindNamed(o._children, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(Scene scene, bool includeInactive) where T : class
    {
        foreach (var root in scene.Roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static void CollectIn<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        foreach (var root in scene.Roots) root.CollectInChildren(results, includeInactive);
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X != 0 ? a.X / b.X : a.X, b.Y != 0 ? a.Y / b.Y : a.Y, b.Z != 0 ? a.Z / b.Z : a.Z);
}
