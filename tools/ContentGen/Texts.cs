/*
 * Builds one sorted table of text keys and English sentences. English reads the fixed JSON file,
 * takes the tutorial texts, then walks the name lists of Names and words each name through the
 * small methods further down or through Wording. Each entry goes through its local Add, which
 * refuses a key already present; AddSpeech receives that same Add as a delegate for the spoken
 * lines. Item and reward names give way to a key added earlier, so they must come after the
 * sources they yield to. Placeholders such as {0} stay in the texts unfilled.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tamberlyn.ContentGen;

/// <summary>
/// English texts: the hand-written fixed keys (texts.en.json next to this file) plus every key built from
/// enumeration names: item, unit, skill, stat, quest, investment, achievement, map, mail and speech keys.
/// </summary>
internal static class Texts
{
    /// <summary>
    /// Position is the hero's class number: UnitName indexes by unit value 0 to 4, ItemName by the
    /// position in Names.HeroClasses. Both orders have to agree with this one, or a hero gets
    /// another hero's name.
    /// </summary>
    static readonly string[] HeroNames = ["Rogue", "Warrior", "Sorceress", "Archer", "Ranger"];
    static readonly string[] HeroNickNames = ["Shadow Blade", "Iron Wall", "Flame Caller", "Keen Eye", "Wild Wind"];
    static readonly string[] GradeNames = ["Silver", "Gold", "Epic", "Legend"];
    /// <summary>
    /// The position becomes part of the key: "Normal" is ItemRarity0 and "Immortal" ItemRarity5, so
    /// a name put in the middle renumbers those behind it.
    /// </summary>
    static readonly string[] RarityNames = ["Normal", "Common", "Rare", "Epic", "Legendary", "Immortal"];

    /// <summary>
    /// The file at fixedTextsPath must hold a JSON object whose values are strings. A missing
    /// wording or a repeated key ends the run with an exception, so the caller gets a whole table
    /// or none.
    /// </summary>
    public static SortedDictionary<string, string> English(string fixedTextsPath)
    {
        // Ordinal order compares character codes, so the entries come out in the same order
        // whatever the culture of the machine.
        var texts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        void Add(string key, string text)
        {
            // TryAdd leaves the first text in place and returns false on a repeat; throwing here
            // keeps two sources from quietly competing for one key.
            if (!texts.TryAdd(key, text)) throw new InvalidOperationException("text key twice: " + key);
        }

        // The fixed keys go in first, so a generated key that repeats one is what trips Add.
        // GetString throws on a number, an object or an array.
        using (var doc = JsonDocument.Parse(File.ReadAllText(fixedTextsPath)))
            foreach (var p in doc.RootElement.EnumerateObject()) Add(p.Name, p.Value.GetString()!);
        foreach (var (key, text) in Tutorials.Texts()) Add(key, text);

        // Units: heroes, skins, monsters, pets, the chest.
        foreach (var (value, name) in Names.CharacterTypes())
        {
            // Negative members of the enumeration get no text. The item and skill loops below
            // apply the same rule.
            if (value < 0) continue;
            Add(name, UnitName(value, name));
        }
        // c walks the five classes and reads the nicknames, descriptions and join lines in
        // parallel, so each of those lists needs its entries in class order.
        for (int c = 0; c < 5; c++)
        {
            string hero = "Actor_" + Names.HeroClasses[c];
            Add(hero + "_NickName", HeroNickNames[c]);
            Add(hero + "_Description", Wording.HeroDescriptions[c]);
            Add(hero + "_NewCharSpeech", Wording.HeroJoinLines[c]);
            Add(hero + "_NewCharDesc", $"The {HeroNames[c]}, {HeroNickNames[c]}, has joined the party!");
        }
        // One sentence per group of four pets. The sentences pick their placeholders by number:
        // {0} is a percentage, {1} seconds and {2} gold, and a sentence may leave some out, as the
        // gold one uses only {2}.
        string[] petUltimates =
        [
            "Heals the party by {0}% of their hit points.",
            "Brings in {2} gold.",
            "Raises the party's damage by {0}% for {1} s.",
            "Raises the party's damage by {0}% for {1} s.",
            "Stuns every enemy for {1} s.",
        ];
        // Pets come in runs of four that share an ultimate: i / 4 gives 0 for pets 0 to 3 and 2
        // for pet 9. The five sentences reach up to pet 19; a 21st pet would run off the array and
        // needs a sixth sentence. The order of Names.Pets therefore decides which ultimate text a
        // pet shows.
        for (int i = 0; i < Names.Pets.Length; i++)
        {
            string pet = Names.Pets[i];
            // PetStart + i is not below the upper end of the skin range, so UnitName doesn't try
            // to read the pet's name as an armour name.
            Add(pet + "_NickName", UnitName(Names.PetStart + i, pet));
            // Only the part before the first underscore is looked up, so pets that share that
            // prefix share one description.
            Add(pet + "_Description", Wording.PetDescriptions[pet.Split('_')[0]]);
            Add(pet + "_UltimateDesc", petUltimates[i / 4]);
        }

        // Items: every sprite name is the item's name.
        foreach (var (value, name) in Names.ItemSkinTypes())
        {
            if (value < 0) continue;
            // A name that already has a text keeps it, as Add would throw on the second one. This
            // lets a fixed text or a unit's text stand for the item as well.
            if (!texts.ContainsKey(name)) Add(name, ItemName(name));
        }
        for (int r = 0; r < RarityNames.Length; r++) Add("ItemRarity" + r, RarityNames[r]);

        foreach (var stat in Names.StatusTypes) Add(stat, Wording.Stats[stat]);
        // The number goes along with the name because SkillText tells passive skills from active
        // ones by it: 50000 and above is passive.
        foreach (var (value, name) in Names.SkillIds)
            if (value >= 0) Add(name, SkillText(value, name));

        for (int q = 0; q < Names.QuestTypes.Length; q++) Add("QuestType_" + Names.QuestTypes[q], QuestText(Names.QuestTypes[q]));
        // AchievementText throws on a name it has no sentence for, so a new achievement needs an
        // arm there. Names ending in RealLevel share one arm, which cuts that ending off and puts
        // what is left into the sentence.
        foreach (var a in Names.AchievementTypes) Add(a, AchievementText(a));
        foreach (var i in Names.InvestmentTypes)
        {
            var text = Wording.Personal(i);
            Add("Investment_" + i, text.Name);
            // The description is the effect with its old and new value, made by Change, while the
            // plain name sits under the key without "Desc".
            Add("Investment_Desc_" + i, Change(text));
        }
        foreach (var g in Names.GuildInvestmentTypes())
        {
            var text = Wording.Guild(g);
            Add("GInvestment_" + g, text.Name);
            Add("GInvestment_Desc_" + g, Change(text));
        }
        // Eleven tiers, 0 to 10, matching the eleven names in TierName; widen both together.
        for (int t = 0; t <= 10; t++) Add("PvPTierByScore_" + t, TierName(t));
        foreach (var m in Names.SystemMailTemplates()) Add(m, Wording.Mail(m));
        // Reward names can coincide with keys added above, so a name already present is passed
        // over instead of tripping Add.
        foreach (var reward in Names.GameRewardTypes)
            if (!texts.ContainsKey(reward)) Add(reward, RewardText(reward));
        for (int map = 0; map < Names.MapTypes.Length; map++)
        {
            string m = Names.MapTypes[map];
            Add(m, Wording.Maps[m]);
            // This string is interpolated, so {m} and the map's name are filled in now. The bar
            // splits the text into two parts, as in the conversations of AddSpeech.
            Add($"Enc_{m}_0", $"Where are we?|This must be {Wording.Maps[m]}. Stay close!");
        }
        for (int box = 0; box < 7; box++)
            Add("ItemBox_" + box, new[] { "Bonus Box", "Wooden Box", "Iron Box", "Mystic Box", "Golden Box", "Royal Box", "Ranger's Box" }[box]);
        // No $ in front, so {0} and {1} stay in the text: Difficulty2 becomes "Hard {0}-{1}".
        for (int d = 0; d < 5; d++) Add("Difficulty" + d, new[] { "Easy", "Normal", "Hard", "Hell", "Nightmare" }[d] + " {0}-{1}");
        foreach (var day in Names.DaysOfWeek)
        {
            Add("DungeonName_" + day, day + " Dungeon");
            Add("DungeonDesc_" + day, "Open every " + day + ".");
        }
        // The switch binds tighter than the plus signs, so its result lands between "Receiving "
        // and "...": "Gacha" gives "Receiving boxes...". "Item" has no arm of its own and takes
        // the default, as would any part added without one.
        foreach (var part in new[] { "Item", "SkillData", "Pet", "Gacha", "StageInfo", "CharItems", "Character" })
            Add("LoginReceivingData_" + part, "Receiving " + part switch
            {
                "SkillData" => "skills",
                "Gacha" => "boxes",
                "StageInfo" => "stages",
                "CharItems" => "hero items",
                "Character" => "heroes",
                "Pet" => "pets",
                _ => "items",
            } + "...");

        AddSpeech(Add);
        return texts;
    }

    /// <summary>
    /// The order counts: AddSpeech gives heroes the entries 0 to 10, GoldLevelUp to NoTarget. A
    /// type inserted among them pushes NoTarget out of that range. Monsters and pets take their
    /// types from lists written in their own loops.
    /// </summary>
    static readonly string[] SpeechTypes =
    [
        "GoldLevelUp", "RealLevelUp", "ItemLevelUp", "ItemEquip", "AutoOn", "AutoOff", "SkillUsed", "Death", "AoEKillAll",
        "AoEAppliedNone", "NoTarget", "SetCombatNPC", "KillPlayer", "KillAllPlayers", "Pet_Idle", "Pet_Defeat", "Pet_Victory",
        "Pet_UltimateReady", "Pet_UseUltimate",
    ];

    /// <summary>
    /// The speech loops read positions 0 and 1 of an entry, so each type needs at least two lines,
    /// and a type without an entry here makes the lookup throw.
    /// </summary>
    static readonly Dictionary<string, string[]> Lines = new()
    {
        ["GoldLevelUp"] = ["Stronger already!", "Worth every coin."],
        ["RealLevelUp"] = ["I feel a new power!", "A new grade!"],
        ["ItemLevelUp"] = ["Sharper than ever.", "Nice work, smith."],
        ["ItemEquip"] = ["This suits me.", "Let's try this one."],
        ["AutoOn"] = ["I'll handle it.", "Leave it to me."],
        ["AutoOff"] = ["Your call.", "Waiting for orders."],
        ["SkillUsed"] = ["Take this!", "Now!"],
        ["Death"] = ["Ugh...", "Not yet..."],
        ["AoEKillAll"] = ["All of them!", "Clean sweep!"],
        ["AoEAppliedNone"] = ["Missed them all?", "Nobody there..."],
        ["NoTarget"] = ["Where did they go?", "No one to fight."],
        ["SetCombatNPC"] = ["Intruders!", "Get them!"],
        ["KillPlayer"] = ["One down!", "Next!"],
        ["KillAllPlayers"] = ["Too easy.", "Who's next?"],
        ["Pet_Idle"] = ["*yawn*", "*wags*"],
        ["Pet_Defeat"] = ["*whimper*", "*hides*"],
        ["Pet_Victory"] = ["*happy hop*", "*cheers*"],
        ["Pet_UltimateReady"] = ["*sparkles*", "*ready!*"],
        ["Pet_UseUltimate"] = ["*big jump*", "*roars*"],
    };

    /// <summary>
    /// Outer position is the class number, as in HeroNames. The skill names become part of the
    /// speech keys and are also handed to Wording.SkillName, so they must be names it knows.
    /// </summary>
    static readonly string[][] HeroSkillLines =
    [
        ["RogueDash", "RogueFirst", "RogueSecond", "RogueUltimate"],
        ["WarriorFirst", "WarriorShield", "WarriorUltimate"],
        ["MeteorStrike", "IceStorm", "SorceressUltimate"],
        ["ArcherFirst", "RainingArrow", "ArcherUltimate"],
        ["RangerFirst", "RangerSecond", "RangerUltimate"],
    ];

    /// <summary>
    /// Writes through the delegate it is given, so the speech keys face the same check for repeats
    /// as all the others.
    /// </summary>
    static void AddSpeech(Action<string, string> add)
    {
        for (int c = 0; c < 5; c++)
        {
            string hero = "Actor_" + Names.HeroClasses[c];
            for (int s = 0; s <= 10; s++)
            {
                // SkillUsed, at position 6, is left out here because its hero keys carry a skill
                // name where the other types carry "None"; the loop over HeroSkillLines writes
                // them.
                if (SpeechTypes[s] == "SkillUsed") continue;
                for (int i = 0; i < 2; i++) add($"{hero}_{SpeechTypes[s]}_None_{i}", Lines[SpeechTypes[s]][i]);
            }
            foreach (var skill in HeroSkillLines[c])
                for (int i = 0; i < 2; i++) add($"{hero}_SkillUsed_{skill}_{i}", i == 0 ? Wording.SkillName(skill) + "!" : Lines["SkillUsed"][i]);
        }
        foreach (var monster in Names.Monsters)
        {
            // A monster speaks in words if its name ends in one of four class suffixes or starts
            // with "Admin_"; otherwise it growls, with the same two sounds for each of the five
            // speech types.
            bool beast = !monster.EndsWith("_Ro", StringComparison.Ordinal) && !monster.EndsWith("_Wa", StringComparison.Ordinal)
                && !monster.EndsWith("_So", StringComparison.Ordinal) && !monster.EndsWith("_Ar", StringComparison.Ordinal)
                && !monster.StartsWith("Admin_", StringComparison.Ordinal);
            foreach (var s in new[] { "SkillUsed", "Death", "SetCombatNPC", "KillPlayer", "KillAllPlayers" })
                for (int i = 0; i < 2; i++) add($"{monster}_{s}_{i}", beast ? (i == 0 ? "Grr!" : "*growl*") : Lines[s][i]);
            // Each monster gets this key, but only an "Admin_" one gets words in it; the others
            // hold an empty text. Wording.Bosses is read just for the former, so it needs an entry
            // for each of them.
            add($"Enc_{monster}_0", monster.StartsWith("Admin_", StringComparison.Ordinal)
                ? $"You will not pass!|It's the {Wording.Bosses[monster]}! Stand together!" : "");
        }
        foreach (var pet in Names.Pets)
            foreach (var s in new[] { "Pet_Idle", "Pet_Defeat", "Pet_Victory", "Pet_UltimateReady", "Pet_UseUltimate" })
                for (int i = 0; i < 2; i++) add($"{pet}_{s}_{i}", Lines[s][i]);

        (string Name, string Text)[] conversations =
        [
            ("ReturnConv", "Back to the start?|We'll be even stronger this time.|Let's go!"),
            ("MaxStageConv", "We've never come this far.|Keep going!"),
            ("BonusBoxConv", "A box fell from the sky!|Open it!"),
            ("ItempLevelUpConv", "Our gear keeps getting better.|Thanks to the red stones."),
            ("SkillConv", "I learned a new move.|Show us in the next fight!"),
            ("PvPConv", "Another party is looking for a fight.|Let them come."),
            ("EndConv", ""),
        ];
        // The "_0" ending gives these the same key shape as the map and monster encounters.
        foreach (var (name, text) in conversations) add(name + "_0", text);
    }

    /// <summary>
    /// The checks run from narrow number ranges to the general case: heroes below 5, then skins,
    /// then the chest by name, and whatever remains is a creature.
    /// </summary>
    static string UnitName(int value, string name)
    {
        if (value < 5) return HeroNames[value];
        // The range is half open: SkinStart belongs to the skins, PetStart no longer does.
        if (value >= Names.SkinStart && value < Names.PetStart)
        {
            var p = name.Split('_');
            int c = Array.IndexOf(Names.HeroClasses, p[1]);
            // The class is only checked, not shown: the name comes from the third and fourth
            // parts. A skin whose second part is no known class stops the run instead of getting a
            // plausible but wrong name.
            return c < 0 ? throw new InvalidOperationException("no hero class in " + name) : Wording.ArmourName(p[2], p[3]);
        }
        if (name == "TreasureChest") return "Treasure Chest";
        return Wording.CreatureName(name);
    }

    /// <summary>
    /// Splits the name at underscores: part 1 is the class, part 2 the kind, part 3 the weapon's
    /// number or the rest of the armour's name. Armour uses the same Wording call as skins, so
    /// equal parts read alike in both.
    /// </summary>
    static string ItemName(string name)
    {
        var p = name.Split('_');
        int c = Array.IndexOf(Names.HeroClasses, p[1]);
        if (p[2] == "Weapon") return Wording.WeaponName(c, int.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture));
        // Tested before the armour line because that one reads a fourth part, which a basic armour
        // need not have.
        if (p[2] == "Basic") return $"{HeroNames[c]}'s Basic Armour";
        return Wording.ArmourName(p[2], p[3]);
    }

    // Active: {0} now and {1} next (or "-"), in percent; passive: {0} the stat's name, {1} now and {2} next.
    static string SkillText(int value, string name) => value >= 50000
        ? Wording.PassiveName(name) + ", {0} bonus (%): {1} -> {2}"
        : Wording.SkillName(name) + ", power bonus (%): {0} -> {1}";

    // The unit stands in the label, as the next value of a maxed row is "-".
    static string Change(Wording.Investment text) => text.Effect + (text.Percent ? " (%): {0} -> {1}" : ": {0} -> {1}");

    // What a quest asks, with its target count as {0}: "Defeat {0} monsters"; a quest whose table target is one
    // reads without the number ("Log in").
    static string QuestText(string name)
    {
        // Dropping the period lets the daily and weekly form of a quest share one arm of the
        // switch. "OnPvPTab" is kept, which is why the PvP arm lists those names too.
        string n = name.Replace("Daily", "", StringComparison.Ordinal).Replace("Weekly", "", StringComparison.Ordinal);
        (string One, string Many) task = n switch
        {
            "Login" => ("Log in", "Log in on {0} days"),
            "KillNormal" => ("Defeat a monster", "Defeat {0} monsters"),
            "KillBoss" => ("Defeat a boss", "Defeat {0} bosses"),
            "ItemLevelUp" => ("Level up an item", "Level up items {0} times"),
            "ItemGain" => ("Find an item", "Find {0} items"),
            "ClearStage" => ("Clear a stage", "Clear {0} stages"),
            "ClearDungeon" => ("Clear a dungeon", "Clear {0} dungeons"),
            "PlayPvP" or "PlayPvP3OnPvPTab" or "PlayPvP5OnPvPTab" => ("Fight a PvP battle", "Fight {0} PvP battles"),
            "WinPvP" => ("Win a PvP battle", "Win {0} PvP battles"),
            "ReturnToFirstStage" => ("Return to the first stage", "Return to the first stage {0} times"),
            "AdDoubleSpeed" => ("Watch a video for double speed", "Watch {0} videos for double speed"),
            "AdAutoLevelUp" => ("Watch a video for automatic level-up", "Watch {0} videos for automatic level-up"),
            _ => throw new InvalidOperationException("no quest text for " + name),
        };
        // The target is asked for with the full name, since the daily and the weekly quest can
        // have different counts. A target of 1 gives "Defeat a boss", a target of 3 "Defeat {0}
        // bosses".
        string text = Progression.QuestTarget(name) == 1 ? task.One : task.Many;
        // The arena's own quest list shows a daily and a weekly row of the same count: each says which it is.
        if (name.EndsWith("OnPvPTab", StringComparison.Ordinal)) text += name.Contains("Weekly", StringComparison.Ordinal) ? " this week" : " today";
        return text;
    }

    // An achievement: what it counts, with the tier the player works on as {0}.
    static string AchievementText(string name) => name switch
    {
        "LoginAccum" => "Log in day after day (tier {0})",
        _ when name.EndsWith("RealLevel", StringComparison.Ordinal) =>
            "Raise the " + name[..^"RealLevel".Length] + "'s real level (tier {0})",
        "KillBossAccum" => "Defeat bosses (tier {0})",
        "UseUltimate" => "Use ultimates (tier {0})",
        "AdWatcher" => "Watch videos (tier {0})",
        "FreeBoxLover" => "Open free boxes (tier {0})",
        "DontNeedGold" => "Spend gold (tier {0})",
        "Favoritism" => "Level up your favourite hero (tier {0})",
        "PvPScore" => "Raise your PvP score (tier {0})",
        "MaxGoldLevel" => "Reach a higher hero level (tier {0})",
        "DungeonWinAccum" => "Win dungeon battles (tier {0})",
        "PvPWinAccum" => "Win PvP battles (tier {0})",
        "MaxStageAccum" => "Reach new stages (tier {0})",
        "PvPWinningStreak" => "Win PvP battles in a row (tier {0})",
        "PetUltimate" => "Use pet ultimates (tier {0})",
        _ => throw new InvalidOperationException("no achievement text for " + name),
    };

    /// <summary>
    /// Any tier outside 0 to 10 throws, as the array has exactly eleven names.
    /// </summary>
    static string TierName(int tier) => new[]
    {
        "Bronze", "Bronze II", "Silver", "Silver II", "Gold", "Gold II", "Platinum", "Platinum II", "Diamond", "Master", "Grandmaster",
    }[tier];

    /// <summary>
    /// AdGem carries an amount as {0} and is worded here; the other rewards are looked up by name
    /// in Wording.Rewards.
    /// </summary>
    static string RewardText(string name) => name == "AdGem" ? "You received {0} gems!" : Wording.Rewards[name];
}
