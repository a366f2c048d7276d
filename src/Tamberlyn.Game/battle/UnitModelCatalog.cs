/*
 * Turns the model catalogue's JSON into one spec per character type and answers lookups by type.
 * Reading goes in two passes, rigs first and then models, because a model names its rig and is
 * rejected when that rig was not read. Two entry points share the same readers: Check stops at the
 * first fault and returns it as text, while Parse logs the fault and carries on with the next
 * entry. Get fills gaps on demand and stores what it made, so lookups can change the catalogue's
 * contents.
 */
using System.Numerics;
using System.Text.Json;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// The skin models of content/models.json: rigs (animations with their events) shared by model kinds, and per
/// kind its rig, sizes, body box, anchors, weapon slots and hidden-skill hit times. A broken entry is skipped with
/// a log line; a kind the file lacks gets a plain stand-in so a unit never goes without a model.
/// </summary>
public sealed class UnitModelCatalog
{
    private readonly Dictionary<int, UnitModelSpec> specs = new();

    public int Count => specs.Count;

    public static UnitModelCatalog Load(string path)
    {
        // Only a missing file is handled here; an error while reading an existing one reaches the
        // caller.
        if (!File.Exists(path))
        {
            Log.Warn($"Model catalogue {path} not found; units get stand-in models");
            return new UnitModelCatalog();
        }
        return Parse(File.ReadAllText(path));
    }

    public static UnitModelCatalog LoadDefault() => Load(ContentPaths.Content("models.json"));

    /// <summary>
    /// What is wrong with a catalogue file, or null when every rig and model reads whole: the check the program's
    /// start runs, so a broken file stops it instead of leaving units without models.
    /// </summary>
    public static string? Check(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "expected a JSON object with \"Rigs\" and \"Models\"";
            // Both members are required here, whereas Parse treats an absent one as having no
            // entries.
            foreach (var member in (string[])["Rigs", "Models"])
                if (!root.TryGetProperty(member, out var part) || part.ValueKind != JsonValueKind.Object)
                    return $"the member \"{member}\" is missing or not an object";
            var rigs = new Dictionary<string, List<SkeletonAnimationData>>(StringComparer.Ordinal);
            foreach (var rig in root.GetProperty("Rigs").EnumerateObject())
            {
                // The three caught types are how the JSON reader reports a bad entry: a value of
                // the wrong kind, a number that does not fit, and a missing property.
                try { rigs[rig.Name] = ReadAnimations(rig.Value); }
                catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
                {
                    return $"rig '{rig.Name}': {e.Message}";
                }
            }
            foreach (var model in root.GetProperty("Models").EnumerateObject())
            {
                // The spec is thrown away; only whether reading it throws matters.
                try { ReadModel(model.Name, model.Value, rigs); }
                catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
                {
                    return $"model '{model.Name}': {e.Message}";
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
    }

    public static UnitModelCatalog Parse(string json)
    {
        var catalog = new UnitModelCatalog();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warn("Model catalogue is not a JSON object; units get stand-in models");
                return catalog;
            }
            var rigs = new Dictionary<string, List<SkeletonAnimationData>>(StringComparer.Ordinal);
            // An absent member is passed over, but one that is not an object makes the enumeration
            // throw, which the outer catch turns into a warning and an empty catalogue.
            if (doc.RootElement.TryGetProperty("Rigs", out var rigsElement))
                foreach (var rig in rigsElement.EnumerateObject())
                {
                    // The name is stored only after the whole rig has been read, so a broken rig
                    // stays unknown and the models that use it are skipped as well. A repeated rig
                    // name keeps the later entry.
                    try { rigs[rig.Name] = ReadAnimations(rig.Value); }
                    catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
                    {
                        Log.Warn($"Rig '{rig.Name}' skipped: {e.Message}");
                    }
                }
            if (doc.RootElement.TryGetProperty("Models", out var models))
            {
                foreach (var model in models.EnumerateObject())
                {
                    try { catalog.Add(ReadModel(model.Name, model.Value, rigs)); }
                    catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
                    {
                        Log.Warn($"Model '{model.Name}' skipped: {e.Message}");
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warn($"Model catalogue is not readable: {e.Message}");
        }
        return catalog;
    }

    /// <summary>
    /// The last spec for a type wins, even when the two entries have different names.
    /// </summary>
    public void Add(UnitModelSpec spec) => specs[(int)spec.CharacterType] = spec;

    /// <summary>The model of a kind; a stand-in (a plain figure with the usual animations) when the catalogue lacks it.</summary>
    public UnitModelSpec Get(ECharacterType type)
    {
        if (specs.TryGetValue((int)type, out var spec)) return spec;
        spec = StandIn(type);
        specs[(int)type] = spec;
        Log.Warn($"ECharacterType {type} has no model in the catalogue; it gets a stand-in");
        return spec;
    }

    public bool Contains(ECharacterType type) => specs.ContainsKey((int)type);

    private static List<SkeletonAnimationData> ReadAnimations(JsonElement rig)
    {
        var list = new List<SkeletonAnimationData>();
        foreach (var anim in rig.EnumerateObject())
        {
            var events = new List<SkeletonEventData>();
            // Events may be left out, but each listed one needs Name, Int and Time, or the whole
            // rig is rejected.
            if (anim.Value.TryGetProperty("Events", out var evs))
                foreach (var ev in evs.EnumerateArray())
                    events.Add(new SkeletonEventData(ev.GetProperty("Name").GetString() ?? "", ev.GetProperty("Int").GetInt32(),
                        ev.GetProperty("Time").GetSingle()));
            // Duration is required; a missing Loop means the animation plays once.
            list.Add(new SkeletonAnimationData(anim.Name, anim.Value.GetProperty("Duration").GetSingle(),
                anim.Value.TryGetProperty("Loop", out var loop) && loop.GetBoolean(), events));
        }
        return list;
    }

    private static UnitModelSpec ReadModel(string name, JsonElement m, Dictionary<string, List<SkeletonAnimationData>> rigs)
    {
        // The number is cast without checking that the enum defines it.
        var type = (ECharacterType)m.GetProperty("CharacterType").GetInt32();
        var rigName = m.GetProperty("Rig").GetString() ?? "";
        // FormatException is one of the types both callers catch, so an unknown rig costs only
        // this model.
        if (!rigs.TryGetValue(rigName, out var animations)) throw new FormatException($"unknown rig '{rigName}'");
        var defaultSize = m.TryGetProperty("DefaultSize", out var ds) ? ds.GetSingle() : 1f;
        // A model with DefaultSize 1.5 and no BossSize gets 1.5 for both.
        var bossSize = m.TryGetProperty("BossSize", out var bs) ? bs.GetSingle() : defaultSize;
        var bounds = new Vector2(0.8f, 1.4f);
        // A given box needs both Width and Height; one alone rejects the model instead of mixing
        // with the default.
        if (m.TryGetProperty("Bounds", out var b)) bounds = new Vector2(b.GetProperty("Width").GetSingle(), b.GetProperty("Height").GetSingle());
        var anchors = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        if (m.TryGetProperty("Anchors", out var an))
            foreach (var a in an.EnumerateObject()) anchors[a.Name] = new Vector2(a.Value.GetProperty("X").GetSingle(), a.Value.GetProperty("Y").GetSingle());
        var slots = new List<string>();
        if (m.TryGetProperty("WeaponSlots", out var ws))
            foreach (var s in ws.EnumerateArray()) slots.Add(s.GetString() ?? "");
        var trails = new List<string>();
        if (m.TryGetProperty("WeaponTrails", out var wt))
            foreach (var t in wt.EnumerateArray()) trails.Add(t.GetString() ?? "");
        var keys = new Dictionary<int, IReadOnlyList<AnimationKeySubset>>();
        if (m.TryGetProperty("SkillKeys", out var sk))
        {
            foreach (var set in sk.EnumerateArray())
            {
                var list = new List<AnimationKeySubset>();
                foreach (var k in set.GetProperty("Keys").EnumerateArray())
                {
                    // A missing or unrecognised name falls back to Normal, but a value that is
                    // neither a string nor null throws and rejects the model.
                    var shake = Enum.TryParse<ShakeType>(k.TryGetProperty("ShakeType", out var st) ? st.GetString() : null, out var parsed) ? parsed : ShakeType.Normal;
                    list.Add(new AnimationKeySubset(k.GetProperty("Key").GetSingle(), k.TryGetProperty("CameraShake", out var cs) && cs.GetBoolean(), shake));
                }
                // A repeated SkillId replaces the earlier key list; the two are not merged.
                keys[set.GetProperty("SkillId").GetInt32()] = list;
            }
        }
        // The figure wears its portrait's colours.
        var colours = DrawnArt.PortraitColours(name);
        // Dividing the box by DefaultSize undoes the scaling applied at drawing: 0.8 by 1.4 at
        // size 2 is stored as 0.4 by 0.7, which comes out as 0.8 by 1.4 again. The lower limit of
        // 0.0001 keeps a zero or negative size from dividing by zero or flipping the box. The
        // animation list is the rig's own, so every model on that rig is given the same list.
        return new UnitModelSpec
        {
            Name = name,
            CharacterType = type,
            // The figure is drawn at the model's size times its scale; the box is given at DefaultSize.
            Skeleton = new SkeletonData(name, animations, slots, bounds / Math.Max(0.0001f, defaultSize), null, ShapeOf(type, rigName), colours.Main)
            {
                Figure = m.TryGetProperty("Figure", out var figure) ? figure.GetString() ?? "" : "",
                Trim = colours.Second,
            },
            DefaultSize = defaultSize,
            BossSize = bossSize,
            Bounds = bounds,
            Anchors = anchors,
            WeaponSlots = slots,
            WeaponTrails = trails,
            SkillKeys = keys,
        };
    }

    private static UnitModelSpec StandIn(ECharacterType type)
    {
        string[] names = ["Attack1", "Attack2", "Attack3", "Attack4", "Attack5", "Run", "Stand", "Stand_Battle", "Hit1", "Hit2", "HideModel"];
        var animations = new List<SkeletonAnimationData>();
        foreach (var n in names)
        {
            var loop = n is "Run" or "Stand" or "Stand_Battle";
            // Each attack carries one OnHit event at 0.4 s of its 1 s length; the other animations
            // have none.
            var events = n.StartsWith("Attack", StringComparison.Ordinal) ? new[] { new SkeletonEventData("OnHit", 0, 0.4f) } : null;
            // Hit reactions last 0.3 s, everything else 1 s.
            animations.Add(new SkeletonAnimationData(n, n.StartsWith("Hit", StringComparison.Ordinal) ? 0.3f : 1f, loop, events));
        }
        var name = type.ToString();
        // Sizes, anchors, weapon slots and skill keys are not set here, so they keep the defaults
        // of UnitModelSpec.
        return new UnitModelSpec
        {
            Name = name,
            CharacterType = type,
            Skeleton = new SkeletonData(name, animations, null, new Vector2(0.8f, 1.4f), null, FigureShape.Humanoid),
        };
    }

    /// <summary>
    /// Picks the figure's outline from the rig and the type's name. A new type whose name starts
    /// with a listed prefix takes that shape without any change here, and anything unmatched is a
    /// humanoid.
    /// </summary>
    private static FigureShape ShapeOf(ECharacterType type, string rig)
    {
        var name = type.ToString();
        // The rig is tested first, so a type on the Chest rig is a box whatever its name.
        if (rig == "Chest") return FigureShape.Box;
        if (name.StartsWith("Beholder", StringComparison.Ordinal) || name.StartsWith("FlyPig", StringComparison.Ordinal)
            || name.StartsWith("BabyDragon", StringComparison.Ordinal)) return FigureShape.Flyer;
        // Prefixes match only at the start of the name, which is why PetitMushroom needs its own
        // test beside Mushroom, and why FlyPig is not caught by Pig.
        if (name.StartsWith("Slime", StringComparison.Ordinal) || name.StartsWith("Mushroom", StringComparison.Ordinal)
            || name.StartsWith("Beagle", StringComparison.Ordinal) || name.StartsWith("Wolf", StringComparison.Ordinal)
            || name.StartsWith("Pig", StringComparison.Ordinal) || name.StartsWith("PetitMushroom", StringComparison.Ordinal)
            || name.StartsWith("CuteDog", StringComparison.Ordinal) || name == "Admin_BossSlime") return FigureShape.Beast;
        return FigureShape.Humanoid;
    }
}
