using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tamberlyn.Engine;

/// <summary>
/// Marks a field or property a component needs from its engine's <see cref="DependencyContainer"/>: it is filled
/// from the registration of its type when the component starts (a behaviour, just before its Start) or when its
/// owner hands it to <see cref="DependencyContainer.Inject"/>. Nothing registered for it fails at that moment,
/// naming the member, unless the need is <see cref="Optional"/> (then it stays null).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ResolvedAttribute : Attribute
{
    /// <summary>The component does without it: nothing registered leaves the member null instead of failing.</summary>
    public bool Optional { get; init; }
}

/// <summary>
/// Marks a component class whose instances register themselves in their engine's <see cref="DependencyContainer"/>
/// as their own type (and as <see cref="As"/>, when given) the moment they are added to an object: the screens and
/// single-instance controllers, which the composition root and the components that need them then find there instead
/// of searching the scene. A later one of the same type takes the place of an earlier; a destroyed one counts as absent.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CachedAttribute : Attribute
{
    /// <summary>Further types it is registered as (an interface its users know it by).</summary>
    public Type[] As { get; init; } = [];
}

/// <summary>A need that nothing provides: the composition is wrong, and the message names each member.</summary>
public sealed class MissingDependencyException(string message) : InvalidOperationException(message);

/// <summary>
/// The services and screens of one engine, by type. The composition root registers them; a component states what it
/// needs with <see cref="ResolvedAttribute"/> and gets it once, when it loads; later changes of a registration reach
/// only components resolved after it. A registered component that was destroyed counts as absent. Reflection runs
/// once per component type (its needs are kept) and once per resolution, never on a frame's path.
/// </summary>
public sealed class DependencyContainer
{
    private static readonly ConcurrentDictionary<Type, Need[]> NeedsByType = new();
    private static readonly ConcurrentDictionary<Type, Type[]?> CachedAsByType = new();

    private readonly Dictionary<Type, object> _services = [];
    private readonly List<object> _resolved = [];
    private int _pruneAt = 64;

    internal DependencyContainer()
    {
    }

    /// <summary>One member that states a need: where it is and the type it needs.</summary>
    public sealed record Need(Type Owner, MemberInfo Member, Type Type, bool Optional)
    {
        /// <summary>"Type.Member", as failures and the composition check name it.</summary>
        public string Name => Owner.Name + "." + Member.Name;

        /// <summary>What the member holds on <paramref name="target"/> now.</summary>
        public object? ValueOn(object target) => Member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)Member).GetValue(target);

        internal void Set(object target, object? value)
        {
            if (Member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)Member).SetValue(target, value);
        }
    }

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/> of this engine, in place of any before it.</summary>
    public T Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
        return service;
    }

    /// <summary>Registers <paramref name="component"/> as the types its class's <see cref="CachedAttribute"/> names; nothing
    /// for a class without one.</summary>
    internal void RegisterCached(Component component)
    {
        var types = CachedAsByType.GetOrAdd(component.GetType(), static type =>
        {
            if (type.GetCustomAttribute<CachedAttribute>(inherit: true) is not { } cached) return null;
            foreach (var also in cached.As)
                if (!also.IsAssignableFrom(type)) throw new InvalidOperationException(type.Name + " is cached as " + also.Name + ", which it is not.");
            return [type, .. cached.As];
        });
        if (types == null) return;
        foreach (var type in types) _services[type] = component;
    }

    /// <summary>Takes back the registration of <typeparamref name="T"/> when it is <paramref name="service"/> (or any, when null).</summary>
    public bool Remove<T>(T? service = null) where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var held) || (service != null && !ReferenceEquals(held, service))) return false;
        return _services.Remove(typeof(T));
    }

    /// <summary>
    /// The registered <typeparamref name="T"/>, or a new one from <paramref name="create"/> registered first: a set of
    /// hooks the composition root fills, which starts with its stand-ins in an engine nothing composed (a test's).
    /// </summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Find(typeof(T)) is T held) return held;
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>The registered <typeparamref name="T"/>; throws naming the type when there is none.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>(out var service) ? service : throw new MissingDependencyException("Nothing is registered as " + typeof(T).Name + ".");

    /// <summary>The registered <typeparamref name="T"/>, or null.</summary>
    public T? GetOrNull<T>() where T : class => TryGet<T>(out var service) ? service : null;

    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        service = Find(typeof(T)) as T;
        return service != null;
    }

    public bool Has<T>() where T : class => Find(typeof(T)) != null;

    /// <summary>
    /// Adds to <paramref name="into"/> (after clearing it) every live registered object that is a <typeparamref name="T"/>,
    /// each once: the screens that share a seam, each registered as its own type.
    /// </summary>
    public void CollectAll<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var service in _services.Values)
            if (service is T match && !IsGone(service) && !into.Contains(match)) into.Add(match);
    }

    /// <summary>Every registration, by the type it is registered as (the composition check reads them).</summary>
    public IReadOnlyList<KeyValuePair<Type, object>> Registrations =>
        _services.Where(p => !IsGone(p.Value)).OrderBy(p => p.Key.Name, StringComparer.Ordinal).ToList();

    /// <summary>The live objects resolved so far, each with the needs of its type (the composition check reads them).</summary>
    public IReadOnlyList<object> Resolved
    {
        get
        {
            Prune();
            return _resolved.ToList();
        }
    }

    /// <summary>
    /// Fills every need of <paramref name="target"/> from the registrations. Throws <see cref="MissingDependencyException"/>
    /// naming every member nothing provides (and fills none then); an optional one stays null.
    /// </summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var needs = NeedsOf(target.GetType());
        if (needs.Length == 0) return;
        List<string>? missing = null;
        var values = new object?[needs.Length];
        for (int i = 0; i < needs.Length; i++)
        {
            values[i] = Find(needs[i].Type);
            if (values[i] == null && !needs[i].Optional) (missing ??= []).Add(needs[i].Name + " needs " + needs[i].Type.Name);
        }
        if (missing != null)
            throw new MissingDependencyException("Nothing is registered for " + string.Join("; ", missing) + " (resolving " + Describe(target) + ").");
        for (int i = 0; i < needs.Length; i++) needs[i].Set(target, values[i]);
        if (!_resolved.Contains(target)) _resolved.Add(target);
        if (_resolved.Count >= _pruneAt) Prune();
    }

    /// <summary>The needs of <paramref name="type"/> and its base types, found once per type.</summary>
    public static Need[] NeedsOf(Type type) => NeedsByType.GetOrAdd(type, Collect);

    /// <summary>Whether <paramref name="type"/> states any need.</summary>
    public static bool HasNeeds(Type type) => NeedsOf(type).Length > 0;

    internal void Clear()
    {
        _services.Clear();
        _resolved.Clear();
    }

    private object? Find(Type type) => _services.TryGetValue(type, out var service) && !IsGone(service) ? service : null;

    private static bool IsGone(object service) => service is Component { IsDestroyed: true };

    private void Prune()
    {
        _resolved.RemoveAll(IsGone);
        _pruneAt = Math.Max(64, _resolved.Count * 2);
    }

    private static string Describe(object target) => target is Component c ? c.ToString() : target.GetType().Name;

    private static Need[] Collect(Type type)
    {
        const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var needs = new List<Need>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Members))
            {
                if (field.GetCustomAttribute<ResolvedAttribute>() is not { } a) continue;
                if (field.IsInitOnly) throw new InvalidOperationException(t.Name + "." + field.Name + " is read-only: a resolved field cannot be filled.");
                needs.Add(new Need(t, field, field.FieldType, a.Optional));
            }
            foreach (var property in t.GetProperties(Members))
            {
                if (property.GetCustomAttribute<ResolvedAttribute>() is not { } a) continue;
                if (property.SetMethod == null) throw new InvalidOperationException(t.Name + "." + property.Name + " has no setter: a resolved property cannot be filled.");
                needs.Add(new Need(t, property, property.PropertyType, a.Optional));
            }
        }
        foreach (var need in needs)
            if (need.Type.IsValueType) throw new InvalidOperationException(need.Name + " needs a value type: only services and screens are resolved.");
        return [.. needs];
    }
}
