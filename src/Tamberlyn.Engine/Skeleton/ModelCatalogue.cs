using System.Numerics;
using System.Text.Json;

namespace Tamberlyn.Engine;

/// <summary>One event authored on an animation: a name, an integer (the hit index for hits) and a time in seconds.</summary>
public sealed class SkeletonEventData
{
    public SkeletonEventData(string name, int intValue, float time)
    {
        Name = name;
        Int = intValue;
        Time = time;
    }

    public string Name { get; }
    public int Int { get; }
    /// <summary>Seconds from the start of the animation.</summary>
    public float Time { get; }
}

/// <summary>One named animation of a model: its length, whether it loops, and its events in time order.</summary>
public sealed class SkeletonAnimationData
{
    public SkeletonAnimationData(string name, float duration, bool loop, IReadOnlyList<SkeletonEventData>? events = null)
    {
        Name = name;
        Duration = Math.Max(0f, duration);
        Loop = loop;
        var sorted = new List<SkeletonEventData>(events ?? []);
        sorted.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        Events = sorted;
        EventArray = sorted.ToArray();
        EventTimes = new float[EventArray.Length];
        for (var i = 0; i < EventArray.Length; i++) EventTimes[i] = EventArray[i].Time;
    }

    // The events and their times in plain arrays: the animation state walks the times of every playing animation
    // every frame and touches an event only when it fires.
    internal SkeletonEventData[] EventArray { get; }
    internal float[] EventTimes { get; }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public IReadOnlyList<SkeletonEventData> Events { get; }
}

/// <summary>How the procedural figure of a model is drawn when no art replaces it.</summary>
public enum FigureShape { Humanoid, Beast, Flyer, Box }

/// <summary>
/// Everything the game knows of one model kind: its animations, the slots sprites can hang on, its body size and
/// named anchor points (offsets from the feet in world units), and how its stand-in figure looks.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimationData> _animations = new(StringComparer.Ordinal);

    public SkeletonData(string name, IEnumerable<SkeletonAnimationData> animations, IEnumerable<string>? slots = null,
        Vector2? size = null, IReadOnlyDictionary<string, Vector2>? anchors = null, FigureShape shape = FigureShape.Humanoid,
        Color? color = null)
    {
        Name = name;
        foreach (var a in animations) _animations[a.Name] = a;
        Slots = new List<string>(slots ?? []);
        Size = size ?? new Vector2(1f, 1.6f);
        Anchors = anchors ?? new Dictionary<string, Vector2>();
        Shape = shape;
        Color = color ?? SpriteCatalogue.ColourFor(name);
    }

    /// <summary>The model's own entry as it stands in the catalogue file, for what the game reads beyond the skeleton
    /// (scales, weapon trails, ultimate timings); null for models built in code.</summary>
    public string? SourceJson { get; init; }

    public string Name { get; }
    public IReadOnlyCollection<SkeletonAnimationData> Animations => _animations.Values;
    public IReadOnlyList<string> Slots { get; }
    /// <summary>Body width and height in world units (the collider's bounds).</summary>
    public Vector2 Size { get; }
    public IReadOnlyDictionary<string, Vector2> Anchors { get; }
    public FigureShape Shape { get; }
    public Color Color { get; }

    /// <summary>The figure drawn for the model ("Rogue", "Slime", "Golem" …; empty: one by its shape).</summary>
    public string Figure { get; init; } = "";

    /// <summary>The figure's second colour (its trim, a belt, a crest's base); clear: a darker body colour.</summary>
    public Color Trim { get; init; }

    public SkeletonAnimationData? FindAnimation(string name) => _animations.GetValueOrDefault(name);
}

/// <summary>
/// The model catalogue (content/models.json). Shape of the file:
/// <code>
/// { "models": [ { "name": "Actor_Ro", "shape": "Humanoid", "color": "#RRGGBB", "size": [1.0, 1.6],
///                 "slots": ["Weapon_L", "Weapon_R"], "anchors": { "Head": [0, 1.5] },
///                 "animations": [ { "name": "Attack1", "duration": 1.0, "loop": false,
///                                   "events": [ { "name": "Hit", "int": 0, "time": 0.3 } ] } ] } ] }
/// </code>
/// "models" may also be an object keyed by model name, and "animations" one keyed by animation name.
/// The content's rigged form is read too: <c>{ "Rigs": { rig: { animation: { "Duration", "Loop", "Events": [ { "Name",
/// "Int", "Time" } ] } } }, "Models": { name: { "Rig", "Bounds": { "Width", "Height" }, "Anchors": { name: { "X", "Y" } },
/// "WeaponSlots": [...] , ... } } }</c>, where every model plays the animations of its rig.
/// A broken entry is skipped with a log line; the rest of the catalogue still loads.
/// </summary>
public sealed class ModelCatalogue
{
    private readonly Dictionary<string, SkeletonData> _models = new(StringComparer.Ordinal);

    public IReadOnlyCollection<SkeletonData> Models => _models.Values;

    public void Add(SkeletonData data) => _models[data.Name] = data;

    public SkeletonData? Find(string name) => _models.GetValueOrDefault(name);

    public static ModelCatalogue LoadFile(string path)
    {
        if (!File.Exists(path))
        {
            PlatformLog.Warn($"Model catalogue {path} not found; models play no animations");
            return new ModelCatalogue();
        }
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warn($"Model catalogue {path} cannot be read ({e.Message}); models play no animations");
            return new ModelCatalogue();
        }
        return Parse(json);
    }

    public static ModelCatalogue Parse(string json)
    {
        var catalogue = new ModelCatalogue();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            PlatformLog.Warn($"Model catalogue is not valid JSON: {e.Message}");
            return catalogue;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("Rigs", out var rigs)
                && root.TryGetProperty("Models", out var rigged))
            {
                ReadRigged(catalogue, rigs, rigged);
                return catalogue;
            }
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("models", out var models)) root = models;
            foreach (var (name, element) in Entries(root))
            {
                try { catalogue.Add(ReadModel(name, element)); }
                catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
                {
                    PlatformLog.Warn($"Model '{name}' skipped: {e.Message}");
                }
            }
        }
        return catalogue;
    }

    /// <summary>Entries of either an array of objects with "name" or an object keyed by name.</summary>
    private static IEnumerable<(string Name, JsonElement Element)> Entries(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                {
                    PlatformLog.Warn($"Model catalogue: an entry that is not an object ({item.ValueKind}) was skipped");
                    continue;
                }
                yield return (item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "", item);
            }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject()) yield return (p.Name, p.Value);
        }
    }

    private static SkeletonData ReadModel(string name, JsonElement m)
    {
        if (string.IsNullOrEmpty(name)) throw new FormatException("model without a name");
        var animations = new List<SkeletonAnimationData>();
        if (m.TryGetProperty("animations", out var anims))
        {
            foreach (var (animName, a) in Entries(anims))
            {
                if (string.IsNullOrEmpty(animName)) throw new FormatException("animation without a name");
                var events = new List<SkeletonEventData>();
                if (a.TryGetProperty("events", out var evs) && evs.ValueKind == JsonValueKind.Array)
                {
                    foreach (var ev in evs.EnumerateArray())
                    {
                        var evName = ev.TryGetProperty("name", out var en) ? en.GetString() ?? "" : "";
                        var evInt = ev.TryGetProperty("int", out var ei) ? ei.GetInt32() : 0;
                        var evTime = ev.TryGetProperty("time", out var et) ? et.GetSingle() : 0f;
                        events.Add(new SkeletonEventData(evName, evInt, evTime));
                    }
                }
                var duration = a.TryGetProperty("duration", out var d) ? d.GetSingle() : 0f;
                var loop = a.TryGetProperty("loop", out var l) && l.GetBoolean();
                animations.Add(new SkeletonAnimationData(animName, duration, loop, events));
            }
        }
        var slots = new List<string>();
        if (m.TryGetProperty("slots", out var s) && s.ValueKind == JsonValueKind.Array)
            foreach (var slot in s.EnumerateArray()) slots.Add(slot.GetString() ?? "");
        Vector2? size = m.TryGetProperty("size", out var sz) ? ReadVector(sz) : null;
        var anchors = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        if (m.TryGetProperty("anchors", out var an) && an.ValueKind == JsonValueKind.Object)
            foreach (var p in an.EnumerateObject()) anchors[p.Name] = ReadVector(p.Value);
        var shape = FigureShape.Humanoid;
        if (m.TryGetProperty("shape", out var sh) && !Enum.TryParse(sh.GetString(), true, out shape))
            throw new FormatException($"unknown shape '{sh.GetString()}'");
        Color? color = null;
        if (m.TryGetProperty("color", out var c))
        {
            if (!Color.TryParseHex(c.GetString(), out var parsed)) throw new FormatException($"bad colour '{c.GetString()}'");
            color = parsed;
        }
        return new SkeletonData(name, animations, slots, size, anchors, shape, color);
    }

    private static void ReadRigged(ModelCatalogue catalogue, JsonElement rigs, JsonElement models)
    {
        var rigAnimations = new Dictionary<string, List<SkeletonAnimationData>>(StringComparer.Ordinal);
        foreach (var (rigName, rig) in Entries(rigs))
        {
            try
            {
                var list = new List<SkeletonAnimationData>();
                foreach (var (animName, a) in Entries(rig))
                {
                    var events = new List<SkeletonEventData>();
                    if (a.TryGetProperty("Events", out var evs) && evs.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var ev in evs.EnumerateArray())
                        {
                            events.Add(new SkeletonEventData(
                                ev.TryGetProperty("Name", out var en) ? en.GetString() ?? "" : "",
                                ev.TryGetProperty("Int", out var ei) ? ei.GetInt32() : 0,
                                ev.TryGetProperty("Time", out var et) ? et.GetSingle() : 0f));
                        }
                    }
                    list.Add(new SkeletonAnimationData(animName,
                        a.TryGetProperty("Duration", out var d) ? d.GetSingle() : 0f,
                        a.TryGetProperty("Loop", out var l) && l.GetBoolean(), events));
                }
                rigAnimations[rigName] = list;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                PlatformLog.Warn($"Rig '{rigName}' skipped: {e.Message}");
            }
        }

        foreach (var (name, m) in Entries(models))
        {
            try
            {
                var rigName = m.TryGetProperty("Rig", out var r) ? r.GetString() ?? "" : "";
                if (!rigAnimations.TryGetValue(rigName, out var animations))
                    throw new FormatException($"unknown rig '{rigName}'");
                var slots = new List<string>();
                if (m.TryGetProperty("WeaponSlots", out var s) && s.ValueKind == JsonValueKind.Array)
                    foreach (var slot in s.EnumerateArray()) slots.Add(slot.GetString() ?? "");
                Vector2? size = m.TryGetProperty("Bounds", out var b) && b.ValueKind == JsonValueKind.Object
                    ? new Vector2(b.GetProperty("Width").GetSingle(), b.GetProperty("Height").GetSingle())
                    : null;
                var anchors = new Dictionary<string, Vector2>(StringComparer.Ordinal);
                if (m.TryGetProperty("Anchors", out var an) && an.ValueKind == JsonValueKind.Object)
                    foreach (var p in an.EnumerateObject())
                        anchors[p.Name] = new Vector2(p.Value.GetProperty("X").GetSingle(), p.Value.GetProperty("Y").GetSingle());
                var colours = DrawnArt.PortraitColours(name);
                catalogue.Add(new SkeletonData(name, animations, slots, size, anchors, ShapeOfRig(rigName), colours.Main)
                {
                    SourceJson = m.GetRawText(),
                    Figure = m.TryGetProperty("Figure", out var figure) && figure.ValueKind == JsonValueKind.String ? figure.GetString() ?? "" : "",
                    Trim = colours.Second,
                });
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
            {
                PlatformLog.Warn($"Model '{name}' skipped: {e.Message}");
            }
        }
    }

    private static FigureShape ShapeOfRig(string rig) => rig switch
    {
        "Chest" => FigureShape.Box,
        "Pet" => FigureShape.Flyer,
        "Monster" or "Boss" => FigureShape.Beast,
        _ => FigureShape.Humanoid,
    };

    private static Vector2 ReadVector(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() >= 2) return new Vector2(e[0].GetSingle(), e[1].GetSingle());
        if (e.ValueKind == JsonValueKind.Object)
            return new Vector2(e.TryGetProperty("x", out var x) ? x.GetSingle() : 0f, e.TryGetProperty("y", out var y) ? y.GetSingle() : 0f);
        throw new FormatException("expected [x, y] or {\"x\", \"y\"}");
    }
}
