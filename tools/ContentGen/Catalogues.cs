/*
 * Generates two JSON catalogues through two entry points. Models goes through the character types
 * in Names, picks a rig, size and weapon slots for each by its number or name, adds the figure to
 * draw, and returns the models next to the shared rigs they refer to by name. Projectiles
 * describes each skill object by a kind and that kind's settings, then emits them in the order of
 * Names. The small helpers build fresh JSON nodes on each call, which matters because a node can
 * have just one parent. Unknown names throw, so a gap stops the generation.
 */
using System.Text.Json.Nodes;
using static Tamberlyn.ContentGen.Json;

namespace Tamberlyn.ContentGen;

/// <summary>The model catalogue (rigs, sizes, anchors, hit-time keys) and the skill-object catalogue.</summary>
internal static class Catalogues
{
    // ---- Models -----------------------------------------------------------------------------------------

    static JsonObject Clip(double duration, bool loop, params (string Name, int Int, double Time)[] events) => Obj(
        ("Duration", R(duration)),
        ("Loop", loop),
        ("Events", Arr(events.Select(e => Obj(("Name", e.Name), ("Int", e.Int), ("Time", R(e.Time)))))));

    /// <summary>
    /// The index counts the hits within one clip from zero, so a clip with three hits uses 0, 1 and
    /// 2.
    /// </summary>
    static (string, int, double) Hit(int index, double time) => ("OnHit", index, time);

    /// <summary>
    /// Adds the movement and flinch clips that all rigs share. It changes the object passed in and
    /// returns that same object, and a clip already present under one of these names would be
    /// replaced.
    /// </summary>
    static JsonObject Loops(JsonObject clips)
    {
        clips["Run"] = Clip(0.6, true);
        clips["Stand"] = Clip(1.2, true);
        clips["Stand_Battle"] = Clip(1.0, true);
        clips["Hit1"] = Clip(0.3, false);
        clips["Hit2"] = Clip(0.3, false);
        return clips;
    }

    /// <summary>Seconds between the hits of every hero ultimate; the key count gives one strike fewer than keys.</summary>
    static readonly double[] UltimateKeys = [0.5, 0.4, 0.4, 0.6];

    /// <summary>
    /// Effect events carry the same time as the hit they accompany, so the two must be moved
    /// together; in the three-hit Attack5 the effect goes with the last hit, at 0.9. HideModel
    /// lasts as long as the whole ultimate, 0.5 + 0.4 + 0.4 + 0.6 = 1.9 seconds, and follows
    /// UltimateKeys when that changes.
    /// </summary>
    static JsonObject HeroRig(bool multiHitFifth) => Loops(Obj(
        ("Attack1", Clip(0.8, false, Hit(0, 0.35))),
        ("Attack2", Clip(0.8, false, Hit(0, 0.35))),
        ("Attack3", Clip(0.9, false, Hit(0, 0.4))),
        ("Attack4", Clip(1.0, false, Hit(0, 0.45), ("OnHit_Fx_Lite", 0, 0.45))),
        ("Attack5", multiHitFifth
            ? Clip(1.2, false, Hit(0, 0.3), Hit(1, 0.6), Hit(2, 0.9), ("OnHit_Fx", 0, 0.9))
            : Clip(1.2, false, Hit(0, 0.5), ("OnHit_Fx", 0, 0.5))),
        ("HideModel", Clip(UltimateKeys.Sum(), false))));

    /// <summary>
    /// The keys here are the strings that Model receives as its rig, so renaming one means changing
    /// HeroRigs or the calls in Models as well. The chest has no attack clips, just the shared
    /// ones.
    /// </summary>
    static JsonObject Rigs() => Obj(
        ("Rogue", HeroRig(multiHitFifth: true)),
        ("Warrior", HeroRig(false)),
        ("Sorceress", HeroRig(false)),
        ("Archer", HeroRig(false)),
        ("Ranger", HeroRig(false)),
        ("Monster", Loops(Obj(
            ("Attack1", Clip(1.0, false, Hit(0, 0.45))),
            ("Attack2", Clip(1.0, false, Hit(0, 0.45)))))),
        ("Boss", Loops(Obj(
            ("Attack1", Clip(1.2, false, Hit(0, 0.55))),
            ("Attack2", Clip(1.2, false, Hit(0, 0.55))),
            ("Attack3", Clip(1.3, false, Hit(0, 0.6))),
            ("Attack4", Clip(1.6, false, Hit(0, 0.8), ("OnHit_Fx", 0, 0.8))),
            ("Attack5", Clip(1.6, false, Hit(0, 0.8)))))),
        ("Pet", Loops(Obj(("Attack1", Clip(0.9, false, Hit(0, 0.4)))))),
        ("Chest", Loops(new JsonObject())));

    static JsonObject Point(double x, double y) => Obj(("X", R(x)), ("Y", R(y)));

    /// <summary>
    /// Anchors are fractions of the model's bounds, so they move with its size. For a hero of 0.8
    /// by 1.4, Hand_R lands at (0.32, 0.7). Dummy_HP is the exception: it sits a fixed 0.2 above
    /// the top, here at 1.6.
    /// </summary>
    static JsonObject Model(int type, string rig, double width, double height, bool weaponTrails, string[] weaponSlots,
        JsonArray? skillKeys = null)
    {
        var model = Obj(
            ("CharacterType", type),
            ("Rig", rig),
            ("DefaultSize", 2.1),
            ("BossSize", 3.78),
            ("Bounds", Obj(("Width", R(width)), ("Height", R(height)))),
            ("Anchors", Obj(
                ("Hand_R", Point(width * 0.4, height * 0.5)),
                ("Fx", Point(width * 0.7, height * 0.65)),
                ("Dummy_Damage", Point(0, height * 0.45)),
                ("Dummy_Damage_Boss", Point(0, height * 0.6)),
                ("Dummy_HP", Point(0, height + 0.2)),
                ("Action_Fx", Point(width * 0.5, height * 0.4)))),
            ("WeaponTrails", weaponTrails ? new JsonArray("Attack1", "Attack2", "Attack3", "Attack4", "Attack5") : new JsonArray()),
            ("WeaponSlots", new JsonArray([.. weaponSlots.Select(s => (JsonNode)s)])));
        // Models without keys leave the property out altogether instead of writing null. Only the
        // five base heroes pass keys; skins do not.
        if (skillKeys is not null) model["SkillKeys"] = skillKeys;
        return model;
    }

    /// <summary>
    /// This array and the two below are indexed by hero class, 0 to 4, and must keep the same
    /// order. Names.HeroClasses must match it too, since a skin's class is found there and then
    /// used as an index here.
    /// </summary>
    static readonly string[] HeroRigs = ["Rogue", "Warrior", "Sorceress", "Archer", "Ranger"];
    static readonly string[][] HeroWeaponSlots = [["Weapon_L", "Weapon_R"], ["Weapon"], ["Weapon"], ["Weapon"], ["Weapon"]];
    static readonly string[] Ultimates = ["RogueUltimate", "WarriorUltimate", "SorceressUltimate", "ArcherUltimate", "RangerUltimate"];

    /// <summary>
    /// With four keys, the first three shake the camera and the last does not: it only closes the
    /// sequence. The third, at Length - 2, is the final strike and gets the stronger SkillFx; the
    /// others carry SkillFxLite. Both conditions count from the end, so they still hold if keys are
    /// added.
    /// </summary>
    static JsonArray UltimateKeySet(int heroClass) => Arr(new[]
    {
        Obj(("SkillId", Names.SkillId(Ultimates[heroClass])),
            ("Keys", Arr(UltimateKeys.Select((k, i) => Obj(
                ("Key", R(k)), ("CameraShake", i < UltimateKeys.Length - 1), ("ShakeType", i == UltimateKeys.Length - 2 ? "SkillFx" : "SkillFxLite")))))),
    });

    /// <summary>
    /// The branches are tried in order: heroes, skins, pets, the chest, bosses, and everything left
    /// is a monster. The number ranges include their start and exclude their end, so
    /// BeholderHighDark itself is not a pet.
    /// </summary>
    public static JsonObject Models()
    {
        var models = new JsonObject();
        foreach (var (value, name) in Names.CharacterTypes())
        {
            // Negative character types get no model.
            if (value < 0) continue;
            JsonObject model;
            if (value < 5)
                model = Model(value, HeroRigs[value], 0.8, 1.4, true, HeroWeaponSlots[value], UltimateKeySet(value));
            else if (value >= Names.SkinStart && value < Names.PetStart)
            {
                // The second part of a skin's name is its hero class. If it is not in HeroClasses,
                // IndexOf gives -1 and the array access below throws.
                int heroClass = Array.IndexOf(Names.HeroClasses, name.Split('_')[1]);
                model = Model(value, HeroRigs[heroClass], 0.8, 1.4, true, HeroWeaponSlots[heroClass]);
            }
            else if (value >= Names.PetStart && value < Names.BeholderHighDark)
                model = Model(value, "Pet", 0.5, 0.6, false, []);
            else if (value == Names.TreasureChest)
                model = Model(value, "Chest", 0.8, 0.7, false, []);
            else if (Array.IndexOf(Names.Bosses, name) >= 0)
                model = Model(value, "Boss", 1.0, 1.6, true, []);
            else
            {
                // A name ending in _Ro, _Wa, _So or _Ar marks a monster built like a hero: it gets
                // the hero's 0.8 by 1.4 bounds and weapon trails, where other monsters get 0.7 by
                // 0.9 and none. The underscore test comes first so that names without one skip the
                // indexing from the end.
                bool humanoid = name.Contains('_') && name[^3] == '_' && name[^2..] is "Ro" or "Wa" or "So" or "Ar";
                model = Model(value, "Monster", humanoid ? 0.8 : 0.7, humanoid ? 1.4 : 0.9, humanoid, []);
            }
            model["Figure"] = FigureOf(value, name);
            models[name] = model;
        }
        return Obj(("Rigs", Rigs()), ("Models", models));
    }

    /// <summary>
    /// The stand-in figure a model is drawn as: its hero class (a skin wears its class's), or its family's; the colours
    /// come from the family's portrait.
    /// </summary>
    static string FigureOf(int value, string name)
    {
        // Heroes and skins are settled by number, with the same ranges as in Models, before the
        // name is looked at. Pets have no case of their own and take the figure of their family
        // name.
        if (value >= 0 && value < 5) return HeroRigs[value];
        if (value >= Names.SkinStart && value < Names.PetStart) return HeroRigs[Array.IndexOf(Names.HeroClasses, name.Split('_')[1])];
        if (value == Names.TreasureChest) return "Chest";
        // The Admin cases match names of exactly two parts, while the family cases look at the
        // first part and accept any number after it. A family that is not listed throws, so a new
        // one needs a line here.
        return name.Split('_') switch
        {
            ["Admin", "NoFace"] => "NoFace",
            ["Admin", "Golem"] => "Golem",
            ["Admin", "SnowMon"] => "SnowMon",
            ["Admin", "BossSlime"] => "Slime",
            ["Admin", "DarkKnight"] => "DarkKnight",
            ["Admin", "Stone"] => "Stone",
            ["Slime", ..] => "Slime",
            ["Mushroom" or "PetitMushroom", ..] => "Mushroom",
            ["Beagle" or "CuteDog", ..] => "Dog",
            ["Wolf", ..] => "Wolf",
            ["Beholder" or "BeholderHigh", ..] => "Eye",
            ["Skeleton", ..] => "Skeleton",
            ["Goblin" or "GoblinRed", ..] => "Goblin",
            ["Zombie", ..] => "Zombie",
            ["Robo", ..] => "Robo",
            ["FlyPig", ..] => "FlyPig",
            ["Pig", ..] => "Pig",
            ["BabyDragon", ..] => "Dragon",
            _ => throw new ArgumentException($"no figure for the model {name}"),
        };
    }

    // ---- Skill objects ----------------------------------------------------------------------------------

    static JsonObject Fx(int value, string? kind, params (string, JsonNode?)[] settings)
    {
        // A null kind is still written, but without DistributeDamage. Settings are applied last,
        // so one with the same key would replace the default.
        var o = Obj(("Value", value), ("Kind", kind));
        if (kind is not null) o["DistributeDamage"] = false;
        foreach (var (key, v) in settings) o[key] = v;
        return o;
    }

    static JsonObject PlayOnce(int value, double alive, bool rotate = false) =>
        Fx(value, "ParticlePlayOnce", ("AliveTime", R(alive)), ("RotateBySenderDirection", rotate));

    static JsonObject Arrow(int value, double speed, double jump, bool horizontal = false) =>
        Fx(value, "SimpleArrow", ("Speed", R(speed)), ("JumpPower", R(jump)), ("UseHorizontalSpeed", horizontal));

    /// <summary>
    /// Point is called for each ultimate because a JSON node cannot be attached to two parents.
    /// </summary>
    static JsonObject Ultimate(int value) =>
        Fx(value, "UltimateCommon", ("RotateChild", true), ("ChildOffset", Point(1.5, 0)));

    public static JsonObject Projectiles()
    {
        // The first number of each entry is written out as its Value and is not taken from
        // Names.ProjectileTypes, so the two have to be changed together. Repeating a key here
        // would silently keep the later entry.
        var byName = new Dictionary<string, JsonObject>
        {
            ["None"] = Fx(-100000, null),
            ["Fx_Action_Temp"] = PlayOnce(-2, 0.5),
            ["Fx_Death_All"] = PlayOnce(-1, 1.0),
            ["Fx_Damage_physicsA1"] = PlayOnce(0, 0.4),
            ["Fx_Damage_physicsA2"] = PlayOnce(1, 0.4),
            ["Fx_Damage_physicsA3"] = PlayOnce(2, 0.4),
            ["Fx_Direction_Sword1"] = Fx(3, "RogueSecond"),
            ["Fx_Ro_Dash"] = PlayOnce(4, 0.5, rotate: true),
            ["Fx_Object_default1"] = Arrow(5, 13, 0.3),
            ["Fx_Damage_Obj_default1"] = PlayOnce(6, 0.5),
            ["Fx_Object_ice_water1"] = Arrow(7, 12, 0.2),
            ["Fx_Damage_Obj_ice_water1"] = PlayOnce(8, 0.5),
            ["Fx_Object_fire1"] = Arrow(9, 12, 0.25),
            ["Fx_Damage_Obj_fire1"] = PlayOnce(10, 0.6),
            ["Fx_Object_fire1_Meteor"] = Fx(11, "MeteorStrike", ("DropTime", 0.7)),
            ["Fx_Direction_Fire1"] = Fx(12, "DamageAllAfter", ("DamageAfter", 0.8), ("IsAffectedBySenderRotation", true)),
            ["Fx_Direction_Ice1"] = Fx(13, "DamageAllAfter", ("DamageAfter", 0.6), ("IsAffectedBySenderRotation", true)),
            ["Fx_Object_arrow1"] = Arrow(14, 16, 0.4),
            ["Fx_Damage_physicsB1"] = Fx(15, "ParticlePlayOnceAOE", ("AliveTime", 0.4)),
            ["Fx_Damage_physicsB2"] = Fx(16, "ParticlePlayOnceAOE", ("AliveTime", 0.4)),
            ["Fx_Damage_physicsB3"] = Fx(17, "ParticlePlayOnceAOE", ("AliveTime", 0.4)),
            ["Fx_Object_arrow2"] = Arrow(18, 16, 0.3),
            ["Fx_Direction_Shield"] = Fx(19, "WarriorShield", ("AliveTime", 3.0)),
            ["Fx_Direction_Arrow1"] = Fx(20, "DamageAllAfter", ("DamageAfter", 1.0), ("IsAffectedBySenderRotation", true)),
            ["Fx_Object_Stone"] = Arrow(21, 10, 0.8),
            ["Fx_Object_Stone_Pet"] = Arrow(22, 10, 0.6),
            ["Fx_Direction_Ro1"] = Fx(23, "RogueUltimate"),
            ["Fx_Direction_Wa1"] = Ultimate(24),
            ["Fx_Direction_So1"] = Ultimate(25),
            ["Fx_Direction_Ar1"] = Ultimate(26),
            ["Fx_Object_Dark1"] = Arrow(27, 9, 0.5),
            ["Fx_Object_Summon"] = Fx(28, "SummonMonster"),
            ["Fx_Panetration_Arrow"] = Fx(29, "PenetrationArrow", ("HitDistance", 0.3), ("Speed", 14.0), ("Distance", 8.0), ("CanReturnBack", false)),
            ["Fx_Boomerang"] = Fx(30, "PenetrationArrow", ("HitDistance", 0.4), ("Speed", 10.0), ("Distance", 6.0), ("CanReturnBack", true)),
            ["Fx_Boss_AOE_ShortRange"] = Fx(31, "NoEffectAoE", ("HitDistance", 2.5)),
            ["Fx_Boss_AOE_All"] = Fx(32, "DamageAllAfter", ("DamageAfter", 1.2), ("IsAffectedBySenderRotation", true)),
            ["Fx_Direction_Smash1"] = Fx(33, "ParticlePlayOnceAOE", ("AliveTime", 0.6)),
            ["Fx_Direction_Ra1"] = Ultimate(34),
        };
        var o = new JsonObject();
        // Names decides what is emitted and in which order. A name without an entry above throws
        // KeyNotFoundException, and an entry that Names does not list is left out.
        foreach (var (value, name) in Names.ProjectileTypes) o[name] = byName[name];
        return o;
    }
}
