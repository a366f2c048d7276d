/*
 * Checks how the client handles the server's login, user-record and login-data answers, using a
 * real save store in a temporary folder. Most tests ask something of the manager, feed an answer
 * through NetKit.Receive, which runs one frame, then look at the database, the table cache, the
 * sent JSON and the two recording screens. xUnit builds a new instance for each test case, so the
 * kit, the folder and the lists start fresh. The login-data tests turn on a hash exchange: the
 * request offers the hashes held in the cache, and the answer brings either table texts with new
 * hashes or hashes only.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Tests.Net;

public sealed class LoginAnswerTests : IDisposable
{
    private readonly NetKit _kit = new();
    private readonly TempSave _save = new();
    /// <summary>
    /// Filled by PartListener with the type number of each login-data part the manager reports. A
    /// dropped answer adds nothing, so the list also proves that a bad part was not announced.
    /// </summary>
    private readonly List<int> _received = [];
    private readonly List<string> _offline = [];

    /// <summary>
    /// The save store is assigned before anything connects, so the table cache, which the manager
    /// keeps beside the save file, also lands in this test's temporary folder.
    /// </summary>
    public LoginAnswerTests()
    {
        _kit.Manager.SaveStore = _save.Store;
        _kit.Manager.LoginDataListener = new PartListener(_received);
        _kit.Manager.OfflineRewardPopup = new OfflinePopup(_offline);
    }

    /// <summary>
    /// The kit goes first, so the engine host is already disposed when TempSave flushes the stores
    /// and deletes their folder.
    /// </summary>
    public void Dispose()
    {
        _kit.Dispose();
        _save.Dispose();
    }

    /// <summary>
    /// Stops short of the login: Open only queues the opened event, and the frame is what hands it
    /// to the manager. Unlike NetKit.Online, it sets no user id and does not call OnLoggedIn.
    /// </summary>
    private FakeSession Connected()
    {
        _kit.Manager.Connect(null, null, null);
        _kit.Last.Open();
        _kit.Host.RunFrame();
        return _kit.Last;
    }

    /// <summary>
    /// Reads the newest message of the type, so after a repeated request it shows the second body.
    /// Last throws when none was sent, which fails the test. Clone detaches the element from the
    /// parsed document.
    /// </summary>
    private static JsonElement Body(FakeSession session, string type) =>
        JsonDocument.Parse(session.Sent.Last(m => m.Type == type).Json).RootElement.Clone();

    /// <summary>
    /// Records travel as JSON text inside a JSON string: a field set to Nested(user) holds quoted
    /// JSON, not an object, and the manager has to decode it a second time.
    /// </summary>
    private static string Nested<T>(T record) => SharedJson.Serialize(record);

    private static UserData User(string guild = "", double gold = 700) =>
        new() { UserId = "u-1", UserName = "Alma", GuildName = guild, Gold = gold, Gem = 40 };

    /// <summary>
    /// The whole JSON text is compared, so member order, explicit nulls and the True or False
    /// spelling of ir all count. Without a user id the UserId member is left out; with u-1 it comes
    /// last.
    /// </summary>
    [Theory]
    [InlineData("", false, """{"DeviceId":"dev","AuthType":1,"GoogleEmail":null,"AccessToken":null,"ClientVersion":"2.3.4","ir":"False"}""")]
    [InlineData("u-1", true, """{"DeviceId":"dev","AuthType":1,"GoogleEmail":null,"AccessToken":null,"ClientVersion":"2.3.4","ir":"True","UserId":"u-1"}""")]
    public void The_login_request_sends_its_members_in_order_and_a_user_id_only_when_known(string userId, bool reconnecting, string expected)
    {
        FakeSession session = Connected();
        _kit.Manager.ClientVersion = "2.3.4";
        _kit.Manager.Login(new LoginRequest { DeviceId = "dev", UserId = userId, IsReconnecting = reconnecting }, null, null);
        Assert.Equal(expected, session.Sent.Single(m => m.Type == "Login").Json);
    }

    [Fact]
    public void A_successful_login_fills_the_user_record_guild_member_wallet_and_offline_popup_before_the_result()
    {
        Connected();
        LoginResult? result = null;
        double goldAtResult = 0, guildPointsAtResult = 0;
        // The callback copies the balances at the moment it runs. Reading the wallet only after
        // Receive would pass even if the result were handed over before the user record was
        // applied.
        _kit.Manager.Login(new LoginRequest { DeviceId = "dev" }, r =>
        {
            result = r;
            goldAtResult = _kit.Database.Wallet!.GetCurrency(ECurrencyType.Gold);
            guildPointsAtResult = _kit.Database.Wallet.GetCurrency(ECurrencyType.GuildPoint);
        }, null);
        // Status and the offline numbers arrive as text here, while the next test sends them as
        // JSON numbers; both forms have to be read.
        _kit.Receive("Login", new JsonObject
        {
            ["Status"] = "200",
            ["UserData"] = Nested(User(guild: "Lions")),
            ["gogm"] = Nested(new GuildMember { Id = "m-1", GuildPoint = 55 }),
            ["OfflineGold"] = "1500.5", ["OfflineGem"] = "2", ["OfflineItemPoint"] = "30",
            ["OfflineDiffStage"] = "12", ["OfflineTicks"] = "36000000000",
        }.ToJsonString());

        Assert.Equal(EServerResponse.Ok, result!.ServerResponse);
        Assert.Equal(700, goldAtResult);
        Assert.Equal(55, guildPointsAtResult);
        Assert.Equal("m-1", _kit.Database.GuildMember!.Id);
        Assert.Equal("Alma", _kit.Database.UserData.UserName);
        // The popup takes item points before gems, so 30 precedes 2 although the answer lists the
        // gems first.
        Assert.Equal(["1500.5 30 2 12 36000000000"], _offline);
        Assert.Equal("12", result.Message["OfflineDiffStage"].GetString());
    }

    [Fact]
    public void Without_a_guild_the_member_is_not_read_and_no_offline_gold_queues_no_popup()
    {
        Connected();
        _kit.Manager.Login(new LoginRequest { DeviceId = "dev" }, null, null);
        // The user record names no guild, so gogm must be skipped; its text is no record, and
        // trying to decode it would show up in the dropped count. Gold is 0 while gems and item
        // points are 9, which shows that those two alone bring up no popup.
        _kit.Receive("Login", new JsonObject
        {
            ["Status"] = 200,
            ["UserData"] = Nested(User()),
            ["gogm"] = "not a record",
            ["OfflineGold"] = 0, ["OfflineGem"] = 9, ["OfflineItemPoint"] = 9,
        }.ToJsonString());

        Assert.Equal(0, _kit.Manager.DroppedMessageCount);
        Assert.Null(_kit.Database.GuildMember);
        Assert.Equal(0, _kit.Database.Wallet!.GetCurrency(ECurrencyType.GuildPoint));
        Assert.Empty(_offline);
    }

    [Fact]
    public void A_refused_login_leaves_the_local_database_alone_and_hands_the_ban_to_the_screen()
    {
        Connected();
        LoginResult? result = null;
        _kit.Manager.Login(new LoginRequest { DeviceId = "dev" }, r => result = r, null);
        _kit.Receive("Login", """{"Status":"2","From":"638000000000000000","To":"638100000000000000","Reason":"spam"}""");

        Assert.Equal(EServerResponse.LoginUserIsBanned, result!.ServerResponse);
        Assert.Equal("spam", result.Message["Reason"].GetString());
        Assert.Equal("", _kit.Database.UserData.UserId);
        // The wallet gives -1 for a currency that was never set, so this shows that no user record
        // reached it, where 0 could be a real balance.
        Assert.Equal(-1, _kit.Database.Wallet!.GetCurrency(ECurrencyType.Gold));
    }

    [Fact]
    public void An_unasked_user_record_updates_everything_but_gold_and_calls_nothing()
    {
        _kit.Online("u-1");
        // No request is waiting, yet the record is applied: gems become 40, while gold stays at
        // the unset -1 instead of turning into 999,999.
        _kit.Receive("UserData", new JsonObject { ["UserData"] = Nested(User(gold: 999_999)) }.ToJsonString());
        Assert.Equal(40, _kit.Database.Wallet!.GetCurrency(ECurrencyType.Gem));
        Assert.Equal(-1, _kit.Database.Wallet.GetCurrency(ECurrencyType.Gold));

        int calls = 0;
        _kit.Manager.RequestUserData(null, _ => calls++, null);
        Assert.Equal("""{"UserId":"u-1"}""", _kit.Last.Sent.Last().Json);
        // With a request waiting, the same kind of message also runs its callback, once.
        _kit.Receive("UserData", new JsonObject { ["UserData"] = Nested(User()) }.ToJsonString());
        Assert.Equal(1, calls);
    }

    // ---- login data ----

    private static JsonObject ItemPart(string hash, bool withTables)
    {
        // Each hash is the prefix plus the table's own hash key, so h1- gives h1-ItemBaseHash.
        // Without tables this is the answer for a client whose hashes already match. Only
        // ItemBases gets a record, item 7, which tests then look up in the database.
        var answer = new JsonObject { ["LoginDataType"] = 2 };
        foreach (LoginDataParts.CachedTable table in LoginDataParts.TablesOf(ELoginDataReceivedStatus.Item))
        {
            answer[table.HashKey] = hash + table.HashKey;
            if (withTables) answer[table.TableKey] = table.TableKey == "ItemBases" ? """[{"ItemId":7}]""" : "[]";
        }
        return answer;
    }

    [Fact]
    public void A_changed_hash_saves_text_and_hash_and_an_unchanged_one_reads_the_cache_without_writing()
    {
        FakeSession session = Connected();
        _kit.Manager.LoginData(ELoginDataReceivedStatus.Item);
        // Nothing is cached yet, so the request offers a blank hash and the answer has to bring
        // the tables.
        Assert.Equal("", Body(session, "LoginData").GetProperty("ItemBaseHash").GetString());
        _kit.Receive("LoginData", ItemPart("h1-", withTables: true).ToJsonString());
        SaveStore cache = _kit.Manager.TableCache;
        Assert.Equal("h1-ItemBaseHash", cache.GetString("ItemBaseHash"));
        Assert.Equal("""[{"ItemId":7}]""", cache.GetString("ItemBases"));
        Assert.False(_save.Store.HasKey("ItemBases"));
        Assert.Equal([2], _received);

        _kit.Manager.LoginData(ELoginDataReceivedStatus.Item);
        Assert.Equal("h1-ItemBaseHash", Body(session, "LoginData").GetProperty("ItemBaseHash").GetString());
        // Writes out what the first answer left pending. Without this flush, that write could land
        // after the timestamp is taken and look as if the second answer had caused it.
        cache.Flush();
        Assert.Equal(Path.Combine(Path.GetDirectoryName(_save.Store.FilePath)!, "table-cache.json"), cache.FilePath);
        DateTime written = File.GetLastWriteTimeUtc(cache.FilePath);
        _kit.Receive("LoginData", ItemPart("h1-", withTables: false).ToJsonString());
        cache.Flush();
        Assert.Equal(written, File.GetLastWriteTimeUtc(cache.FilePath));
        Assert.False(cache.HasUnsavedChanges);
        Assert.NotNull(_kit.Database.GetItemBaseByItemId(7, EItemType.Weapon));
        Assert.Equal([2, 2], _received);
    }

    [Fact]
    public void The_item_instance_parts_send_only_the_user_and_the_type_and_unknown_parts_still_reach_the_screen()
    {
        FakeSession session = _kit.Online("u-1");
        _kit.Manager.LoginData(ELoginDataReceivedStatus.Pet);
        Assert.Equal("""{"UserId":"u-1","LoginDataType":64}""", session.Sent.Last().Json);

        // The answer holds nothing but a type, sent as text, and the listener still gets it as the
        // number 5.
        _kit.Receive("LoginData", """{"LoginDataType":"5"}""");
        Assert.Equal([5], _received);
    }

    [Fact]
    public void The_gacha_part_stores_absent_odds_as_none_and_stage_info_without_a_guild_keeps_the_guild()
    {
        _kit.Online("u-1");
        var gacha = new JsonObject { ["LoginDataType"] = 4 };
        foreach (LoginDataParts.CachedTable table in LoginDataParts.TablesOf(ELoginDataReceivedStatus.Gacha))
        {
            gacha[table.HashKey] = "h";
            gacha[table.TableKey] = "[]";
        }
        // Present and null odds are mixed so that both cases run: 0.1% is kept as text, and null
        // is stored as null without the message being dropped.
        gacha["BonusItemBoxLegendaryOdds"] = "0.1%";
        gacha["BonusItemBoxEpicOdds"] = null;
        gacha["TotalLegendaryOdds"] = null;
        gacha["TotalEpicOdds"] = "4%";
        _kit.Receive("LoginData", gacha.ToJsonString());
        Assert.Equal("0.1%", _kit.Database.BonusItemBoxLegendaryOdds);
        Assert.Null(_kit.Database.BonusItemBoxEpicOdds);

        // Set beforehand because the stage answer built below carries no guild; the absence must
        // not be taken as an order to clear it.
        _kit.Database.SetGuild(new Guild { Name = "Lions" });
        var stage = new JsonObject { ["LoginDataType"] = 8 };
        foreach (LoginDataParts.CachedTable table in LoginDataParts.TablesOf(ELoginDataReceivedStatus.StageInfo))
        {
            stage[table.HashKey] = "h";
            stage[table.TableKey] = "[]";
        }
        // These lists come without a hash key, unlike the cached tables filled in above.
        foreach (string list in (string[])["Investments", "InvestmentsGuild", "Quests", "Achievements"]) stage[list] = "[]";
        stage["WeeklyResetTime"] = new DateTime(2026, 3, 9, 0, 0, 0, DateTimeKind.Utc).Ticks;
        stage["UserData"] = Nested(User());
        _kit.Receive("LoginData", stage.ToJsonString());
        Assert.Equal(0, _kit.Manager.DroppedMessageCount);
        Assert.Equal("Lions", _kit.Database.Guild!.Name);
        // The stage part takes gold from its user record, unlike an unasked UserData message,
        // which leaves gold alone.
        Assert.Equal(700, _kit.Database.Wallet!.GetCurrency(ECurrencyType.Gold));
        Assert.Equal([4, 8], _received);
    }

    /// <summary>
    /// Hashes without tables only work when the cache already holds those tables. Here it is empty,
    /// so the manager cannot build the part: it drops the message, reports nothing and does not
    /// store the new hash, which would otherwise vouch for a table the cache lacks.
    /// </summary>
    [Fact]
    public void A_table_the_answer_should_carry_but_lacks_drops_the_message_and_keeps_the_cache()
    {
        using var log = new LogCapture();
        _kit.Online("u-1");
        _kit.Receive("LoginData", ItemPart("h2-", withTables: false).ToJsonString());
        Assert.Equal(1, _kit.Manager.DroppedMessageCount);
        Assert.False(_kit.Manager.TableCache.HasKey("ItemBaseHash"));
        Assert.Empty(_received);
    }

    // A table text that does not decode, in the answer and in the table cache.
    public static TheoryData<string> BrokenItemTables() =>
    [
        """[{"ItemId":"seven"}]""",
        """[{"ItemId":7},null]""",
        """[{"ItemId":7}""",
        """{"ItemId":7}""",
        "null",
    ];

    /// <summary>
    /// The five texts cover a value of the wrong type, a null entry, a cut-off array, an object in
    /// place of the array, and a bare null.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenItemTables))]
    public void A_table_in_the_answer_that_does_not_decode_drops_the_message_names_the_table_and_keeps_the_held_tables(string broken)
    {
        FakeSession session = Connected();
        _kit.Manager.LoginData(ELoginDataReceivedStatus.Item);
        _kit.Receive("LoginData", ItemPart("h1-", withTables: true).ToJsonString());
        // Capturing starts after the good h1- answer, so the error count covers only the broken
        // one.
        using var log = new LogCapture();

        JsonObject answer = ItemPart("h2-", withTables: true);
        answer["ItemBases"] = broken;
        _kit.Receive("LoginData", answer.ToJsonString());
        Assert.Equal(1, _kit.Manager.DroppedMessageCount);
        Assert.Equal(1, log.Count(LogLevel.Error, "table \"ItemBases\""));
        // Hash and text must stay a matching pair. Were the h2- hash saved beside the old text,
        // the next request would offer a hash for a table the client does not hold.
        Assert.Equal("h1-ItemBaseHash", _kit.Manager.TableCache.GetString("ItemBaseHash"));
        Assert.Equal("""[{"ItemId":7}]""", _kit.Manager.TableCache.GetString("ItemBases"));
        Assert.NotNull(_kit.Database.GetItemBaseByItemId(7, EItemType.Weapon));
        Assert.Equal([2], _received);
        // Still the one request from the start: a broken table in an answer is not asked for
        // again, whereas a broken table in the cache is, as the next test shows.
        Assert.Single(session.Sent, m => m.Type == "LoginData");
    }

    [Theory]
    [MemberData(nameof(BrokenItemTables))]
    public void A_cached_table_that_no_longer_decodes_is_dropped_and_its_part_asked_for_again(string broken)
    {
        // Plants the cache directly, with hashes that look current and one text that cannot be
        // read, so the request below offers the h1- hashes as if all were well.
        foreach (LoginDataParts.CachedTable table in LoginDataParts.TablesOf(ELoginDataReceivedStatus.Item))
        {
            _kit.Manager.TableCache.SetString(table.HashKey, "h1-" + table.HashKey);
            _kit.Manager.TableCache.SetString(table.TableKey, table.TableKey == "ItemBases" ? broken : "[]");
        }
        FakeSession session = Connected();
        _kit.Manager.LoginData(ELoginDataReceivedStatus.Item);
        Assert.Equal("h1-ItemBaseHash", Body(session, "LoginData").GetProperty("ItemBaseHash").GetString());
        using var log = new LogCapture();

        // Hashes only, so the manager turns to the cache and finds ItemBases unreadable. Within
        // this same frame it removes the entry and sends LoginData again with a blank
        // ItemBaseHash, so that the table will be sent. The listener hears nothing until the part
        // is complete.
        _kit.Receive("LoginData", ItemPart("h1-", withTables: false).ToJsonString());
        Assert.Equal(1, log.Count(LogLevel.Warning, "cached table ItemBases does not decode"));
        Assert.False(_kit.Manager.TableCache.HasKey("ItemBases"));
        Assert.Equal("", Body(session, "LoginData").GetProperty("ItemBaseHash").GetString());
        Assert.Empty(_received);

        _kit.Receive("LoginData", ItemPart("h2-", withTables: true).ToJsonString());
        // The hashes-only answer led to a retry and was not counted as dropped.
        Assert.Equal(0, _kit.Manager.DroppedMessageCount);
        Assert.Equal("""[{"ItemId":7}]""", _kit.Manager.TableCache.GetString("ItemBases"));
        Assert.NotNull(_kit.Database.GetItemBaseByItemId(7, EItemType.Weapon));
        Assert.Equal([2], _received);
    }

    [Fact]
    public void Tables_an_older_game_kept_in_the_save_store_move_to_the_table_cache_and_the_players_keys_stay()
    {
        // The store as an older game left it: the player's keys and the tables side by side.
        _save.Store.SetInt("AuthType", 1);
        _save.Store.SetString("ItemBaseHash", "h1-ItemBaseHash");
        _save.Store.SetString("ItemBases", """[{"ItemId":7}]""");
        // The entries must be on disk before a second SaveStore opens the same path, since that
        // one starts from the file and not from this object's memory.
        Assert.True(_save.Store.SaveNow());
        using var log = new LogCapture();

        var manager = _kit.Manager;
        // A store freshly opened on the old file gives the manager something to move. The hash and
        // the table text are the 2 entries the log line counts; AuthType is not among them.
        manager.SaveStore = new SaveStore(_save.Store.FilePath);
        SaveStore cache = manager.TableCache;
        Assert.Equal("""[{"ItemId":7}]""", cache.GetString("ItemBases"));
        Assert.Equal("h1-ItemBaseHash", cache.GetString("ItemBaseHash"));
        // New stores are opened on both files so that the checks see what reached the disk, not
        // what the manager's own objects hold in memory.
        var save = new SaveStore(_save.Store.FilePath);
        Assert.False(save.HasKey("ItemBases"));
        Assert.False(save.HasKey("ItemBaseHash"));
        Assert.Equal(1, save.GetInt("AuthType"));
        Assert.Equal("""[{"ItemId":7}]""", new SaveStore(cache.FilePath).GetString("ItemBases"));
        Assert.Equal(1, log.Count(LogLevel.Info, "table cache: moved 2 entries"));

        // The moved cache is the one the next login offers.
        FakeSession session = Connected();
        manager.LoginData(ELoginDataReceivedStatus.Item);
        Assert.Equal("h1-ItemBaseHash", Body(session, "LoginData").GetProperty("ItemBaseHash").GetString());
    }

    [Fact]
    public void A_corrupt_table_cache_is_set_aside_and_the_tables_are_fetched_again()
    {
        string cachePath = Path.Combine(Path.GetDirectoryName(_save.Store.FilePath)!, "table-cache.json");
        // The text breaks off in the middle of a key, so it is not valid JSON. It has to be in
        // place before the manager first reads the cache.
        File.WriteAllText(cachePath, "{\"ItemBaseHash\": \"h1-ItemBaseHash\", \"ItemBa");
        using var log = new LogCapture();
        FakeSession session = Connected();
        _kit.Manager.LoginData(ELoginDataReceivedStatus.Item);
        Assert.Equal("", Body(session, "LoginData").GetProperty("ItemBaseHash").GetString());
        // The damaged file is kept under a new name beside the cache, and exactly one such copy
        // may exist.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(cachePath)!, "table-cache.json.corrupt-*"));
        Assert.Equal(1, log.Count(LogLevel.Error, "could not be read"));
    }

    private sealed class PartListener(List<int> received) : ILoginDataListener
    {
        public void ReceivedData(int status) => received.Add(status);
    }

    /// <summary>
    /// Invariant formatting keeps 1500.5 written with a dot under any system culture, which matters
    /// because the test compares text.
    /// </summary>
    private sealed class OfflinePopup(List<string> shown) : IOfflineRewardPopup
    {
        public void SetOfflineValue(double offlineGold, double offlineItemPoint, double offlineGem, int offlineDiffStage, long offlineTicks) =>
            shown.Add(FormattableString.Invariant($"{offlineGold} {offlineItemPoint} {offlineGem} {offlineDiffStage} {offlineTicks}"));
    }

    /// <summary>
    /// Owns a folder of its own, so test cases share no files.
    /// </summary>
    private sealed class TempSave : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("tamberlyn-save-").FullName;

        public TempSave() => Store = new SaveStore(Path.Combine(_folder, "save.json"));

        public SaveStore Store { get; }

        public void Dispose()
        {
            // FlushAll is static and takes no store, so it is not limited to Store. Pending writes
            // have to land before the folder goes, or a later one would look for a folder that no
            // longer exists.
            SaveStore.FlushAll();
            Directory.Delete(_folder, recursive: true);
        }
    }
}
