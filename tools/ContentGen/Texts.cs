using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tamberlyn.ContentGen;

/// <summary>
/// English texts: the hand-written fixed keys (texts.en.json next to this file) plus every key built from
/// enumeration names: item, unit, skill, stat, quest, investment, achievement, map, mail and speech keys.
/// </summary>
internal static class Texts
{
    static readonly string[] HeroNames = ["Rogue", "Warrior", "Sorceress", "Archer", "Ranger"];
    static readonly string[] HeroNickNames = ["Shadow Blade", "Iron Wall", "Flame Caller", "Keen Eye", "Wild Wind"];
    static readonly string[] GradeNames = ["Silver", "Gold", "Epic", "Legend"];
    static readonly string[] RarityNames = ["Normal", "Common", "Rare", "Epic", "Legendary", "Immortal"];

    public static SortedDictionary<string, string> English(string fixedTextsPath)
    {
        var texts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        void Add(string key, string text)
        {
            if (!texts.TryAdd(key, text)) throw new InvalidOperationException("text key twice: " + key);
        }

        using (var doc = JsonDocument.Parse(File.ReadAllText(fixedTextsPath)))
            foreach (var p in doc.RootElement.EnumerateObject()) Add(p.Name, p.Value.GetString()!);
        foreach (var (key, text) in Tutorials.Texts()) Add(key, text);

        // Units: heroes, skins, monsters, pets, the chest.
        foreach (var (value, name) in Names.CharacterTypes())
        {
            if (value < 0) continue;
            Add(name, UnitName(value, name));
        }
        for (int c = 0; c < 5; c++)
        {
            string hero = "Actor_" + Names.HeroClasses[c];
            Add(hero + "_NickName", HeroNickNames[c]);
            Add(hero + "_Description", $"The {HeroNames[c].ToLowerInvariant()} of the party.");
            Add(hero + "_NewCharSpeech", $"The {HeroNames[c].ToLowerInvariant()} joins you!");
            Add(hero + "_NewCharDesc", $"{HeroNames[c]} ({HeroNickNames[c]}) has joined the party.");
        }
        string[] petUltimates =
        [
            "Heals the party by {0}% of their hit points.",
            "Brings in {2} gold.",
            "Raises the party's damage by {0}% for {1} s.",
            "Raises the party's damage by {0}% for {1} s.",
            "Stuns every enemy for {1} s.",
        ];
        for (int i = 0; i < Names.Pets.Length; i++)
        {
            string pet = Names.Pets[i];
            Add(pet + "_NickName", UnitName(Names.PetStart + i, pet));
            Add(pet + "_Description", "A loyal pet that fights beside the party.");
            Add(pet + "_UltimateDesc", petUltimates[i / 4]);
        }

        // Items: every sprite name is the item's name.
        foreach (var (value, name) in Names.ItemSkinTypes())
        {
            if (value < 0) continue;
            if (!texts.ContainsKey(name)) Add(name, ItemName(name));
        }
        for (int r = 0; r < RarityNames.Length; r++) Add("ItemRarity" + r, RarityNames[r]);

        foreach (var stat in Names.StatusTypes) Add(stat, Spaced(stat));
        foreach (var (value, name) in Names.SkillIds)
            if (value >= 0) Add(name, SkillText(value, name));

        for (int q = 0; q < Names.QuestTypes.Length; q++) Add("QuestType_" + Names.QuestTypes[q], QuestText(Names.QuestTypes[q]));
        foreach (var a in Names.AchievementTypes) Add(a, AchievementText(a));
        foreach (var i in Names.InvestmentTypes)
        {
            Add("Investment_" + i, Spaced(i));
            Add("Investment_Desc_" + i, Spaced(i) + ": {0} -> {1}");
        }
        foreach (var g in Names.GuildInvestmentTypes())
        {
            Add("GInvestment_" + g, Spaced(g));
            Add("GInvestment_Desc_" + g, Spaced(g) + ": {0} -> {1}");
        }
        for (int t = 0; t <= 10; t++) Add("PvPTierByScore_" + t, TierName(t));
        foreach (var m in Names.SystemMailTemplates()) Add(m, MailText(m));
        foreach (var reward in Names.GameRewardTypes)
            if (!texts.ContainsKey(reward)) Add(reward, RewardText(reward));
        for (int map = 0; map < Names.MapTypes.Length; map++)
        {
            string m = Names.MapTypes[map];
            Add(m, MapName(m));
            Add($"Enc_{m}_0", $"Where are we?|The {MapName(m).ToLowerInvariant()}. Stay close!");
        }
        for (int box = 0; box < 7; box++)
            Add("ItemBox_" + box, new[] { "Bonus box", "Box of 7", "Box of 14", "Box of 22", "Box of 55", "Box of 82", "Ranger box" }[box]);
        for (int d = 0; d < 5; d++) Add("Difficulty" + d, new[] { "Easy", "Normal", "Hard", "Hell", "Nightmare" }[d] + " {0}-{1}");
        foreach (var day in Names.DaysOfWeek)
        {
            Add("DungeonName_" + day, day + " dungeon");
            Add("DungeonDesc_" + day, "Open every " + day + ".");
        }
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

    static readonly string[] SpeechTypes =
    [
        "GoldLevelUp", "RealLevelUp", "ItemLevelUp", "ItemEquip", "AutoOn", "AutoOff", "SkillUsed", "Death", "AoEKillAll",
        "AoEAppliedNone", "NoTarget", "SetCombatNPC", "KillPlayer", "KillAllPlayers", "Pet_Idle", "Pet_Defeat", "Pet_Victory",
        "Pet_UltimateReady", "Pet_UseUltimate",
    ];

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

    static readonly string[][] HeroSkillLines =
    [
        ["RogueDash", "RogueFirst", "RogueSecond", "RogueUltimate"],
        ["WarriorFirst", "WarriorShield", "WarriorUltimate"],
        ["MeteorStrike", "IceStorm", "SorceressUltimate"],
        ["ArcherFirst", "RainingArrow", "ArcherUltimate"],
        ["RangerFirst", "RangerSecond", "RangerUltimate"],
    ];

    static void AddSpeech(Action<string, string> add)
    {
        for (int c = 0; c < 5; c++)
        {
            string hero = "Actor_" + Names.HeroClasses[c];
            for (int s = 0; s <= 10; s++)
            {
                if (SpeechTypes[s] == "SkillUsed") continue;
                for (int i = 0; i < 2; i++) add($"{hero}_{SpeechTypes[s]}_None_{i}", Lines[SpeechTypes[s]][i]);
            }
            foreach (var skill in HeroSkillLines[c])
                for (int i = 0; i < 2; i++) add($"{hero}_SkillUsed_{skill}_{i}", i == 0 ? Spaced(skill) + "!" : Lines["SkillUsed"][i]);
        }
        foreach (var monster in Names.Monsters)
        {
            bool beast = !monster.EndsWith("_Ro", StringComparison.Ordinal) && !monster.EndsWith("_Wa", StringComparison.Ordinal)
                && !monster.EndsWith("_So", StringComparison.Ordinal) && !monster.EndsWith("_Ar", StringComparison.Ordinal)
                && !monster.StartsWith("Admin_", StringComparison.Ordinal);
            foreach (var s in new[] { "SkillUsed", "Death", "SetCombatNPC", "KillPlayer", "KillAllPlayers" })
                for (int i = 0; i < 2; i++) add($"{monster}_{s}_{i}", beast ? (i == 0 ? "Grr!" : "*growl*") : Lines[s][i]);
            add($"Enc_{monster}_0", monster.StartsWith("Admin_", StringComparison.Ordinal)
                ? $"You will not pass!|{Spaced(monster[6..])}... stand together!" : "");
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
        foreach (var (name, text) in conversations) add(name + "_0", text);
    }

    static string UnitName(int value, string name)
    {
        if (value < 5) return HeroNames[value];
        if (value >= Names.SkinStart && value < Names.PetStart)
        {
            var p = name.Split('_');
            int c = Array.IndexOf(Names.HeroClasses, p[1]);
            return $"{HeroNames[c]} of the {p[2]} ({p[3]})";
        }
        if (name == "TreasureChest") return "Treasure chest";
        if (name.StartsWith("Admin_", StringComparison.Ordinal)) return Spaced(name[6..]);
        if (name.StartsWith("BeholderHigh_", StringComparison.Ordinal)) return $"Elder {name[13..]} Beholder";
        var parts = name.Split('_');
        string tail = parts.Length > 1 ? parts[^1] : "";
        string kind = Spaced(parts[0]);
        return tail switch
        {
            "Ro" => kind + " Rogue",
            "Wa" => kind + " Warrior",
            "So" => kind + " Mage",
            "Ar" => kind + " Archer",
            "" => kind,
            _ => parts.Length > 2 ? $"{kind} {string.Join(' ', parts[1..])}" : $"{Spaced(tail)} {kind}",
        };
    }

    static string ItemName(string name)
    {
        var p = name.Split('_');
        int c = Array.IndexOf(Names.HeroClasses, p[1]);
        if (p[2] == "Weapon") return $"{HeroNames[c]}'s weapon {int.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture) + 1}";
        if (p[2] == "Basic") return $"{HeroNames[c]}'s basic armour";
        return $"{p[2]} armour ({p[3]})";
    }

    static string SkillText(int value, string name) => value >= 50000
        ? Spaced(name[..^1]) + " " + (name[^1] - '0' + 1) + ": {0} {1} -> {2}"
        : Spaced(name) + ": damage x{0} -> x{1}";

    // What a quest asks, with its count: "Log in: 1", "Defeat bosses: 10".
    static string QuestText(string name)
    {
        string n = name.Replace("Daily", "", StringComparison.Ordinal).Replace("Weekly", "", StringComparison.Ordinal);
        string task = n switch
        {
            "Login" => "Log in",
            "KillNormal" => "Defeat monsters",
            "KillBoss" => "Defeat bosses",
            "ItemLevelUp" => "Level up items",
            "ItemGain" => "Find items",
            "ClearStage" => "Clear stages",
            "ClearDungeon" => "Clear dungeons",
            "PlayPvP" or "PlayPvP3OnPvPTab" or "PlayPvP5OnPvPTab" => "Fight PvP battles",
            "WinPvP" => "Win PvP battles",
            "ReturnToFirstStage" => "Return to the first stage",
            "AdDoubleSpeed" => "Watch a video for double speed",
            "AdAutoLevelUp" => "Watch a video for auto level-up",
            _ => Spaced(n),
        };
        return task + ": {0}";
    }

    // An achievement's title with its tier: "Rogue's real level, tier 1".
    static string AchievementText(string name) => name switch
    {
        "LoginAccum" => "Days logged in, tier {0}",
        _ when name.EndsWith("RealLevel", StringComparison.Ordinal) => name[..^"RealLevel".Length] + "'s real level, tier {0}",
        "KillBossAccum" => "Bosses defeated, tier {0}",
        "UseUltimate" => "Ultimates used, tier {0}",
        "AdWatcher" => "Videos watched, tier {0}",
        "FreeBoxLover" => "Free boxes opened, tier {0}",
        "DontNeedGold" => "Gold spent, tier {0}",
        "Favoritism" => "One hero's level, tier {0}",
        "PvPScore" => "PvP score, tier {0}",
        "MaxGoldLevel" => "Highest hero level, tier {0}",
        "DungeonWinAccum" => "Dungeons won, tier {0}",
        "PvPWinAccum" => "PvP battles won, tier {0}",
        "MaxStageAccum" => "Highest stage, tier {0}",
        "PvPWinningStreak" => "PvP winning streak, tier {0}",
        "PetUltimate" => "Pet ultimates, tier {0}",
        _ => Spaced(name) + ", tier {0}",
    };

    static string TierName(int tier) => new[]
    {
        "Bronze", "Bronze II", "Silver", "Silver II", "Gold", "Gold II", "Platinum", "Platinum II", "Diamond", "Master", "Grand master",
    }[tier];

    static string MailText(string name) => name switch
    {
        _ when name.StartsWith("RewardPerHundredTitle", StringComparison.Ordinal) => "Stage reward",
        _ when name.StartsWith("RewardPerHundredMessage", StringComparison.Ordinal) => "A reward for reaching a new hundredth stage.",
        _ when name.EndsWith("Title", StringComparison.Ordinal) || name.Contains("Title", StringComparison.Ordinal) =>
            Spaced(name.Replace("Title", "", StringComparison.Ordinal)) + " ({0})",
        _ => Spaced(name.Replace("Message", "", StringComparison.Ordinal)) + ": your reward is attached.",
    };

    static string RewardText(string name) => name == "AdGem" ? "You received {0} gems!" : Spaced(name) + " applied!";

    static string MapName(string name) => Spaced(name[3..^1]) + " " + name[^1];

    /// <summary>"GoldExpenseReduce" -> "Gold expense reduce"; digits and underscores become spaces.</summary>
    public static string Spaced(string name)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            char ch = name[i];
            if (ch == '_') { sb.Append(' '); continue; }
            if (i > 0 && char.IsUpper(ch) && name[i - 1] != '_' && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(i == 0 ? ch : (sb.Length > 0 && sb[^1] == ' ' && char.IsUpper(ch) && i + 1 < name.Length && char.IsLower(name[i + 1]) ? char.ToLowerInvariant(ch) : ch));
        }
        return sb.ToString().Replace("  ", " ", StringComparison.Ordinal);
    }
}
