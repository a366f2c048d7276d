/*
 * Drives the client's net manager, built by NetKit, from both ends of the wire. A test calls a
 * Request method and compares the JSON held by the fake session, or passes an answer body through
 * Deliver and then checks the database, the wallet, the callback's argument and the milestone
 * counts. The constructor goes first: it brings the session online and stores a known user record,
 * and the currency differences the tests expect are measured against that record. Wallet changes,
 * quest dots and some callbacks write to one shared event list, so a test can check their order as
 * well as their content.
 */
using System.Text.Json.Nodes;
using Tamberlyn.Engine;
using SharedData;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Tests.Net;

/// <summary>The hero, item, box, boost, account and quest requests on a fake session: what they send, and what their
/// answers write before the callback.</summary>
public sealed class FamilyAnswerTests : IDisposable
{
    /// <summary>
    /// Owns the manager, database and session used by a test. xUnit builds a new instance of this
    /// class for each test case, so none of these fields carry state from one case to the next.
    /// </summary>
    private readonly NetKit _kit = new();
    private readonly FakeSession _session;
    /// <summary>
    /// Shared by the wallet handler, the three dots and the callbacks that add their own entry.
    /// Because they all append to one list, the index of an entry shows what happened before what.
    /// </summary>
    private readonly List<string> _events = [];
    private readonly Milestones _milestones = new();

    public FamilyAnswerTests()
    {
        _session = _kit.Online("u1");
        _kit.Manager.Analytics = _milestones;
        // One base for each of the two period types. The quest tests read DailyQuests[0] and
        // expect to find the quest with QuestType 0 there.
        _kit.Database.SetQuestBases([
            new QuestBase { QuestId = 0, PeriodType = 0, MaxCount = 1 },
            new QuestBase { QuestId = 12, PeriodType = 1, MaxCount = 5 },
        ]);
        StoreListeners screens = _kit.Database.Listeners;
        screens.QuestScreen = new Dot("quest", _events);
        screens.DailyQuestTab = new Dot("daily", _events);
        screens.WeeklyQuestTab = new Dot("weekly", _events);
        // Writes entries such as "Gold 250": the currency type and the signed difference. The
        // middle argument is ignored, so the events say how much changed, not what the balance
        // became.
        _kit.Database.Wallet!.OnCurrencyChanged += (type, _, difference) => _events.Add($"{type} {difference}");
        Deliver("UserData", new JsonObject { ["UserData"] = Record(User()) }); // the held record
        // Storing the first record may itself raise wallet events. They are removed here because
        // several tests compare the whole list.
        _events.Clear();
        GameEngine.Current.Services.Register<IRandomRange>(new LowestDraw());
    }

    public void Dispose()
    {
        _kit.Dispose();
    }

    /// <summary>
    /// The defaults equal the record stored by the constructor, so a test names only the amounts
    /// that its answer changes. With 100 gems held, for example, User(gem: 130) reads as a gain of
    /// 30, and User(characterPoint: 270) as 230 points spent.
    /// </summary>
    private static UserData User(long gem = 100, double gold = 1000, long characterPoint = 500, long itemPoint = 500) =>
        new() { UserId = "u1", UserName = "Alma", RechargeTimesId = "rt-1", Gem = gem, Gold = gold, CharacterPoint = characterPoint, ItemPoint = itemPoint };

    /// <summary>
    /// Returns JSON text, not a node. Put into a body, the record therefore becomes a string member
    /// that holds escaped JSON, and the receiving side has to parse it a second time.
    /// </summary>
    private static string Record<T>(T value) => SharedJson.Serialize(value);

    private void Deliver(string type, JsonObject body) => _kit.Receive(type, body.ToJsonString());

    /// <summary>
    /// Takes the newest message of the type, so a test that sends the same request twice reads the
    /// second body after the second call. Last throws when no message of that type was sent, which
    /// fails the test at that point.
    /// </summary>
    private string Sent(string type) => _session.Sent.Last(m => m.Type == type).Json;

    // ---- what the requests send ----

    [Fact]
    public void Requests_send_their_members_in_order_and_kind()
    {
        // The callbacks are null throughout because no answer is delivered here; only the outgoing
        // bodies matter.
        NetClientManager m = _kit.Manager;
        m.RequestCharacterActiveType(new CharacterLevelUpRequest { CharacterId = "h1", SlotIndex = 2 }, null, null);
        m.RequestItemEquip(new ItemEquipRequest { CharacterId = "", ItemInstanceId = "pet-2", PrevItemInstanceId = "pet-1" }, null, null);
        m.RequestWeaponGacha(new WeaponGachaRequest { GachaType = EGachaType.Weapon14 }, null, null);
        m.RequestPetUltimate(new PetUltimateRequest { PetId = "pet-2", PetType = 200004 }, null, null);
        m.RequestTutorialSkip(ETutorialType.ClickOnQuest, null, null);
        m.RequestRechargeTimeList(null, null, null);
        m.RequestQuestReceiveRewardAll(null, null, null);
        m.RequestAchievementReceiveReward(new AchievementReceiveRequest { AchievementId = "a-5" }, null, null);
        m.RequestUserStageRank(new UserStageRankRequest { From = 10, Count = 20 }, null, null);

        // Whole strings are compared, so the order of the keys and the kind of each value are
        // fixed along with the content. Renaming, reordering or quoting a member breaks these
        // lines.
        Assert.Equal("""{"CharacterId":"h1","SlotIndex":2}""", Sent("CharacterActiveType"));
        Assert.Equal("""{"UserId":"u1","CharacterId":"","ItemInstanceId":"pet-2","PrevItemInstanceId":"pet-1"}""", Sent("ItemEquip"));
        Assert.Equal("""{"GachaType":2}""", Sent("WeaponGacha"));
        // The pet's id travels under the key CharacterId, and the message type is the short
        // "pult". Neither can be guessed from the request class.
        Assert.Equal("""{"UserId":"u1","CharacterId":"pet-2","PetType":200004}""", Sent("pult"));
        Assert.Equal("""{"TutorialStatus":3,"TutorialSkip":true}""", Sent("TutorialClear"));
        // The id does not come from the caller, who passes null. It is the RechargeTimesId of the
        // held user record.
        Assert.Equal("""{"RechargeTimesId":"rt-1"}""", Sent("RechargeTimesList"));
        Assert.Equal("{}", Sent("qrra"));
        Assert.Equal("""{"UserId":"u1","AchievementId":"a-5"}""", Sent("AchievementReceiveReward"));
        Assert.Equal("""{"UserId":"u1","From":10,"Count":20}""", Sent("UserStageRank"));
        // A Weapon14 box was requested above and must not count as a bonus box. The boost test
        // below covers the Bonus type, which does.
        Assert.Equal(0, _milestones.BonusBoxes);
    }

    /// <summary>
    /// The stay in the store is reported once: the first body carries tsis 42 and the next one 0,
    /// because sending uses the value up. The milestone is chosen by reward type, so
    /// AdGoldForTenStage raises AdMoney to 1 and Gem330ToGold leaves it there. All the counts move
    /// on sending, since no answer arrives in this test.
    /// </summary>
    [Fact]
    public void A_boost_request_sends_the_store_seconds_once_and_counts_its_advertisement()
    {
        _kit.Manager.TimeStayedInStore = 42;
        _kit.Manager.RequestGameSpeed(new GameSpeedRequest { GameSpeedType = EGameRewardType.AdGoldForTenStage }, null, null);
        Assert.Equal("""{"UserId":"u1","GameSpeedType":1,"tsis":42}""", Sent("GameSpeed"));
        _kit.Manager.RequestGameSpeed(new GameSpeedRequest { GameSpeedType = EGameRewardType.Gem330ToGold }, null, null);
        Assert.Equal("""{"UserId":"u1","GameSpeedType":2,"tsis":0}""", Sent("GameSpeed"));
        Assert.Equal(1, _milestones.AdMoney);

        _kit.Manager.RequestWeaponGacha(new WeaponGachaRequest { GachaType = EGachaType.Bonus }, null, null);
        Assert.Equal(1, _milestones.BonusBoxes);
    }

    /// <summary>
    /// CharacterPointAmplifier is the text "0" while ResetStageType is a number, and the comparison
    /// keeps both kinds. Stage 120 has to survive the request, because the server may still refuse
    /// it; the Returns milestone, however, is counted at once.
    /// </summary>
    [Fact]
    public void A_return_request_sends_the_party_gain_as_text_and_leaves_the_stage_until_the_answer()
    {
        _kit.Database.UserData.CurrentStage = 120;
        _kit.Manager.RequestReturnToFirstStage(new ReturnToFirstStageRequest { ResetStageType = EResetStageType.DoubleAd }, null, null);
        Assert.Equal("""{"UserId":"u1","ResetStageType":2,"CharacterPointAmplifier":"0"}""", Sent("ReturnToFirstStage"));
        Assert.Equal(120, _kit.Database.UserData.CurrentStage);
        Assert.Equal(1, _milestones.Returns);
    }

    // ---- heroes ----

    [Fact]
    public void A_hero_level_answer_keeps_the_gold_level_merges_opened_skills_and_reports_the_points_spent()
    {
        // The held hero has GoldLevel 7 and the answer below says 0. The merge has to keep the 7
        // while taking over RealLevel 1.
        _kit.Database.SetCharacterDatas([new CharacterData { Id = "h1", CharacterType = 0, GoldLevel = 7, IsUnlocked = true }]);
        CharacterLevelUpResult? result = null;
        long levelAtCallback = -1;
        _kit.Manager.RequestCharacterLevelUp(new CharacterLevelUpRequest { CharacterId = "h1" }, r =>
        {
            result = r;
            // Read from the database inside the callback, not after it, so the later assert on
            // this value proves that the hero was merged before the caller was told. It starts at
            // -1 to show a callback that never ran.
            levelAtCallback = _kit.Database.GetCharacterData("h1")!.RealLevel;
        }, null);

        Deliver("CharacterLevelUp", new JsonObject
        {
            ["CharacterLevelUp"] = Record(new CharacterData { Id = "h1", CharacterType = 0, GoldLevel = 0, RealLevel = 1, IsUnlocked = true }),
            ["UserData"] = Record(User(characterPoint: 270)),
            ["NewCharacterSkillLevels"] = Record(new List<CharacterSkillLevel> { new() { Id = "s5", SkillId = 5, CharacterType = 0, Level = -1 } }),
        });

        Assert.Equal(1, levelAtCallback);
        Assert.Equal(7, _kit.Database.GetCharacterData("h1")!.GoldLevel);
        Assert.Equal(1, result!.CharacterData!.RealLevel);
        // The opened skill arrives with Level -1 and has to be stored with that value, not skipped
        // or raised to zero.
        Assert.True(_kit.Database.TryGetActiveCharacterSkillLevel(0, 5, out var skill) && skill!.Level == -1);
        // The held record had 500 points and the answer has 270, so 500 - 270 = 230 are reported
        // as spent.
        Assert.Equal([230L], _milestones.CharacterPointsSpent);

        // More points than before: the negative amount goes on as it is.
        Deliver("CharacterLevelUp", new JsonObject
        {
            ["CharacterLevelUp"] = Record(new CharacterData { Id = "h1", RealLevel = 1, IsUnlocked = true }),
            ["UserData"] = Record(User(characterPoint: 300)),
            ["NewCharacterSkillLevels"] = "[]",
        });
        // The first answer moved the held amount to 270, so the second gives 270 - 300 = -30. The
        // amount is neither clamped to zero nor left out.
        Assert.Equal([230L, -30L], _milestones.CharacterPointsSpent);
    }

    /// <summary>
    /// The answer has only a CurrentCharacter member. Its absent counterpart must come out as null
    /// instead of causing the message to be dropped, and h2, which this test never stored, is added
    /// to the database with its slot.
    /// </summary>
    [Fact]
    public void A_party_place_answer_without_a_previous_hero_merges_one()
    {
        CharacterActiveTypeResult? result = null;
        _kit.Manager.RequestCharacterActiveType(new CharacterLevelUpRequest { CharacterId = "h2", SlotIndex = 3 }, r => result = r, null);
        Deliver("CharacterActiveType", new JsonObject { ["CurrentCharacter"] = Record(new CharacterData { Id = "h2", ActiveType = 1, SlotIndex = 3 }) });
        Assert.Equal("h2", result!.CurrentCharacterData!.Id);
        Assert.Null(result.PreviousCharacterData);
        Assert.Equal(3, _kit.Database.GetCharacterData("h2")!.SlotIndex);
    }

    // ---- items and boxes ----

    [Fact]
    public void A_refused_forge_calls_back_with_none_and_stores_nothing()
    {
        bool called = false;
        // Starts as an object so that the null assert below can only pass if the callback really
        // handed over null.
        ItemEquipResult? result = new();
        _kit.Manager.RequestItemForge(new ItemLevelUpRequest { ItemInstanceId = "i1" }, r => (called, result) = (true, r), null);
        // The refusal comes as the text "False", while the accepted forge in the next test uses a
        // JSON true, so the reader has to take both forms. The record with 0 item points must be
        // ignored: the held 500 stay.
        Deliver("ItemForge", new JsonObject { ["Status"] = "False", ["UserData"] = Record(User(itemPoint: 0)) });
        Assert.True(called);
        Assert.Null(result);
        Assert.Equal(500, _kit.Database.UserData.ItemPoint);
    }

    [Fact]
    public void An_accepted_forge_hands_the_created_item_as_previous_and_the_forged_as_current()
    {
        ItemEquipResult? result = null;
        _kit.Manager.RequestItemForge(new ItemLevelUpRequest { ItemInstanceId = "i1" }, r => result = r, null);
        Deliver("ItemForge", new JsonObject
        {
            ["Status"] = true, ["UserData"] = Record(User(itemPoint: 332)),
            ["ItemToBeForged"] = Record(new ItemInstance { Id = "i1", ItemId = 0, Level = 20, IsUnlocked = true }),
            ["ItemCreated"] = Record(new ItemInstance { Id = "i2", ItemId = 1, IsUnlocked = true }),
            ["NotifyDailyQuest"] = false, ["NotifyWeeklyQuest"] = true,
        });
        // The roles run against the names: Previous is the newly created item i2, and Current is
        // the item i1 that was put into the forge. A screen that swaps them shows the wrong
        // result.
        Assert.Equal(("i2", "i1"), (result!.Previous!.Id, result.Current!.Id));
        Assert.NotNull(_kit.Database.GetItemInstanceByItemId(1, EItemType.Weapon));
        // 500 points held less the 332 in the answer makes 168 spent.
        Assert.Equal([168L], _milestones.ItemPointsSpent);
        // The wallet event reports a difference of 0 although the record fell by 168; the spending
        // shows only in the milestone above. The quest dot and the weekly dot follow the wallet,
        // and the daily dot stays out because its flag is false.
        Assert.Equal(["ItemPoint 0", "quest True", "weekly True"], _events);
    }

    /// <summary>
    /// Two cards always come from NewItemCount, and only a currency above zero adds another.
    /// Missing, 0 and -5 item points all leave 2 cards, though the -5 is still handed over as the
    /// amount. With 120, 30 and 30 there are 2 + 3 = 5.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 2, 0, 0)]
    [InlineData(0, null, null, 2, 0, 0)]
    [InlineData(-5, null, null, 2, -5, 0)]
    [InlineData(120, 30, 30, 5, 120, 30)]
    public void A_box_answer_adds_a_card_for_each_currency_won(int? itemPoint, int? characterPoint, int? gem, int cards, int itemPointOut, int characterPointOut)
    {
        GachaResultWrapper? result = null;
        _kit.Manager.RequestWeaponGacha(new WeaponGachaRequest { GachaType = EGachaType.Weapon7 }, r => result = r, null);
        var body = new JsonObject
        {
            ["Status"] = "True", ["UserData"] = Record(User()),
            ["NewItemInstances"] = Record(new List<ItemInstance> { new() { Id = "i9", ItemId = 9, IsUnlocked = true } }),
            ["NewItemCount"] = Record(new List<GachaResult> { new() { ItemId = 9, Count = 1 }, new() { ItemId = 10, Count = 1 } }),
            ["StoreBonusBoxRechargeTime"] = 638_700_000_000_000_123L,
            ["NotifyDailyQuest"] = false, ["NotifyWeeklyQuest"] = false,
        };
        // A null leaves the key out altogether, which is a different case from sending 0.
        // Character points go as text and the other two as numbers, so both kinds are read in one
        // body.
        if (itemPoint is { } ip) body["NewItemPoint"] = ip;
        if (characterPoint is { } cp) body["NewCharacterPoint"] = cp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (gem is { } g) body["NewGem"] = g;
        Deliver("WeaponGacha", body);

        Assert.Equal(cards, result!.GachaResults.Count);
        // Gem is expected to be 0 in every row, including the last, where NewGem is 30 and earns a
        // card. The amounts won are readable here only for item and character points.
        Assert.Equal((itemPointOut, characterPointOut, 0, 0, true), (result.ItemPoint, result.CharacterPoint, result.Gem, result.Gold, result.HasSufficientCurrency));
        // Currency cards carry ItemId -1, which tells them apart from the two real items 9 and 10.
        Assert.Equal(result.GachaResults.Count - 2, result.GachaResults.Count(c => c.ItemId == -1));
        // The number is odd and far above 2^53, so a detour through double would change its last
        // digits. It has to be read as a long.
        Assert.Equal(638_700_000_000_000_123L, _kit.Database.UserData.BonusBoxRechargeTime);
        Assert.NotNull(_kit.Database.GetItemInstanceByItemId(9, EItemType.Weapon));
    }

    /// <summary>
    /// Status may be text, but a quest notice may not: "true" in quotes makes the whole message
    /// invalid. The gems stay at 100 although the record says 1, which shows that the body is
    /// checked before anything is written.
    /// </summary>
    [Fact]
    public void A_box_answer_with_a_quest_notice_that_is_not_a_boolean_is_dropped_whole()
    {
        int dropped = _kit.Manager.DroppedMessageCount;
        Deliver("WeaponGacha", new JsonObject
        {
            ["Status"] = "True", ["UserData"] = Record(User(gem: 1)), ["NewItemInstances"] = "[]", ["NewItemCount"] = "[]",
            ["StoreBonusBoxRechargeTime"] = 5L, ["NotifyDailyQuest"] = "true", ["NotifyWeeklyQuest"] = false,
        });
        Assert.Equal(dropped + 1, _kit.Manager.DroppedMessageCount);
        Assert.Equal(100, _kit.Database.UserData.Gem);
    }

    /// <summary>
    /// No request was made, yet the answer is applied. The first delivery raises gold from 1000 to
    /// 1250, an event of 250; the second brings the same record and must still raise an event, of
    /// 0.
    /// </summary>
    [Fact]
    public void A_pet_ultimate_answer_credits_the_gold_difference_even_when_it_is_zero()
    {
        Deliver("pult", new JsonObject { ["UserData"] = Record(User(gold: 1250)) });
        Deliver("pult", new JsonObject { ["UserData"] = Record(User(gold: 1250)) });
        Assert.Equal(["Gold 250", "Gold 0"], _events);
    }

    // ---- boosts, return, tutorial, account ----

    [Theory]
    [InlineData(115, 15L)]
    [InlineData(0, -100L)]
    public void A_boost_answer_hands_the_gem_difference_and_lights_quests_after_the_callback(long gems, long difference)
    {
        GameSpeedResult? result = null;
        _kit.Manager.RequestGameSpeed(new GameSpeedRequest { GameSpeedType = EGameRewardType.AdGem }, r =>
        {
            result = r;
            // Marks the moment of the callback in the same list as the wallet and dot events,
            // which makes the two order checks below possible.
            _events.Add("callback");
        }, null);
        Deliver("GameSpeed", new JsonObject
        {
            ["Status"] = true, ["UserData"] = Record(User(gem: gems, gold: 1300)),
            ["RechargeTimes"] = Record(new RechargeTimes { AdGem = 77 }),
            ["NotifyDailyQuest"] = true, ["NotifyWeeklyQuest"] = false,
        });
        // CustomData is the new gem count less the held 100: 115 gives 15 and 0 gives -100. A loss
        // is passed on with its sign.
        Assert.Equal(difference, result!.CustomData);
        Assert.True(result.HasSufficientCurrency);
        Assert.Equal(77, _kit.Database.RechargeTimes.AdGem);
        // 1300 - 1000 gold, credited before the callback, so a screen that reads the wallet in its
        // callback sees the new balance.
        Assert.Equal("Gold 300", _events[0]);
        // Everything from the callback onward is compared exactly: the dots light after it, and
        // nothing else may follow.
        Assert.Equal(["callback", "quest True", "daily True"], _events.Skip(_events.IndexOf("callback")));
    }

    [Theory]
    [InlineData(true, 0, 0, 500.0)]
    [InlineData(false, 120, 9, 1000.0)]
    public void A_return_answer_resets_the_climb_only_when_accepted(bool accepted, int stage, long goldLevel, double walletGold)
    {
        _kit.Database.SetCharacterDatas([new CharacterData { Id = "h1", GoldLevel = 9, IsUnlocked = true, ActiveType = 1, SlotIndex = 1 }]);
        var party = new PartyRecorder();
        _kit.Manager.PartyUnits = party;
        // Brings the wallet in line with the held 1000 gold, so that the expected 500 or 1000 at
        // the end starts from a known balance.
        _kit.Database.Wallet!.SetData(_kit.Database.UserData, true);
        _kit.Manager.StageClearInfo.Clear();
        ReturnToFirstStageResult? result = null;
        _kit.Manager.RequestReturnToFirstStage(new ReturnToFirstStageRequest(), r => result = r, null);

        UserData user = User(gold: accepted ? 500 : 1000);
        // This test never puts the held stage at 120 itself. Finding 120 after a refusal therefore
        // shows that the refused answer's record is applied too, unlike that of a refused forge.
        user.CurrentStage = accepted ? 0 : 120;
        var heroes = new List<CharacterData> { new() { Id = "h1", GoldLevel = accepted ? 0 : 9, IsUnlocked = true, ActiveType = 1, SlotIndex = 1 } };
        Deliver("ReturnToFirstStage", new JsonObject
        {
            ["Status"] = accepted, ["UserData"] = Record(user), ["CharacterDatas"] = Record(heroes),
            ["NotifyDailyQuest"] = false, ["NotifyWeeklyQuest"] = false,
        });

        Assert.Equal(accepted, result!.HasSufficientCurrency);
        Assert.Equal(stage, _kit.Database.UserData.CurrentStage);
        Assert.Equal(goldLevel, _kit.Database.GetCharacterData("h1")!.GoldLevel);
        Assert.Equal(walletGold, _kit.Database.Wallet.GetCurrency(ECurrencyType.Gold));
        // The units on the field are reset once on acceptance and left alone on refusal, as their
        // gold levels still hold then.
        Assert.Equal(accepted ? 1 : 0, party.Resets);
    }

    /// <summary>
    /// Unlike a box answer, this one fills Gem with the amount won, read from the text "30", and
    /// adds no card for it: the only card is item 3. The balance of 130 comes from the record, not
    /// from adding the 30.
    /// </summary>
    [Fact]
    public void A_tutorial_answer_gives_the_amounts_as_sent_without_currency_cards()
    {
        GachaResultWrapper? result = null;
        _kit.Manager.RequestTutorialClear(ETutorialType.ClickGemCurrencyBar, r => result = r, null);
        Deliver("TutorialClear", new JsonObject
        {
            ["UserData"] = Record(User(gem: 130)), ["NewItemInstances"] = "[]",
            ["NewItemCount"] = Record(new List<GachaResult> { new() { ItemId = 3, Count = 1 } }), ["NewGem"] = "30",
        });
        Assert.Equal((30, 0, 0, 0, 1), (result!.Gem, result.Gold, result.ItemPoint, result.CharacterPoint, result.GachaResults.Count));
        Assert.Equal(130, _kit.Database.UserData.Gem);
    }

    /// <summary>
    /// Status 2 reaches the caller as SameNameExists, and the record in the same answer is stored
    /// even so, taking the gems from 100 to 90.
    /// </summary>
    [Fact]
    public void A_refused_name_change_still_applies_the_record_and_hands_its_code_over()
    {
        object? code = null;
        _kit.Manager.RequestChangeUserName("Bea", r => code = r, null);
        UserData user = User(gem: 90);
        Deliver("ChangeUserName", new JsonObject { ["Status"] = 2, ["UserData"] = Record(user) });
        Assert.Equal(EUserNameChangeResult.SameNameExists, code);
        Assert.Equal(90, _kit.Database.UserData.Gem);
        Assert.Equal("""{"UserId":"u1","NewUserName":"Bea"}""", Sent("ChangeUserName"));
    }

    /// <summary>
    /// The list answer runs the waiting callback exactly once and stores its times. The rank answer
    /// arrives without a request and has to be stored all the same.
    /// </summary>
    [Fact]
    public void Only_the_recharge_list_slot_is_called_by_its_answer_and_the_own_rank_is_stored()
    {
        int calls = 0;
        _kit.Manager.RequestRechargeTimeList(null, _ => calls++, null);
        Deliver("RechargeTimesList", new JsonObject { ["RechargeTimes"] = Record(new RechargeTimes { GoldUp = 60 }) });
        Assert.Equal((1, 60L), (calls, _kit.Database.RechargeTimes.GoldUp));

        Deliver("MyUserStageRank", new JsonObject { ["MyUserStageRank"] = Record(new UserStageRank { Rank = 4 }) });
        Assert.Equal(4, _kit.Database.MyStageRank!.Rank);
    }

    // ---- quests ----

    [Fact]
    public void An_unasked_quest_list_is_merged_and_calls_no_one_and_take_all_hands_an_empty_result()
    {
        // Nothing asked for this list, so there is no callback to run; the merge alone has to
        // place the quest.
        Deliver("QuestList", new JsonObject { ["QuestList"] = Record(new List<Quest> { new() { Id = "q0", QuestType = 0, CurrentCount = 1 } }) });
        Assert.Equal(1, _kit.Database.DailyQuests[0].CurrentCount);

        QuestReceiveResult? all = null;
        _kit.Manager.RequestQuestReceiveRewardAll(null, r => all = r, null);
        Deliver("qrra", new JsonObject
        {
            ["UserData"] = Record(User(gem: 130)),
            ["qrra"] = Record(new List<Quest> { new() { Id = "q0", QuestType = 0, CurrentCount = 1, HasReceivedReward = true } }),
        });
        // The answer carries both a record and a quest list, yet the result exposes neither. A
        // caller of take-all has to read the new state from the database, as the next assert does.
        Assert.Null(all!.UserData);
        Assert.Null(all.Quest);
        Assert.True(_kit.Database.DailyQuests[0].HasReceivedReward);
    }

    /// <summary>
    /// A true flag lights the general quest dot first and then the dot of its own tab. A false flag
    /// records nothing, not "daily False", so an answer cannot put out a dot that is already lit.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { "quest True", "daily True" })]
    [InlineData(false, true, new[] { "quest True", "weekly True" })]
    [InlineData(false, false, new string[0])]
    public void The_quest_notice_only_ever_lights_dots(bool daily, bool weekly, string[] expected)
    {
        Deliver("ItemLevelUp", new JsonObject
        {
            ["UserData"] = Record(User()), ["ItemLevelUp"] = Record(new ItemInstance { Id = "i1", ItemId = 0, IsUnlocked = true }),
            ["NotifyDailyQuest"] = daily, ["NotifyWeeklyQuest"] = weekly,
        });
        Assert.Equal(expected, _events);
    }

    /// <summary>
    /// Records each toggle as the name and the boolean's text, for example "quest True".
    /// </summary>
    private sealed class Dot(string name, List<string> events) : INotificationScreen
    {
        public bool IsVisible => false;
        public void ToggleNotificationIcon(bool on) => events.Add(name + " " + on);
    }

    private sealed class PartyRecorder : IPartyUnits
    {
        public int Resets { get; private set; }
        public void ResetGoldLevels() => Resets++;
    }

    /// <summary>
    /// Keeps spent points as lists, so the sign and order of each report can be checked, and the
    /// other watched milestones as counters. The empty methods only satisfy the interface; a call
    /// to them leaves no trace in a test.
    /// </summary>
    private sealed class Milestones : IAnalyticsMilestones
    {
        public List<long> CharacterPointsSpent { get; } = [];
        public List<long> ItemPointsSpent { get; } = [];
        public int AdMoney { get; private set; }
        public int BonusBoxes { get; private set; }
        public int Returns { get; private set; }
        public void CharacterPointSpent(long value) => CharacterPointsSpent.Add(value);
        public void ItemPointSpent(long value) => ItemPointsSpent.Add(value);
        public void ItemPointPetSpent(long value) { }
        public void GemOnInvest(long value) { }
        /// <summary>
        /// Implemented explicitly because the counter property already uses the name AdMoney, and a
        /// class cannot have a property and a method of the same name.
        /// </summary>
        void IAnalyticsMilestones.AdMoney() => AdMoney++;
        public void AdSpeed() { }
        public void AdAutoLevel() { }
        public void AdBuffDamage() { }
        public void BonusBox() => BonusBoxes++;
        public void PvPClear() { }
        public void Return() => Returns++;
        public void DungeonClear() { }
        public void WorldRaidClear() { }
        public void PlayTime(long seconds) { }
        public void StageClear() { }
    }
}
