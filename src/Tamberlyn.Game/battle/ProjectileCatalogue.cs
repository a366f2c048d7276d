/*
 * Turns a JSON file of skill-object settings into templates keyed by projectile type, and builds
 * scene objects from them on request. Load reads the file and hands its text to Parse, which
 * stores a template for each usable entry; Create later looks up the template, finds the maker
 * registered for its kind and lets it attach and configure the component. The makers are static
 * and shared by all catalogues, while templates and issued warnings belong to one instance. Check
 * walks the same JSON but reports the first problem as text instead of skipping it, so a change to
 * what Parse accepts usually needs a matching change there.
 */
using System.Numerics;
using System.Text.Json;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>The template of one skill-object key: which kind it carries and that kind's settings.</summary>
public sealed record ProjectileTemplate
{
    public required EProjectileType Type { get; init; }
    /// <summary>The skill-object class ("SimpleArrow", "MeteorStrike", ...).</summary>
    public required string Kind { get; init; }
    public bool DistributeDamage { get; init; }
    public float? Speed { get; init; }
    /// <summary>
    /// Height of a SimpleArrow's arc above its start, to which a higher target adds its own height:
    /// 0.3 against a target 2 units up peaks at 2.3. Boss-evadable skills use 3 instead.
    /// </summary>
    public float? JumpPower { get; init; }
    /// <summary>
    /// Makes a SimpleArrow's flight last twice its time to the peak, whatever the target's height:
    /// 13 units at speed 13 takes 1 second.
    /// </summary>
    public bool UseHorizontalSpeed { get; init; }
    public float? HitDistance { get; init; }
    public float? Distance { get; init; }
    public bool CanReturnBack { get; init; }
    public float? DropTime { get; init; }
    public float? AliveTime { get; init; }
    public bool RotateBySenderDirection { get; init; }
    public float? DamageAfter { get; init; }
    /// <summary>
    /// An omitted member reads as false and the maker copies it regardless, so DamageAllAfter's own
    /// default of true does not survive creation from a template.
    /// </summary>
    public bool IsAffectedBySenderRotation { get; init; }
    public bool RotateChild { get; init; }
    public Vector2 ChildOffset { get; init; }
}

/// <summary>
/// The skill-object templates of content/projectiles.json and the pool's factory: a key's object is a scene object
/// under the pool carrying the component of the key's kind with the template's settings. Each kind registers how it
/// is made (<see cref="RegisterKind"/>); the missiles come registered. A key without a template, or whose kind is not
/// registered, has no object (the caster skips it).
/// </summary>
public sealed class ProjectileCatalogue : IProjectileFactory
{
    /// <summary>
    /// Keys compare by exact case. Registering a name again replaces its maker, for catalogues that
    /// already exist too, because Create looks it up at each call.
    /// </summary>
    private static readonly Dictionary<string, Func<SceneObject, ProjectileTemplate, ProjectileBase>> kinds = new(StringComparer.Ordinal);
    private static ProjectileCatalogue? shared;
    private readonly Dictionary<int, ProjectileTemplate> templates = new();
    /// <summary>
    /// Kinds already reported by this catalogue, so repeated casts do not flood the log.
    /// </summary>
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs before the first use of any static member or instance, so a registration from elsewhere
    /// comes after these and can replace them.
    /// </summary>
    static ProjectileCatalogue()
    {
        RegisterKind("SimpleArrow", static (obj, t) =>
        {
            var arrow = obj.AddComponent<SimpleArrow>();
            // A null setting keeps the component's own value, so a template without Speed leaves
            // the arrow at 13.
            arrow.Speed = t.Speed ?? arrow.Speed;
            arrow.JumpPower = t.JumpPower ?? arrow.JumpPower;
            arrow.UseHorizontalSpeed = t.UseHorizontalSpeed;
            return arrow;
        });
        RegisterKind("PenetrationArrow", static (obj, t) =>
        {
            var arrow = obj.AddComponent<PenetrationArrow>();
            arrow.Speed = t.Speed ?? arrow.Speed;
            arrow.HitDistance = t.HitDistance ?? arrow.HitDistance;
            arrow.Distance = t.Distance ?? arrow.Distance;
            arrow.CanReturnBack = t.CanReturnBack;
            return arrow;
        });
        RegisterKind("MeteorStrike", static (obj, t) =>
        {
            var meteor = obj.AddComponent<MeteorStrike>();
            meteor.DropTime = t.DropTime ?? meteor.DropTime;
            return meteor;
        });
        // This calls back into RegisterKind while the constructor is still running, which works
        // because the field initializer has already created the dictionary.
        AreaSkillObjectKinds.Register();
    }

    /// <summary>
    /// Includes templates whose kind has no maker.
    /// </summary>
    public int Count => templates.Count;

    /// <summary>How objects of <paramref name="kind"/> are made (the component and its settings).</summary>
    public static void RegisterKind(string kind, Func<SceneObject, ProjectileTemplate, ProjectileBase> make) => kinds[kind] = make;

    /// <summary>The catalogue of the game's content, read once per run.</summary>
    public static ProjectileCatalogue Default => shared ??= Load(ContentPaths.Content("projectiles.json"));

    public static ProjectileCatalogue Load(string path)
    {
        if (!File.Exists(path))
        {
            // The empty catalogue is still a valid result: Create returns null for each key, and
            // Default keeps it for the rest of the run.
            Log.Warn("Skill-object catalogue " + path + " not found; no skill object has a template");
            return new ProjectileCatalogue();
        }
        return Parse(File.ReadAllText(path));
    }

    /// <summary>What is wrong with a skill-object file, or null when every template reads whole (the start's check).</summary>
    public static string? Check(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "expected a JSON object keyed by skill object";
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                // Names must match the enum's case; numeric text also parses.
                if (!Enum.TryParse<EProjectileType>(entry.Name, out var type)) return $"'{entry.Name}' names no skill object";
                if (entry.Value.ValueKind != JsonValueKind.Object) return $"'{entry.Name}': expected a JSON object";
                if (!entry.Value.TryGetProperty("Kind", out var kind)) return $"'{entry.Name}': the member \"Kind\" is missing";
                if (kind.ValueKind == JsonValueKind.Null) continue; // a key that makes no object
                if (kind.ValueKind != JsonValueKind.String) return $"'{entry.Name}': \"Kind\" is not a text";
                if (!kinds.ContainsKey(kind.GetString()!)) return $"'{entry.Name}': the kind '{kind.GetString()}' is not built";
                // The template is discarded; reading it only brings out values that cannot be
                // converted. A setting of the wrong JSON type raises nothing, since it reads as
                // absent.
                try { Read(type, kind.GetString()!, entry.Value); }
                catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
                {
                    return $"'{entry.Name}': {e.Message}";
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
    }

    public static ProjectileCatalogue Parse(string json)
    {
        var catalogue = new ProjectileCatalogue();
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (!Enum.TryParse<EProjectileType>(entry.Name, out var type))
                {
                    Log.Warn("Skill-object template '" + entry.Name + "' names no key; skipped");
                    continue;
                }
                // The object test must come first, because TryGetProperty throws on other JSON
                // values. A null Kind deliberately leaves the key without a template.
                if (entry.Value.ValueKind != JsonValueKind.Object || !entry.Value.TryGetProperty("Kind", out var kind) || kind.ValueKind != JsonValueKind.String)
                    continue;
                catalogue.Add(Read(type, kind.GetString()!, entry.Value));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Syntax errors surface before the loop and give an empty catalogue; a failure inside
            // the loop ends reading but keeps the templates already added.
            Log.Warn("Skill-object catalogue is not readable: " + e.Message);
        }
        return catalogue;
    }

    /// <summary>
    /// A later template for the same key replaces the earlier one.
    /// </summary>
    public void Add(ProjectileTemplate template) => templates[(int)template.Type] = template;

    /// <summary>
    /// A result here does not promise that Create succeeds, as the kind may have no maker.
    /// </summary>
    public ProjectileTemplate? Get(EProjectileType type) => templates.GetValueOrDefault((int)type);

    public ProjectileBase? Create(EProjectileType type, SceneObject parent)
    {
        if (!templates.TryGetValue((int)type, out var template)) return null;
        // Checked before the scene object is made, so a failed lookup leaves nothing behind under
        // the parent.
        if (!kinds.TryGetValue(template.Kind, out var make))
        {
            if (warned.Add(template.Kind)) Log.Warn("Skill-object kind " + template.Kind + " is not built; its keys have no object");
            return null;
        }
        var obj = new SceneObject(type.ToString(), parent);
        var proj = make(obj, template);
        // Set here because it applies to all kinds; makers need not copy it. Launching is left to
        // the caller.
        proj.DistributeDamage = template.DistributeDamage;
        return proj;
    }

    /// <summary>
    /// Copies the values out of the element, so the template stays usable after the JSON document
    /// is disposed.
    /// </summary>
    private static ProjectileTemplate Read(EProjectileType type, string kind, JsonElement e)
    {
        var offset = Vector2.Zero;
        // A missing axis counts as 0: an object with only X at 1.5 gives (1.5, 0).
        if (e.TryGetProperty("ChildOffset", out var o) && o.ValueKind == JsonValueKind.Object)
            offset = new Vector2(Float(o, "X") ?? 0f, Float(o, "Y") ?? 0f);
        return new ProjectileTemplate
        {
            Type = type,
            Kind = kind,
            DistributeDamage = Bool(e, "DistributeDamage"),
            Speed = Float(e, "Speed"),
            JumpPower = Float(e, "JumpPower"),
            UseHorizontalSpeed = Bool(e, "UseHorizontalSpeed"),
            HitDistance = Float(e, "HitDistance"),
            Distance = Float(e, "Distance"),
            CanReturnBack = Bool(e, "CanReturnBack"),
            DropTime = Float(e, "DropTime"),
            AliveTime = Float(e, "AliveTime"),
            RotateBySenderDirection = Bool(e, "RotateBySenderDirection"),
            DamageAfter = Float(e, "DamageAfter"),
            IsAffectedBySenderRotation = Bool(e, "IsAffectedBySenderRotation"),
            RotateChild = Bool(e, "RotateChild"),
            ChildOffset = offset,
        };
    }

    /// <summary>
    /// Null means absent or not a number, so "Speed": "20" written as text falls back to the
    /// component's default.
    /// </summary>
    private static float? Float(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;

    /// <summary>
    /// Only a literal JSON true counts; 1 or "true" as text gives false.
    /// </summary>
    private static bool Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
