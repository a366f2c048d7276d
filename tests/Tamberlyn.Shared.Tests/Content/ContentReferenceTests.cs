/*
 * Checks the game's content tables against each other and against the enums, so that a key that
 * leads nowhere fails here instead of in play. The tests only read the one shared GameContent
 * instance, so none depends on another having run. Typed rows are matched by number, while the
 * JSON parts (skill objects, models, texts) are reached by an enum member's name through ToName.
 * SkillIds and ObjectKind do the two translations that several tests share. Much of the checking
 * is done by the lookups themselves: GetProperty and Single throw on a missing key, which fails a
 * test as surely as an assertion does.
 */
using System.Text.Json;
using SharedData;

namespace Tamberlyn.Shared.Tests.Content;

/// <summary>Every lookup the game makes into the committed content finds its key.</summary>
public class ContentReferenceTests
{
    static readonly GameContent C = GameContent.Instance;

    /// <summary>
    /// Gathers the nine active skill slots of a unit and drops those that hold -1, the mark of an
    /// empty slot. Any other id goes through, so a wrong one, negative or not, reaches the caller's
    /// lookup and fails there. Passive skills are a separate list and are not included.
    /// </summary>
    static IEnumerable<int> SkillIds(CharacterBase c) =>
        new[] { c.NormalAttack0Id, c.NormalAttack1Id, c.NormalAttack2Id, c.FirstSkillId, c.SecondSkillId, c.BerserkSkillId,
            c.UltimateSkillId, c.CommonSkillId, c.SummonSkill0Id }.Where(id => id != -1);

    /// <summary>
    /// Goes from the number in a projectile row to the enum member's name, and from there to that
    /// name's entry in the skill objects. A JSON null Kind comes back as an empty string, which
    /// callers use to recognise "no object"; a name without an entry throws.
    /// </summary>
    static string ObjectKind(int projectileType) =>
        C.SkillObjects.GetProperty(((EProjectileType)projectileType).ToName()).GetProperty("Kind").GetString() ?? "";

    [Fact]
    public void Every_table_decodes_with_rows_and_the_odds_are_texts()
    {
        // GetArrayLength throws when the root is not an array, so this line checks the shape of
        // each table as well as that it has rows.
        foreach (var table in GameTables.All)
            Assert.True(JsonDocument.Parse(C.ReadText($"tables/{table.Key}.json")).RootElement.GetArrayLength() > 0, table.Key);
        // The odds are one object with named members, not an array of rows, so they are checked
        // apart from the loop above. A bare number in place of a string fails.
        using var odds = JsonDocument.Parse(C.ReadText("tables/Odds.json"));
        foreach (var key in new[] { "BonusItemBoxLegendaryOdds", "BonusItemBoxEpicOdds", "TotalLegendaryOdds", "TotalEpicOdds" })
            Assert.Equal(JsonValueKind.String, odds.RootElement.GetProperty(key).ValueKind);
    }

    [Fact]
    public void Units_name_existing_skills_and_every_skill_has_skill_objects()
    {
        // The slots must name active skills and the passive list must name passives; a null
        // passive list counts as empty.
        foreach (var c in C.Characters)
        {
            Assert.True(EnumName.IsDefined((ECharacterType)c.CharacterType), $"kind {c.CharacterType}");
            foreach (var id in SkillIds(c)) Assert.Contains(C.Skills, s => s.SkillId == id);
            foreach (var id in c.PassiveSkills ?? []) Assert.Contains(C.Passives, p => p.SkillId == id);
        }
        foreach (var s in C.Skills)
        {
            Assert.True(EnumName.IsDefined((ESkillIdType)s.SkillId), $"skill {s.SkillId}");
            // Needs at least one projectile row for each skill. Other tests lean on this:
            // Assert.All passes on an empty selection, so a skill without projectiles would slip
            // through their checks.
            Assert.Contains(C.Projectiles, p => p.SkillId == s.SkillId);
            foreach (var summon in s.SummonTargets ?? []) Assert.Contains(C.Characters, c => c.CharacterType == summon.CharacterType);
        }
        // The opposite direction: no row may belong to a skill that does not exist. For crowd
        // controls and debuffs this is the only direction checked, since a skill may have none.
        var skillIds = C.Skills.Select(s => s.SkillId).ToHashSet();
        Assert.All(C.Projectiles, p => Assert.Contains(p.SkillId, skillIds));
        Assert.All(C.CrowdControls, r => Assert.Contains(r.SkillId, skillIds));
        Assert.All(C.DeBuffs, r => Assert.Contains(r.SkillId, skillIds));
        // Comparing the sorted ids with 50000 to 50014 rejects a gap, an extra id and a duplicate
        // in one step. Adding a passive means changing the count here.
        Assert.Equal(Enumerable.Range(50000, 15), C.Passives.Select(p => p.SkillId).Order());
        // -1 is added because it is a legal Prerequisite or NextSkill, standing for no such
        // passive.
        var passiveIds = C.Passives.Select(p => p.SkillId).Append(-1).ToHashSet();
        Assert.All(C.Passives, p => Assert.True(passiveIds.Contains(p.Prerequisite) && passiveIds.Contains(p.NextSkill)));
    }

    [Fact]
    public void Heroes_keep_what_the_battle_relies_on()
    {
        for (long hero = 0; hero < 5; hero++)
        {
            var c = C.Character(hero);
            // Zero is a valid skill id, so the test is for >= 0. Units other than heroes may leave
            // attack slots at -1.
            Assert.True(c.NormalAttack0Id >= 0 && c.NormalAttack1Id >= 0 && c.NormalAttack2Id >= 0, $"hero {hero} needs three normal attacks");
            // An ultimate hides the hero's model, so no clip of the rig can supply its hits. The
            // model test below therefore asks for SkillKeys entries for HideModel skills.
            var ultimate = C.Skill(c.UltimateSkillId);
            Assert.Equal((int)ESkeletonAnimationType.HideModel, ultimate.AnimationType);
            Assert.True(ultimate.IsHidingCharacter && ultimate.IsAllowMultiHit, $"ultimate of hero {hero}");
        }
        // The archers' close-range switch launches the follow-up effect, so those normal attacks must name one.
        foreach (var kind in new[] { ECharacterType.Actor_Ar, ECharacterType.Skeleton_Ar, ECharacterType.Goblin_Ar, ECharacterType.GoblinRed_Ar, ECharacterType.Zombie_Ar })
        {
            var c = C.Character((long)kind);
            // Empty slots are filtered out because, unlike the heroes, these kinds are not all
            // required to have three normal attacks.
            foreach (var id in new[] { c.NormalAttack0Id, c.NormalAttack1Id, c.NormalAttack2Id }.Where(id => id >= 0))
                Assert.All(C.Projectiles.Where(p => p.SkillId == id), p => Assert.NotEqual((int)EProjectileType.None, p.FinalEffect));
        }
        // The three kinds that strike on their caster's hit events only strike when the cast has them.
        foreach (var p in C.Projectiles.Where(p => ObjectKind(p.Particle) is "UltimateCommon" or "RogueSecond" or "RogueUltimate"))
            Assert.True(C.Skill(p.SkillId).IsAllowMultiHit, $"skill {p.SkillId}");
    }

    [Fact]
    public void Skill_objects_exist_for_every_key_and_follow_ups_cannot_chain()
    {
        foreach (EProjectileType type in Enum.GetValues<EProjectileType>())
        {
            var entry = C.SkillObjects.GetProperty(type.ToName());
            // The entry repeats the enum's number beside its name, so renumbering a member without
            // updating the content fails here.
            Assert.Equal((int)type, entry.GetProperty("Value").GetInt32());
            // Holds both ways: None must have a null Kind, and each other type must have one.
            Assert.Equal(type == EProjectileType.None, entry.GetProperty("Kind").ValueKind == JsonValueKind.Null);
        }
        Assert.Equal("ParticlePlayOnce", ObjectKind((int)EProjectileType.Fx_Death_All));
        foreach (var p in C.Projectiles)
        {
            // An empty kind means None, so a projectile must always have a main object, whereas
            // its follow-up may be None.
            Assert.NotEqual("", ObjectKind(p.Particle));
            if (p.FinalEffect == (int)EProjectileType.None) continue;
            // A follow-up hits once and never hands over again; area strikes name none, because their follow-up
            // would keep the target of its last use.
            Assert.Equal("ParticlePlayOnce", ObjectKind(p.FinalEffect));
            Assert.DoesNotContain(ObjectKind(p.Particle), new[] { "DamageAllAfter", "UltimateCommon", "RogueSecond", "RogueUltimate", "NoEffectAoE" });
        }
        // The member may be absent or false; only true fails.
        foreach (var property in C.SkillObjects.EnumerateObject())
            Assert.False(property.Value.TryGetProperty("DistributeDamage", out var d) && d.GetBoolean(), property.Name);
    }

    [Fact]
    public void Monster_sets_name_known_units_in_the_shapes_the_spawner_reads()
    {
        var kinds = C.Characters.Select(c => c.CharacterType).ToHashSet();
        // Map types 0 to 15 must each occur exactly once among the map sets. The relations of
        // dungeons and raid bosses, checked below, only need a map type within that range and may
        // repeat one.
        Assert.Equal(Enumerable.Range(0, 16), C.MapSets.Select(m => m.MapType).Order());
        var relations = C.MapSets
            .Concat(C.Dungeons.Select(d => d.MapMonsterRelation!))
            .Concat(C.RaidBosses.Select(r => r.MapMonsterRelation!));
        foreach (var m in relations)
        {
            // The main and side sets are made of whole groups of four: 4 or 8 entries pass, 0 or 6
            // fail.
            Assert.True(m.MainSet!.Count >= 4 && m.MainSet.Count % 4 == 0 && m.SideSet!.Count >= 4 && m.SideSet.Count % 4 == 0);
            Assert.NotEmpty(m.BossSet!);
            Assert.NotEmpty(m.HurdleBossSet!);
            Assert.InRange(m.MapType, 0, 15);
            foreach (var k in m.MainSet.Concat(m.SideSet!).Concat(m.BossSet!).Concat(m.HurdleBossSet!)) Assert.Contains((long)k, kinds);
        }
        // The lobbies name their bosses from the six boss kinds only.
        foreach (var m in C.Dungeons.Select(d => d.MapMonsterRelation!).Concat(C.RaidBosses.Select(r => r.MapMonsterRelation!)))
            Assert.All(m.BossSet!, b => Assert.InRange(b, (int)ECharacterType.Admin_NoFace, (int)ECharacterType.Admin_Stone));
    }

    [Fact]
    public void Keyed_tables_hold_exactly_the_keys_their_lookups_ask_for()
    {
        // Packs day and difficulty into one number, so day 6 with difficulty 4 gives 64.
        // Difficulty stays below 10, so two pairs cannot share a number and the expected list is
        // already in ascending order. The 35 pairs must each occur once.
        Assert.Equal(
            Enumerable.Range(0, 7).SelectMany(day => Enumerable.Range(0, 5).Select(d => d + 10 * day)),
            C.Dungeons.Select(d => d.Difficulty + 10 * d.DayOfWeek).Order());
        Assert.Equal(Enumerable.Range(0, 60), C.RaidBosses.Select(r => r.Index).Order());
        // Both sides are sorted before they are compared, so row order is free, but a new enum
        // member needs its row and a row needs its member. The investment, quest and achievement
        // checks below work the same way.
        Assert.Equal(Enum.GetValues<EGachaType>().Select(t => (int)t).Order(), C.Containers.Select(c => c.ContainerId).Order());
        foreach (var type in new[] { 0, 1 })
            Assert.Equal(Enumerable.Range(0, 11), C.PvPRewards.Where(r => r.PvPRewardType == type).Select(r => r.Rank).Order());
        Assert.Equal(Enum.GetValues<EInvestmentType>().Select(t => (int)t).Order(), C.Investments.Select(i => i.InvestmentId).Order());
        Assert.Equal(Enum.GetValues<EInvestmentGuildType>().Select(t => (int)t).Order(), C.GuildInvestments.Select(i => i.InvestmentId).Order());
        Assert.Equal(Enum.GetValues<EQuestType>().Select(t => (int)t).Order(), C.Quests.Select(q => q.QuestId).Order());
        Assert.Equal(Enum.GetValues<EAchievementType>().Select(t => (long)t).Order(), C.Achievements.Select(a => a.AchievementType).Order());
        Assert.All(C.Containers, c => Assert.True(c.TotalCountMin <= c.TotalCountMax && c.EpicMin <= c.EpicMax && c.LegendaryMin <= c.LegendaryMax));
    }

    [Fact]
    public void Every_item_sprite_has_one_item_with_both_stat_rows()
    {
        var sprites = Enum.GetValues<EItemSkinType>().Where(s => s != EItemSkinType.None).Select(s => (long)s).Order();
        Assert.Equal(sprites, C.Items.Select(i => i.SkinSpriteType).Order());
        foreach (var item in C.Items)
        {
            // Assert.Single demands exactly one row, so a duplicate stat row fails just as a
            // missing one does.
            Assert.Single(C.ItemStats, s => s.ItemId == item.ItemId);
            Assert.Single(C.PartyItemStats, s => s.ItemId == item.ItemId);
            Assert.True(C.Models.GetProperty("Models").TryGetProperty(((ECharacterType)item.SkinCharacterType).ToName(), out _), $"look of {item.ItemId}");
            // Weapon ids come in blocks of 20 per character. For character 2, id 47 gives 2 * 20 +
            // 7 = 47 and passes; id 67 also gives 47 and fails.
            if (item.ItemType == (long)EItemType.Weapon)
                Assert.Equal(item.CharacterType * 20 + item.ItemId % 20, item.ItemId);
        }
        // An empty cap list would switch every stat of the item off.
        Assert.All(C.ItemStats, s => Assert.True(s.LevelStatCaps is null || s.LevelStatCaps.Count > 0));
        // Each of the five heroes needs exactly one default weapon and one default armor; two
        // defaults fail as well as none.
        for (long hero = 0; hero < 5; hero++)
            foreach (var type in new[] { EItemType.Weapon, EItemType.Armor })
                Assert.Single(C.Items, i => i.CharacterType == hero && i.ItemType == (long)type && i.IsDefault);
    }

    [Fact]
    public void Every_unit_kind_has_a_model_that_plays_its_skills()
    {
        var models = C.Models.GetProperty("Models");
        var rigs = C.Models.GetProperty("Rigs");
        var animationNames = Enum.GetValues<ESkeletonAnimationType>().Select(a => a.ToName()).ToHashSet();
        foreach (ECharacterType kind in Enum.GetValues<ECharacterType>())
        {
            if (kind == ECharacterType.None) continue;
            Assert.True(models.TryGetProperty(kind.ToName(), out var model), $"model of {kind}");
            // A model names its rig instead of holding the clips itself, so several models can
            // share one, and changing a rig affects each kind that names it.
            var rig = rigs.GetProperty(model.GetProperty("Rig").GetString()!);
            foreach (var clip in rig.EnumerateObject()) Assert.Contains(clip.Name, animationNames);
            foreach (var anchor in new[] { "Hand_R", "Fx", "Dummy_Damage", "Dummy_Damage_Boss", "Dummy_HP", "Action_Fx" })
                Assert.True(model.GetProperty("Anchors").TryGetProperty(anchor, out _), $"{kind} {anchor}");
            foreach (var loop in new[] { "Run", "Stand", "Stand_Battle" })
                Assert.True(rig.GetProperty(loop).GetProperty("Loop").GetBoolean(), $"{kind} {loop}");

            // SingleOrDefault throws on two rows for a kind. No row is accepted only within the
            // range of hero skins; any other kind without one fails with its name.
            var row = C.Characters.SingleOrDefault(c => c.CharacterType == (long)kind)
                ?? (kind >= ECharacterType.Actor_Ro_Nights_Silver && kind <= ECharacterType.Actor_Ra_Priest_Legend ? null : throw new Xunit.Sdk.XunitException($"no row for {kind}"));
            if (row is null) continue;   // a hero skin plays its hero's skills with its hero's rig
            foreach (var skill in SkillIds(row).Select(C.Skill))
            {
                // With the model hidden there is no clip to look up, so the skill needs exactly
                // one SkillKeys entry holding at least two keys, and the clip checks are skipped.
                if (skill.AnimationType == (int)ESkeletonAnimationType.HideModel)
                {
                    var keys = model.GetProperty("SkillKeys").EnumerateArray().Single(k => k.GetProperty("SkillId").GetInt32() == skill.SkillId);
                    Assert.True(keys.GetProperty("Keys").GetArrayLength() >= 2, $"{kind} {skill.SkillId}");
                    continue;
                }
                var name = ((ESkeletonAnimationType)skill.AnimationType).ToName();
                Assert.True(rig.TryGetProperty(name, out var clip), $"{kind} has no {name} for skill {skill.SkillId}");
                if (skill.SkillType == (int)ESkillType.RealFastMovement) continue;   // a dash moves instead of hitting
                var hits = clip.GetProperty("Events").EnumerateArray().Where(e => e.GetProperty("Name").GetString() == "OnHit").ToList();
                Assert.NotEmpty(hits);
                // A hit timed after the clip's end lies outside its playback, so times must fall
                // between 0 and the duration, both included.
                Assert.All(hits, h => Assert.InRange(h.GetProperty("Time").GetDouble(), 0, clip.GetProperty("Duration").GetDouble()));
                // For a skill that does not allow multiple hits, the first OnHit event listed must
                // carry the number 0.
                if (!skill.IsAllowMultiHit) Assert.Equal(0, hits[0].GetProperty("Int").GetInt32());
            }
        }
    }

    [Fact]
    public void Every_key_built_from_the_tables_names_has_a_text()
    {
        // Collects the keys first and compares them at the end, so that one run reports up to
        // twenty missing texts instead of stopping at the first. The prefixes and suffixes below
        // must match the spelling in the text table exactly.
        var keys = new List<string>();
        keys.AddRange(Enum.GetValues<ECharacterType>().Where(k => k != ECharacterType.None).Select(k => k.ToName()));
        keys.AddRange(Enum.GetValues<EItemSkinType>().Where(k => k != EItemSkinType.None).Select(k => k.ToName()));
        keys.AddRange(Enum.GetValues<ESkillIdType>().Where(k => k != ESkillIdType.None).Select(k => k.ToName()));
        keys.AddRange(Enum.GetValues<EStatusType>().Where(k => k != EStatusType.None).Select(k => k.ToName()));
        keys.AddRange(Enum.GetValues<EAchievementType>().Select(k => k.ToName()));
        keys.AddRange(Enum.GetValues<EMapType>().Select(k => k.ToName()));
        keys.AddRange(Enum.GetValues<EQuestType>().Select(k => "QuestType_" + k.ToName()));
        keys.AddRange(Enum.GetValues<EInvestmentType>().SelectMany(k => new[] { "Investment_" + k.ToName(), "Investment_Desc_" + k.ToName() }));
        keys.AddRange(Enum.GetValues<EInvestmentGuildType>().SelectMany(k => new[] { "GInvestment_" + k.ToName(), "GInvestment_Desc_" + k.ToName() }));
        keys.AddRange(Enum.GetValues<ESystemMailTemplate>().Where(k => k != ESystemMailTemplate.None).Select(k => k.ToName()));
        keys.AddRange(Enum.GetValues<EGameRewardType>().Where(k => k != EGameRewardType.Normal).Select(k => k.ToName()));
        keys.AddRange(C.Items.Select(i => "ItemRarity" + i.Rarity).Distinct());
        keys.AddRange(Enumerable.Range(0, 11).Select(t => "PvPTierByScore_" + t));
        keys.AddRange(C.Containers.Select(c => "ItemBox_" + c.ContainerId));
        keys.AddRange(C.Dungeons.Select(d => "Difficulty" + d.Difficulty).Distinct());
        keys.AddRange(Enumerable.Range(0, 5).SelectMany(h => new[] { "_NickName", "_Description", "_NewCharSpeech", "_NewCharDesc" }
            .Select(s => ((ECharacterType)h).ToName() + s)));
        keys.AddRange(Enumerable.Range(200000, 20).Select(p => ((ECharacterType)p).ToName() + "_UltimateDesc"));
        // Each kind from 1000 to 1045 needs two variants of five speeches, with keys of the form
        // name_speech_0 and name_speech_1. The hero keys below carry an extra "_None" before the
        // variant number.
        keys.AddRange(Enumerable.Range(1000, 46).SelectMany(m => new[] { ESpeechType.SkillUsed, ESpeechType.Death, ESpeechType.SetCombatNPC,
            ESpeechType.KillPlayer, ESpeechType.KillAllPlayers }.SelectMany(s => new[] { 0, 1 }.Select(i => $"{((ECharacterType)m).ToName()}_{s.ToName()}_{i}"))));
        keys.AddRange(Enumerable.Range(0, 5).SelectMany(h => Enumerable.Range(0, 11).Where(s => s != (int)ESpeechType.SkillUsed)
            .SelectMany(s => new[] { 0, 1 }.Select(i => $"{((ECharacterType)h).ToName()}_{((ESpeechType)s).ToName()}_None_{i}"))));
        var missing = keys.Where(k => !C.English.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, "no text for: " + string.Join(", ", missing.Take(20)));
        // The misspelt names stay as the server and the tables spell them.
        Assert.Contains("LoginGoogleFailToAthenticate", C.English.Keys);
    }
}
