/*
 * Holds the active skills as C# data and turns them into JSON rows. SkillBook.Build lists the
 * Skill objects, in part through small factory methods that fill in the fields a kind of skill
 * shares, and stores the result in All. Each Skill then gives one main row plus one row per shot,
 * control and debuff, tied together by the SkillId computed from its name. Passive skills take
 * another path: PassiveRows computes ids and rows in loops, with no Skill object behind them.
 * Tables enumerates both and refers to skills by the same names and ids, so a change to either
 * must be made there too.
 */
using System.Text.Json.Nodes;
using static Tamberlyn.ContentGen.Json;

namespace Tamberlyn.ContentGen;

/// <summary>One skill-object row of a skill: what it launches, where, and what it follows up with.</summary>
internal sealed record Shot(
    string Particle,
    int Damage,
    string FinalEffect = "None",
    int Hostility = 0,
    int From = 0,            // EInstantiateLocation: Target 0, Self 1
    int FromBody = 0,        // EBodyType
    int To = 0,
    int ToBody = 0,
    int Tick = 0);

/// <summary>
/// Type takes one of the crowd control constants of SkillBook. Percentage stays 0 for effects that
/// have only a duration; in this table the Slow and KnockBack entries are the ones that set it.
/// </summary>
internal sealed record Control(int Type, double Duration, double Percentage = 0, int TriggerIndex = 0);

/// <summary>
/// Percentage is a signed fraction and is written with its sign, so a reduction must be given as a
/// negative number: -0.3 for RogueFirst, -0.2 for the dark wolf.
/// </summary>
internal sealed record Weaken(int Type, double Duration, double Percentage);

/// <summary>An active skill row with its skill objects, crowd control and debuffs.</summary>
internal sealed class Skill
{
    /// <summary>
    /// The name is the key of the skill: the id is derived from it, Get searches by it and the
    /// character rows in Tables spell it out again. It must therefore be unique in the book and
    /// match those strings exactly.
    /// </summary>
    public required string Name { get; init; }
    /// <summary>
    /// Looked up from the name at each read instead of being stored, so the main row and the
    /// projectile, control and debuff rows cannot disagree on it.
    /// </summary>
    public int Id => Names.SkillId(Name);
    /// <summary>
    /// One of the animation constants of SkillBook. Left unset it is 0, which equals A1.
    /// </summary>
    public int Animation { get; init; }
    public int Type { get; init; }                 // ESkillType
    /// <summary>
    /// Written to the main row only. Each Shot carries a Hostility of its own, and setting one does
    /// not set the other; WarriorShield sets both.
    /// </summary>
    public int Hostility { get; init; }
    public int Targeting { get; init; } = 1;       // ClosestTarget
    public bool IsSpell { get; init; }
    public double Range { get; init; }
    /// <summary>
    /// A whole number, unlike Range and the durations, so a fractional cooldown would need a change
    /// of type here.
    /// </summary>
    public int CoolDown { get; init; }
    public bool MoveFastDirection { get; init; }
    public bool MultiHit { get; init; }
    public int CreateParticleCount { get; init; }
    public bool IsNormalAttack { get; init; }
    public bool BossEvadable { get; init; }
    public bool Hides { get; init; }
    public int PriceType { get; init; }
    /// <summary>
    /// Empty when the skill has no unlock level, as with the normal attacks; the row then still
    /// carries the member, with an empty list.
    /// </summary>
    public int[] UnlockLevel { get; init; } = [];
    public int ValuePerLevel { get; init; } = 15;  // PointOne
    public int MaxLevel { get; init; }
    /// <summary>
    /// CharacterType must be a character id, not a name, which is why NPCSummon passes its entries
    /// through Names.Monster. With no summons the row holds an empty SummonTargets list.
    /// </summary>
    public (int CharacterType, int Count)[] Summons { get; init; } = [];
    /// <summary>
    /// Required, so a skill cannot be declared without saying what it launches. Each entry becomes
    /// its own projectile row in array order: RangerSecond has three shots and so three rows with
    /// the same SkillId.
    /// </summary>
    public required Shot[] Shots { get; init; }
    /// <summary>
    /// Defaults to an empty array, not null, because ControlRows enumerates it without a check;
    /// Weakens follows the same rule for DeBuffRows.
    /// </summary>
    public Control[] Controls { get; init; } = [];
    public Weaken[] Weakens { get; init; } = [];

    /// <summary>
    /// Builds new nodes at each call. That matters because a JsonNode can have only one parent, so
    /// a cached row could not be placed in a second document. Shots, controls and debuffs are left
    /// out here and reach their own tables through the three methods below.
    /// </summary>
    public JsonObject Row() => Obj(
        ("SkillId", Id),
        ("RequiredPriceType", PriceType),
        ("UnlockLevel", Ints(UnlockLevel)),
        ("ValuePerLevelType", ValuePerLevel),
        ("MaxLevel", MaxLevel),
        ("AnimationType", Animation),
        ("SkillType", Type),
        ("Hostility", Hostility),
        ("TargetingType", Targeting),
        ("IsSpell", IsSpell),
        ("Range", R(Range)),
        ("CoolDown", CoolDown),
        ("CastOnlyOnDead", false),
        ("MoveFastDirection", MoveFastDirection),
        ("IsAllowMultiHit", MultiHit),
        ("CreateParticleCount", CreateParticleCount),
        ("IsNormalAttack", IsNormalAttack),
        ("IsTriggerBossEvadableAttack", BossEvadable),
        ("IsHidingCharacter", Hides),
        ("SummonTargets", Arr(Summons.Select(s => Obj(("CharacterType", s.CharacterType), ("Count", s.Count))))));

    /// <summary>
    /// Evaluated lazily, one row per shot. Particle and FinalEffect both go through
    /// Names.Projectile, so the default "None" is looked up like any other effect name and must
    /// stay a name that it knows. PeriodPerTick is fixed at 0 whatever Tick says.
    /// </summary>
    public IEnumerable<JsonObject> ProjectileRows() => Shots.Select(s => Obj(
        ("SkillId", Id),
        ("Damage", s.Damage),
        ("Hostility", s.Hostility),
        ("InstantiateLocation", s.From),
        ("InstantiateSpecificLocation", s.FromBody),
        ("EndLocation", s.To),
        ("EndSpecificLocation", s.ToBody),
        ("Tick", s.Tick),
        ("PeriodPerTick", 0),
        ("Particle", Names.Projectile(s.Particle)),
        ("FinalEffect", Names.Projectile(s.FinalEffect))));

    /// <summary>
    /// Yields nothing for a skill without controls, so such a skill has no row in the crowd control
    /// table. IceStorm gives one row: type 256, duration 3, percentage 0.4, trigger index 0.
    /// </summary>
    public IEnumerable<JsonObject> ControlRows() => Controls.Select(c => Obj(
        ("SkillId", Id),
        ("CrowdControlType", c.Type),
        ("Duration", R(c.Duration)),
        ("Percentage", R(c.Percentage)),
        ("TriggerParticleIndex", c.TriggerIndex)));

    /// <summary>
    /// MeteorStrike gives one row here, with type 2, duration 5 and percentage -0.3; a skill
    /// without an entry in Weakens gives none.
    /// </summary>
    public IEnumerable<JsonObject> DeBuffRows() => Weakens.Select(w => Obj(
        ("SkillId", Id),
        ("DeBuffType", w.Type),
        ("Duration", R(w.Duration)),
        ("Percentage", R(w.Percentage))));
}

/// <summary>The active skills of every unit: heroes, monsters, bosses and pets.</summary>
internal static class SkillBook
{
    // Animations
    const int A1 = 0, A2 = 1, A3 = 2, A4 = 3, A5 = 4, Run = 5, HideModel = 10;
    // Body anchors
    const int Body = 0, RightHand = 2, Weapon = 3, Head = 4, Foot = 6;
    /// <summary>
    /// Used for both ends of a shot, From and To. Since Target is 0, a Shot that leaves these out
    /// starts and ends at the target's body anchor.
    /// </summary>
    const int Target = 0, Self = 1;
    // Crowd control bits and debuff kinds
    const int Stun = 1, Fear = 2, Silence = 4, Root = 8, KnockBack = 128, Slow = 256;
    const int AccuracyDown = 0, ArmorDown = 1, ResistDown = 2;

    /// <summary>
    /// Starts and ends on the target, so nothing travels, and FinalEffect stays "None" because the
    /// effect is itself the hit. Damage is passed as a negative number, as in the other damaging
    /// shots; 0 marks a shot that deals none.
    /// </summary>
    static Shot Melee(string fx, int damage) => new(fx, damage, From: Target, FromBody: Body, To: Target, ToBody: Body);
    /// <summary>
    /// Travels from an anchor on the caster to the target's body, with follow as the effect that
    /// comes after it. Pass another anchor for units that do not shoot from a weapon, such as Head
    /// for the dark wolves.
    /// </summary>
    static Shot Missile(string fx, int damage, string follow, int from = Weapon) =>
        new(fx, damage, follow, From: Self, FromBody: from, To: Target, ToBody: Body);

    /// <summary>
    /// Hero basic attack. Type, Targeting, Hostility and CoolDown keep the defaults of Skill, and
    /// without an UnlockLevel the list in the row is empty. It differs from Monster in MaxLevel, 10
    /// here against 0 there, since the price and value types set here equal the defaults.
    /// </summary>
    static Skill Normal(string name, int animation, double range, Shot shot, bool spell = false) => new()
    {
        Name = name, Animation = animation, Range = range, IsNormalAttack = true, IsSpell = spell,
        PriceType = 0, ValuePerLevel = 15, MaxLevel = 10, Shots = [shot],
    };

    /// <summary>
    /// Gives the heroes' ultimates the same range, price, level cap and unlock level, so a change
    /// here moves them all at once; only name, effect, damage, spell flag and controls vary. A
    /// default argument cannot be an array, hence null, which is turned into an empty array before
    /// ControlRows can meet it.
    /// </summary>
    static Skill Ultimate(string name, string fx, int damage, bool spell = false, Control[]? controls = null) => new()
    {
        Name = name, Animation = HideModel, Range = 8, CoolDown = 0, MultiHit = true, CreateParticleCount = 0,
        Hides = true, IsSpell = spell, PriceType = 3, ValuePerLevel = 11, MaxLevel = 20, UnlockLevel = [20],
        Shots = [new(fx, damage, From: Self, FromBody: Foot, To: Target, ToBody: Body)],
        Controls = controls ?? [],
    };

    /// <summary>
    /// Leaves the price, unlock and level members at their defaults, so MaxLevel is 0. It takes a
    /// single shot and no debuffs or controls; monster skills that need more, such as
    /// Wolf_DarkSoAttack, are written out in full.
    /// </summary>
    static Skill Monster(string name, int animation, double range, Shot shot, bool spell = false) => new()
    {
        Name = name, Animation = animation, Range = range, IsNormalAttack = true, IsSpell = spell, Shots = [shot],
    };

    /// <summary>
    /// Built once, when the class is initialised. Static fields are set in the order they are
    /// written, so one that Build reads must stand above this line or it would still be null; the
    /// constants are not affected. An exception in Build surfaces as a TypeInitializationException
    /// at the first use of the class.
    /// </summary>
    public static readonly Skill[] All = Build();

    /// <summary>
    /// Returns the skills in the order in which they are added, and that is also the row order of
    /// the skill, projectile, control and debuff tables.
    /// </summary>
    static Skill[] Build()
    {
        // Entries use a factory where one fits and an object initializer where a skill needs
        // debuffs, summons or several shots. Numbers such as PriceType or CoolDown left out of an
        // initializer silently become 0, while ValuePerLevel becomes 15.
        var s = new List<Skill>
        {
            // Rogue: quick single-target blades, a dash to close in, a three-cut flurry over the wave.
            Normal("RogueNormalAttack0", A1, 0.6, Melee("Fx_Damage_physicsA1", -2)),
            Normal("RogueNormalAttack1", A2, 0.6, Melee("Fx_Damage_physicsA2", -2)),
            Normal("RogueNormalAttack2", A3, 0.6, Melee("Fx_Damage_physicsA3", -3)),
            new() { Name = "RogueFirst", Animation = A4, Range = 0.8, CoolDown = 8, PriceType = 1, ValuePerLevel = 6, MaxLevel = 20, UnlockLevel = [5],
                Shots = [Melee("Fx_Damage_physicsB1", -15)], Weakens = [new(ArmorDown, 5, -0.3)] },
            new() { Name = "RogueSecond", Animation = A5, Range = 1.5, CoolDown = 12, MultiHit = true, CreateParticleCount = 0,
                PriceType = 2, ValuePerLevel = 7, MaxLevel = 20, UnlockLevel = [10],
                Shots = [new("Fx_Direction_Sword1", -8, From: Self, FromBody: Foot)] },
            new() { Name = "RogueBerserk", Animation = A4, Range = 0.8, CoolDown = 15, PriceType = 3, ValuePerLevel = 11, MaxLevel = 10, UnlockLevel = [25],
                Shots = [Melee("Fx_Damage_physicsB2", -20)] },
            new() { Name = "RogueDash", Animation = Run, Type = 1, Range = 6, CoolDown = 6, MoveFastDirection = true, PriceType = 0, MaxLevel = 1,
                Shots = [new("Fx_Ro_Dash", 0, Hostility: 1, From: Self, FromBody: Foot, To: Self, ToBody: Foot)] },
            Ultimate("RogueUltimate", "Fx_Direction_Ro1", -30),

            // Warrior: cleaving swings, a stunning smash, a shield over the party.
            Normal("WarriorNormalAttack0", A1, 0.7, Melee("Fx_Damage_physicsB1", -2)),
            Normal("WarriorNormalAttack1", A2, 0.7, Melee("Fx_Damage_physicsB2", -2)),
            Normal("WarriorNormalAttack2", A3, 0.7, Melee("Fx_Damage_physicsB3", -3)),
            new() { Name = "WarriorFirst", Animation = A4, Range = 0.8, CoolDown = 9, PriceType = 1, ValuePerLevel = 6, MaxLevel = 20, UnlockLevel = [5],
                Shots = [Melee("Fx_Direction_Smash1", -12)], Controls = [new(Stun, 1.5)] },
            new() { Name = "WarriorShield", Animation = A5, Hostility = 1, Targeting = 2, Range = 6, CoolDown = 20,
                PriceType = 2, ValuePerLevel = 7, MaxLevel = 20, UnlockLevel = [10],
                Shots = [new("Fx_Direction_Shield", 0, Hostility: 1, From: Self, FromBody: Foot, To: Self, ToBody: Foot)] },
            new() { Name = "WarriorBerserk", Animation = A4, Range = 0.8, CoolDown = 15, PriceType = 3, ValuePerLevel = 11, MaxLevel = 10, UnlockLevel = [25],
                Shots = [Melee("Fx_Damage_physicsB3", -20)] },
            Ultimate("WarriorUltimate", "Fx_Direction_Wa1", -25, controls: [new(Stun, 1.0, TriggerIndex: 1)]),

            // Sorceress: bolts from afar, a meteor, an ice storm over the wave.
            Normal("SorceressNormalAttack0", A1, 6, Missile("Fx_Object_default1", -2, "Fx_Damage_Obj_default1"), spell: true),
            Normal("SorceressNormalAttack1", A2, 6, Missile("Fx_Object_ice_water1", -2, "Fx_Damage_Obj_ice_water1"), spell: true),
            Normal("SorceressNormalAttack2", A3, 6, Missile("Fx_Object_fire1", -3, "Fx_Damage_Obj_fire1"), spell: true),
            new() { Name = "MeteorStrike", Animation = A4, Range = 6, CoolDown = 10, IsSpell = true, PriceType = 1, ValuePerLevel = 6, MaxLevel = 20, UnlockLevel = [5],
                Shots = [new("Fx_Object_fire1_Meteor", -18, "Fx_Damage_Obj_fire1", From: Target, FromBody: Head, To: Target, ToBody: Foot)],
                Weakens = [new(ResistDown, 5, -0.3)] },
            new() { Name = "IceStorm", Animation = A5, Range = 6, CoolDown = 14, IsSpell = true, PriceType = 2, ValuePerLevel = 7, MaxLevel = 20, UnlockLevel = [10],
                Shots = [new("Fx_Direction_Ice1", -10, From: Target, FromBody: Foot)], Controls = [new(Slow, 3, 0.4)] },
            new() { Name = "SorceressBerserk", Animation = A4, Range = 6, CoolDown = 15, IsSpell = true, PriceType = 3, ValuePerLevel = 11, MaxLevel = 10, UnlockLevel = [25],
                Shots = [Missile("Fx_Object_fire1", -20, "Fx_Damage_Obj_fire1")] },
            Ultimate("SorceressUltimate", "Fx_Direction_So1", -25, spell: true),

            // Archer: arrows (a stab up close), a piercing shot, a rain of arrows.
            Normal("ArcherNormalAttack0", A1, 7, Missile("Fx_Object_arrow1", -2, "Fx_Damage_physicsA1")),
            Normal("ArcherNormalAttack1", A2, 7, Missile("Fx_Object_arrow1", -2, "Fx_Damage_physicsA2")),
            Normal("ArcherNormalAttack2", A3, 7, Missile("Fx_Object_arrow2", -3, "Fx_Damage_physicsA3")),
            new() { Name = "ArcherFirst", Animation = A4, Range = 7, CoolDown = 9, PriceType = 1, ValuePerLevel = 6, MaxLevel = 20, UnlockLevel = [5],
                Shots = [new("Fx_Panetration_Arrow", -12, From: Self, FromBody: Weapon)], Controls = [new(KnockBack, 0.3, 0.5)] },
            new() { Name = "RainingArrow", Animation = A5, Range = 7, CoolDown = 14, PriceType = 2, ValuePerLevel = 7, MaxLevel = 20, UnlockLevel = [10],
                Shots = [new("Fx_Direction_Arrow1", -8, From: Target, FromBody: Foot)] },
            new() { Name = "ArcherBerserk", Animation = A4, Range = 7, CoolDown = 15, PriceType = 3, ValuePerLevel = 11, MaxLevel = 10, UnlockLevel = [25],
                Shots = [Missile("Fx_Object_arrow2", -20, "Fx_Damage_physicsA2")] },
            Ultimate("ArcherUltimate", "Fx_Direction_Ar1", -25),

            // Ranger: thrown blades that come back, a rooting throw, a volley of three.
            Normal("RangerNormalAttack0", A1, 6, Missile("Fx_Object_arrow2", -2, "Fx_Damage_physicsA2", RightHand)),
            Normal("RangerNormalAttack1", A2, 6, Missile("Fx_Object_arrow2", -2, "Fx_Damage_physicsA3", RightHand)),
            Normal("RangerNormalAttack2", A3, 6, new("Fx_Boomerang", -2, From: Self, FromBody: RightHand)),
            new() { Name = "RangerFirst", Animation = A4, Range = 6, CoolDown = 9, PriceType = 1, ValuePerLevel = 6, MaxLevel = 20, UnlockLevel = [5],
                Shots = [new("Fx_Boomerang", -12, From: Self, FromBody: RightHand)], Controls = [new(Root, 2)] },
            new() { Name = "RangerSecond", Animation = A5, Range = 6, CoolDown = 12, PriceType = 2, ValuePerLevel = 7, MaxLevel = 20, UnlockLevel = [10],
                Shots = [Missile("Fx_Object_arrow2", -6, "Fx_Damage_physicsA1"), Missile("Fx_Object_arrow2", -6, "Fx_Damage_physicsA2", Head),
                         Missile("Fx_Object_arrow2", -6, "Fx_Damage_physicsA3", RightHand)] },
            Ultimate("RangerUltimate", "Fx_Direction_Ra1", -25),
            new() { Name = "RangerBerserk", Animation = A4, Range = 6, CoolDown = 15, PriceType = 3, ValuePerLevel = 11, MaxLevel = 10, UnlockLevel = [25],
                Shots = [Missile("Fx_Object_arrow1", -20, "Fx_Damage_physicsA1", RightHand)] },

            // Monsters.
            Monster("Slime_RedAttack", A1, 0.5, Melee("Fx_Damage_physicsA1", -1)),
            Monster("Slime_GreenAttack", A1, 0.5, Melee("Fx_Damage_physicsA2", -1)),
            Monster("Slime_BlueAttack", A1, 0.5, Melee("Fx_Damage_physicsA3", -1)),
            Monster("Slime_YellowAttack", A1, 0.5, Melee("Fx_Damage_physicsA1", -1)),
            Monster("NpcRogue_Attack", A1, 0.6, Melee("Fx_Damage_physicsA1", -1)),
            Monster("NpcWarrior_Attack", A1, 0.7, Melee("Fx_Damage_physicsB1", -1)),
            Monster("NpcSorceress_Attack", A1, 5, Missile("Fx_Object_default1", -1, "Fx_Damage_Obj_default1"), spell: true),
            Monster("NpcArcher_Attack", A1, 6, Missile("Fx_Object_arrow1", -1, "Fx_Damage_physicsA1")),
            Monster("NpcRogue_Attack1", A2, 0.6, Melee("Fx_Damage_physicsA2", -2)),
            Monster("NpcWarrior_Attack1", A2, 0.7, Melee("Fx_Damage_physicsB2", -2)),
            Monster("NpcSorceress_Attack1", A2, 5, Missile("Fx_Object_ice_water1", -2, "Fx_Damage_Obj_ice_water1"), spell: true),
            Monster("NpcArcher_Attack1", A2, 6, Missile("Fx_Object_arrow2", -2, "Fx_Damage_physicsA2")),
            new() { Name = "PetAttack", Animation = A1, Range = 5, IsNormalAttack = true,
                Shots = [Missile("Fx_Object_Stone_Pet", -1, "Fx_Damage_physicsA1", Body)] },
            Monster("NpcSorceress_FireAttack", A1, 5, Missile("Fx_Object_fire1", -1, "Fx_Damage_Obj_fire1"), spell: true),
            Monster("NpcArcher_DefaultAttack", A1, 5, Missile("Fx_Object_Stone", -1, "Fx_Damage_physicsA3", RightHand)),
            new() { Name = "Wolf_DarkSoAttack", Animation = A1, Range = 5, IsNormalAttack = true, IsSpell = true,
                Shots = [Missile("Fx_Object_Dark1", -1, "Fx_Damage_Obj_default1", Head)], Weakens = [new(ResistDown, 3, -0.2)] },
            Monster("Wolf_DarkArAttack", A1, 6, Missile("Fx_Object_ice_water1", -1, "Fx_Damage_Obj_ice_water1", Head)),
            new() { Name = "NPCSummon", Animation = A5, Range = 10, CoolDown = 20,
                Summons = [(Names.Monster("Beholder_Dark"), 2), (Names.Monster("Beholder_Yellow"), 1)],
                Shots = [new("Fx_Object_Summon", 0, From: Self, FromBody: Foot)] },
        };

        // The six bosses: three normal attacks and a signature first skill each.
        s.AddRange(Boss("Admin_NoFace", 5, Missile("Fx_Object_Dark1", -2, "Fx_Damage_Obj_default1", Head), true,
            new() { Name = "Admin_NoFace_First", Animation = A4, Range = 6, CoolDown = 10, IsSpell = true, BossEvadable = true,
                Shots = [Missile("Fx_Object_Dark1", -20, "Fx_Damage_Obj_default1", Head)], Controls = [new(Fear, 2)] }));
        // The -2 given here is the damage of the first normal attack only; Boss derives -3 and -4
        // for the next two. The range of 0.9 applies to these three, while the signature skill
        // states its own range of 2.
        s.AddRange(Boss("Admin_Golem", 0.9, Melee("Fx_Damage_physicsB1", -2), false,
            new() { Name = "Admin_Golem_First", Animation = A4, Range = 2, CoolDown = 10,
                Shots = [new("Fx_Boss_AOE_ShortRange", -15, From: Self, FromBody: Foot)], Controls = [new(Stun, 1.5)] }));
        // Its normal attacks reach 0.9 but its signature skill is a missile with range 6, so the
        // two ranges must be kept apart when tuning.
        s.AddRange(Boss("Admin_SnowMon", 0.9, Melee("Fx_Damage_physicsB2", -2), false,
            new() { Name = "Admin_SnowMon_First", Animation = A4, Range = 6, CoolDown = 10, BossEvadable = true,
                Shots = [Missile("Fx_Object_ice_water1", -18, "Fx_Damage_Obj_ice_water1", RightHand)], Controls = [new(Slow, 3, 0.5)] }));
        // Uses the same effect and damage as the golem's signature skill; the control differs,
        // Root for 2 instead of Stun for 1.5.
        s.AddRange(Boss("Admin_BossSlime", 0.8, Melee("Fx_Damage_physicsA1", -2), false,
            new() { Name = "Admin_BossSlime_First", Animation = A4, Range = 2, CoolDown = 10,
                Shots = [new("Fx_Boss_AOE_ShortRange", -15, From: Self, FromBody: Foot)], Controls = [new(Root, 2)] }));
        // The signature skill is a Melee shot as well, so both ranges are short: 0.9 for the
        // normal attacks and 1 for the skill.
        s.AddRange(Boss("Admin_DarkKnight", 0.9, Melee("Fx_Damage_physicsB3", -2), false,
            new() { Name = "Admin_DarkKnight_First", Animation = A4, Range = 1, CoolDown = 10,
                Shots = [Melee("Fx_Direction_Smash1", -25)], Controls = [new(Silence, 3)] }));
        // RightHand replaces the default Weapon anchor for the thrown stone. The knockback takes
        // both numbers, duration 0.3 and percentage 0.5, as in ArcherFirst.
        s.AddRange(Boss("Admin_Stone", 5, Missile("Fx_Object_Stone", -2, "Fx_Damage_physicsA3", RightHand), false,
            new() { Name = "Admin_Stone_First", Animation = A4, Range = 8, CoolDown = 12,
                Shots = [new("Fx_Boss_AOE_All", -12, From: Self, FromBody: Foot)], Controls = [new(KnockBack, 0.3, 0.5)] }));
        // Copies the list into an array of exact length, so the growing list itself is not
        // exposed.
        return [.. s];
    }

    /// <summary>
    /// Gives four skills per boss. The names end in _NormalAttack0 to _NormalAttack2, and
    /// Tables.Monsters builds the same strings to look up their ids, so the pattern must change in
    /// both places. The iterator is lazy, but AddRange runs it to the end at once.
    /// </summary>
    static IEnumerable<Skill> Boss(string boss, double range, Shot shot, bool spell, Skill first)
    {
        // k serves as name suffix, animation (0 to 2 are A1 to A3) and damage step. Damage is
        // negative, so subtracting k makes each attack stronger: -2 becomes -2, -3, -4. The with
        // expression copies the shot, so the steps do not add up.
        for (int k = 0; k < 3; k++)
            yield return Monster($"{boss}_NormalAttack{k}", k, range, shot with { Damage = shot.Damage - k }, spell);
        // The caller's skill passes through unchanged; its name must be the boss name plus
        // "_First", the form Tables looks up.
        yield return first;
    }

    /// <summary>
    /// Scans the array with a case-sensitive comparison and returns the first match. An unknown
    /// name throws InvalidOperationException instead of returning null.
    /// </summary>
    public static Skill Get(string name) => All.First(s => s.Name == name);

    /// <summary>Passive skills 50000..50014: five stats, three tiers each, chained by prerequisite.</summary>
    public static IEnumerable<JsonObject> PassiveRows()
    {
        // The position of a stat fixes its ids: PhysicalDamage has 50000 to 50002, ArmorClass
        // 50003 to 50005, and so on up to HitPoint with 50012 to 50014. The heroes in Tables list
        // passives by number, so new stats belong at the end; inserting or reordering would give
        // heroes other passives.
        string[] stats = ["PhysicalDamage", "ArmorClass", "MagicalDamage", "MagicResistance", "HitPoint"];
        for (int p = 0; p < stats.Length; p++)
        {
            // Armor and magic resistance take value types 0 to 2 by tier, the other stats 5 to 7.
            // HitPoint counts among the others here.
            bool defence = stats[p] is "ArmorClass" or "MagicResistance";
            // The tier count of 3 also appears in the id formula and in the end-of-chain test
            // below, so the three must change together.
            for (int tier = 0; tier < 3; tier++)
            {
                // Ids run without gaps, three to a stat. For MagicResistance (p = 3) at tier 1
                // this is 50000 + 9 + 1 = 50010, with prerequisite 50009, next skill 50011 and
                // unlock level 9. The first and last tiers get -1 on their open side, which keeps
                // a chain from running into the neighbouring stat.
                int id = 50000 + p * 3 + tier;
                yield return Obj(
                    ("SkillId", id),
                    ("RequiredPriceType", tier),
                    ("UnlockLevel", Ints(3 + tier * 6)),
                    ("ValuePerLevelType", defence ? tier : 5 + tier),
                    ("MaxLevel", 20),
                    ("StatusType", Names.Status(stats[p])),
                    ("IsParty", false),
                    ("Prerequisite", tier == 0 ? -1 : id - 1),
                    ("NextSkill", tier == 2 ? -1 : id + 1));
            }
        }
    }
}
