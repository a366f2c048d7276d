using System.Text.Json.Nodes;
using static Tamberlyn.ContentGen.Json;

namespace Tamberlyn.ContentGen;

/// <summary>
/// The other players of the sample world: rival accounts with parties of heroes, gear and pets at a spread of
/// stages, PvP scores and raid strength, and the guilds some of them lead. The server seeds them into its database
/// (content/rivals.json), so a single player has opponents to match, peers in every ranking and guilds to join.
/// Each record has the shape of the account's own records; ids are fixed ("rival-07"), never a real account's.
/// </summary>
internal static class Rivals
{
    /// <summary>Rival names: 1 to 8 letters, as a player's own name must be.</summary>
    static readonly string[] UserNames =
    [
        "Pip", "Tamsin", "Oswin", "Brenna", "Corwin", "Dagny", "Elowen", "Fenric", "하늘", "Gisela",
        "Halvar", "Isolde", "Jorund", "Kestrel", "별빛", "Liora", "Maelis", "Nerys", "Perrin", "Rowena",
        "Sigrid", "Torvald", "바람", "Ulric", "Vesna", "Wynne", "Ysolde", "Zorian", "Aldric", "Morrigan",
    ];

    public const int Count = 30;

    /// <summary>A rival's place in the spread, 0 (a beginner) to 1 (the strongest).</summary>
    static double Strength(int i) => i / (double)(Count - 1);

    public static string Id(int i) => $"rival-{i + 1:00}";

    public static JsonObject All() => Obj(
        ("Rivals", Arr(Enumerable.Range(0, Count).Select(Rival))),
        ("Guilds", Arr(Guilds().Select(g => g.Json()))));

    /// <summary>A guild of rivals: its leader decides a join request after <paramref name="DecisionSeconds"/>, and
    /// takes a player whose best stage is at least <paramref name="RequiredStage"/>.</summary>
    sealed record Guild(int Index, string Name, string Desc, string Notice, long Exp, int DecisionSeconds, int RequiredStage)
    {
        public string Id => $"rival-guild-{Index + 1}";

        /// <summary>Members: every rival whose index leaves this remainder (a fifth of them belong to no guild);
        /// the strongest of them leads.</summary>
        public int[] Members => Enumerable.Range(0, Count).Where(i => i % 5 == Index).ToArray();

        public int Leader => Members.Max();

        public JsonObject Json() => Obj(
            ("GuildId", Id), ("Name", Name), ("Desc", Desc), ("Notice", Notice), ("Exp", Exp),
            ("Leader", Rivals.Id(Leader)), ("Members", Arr(Members.Select(m => (JsonNode)JsonValue.Create(Rivals.Id(m))))),
            ("JoinDecisionSeconds", DecisionSeconds), ("RequiredStage", RequiredStage));
    }

    static IEnumerable<Guild> Guilds() =>
    [
        new(0, "Ironhold", "Steady climbers, all welcome", "Raid boss tonight: hit it twice!", 900, 3, 0),
        new(1, "Starfall", "Top stages only (300+)", "Season push: PvP every day", 4200, 5, 300),
        new(2, "Emberwood", "Relaxed guild for new players", "Say hello in the guild chat", 300, 4, 0),
        new(3, "달빛기사단", "함께 성장하는 길드", "길드 레이드 참여 부탁해요", 1500, 6, 0),
    ];

    static Guild? GuildFor(int i) => Guilds().FirstOrDefault(g => g.Members.Contains(i));

    static JsonObject Rival(int i)
    {
        double s = Strength(i);
        long maxStage = (long)Math.Round(3 + 950 * s * s);
        int partySize = 1 + (int)Math.Min(3, Math.Floor(4 * s));
        long heroLevel = (long)Math.Round(60 * Math.Pow(s, 1.5));
        // Classes of the party, starting at a different class for each rival so every class is met.
        int[] classes = Enumerable.Range(0, partySize).Select(k => (i + k) % 5).ToArray();
        int wins = (int)Math.Round((4 + 50 * s) * (0.35 + 0.4 * s)), losses = (int)Math.Round((4 + 50 * s) * (0.6 - 0.4 * s)), draws = i % 3;
        // From a beginner below the starting score to the top of the ladder, a little uneven.
        int score = 900 + (int)Math.Round(1000 * s) + (i * 37 % 41) - 20;
        Guild? guild = GuildFor(i);
        string id = Id(i);

        return Obj(
            ("UserData", User(i, id, maxStage, heroLevel, wins + losses + draws, guild)),
            ("CharacterDatas", Arr(Enumerable.Range(0, 5).Select(c => Hero(id, c, Array.IndexOf(classes, c), heroLevel)))),
            ("CharSkillLevels", Arr(classes.SelectMany(c => SkillLevels(id, c, heroLevel)))),
            ("ItemInstances", Arr(Gear(id, classes, s))),
            ("PvP", Obj(("Score", score), ("Win", wins), ("Lose", losses), ("Draw", draws))),
            // The share of a raid boss's life the rival takes in its fights on it: from a scratch to a heavy blow.
            ("RaidShare", R(0.0001 * Math.Pow(400, s))));
    }

    static JsonObject User(int i, string id, long maxStage, long heroLevel, int fights, Guild? guild)
    {
        var user = (JsonObject)Account.Starter()["UserData"]!.DeepClone();
        user["UserId"] = id;
        user["UserName"] = UserNames[i];
        user["RechargeTimesId"] = id + "-recharge";
        user["HasChangedUserName"] = true;
        user["UserLevel"] = heroLevel;
        user["CurrentStage"] = maxStage;
        user["CurrentMaxStage"] = maxStage;
        user["MaxStage"] = maxStage;
        user["HurdleStage"] = maxStage / 100 * 100 + 99;
        user["PvPEnabled"] = true;
        user["BonusBoxEnabled"] = maxStage >= 20;
        user["DungeonEnabled"] = maxStage >= 40;
        user["ItemForgeEnabled"] = maxStage >= 60;
        user["GuildCreationEnabled"] = maxStage >= 350;
        user["PvPCount"] = fights;
        // Every guided tutorial done (one bit per step, the first eleven).
        user["TutorialStatus"] = (1L << 11) - 1;
        user["GuildName"] = guild?.Name ?? "";
        user["GuildMemberId"] = guild is null ? "" : id + "-member";
        return user;
    }

    static JsonObject Hero(string id, int heroClass, int partyIndex, long level)
    {
        bool inParty = partyIndex >= 0;
        return Obj(
            ("Id", $"{id}-hero-{heroClass}"), ("CharacterType", heroClass), ("GoldLevel", 0), ("RealLevel", inParty ? level : 0),
            ("PvPActiveType", inParty ? 1 : 0), ("ActiveType", inParty ? 1 : 0), ("SlotIndex", inParty ? partyIndex + 1 : 0),
            ("IsUnlocked", inParty));
    }

    const int Unlearned = -2, New = -1;

    // The party's active skills: the first, second and ultimate learned at hero levels 5, 10 and 20, every learned
    // one a level for each four hero levels (below each skill's last level).
    static IEnumerable<JsonObject> SkillLevels(string id, int heroClass, long heroLevel)
    {
        var row = Tables.All()["CharacterBases"].AsArray().First(c => (long)c!["CharacterType"]! == heroClass)!;
        int learned = (int)Math.Min(9, heroLevel / 4);
        (string Field, int Level)[] actives =
        [
            ("NormalAttack0Id", learned), ("NormalAttack1Id", learned), ("NormalAttack2Id", learned),
            ("FirstSkillId", heroLevel >= 5 ? learned : New), ("SecondSkillId", heroLevel >= 10 ? learned : New),
            ("UltimateSkillId", heroLevel >= 20 ? learned : New), ("CommonSkillId", 0), ("BerserkSkillId", Unlearned),
        ];
        foreach (var (field, level) in actives)
        {
            int skill = (int)row[field]!;
            if (skill >= 0)
                yield return Obj(("Id", $"{id}-skill-{heroClass}-{skill}"), ("SkillId", skill), ("CharacterType", heroClass), ("Level", level),
                    ("IsPassive", false));
        }
    }

    // What the party wears: a weapon and an armour each, better with strength, and a pet from a fifth of the way up.
    static IEnumerable<JsonObject> Gear(string id, int[] classes, double s)
    {
        int weapon = (int)Math.Min(19, Math.Floor(20 * s));
        int itemLevel = (int)Math.Round(40 * s);
        foreach (int c in classes)
        {
            yield return Instance(id, Items.WeaponId(c, weapon), Items.Weapon, c, itemLevel);
            long armour = s < 0.2 ? Items.ArmorId(c, -1, 0) : Items.ArmorId(c, (int)Math.Min(3, Math.Floor(4 * s)), (int)(Math.Floor(16 * s) % 4));
            yield return Instance(id, armour, Items.Armor, c, itemLevel);
        }
        if (s >= 0.2)
        {
            int pet = (int)Math.Min(19, Math.Floor(20 * s));
            yield return Instance(id, Items.PetId(pet), Items.Pet, Names.PetStart + pet, (int)Math.Round(30 * s));
        }
    }

    static JsonObject Instance(string id, long itemId, int itemType, long characterType, int level) => Obj(
        ("Id", $"{id}-item-{itemId}"), ("ItemId", itemId), ("ItemType", itemType), ("Proficiency", 0), ("CharacterType", characterType),
        ("Level", level), ("IsUnlocked", true), ("IsEquipped", true), ("RemainingUses", 0));
}
