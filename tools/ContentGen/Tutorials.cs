/*
 * Keeps the guided tutorials as one table and derives two outputs from it. Steps turns the table
 * into the JSON tree with each tutorial's reward and steps, and Texts yields the sentences that
 * Texts.English adds to the English table. The two are tied only by Key: both number the steps by
 * their position in All, so the SpeechId in the JSON and the key of the sentence come out equal.
 * Rewards is a separate table joined by tutorial type, and RewardOf stops the run if a tutorial
 * has no entry there.
 */
using System.Text.Json.Nodes;
using static Tamberlyn.ContentGen.Json;

namespace Tamberlyn.ContentGen;

/// <summary>
/// The steps of every guided tutorial (content/tutorials.json) and their English texts. A step names the control it
/// points at by its scene path: the first name is looked up anywhere in the scene, each further name below the one
/// before it. The screens that take part advance a tutorial from their own handlers at fixed step numbers, so the
/// order of the steps here is part of the game's rules: a step moved is a tutorial that stalls.
/// </summary>
internal static class Tutorials
{
    /// <summary>
    /// A step names its control in either Target or Toggle and leaves the other an empty string;
    /// the helpers B and T see to that. Both pass 0 for XOffset, so a step that needs an offset has
    /// to call the constructor itself.
    /// </summary>
    sealed record Step(string Target, string Toggle, string Text, bool HideWithoutClick = false, bool IsLeft = false, double XOffset = 0, bool IsBelow = false);

    /// <summary>
    /// Fills Target. Name the flags when calling: all three are plain booleans, and two swapped by
    /// position would still compile.
    /// </summary>
    static Step B(string target, string text, bool hideWithoutClick = false, bool isLeft = false, bool isBelow = false) => new(target, "", text, hideWithoutClick, isLeft, 0, isBelow);
    /// <summary>
    /// The counterpart of B for a path that belongs in Toggle; Steps writes it as TargetToggle.
    /// </summary>
    static Step T(string toggle, string text, bool hideWithoutClick = false, bool isLeft = false, bool isBelow = false) => new("", toggle, text, hideWithoutClick, isLeft, 0, isBelow);

    /// <summary>What the server pays the first time a tutorial ends (cleared or skipped): each one pays the currency
    /// its steps were about, so the reward panel always shows something. Gold is paid through the next stage report
    /// (the client adds it to the stage's gold), the others with the answer.</summary>
    sealed record Reward(int Gold = 0, int Gem = 0, int ItemPoint = 0, int CharacterPoint = 0);

    /// <summary>
    /// The keys must be spelled exactly as the types in All, since the comparison is by character
    /// and respects case. Amounts left out are 0, so new(Gem: 50) pays gems and nothing else.
    /// </summary>
    static readonly Dictionary<string, Reward> Rewards = new(StringComparer.Ordinal)
    {
        // The first gold level of the gold tutorial that follows.
        ["ClickOnUserInfo"] = new(Gold: 200),
        // Enough for the gem tutorial that follows (30 gems) and its investment.
        ["ClickGoldCurrencyBar"] = new(Gem: 100),
        ["ClickGemCurrencyBar"] = new(Gem: 50),
        ["ClickOnQuest"] = new(Gem: 30),
        // Blue stones for the grade-up of the heroes tutorial that follows.
        ["ClickOnReturn"] = new(CharacterPoint: 200),
        ["ClickCharPointCurrencyBar"] = new(CharacterPoint: 300),
        ["ClickItemPointCurrencyBar"] = new(ItemPoint: 500),
        ["ClickOnStageText"] = new(Gem: 90),
        ["ClickOnPvP"] = new(Gem: 50),
        ["ClickOnDungeon"] = new(ItemPoint: 400, CharacterPoint: 150),
        // Towards the founding of a guild.
        ["ClickOnGuild"] = new(Gem: 100),
    };

    /// <summary>
    /// A step's place in its array is its number in the speech key, so inserting one shifts the
    /// keys of all steps behind it. Two rows on the same control are two steps, not a slip: in
    /// ClickGemCurrencyBar steps 1 and 2 both point at InvestmentButton, the first with
    /// hideWithoutClick and the second without, and CharGradeUpButton appears twice with the flag
    /// the other way round. A type must occur only once, or its keys repeat and Texts.English
    /// throws.
    /// </summary>
    static readonly (string Type, Step[] Steps)[] All =
    [
        ("ClickOnUserInfo",
        [
            B("HudCanvas/UserInfoMenuButton", "Welcome! This is your player page: your name, your guild and your pet's ultimate live here.", isLeft: true),
            B("HudCanvas/ChatMenuButton", "Here you chat with every player in the world, and with your guild once you have one.", isLeft: true),
            B("HudCanvas/DamageMeter/ResetButton", "The damage meter shows which hero hits hardest. Reset it whenever you like.", isBelow: true),
        ]),
        ("ClickGoldCurrencyBar",
        [
            B("HudCanvas/CurrencyBar_Gold", "Monsters drop gold. Gold makes your heroes stronger.", isBelow: true),
            B("HudCanvas/PartyFrame0/GoldLevelUpButton", "Tap here to level up your first hero with gold.", isLeft: true),
            B("HudCanvas/BottomTabBar/StoreButton", "The store sells boosts that speed up your journey. Let's have a look.", isLeft: true),
            T("StorePanel/Box/BoostTabButton", "Boosts: watch a short video or spend gems for a while of extra power.", hideWithoutClick: true),
            B("StorePanel/AdSpeedButton", "Double speed makes every fight go twice as fast.", hideWithoutClick: true),
            B("StorePanel/AdGoldButton", "Or take a bag of gold at once.", hideWithoutClick: true),
            B("StorePanel/Box/MenuCloseButton", "Come back whenever you need a boost. Close the store to carry on.", isLeft: true),
        ]),
        ("ClickGemCurrencyBar",
        [
            B("HudCanvas/CurrencyBar_Gem", "Gems are precious. You have enough to invest now.", isBelow: true),
            B("HudCanvas/EconomyButtons/InvestmentButton", "Investments raise your party's power for good.", hideWithoutClick: true),
            B("HudCanvas/EconomyButtons/InvestmentButton", "Open the investments to see what gems can buy."),
        ]),
        ("ClickOnQuest",
        [
            B("HudCanvas/EconomyButtons/QuestButton", "Quests renew every day and every week, and each one pays a reward.", hideWithoutClick: true),
            B("HudCanvas/EconomyButtons/AchievementButton", "Achievements grow with you and pay gems at every level.", hideWithoutClick: true),
            B("HudCanvas/CurrencyBar_Gem", "The gems you claim land here. Check your quests often!", hideWithoutClick: true),
        ]),
        ("ClickOnReturn",
        [
            B("HudCanvas/ReturnToFirstStageButton", "You have come far! Returning to the first stage pays blue stones that make every hero stronger.", isBelow: true),
            B("ReturnToFirstStagePanel/Box/ReturnWithTwiceButton", "Gems or a video double what the return pays.", hideWithoutClick: true),
            B("ReturnToFirstStagePanel/Box/ReturnToFirstTown", "Return now and start again, stronger than before.", isLeft: true),
        ]),
        ("ClickCharPointCurrencyBar",
        [
            B("HudCanvas/CurrencyBar_CharacterPoint", "Blue stones raise your heroes' grades.", isBelow: true),
            B("HudCanvas/BottomTabBar/CharacterButton", "Open the heroes screen.", isLeft: true),
            T("CharacterPanel/Box/StatsPanel/HeroColumn/CharacterContent/StatCharacterItem0", "A hero's grade raises everything the hero does.", hideWithoutClick: true),
            B("CharacterPanel/Box/StatsPanel/HeroColumn/CharGradeUpButton", "Spend blue stones to raise this hero's grade."),
            B("CharacterPanel/Box/StatsPanel/HeroColumn/CharGradeUpButton", "Stronger already! Every level costs a little more.", hideWithoutClick: true),
            B("CharacterPanel/Box/MenuCloseButton", "Close the heroes screen to get back to the fight.", isLeft: true),
        ]),
        ("ClickItemPointCurrencyBar",
        [
            B("HudCanvas/CurrencyBar_ItemPoint", "Red stones make your weapons and armour stronger.", isBelow: true),
            B("HudCanvas/BottomTabBar/ItemButton", "Open the items screen.", isLeft: true),
            T("ItemPanel/Box/InventoryColumn/UserInventory/Content/InventoryItem1", "Pick this weapon."),
            B("ItemPanel/Box/ItemInfoColumn/ItemLevelUpButton", "Level it up with red stones.", isBelow: true),
            B("ItemLevelUpComparePanel/Box/CompareLevelUpButton", "Here you see the item's stats before and after.", hideWithoutClick: true),
            B("ItemLevelUpComparePanel/Box/CompareLevelUpButton", "Level it up!"),
            B("ItemLevelUpComparePanel/Box/MenuCloseButton", "Well done! Close this to carry on.", isLeft: true),
            B("ItemPanel/Box/MenuCloseButton", "Equip your best items here whenever you find new ones.", isLeft: true),
        ]),
        ("ClickOnStageText",
        [
            B("HudCanvas/StageTextButton", "A free box is waiting for you!", isBelow: true),
            B("HudCanvas/BottomTabBar/StoreButton", "Boxes are in the store.", isLeft: true),
            B("StorePanel/BonusBoxButton", "The bonus box is free. Open it!"),
            B("GachaPopupPanel/MenuCloseButton", "Boxes hold items, pets and points. Close the cards to carry on.", isLeft: true),
            B("HudCanvas/BonusTextButton", "This line tells you when the next free box is ready."),
            B("HudCanvas/BonusTextButton", "It comes back every few hours.", hideWithoutClick: true),
            B("HudCanvas/EconomyButtons/StoreGachaPanelButton", "The other boxes cost gems and hold rarer things. This button takes you to them any time.", isLeft: true),
        ]),
        ("ClickOnPvP",
        [
            B("HudCanvas/BottomTabBar/PvPButton", "Player versus player is open! Your party fights another player's party.", hideWithoutClick: true, isLeft: true),
            B("HudCanvas/BottomTabBar/PvPButton", "Open the arena.", isLeft: true),
            B("PvPPanel/LoadEnemyButton", "Find an opponent."),
            B("PvPReadyPanel/StartButton", "Your party against theirs. Start the fight!"),
        ]),
        ("ClickOnDungeon",
        [
            B("HudCanvas/BottomTabBar/DungeonButton", "Side modes are open: daily dungeons and raids.", isLeft: true),
            T("DungeonPanel/DailyTabButton", "A new dungeon waits every day of the week. Keys open them.", hideWithoutClick: true),
            T("DungeonPanel/WorldRaidTabButton", "World raids: everyone in the world fights the same boss.", isLeft: true),
            T("DungeonPanel/GuildRaidTabButton", "Guild raids: your guild's own boss, fought together."),
            B("DungeonPanel/MenuCloseButton", "Come back whenever your keys are full.", isLeft: true),
        ]),
        ("ClickOnGuild",
        [
            B("HudCanvas/ChatMenuButton", "Guilds are open! Guild members chat, raid and grow together.", isLeft: true),
            B("HudCanvas/GuildMenuButton", "Open the guild screen.", isLeft: true),
            T("GuildPanel/Box/CreateTab", "Found your own guild here...", isBelow: true),
            T("GuildPanel/Box/SearchTab", "...or find one to join.", hideWithoutClick: true),
        ]),
    ];

    /// <summary>
    /// Steps count from 0, so the first sentence of ClickOnUserInfo has the key
    /// Tutorial_ClickOnUserInfo_0. Build the key nowhere else, or the JSON can name a sentence that
    /// the text table lacks.
    /// </summary>
    static string Key(string type, int step) => $"Tutorial_{type}_{step}";

    /// <summary>
    /// Makes a new tree on each call, with tutorials and steps in the order of All. Each step gets
    /// all seven fields, including the empty one of Target and TargetToggle, and carries only the
    /// key of its sentence; the wording itself travels through Texts. The property names are the
    /// format the JSON's reader depends on, so renaming one here changes the contract.
    /// </summary>
    public static JsonObject Steps() => Obj(("Tutorials", Arr(All.Select(t => Obj(
        ("TutorialType", t.Type),
        ("Reward", RewardOf(t.Type)),
        ("TutorialSequences", Arr(t.Steps.Select((s, i) => Obj(
            ("Target", s.Target), ("TargetToggle", s.Toggle), ("SpeechId", Key(t.Type, i)),
            ("HideWithoutClick", s.HideWithoutClick), ("IsLeft", s.IsLeft), ("IsBelow", s.IsBelow), ("XOffset", R(s.XOffset)))))))))));

    /// <summary>
    /// Joins a tutorial to its entry in Rewards and checks it, so a mistake in that table shows
    /// while the content is generated and not when a player finishes the tutorial.
    /// </summary>
    static JsonObject RewardOf(string type)
    {
        // TryGetValue instead of the indexer lets the error name the tutorial that was forgotten.
        var r = Rewards.TryGetValue(type, out var reward) ? reward : throw new InvalidOperationException($"the tutorial {type} has no reward");
        // The four amounts are summed, so a reward in a single currency is enough: ClickOnDungeon
        // gives 0 + 0 + 400 + 150 = 550 and passes, while an entry written as new() gives 0 and
        // throws.
        if (r.Gold + r.Gem + r.ItemPoint + r.CharacterPoint <= 0) throw new InvalidOperationException($"the tutorial {type} pays nothing");
        // Zero amounts are written too, so the object has the same four fields for each tutorial.
        return Obj(("Gold", r.Gold), ("Gem", r.Gem), ("ItemPoint", r.ItemPoint), ("CharacterPoint", r.CharacterPoint));
    }

    /// <summary>
    /// Flattens the table into one pair per step: ClickOnUserInfo, with three steps, gives keys
    /// ending in _0, _1 and _2. The pairs are produced while the caller loops over them. Select's
    /// index supplies the step number just as in Steps, so filtering or sorting the steps in only
    /// one of the two methods would break the match between SpeechId and text.
    /// </summary>
    public static IEnumerable<(string Key, string Text)> Texts() =>
        All.SelectMany(t => t.Steps.Select((s, i) => (Key(t.Type, i), s.Text)));
}
