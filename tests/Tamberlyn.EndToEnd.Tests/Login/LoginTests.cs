/*
 * Checks the login from the client's side: a first run with an empty cache, a second run from the
 * cache, a save that still holds the tables, damaged caches, and a second client on the same
 * account. Runs that share a save file follow one another, each disposed before the next opens it.
 * TableTextsIn tells how many tables travelled over the network, while AssertHoldsEveryTable shows
 * that the game ended up with all its data whichever way it came.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Session;

namespace Tamberlyn.EndToEnd.Tests.Login;

public sealed class LoginTests
{
    /// <summary>
    /// Adds up, over all login answers, the table texts they contain. Zero means that every table
    /// came from the cache; a table sent twice counts twice.
    /// </summary>
    private static int TableTextsIn(GameRun run) =>
        run.LoginDataAnswers().Sum(answer => LoginDataParts.AllTables.Count(t => answer.TryGetProperty(t.TableKey, out _)));

    /// <summary>
    /// Besides the loaded data, checks the cache's own rules: each table's text is in the table
    /// cache, its stored hash equals the one the client holds, and the text is absent from the
    /// player's save.
    /// </summary>
    private static void AssertHoldsEveryTable(GameRun run)
    {
        var db = run.Db;
        Assert.Equal(5, db.CharacterDatas.Count);
        Assert.NotEmpty(db.CharacterBases);
        Assert.NotEmpty(db.ItemStatBases);
        Assert.NotEmpty(db.ItemStatBaseParty);
        Assert.NotEmpty(db.Projectiles);
        Assert.NotEmpty(db.CrowdControls);
        Assert.NotEmpty(db.DeBuffs);
        Assert.NotEmpty(db.GuildRaidBossBases);
        Assert.NotEmpty(db.MapMonsterRelations);
        Assert.NotEmpty(db.QuestBases);
        Assert.NotEmpty(db.AchievementBases);
        Assert.NotNull(db.GetActiveSkillData(0));
        Assert.NotNull(db.GetContainer(EGachaType.Bonus));
        Assert.NotNull(db.TotalEpicOdds);
        Assert.NotEmpty(db.WeaponItemInstances);
        foreach (LoginDataParts.CachedTable table in LoginDataParts.AllTables)
        {
            Assert.True(run.Net.TableCache.HasKey(table.TableKey), table.TableKey);
            Assert.Equal(run.Net.TableCache.GetString(table.HashKey), run.Net.HeldHash(table.HashKey));
            Assert.False(run.Net.SaveStore.HasKey(table.TableKey), table.TableKey);
        }
    }

    [Fact]
    public async Task A_new_client_gets_every_part_in_order_and_a_second_run_takes_the_tables_from_its_cache()
    {
        await using var server = new LoopbackServer();
        using var folder = new TempFolder("tamberlyn-login");
        string save = folder.File("save.json");

        string userId;
        // The block ends the first run before the second opens the same save file.
        using (GameRun cold = new GameRun(server, save).LogIn())
        {
            Assert.Equal(LoginDataParts.FetchOrder, cold.Login.ReceivedParts);
            // The mask was captured when the login reported completion, so this proves that
            // nothing was still missing at that moment.
            Assert.Equal(ELoginDataReceivedStatus.All, cold.MaskAtCompletion);
            Assert.Equal(18, TableTextsIn(cold));
            AssertHoldsEveryTable(cold);
            Assert.True(cold.Net.IsLoggedIn);
            Assert.Equal(500, cold.Db.Wallet!.GetCurrency(ECurrencyType.Gold));
            userId = cold.Db.UserData.UserId;
            // Read through a separate store on the same path, not through the run's own one.
            Assert.Equal(EAuthTypeOf(cold), new SaveStore(save).GetInt("AuthType"));
        }

        using GameRun warm = new GameRun(server, save).LogIn();
        // Both runs use the default device ID, so they must reach the same account.
        Assert.Equal(userId, warm.Db.UserData.UserId);
        // Cached tables do not shorten the sequence: every part is still received in order, only
        // without the table texts.
        Assert.Equal(LoginDataParts.FetchOrder, warm.Login.ReceivedParts);
        Assert.Equal(0, TableTextsIn(warm));
        AssertHoldsEveryTable(warm);
    }

    [Fact]
    public async Task A_save_of_an_older_game_with_the_tables_inside_logs_in_warm_and_keeps_only_the_players_keys()
    {
        await using var server = new LoopbackServer();
        using var folder = new TempFolder("tamberlyn-login");
        string save = folder.File("save.json");
        // Run only for the save and cache files it leaves behind.
        using (new GameRun(server, save).LogIn()) { }

        // Put the cache back where an older game kept it: inside save.json.
        string cacheFile = folder.File("table-cache.json");
        var cache = new SaveStore(cacheFile);
        var old = new SaveStore(save);
        // Remembered to show later that moving the tables out leaves the player's own keys alone.
        int auth = old.GetInt("AuthType");
        foreach (string key in cache.Keys) old.SetString(key, cache.GetString(key));
        // The cache file is deleted only once its contents are known to be in the save.
        Assert.True(old.SaveNow());
        File.Delete(cacheFile);
        // Guards the setup: a small file would mean that the tables never got in, and the test
        // would prove nothing.
        Assert.True(new FileInfo(save).Length > 100_000);

        using GameRun warm = new GameRun(server, save).LogIn();
        Assert.Equal(0, TableTextsIn(warm));
        AssertHoldsEveryTable(warm);
        // Writes pending changes to disk, since the next check measures the file itself.
        SaveStore.FlushAll();
        Assert.True(new FileInfo(save).Length < 4096, "save.json keeps only the player's keys");
        Assert.Equal(auth, new SaveStore(save).GetInt("AuthType"));
        // 18 tables with two keys each, the text and its hash, make 36.
        Assert.Equal(36, new SaveStore(cacheFile).Keys.Count());
    }

    private static int EAuthTypeOf(GameRun run) => (int)run.Login.AuthType;

    /// <summary>
    /// Each row is a label for the test list and an instruction: "drop:KEY" removes a cache entry,
    /// "set:KEY=VALUE" overwrites it.
    /// </summary>
    public static TheoryData<string, string> DamagedCaches => new()
    {
        { "hash without its text", "drop:ItemBases" },
        { "text that is not JSON", "set:SkillDatas={\"cut sho" },
        { "text of the wrong shape", "set:CharacterBases={\"not\":\"a list\"}" },
        { "an empty hash", "set:NpcSetHash=" },
    };

    [Theory]
    [MemberData(nameof(DamagedCaches))]
    public async Task A_damaged_cache_is_fetched_again_and_the_login_completes(string label, string damage)
    {
        _ = label;
        await using var server = new LoopbackServer();
        using var folder = new TempFolder("tamberlyn-login");
        string save = folder.File("save.json");
        using (new GameRun(server, save).LogIn()) { }

        var store = new SaveStore(folder.File("table-cache.json"));
        // The limit of 2 keeps later colons in the value: the CharacterBases row splits into "set"
        // and everything after the first colon, with its JSON intact.
        string[] parts = damage.Split(':', 2);
        // Cuts at the first equals sign; a drop instruction has none, so the whole rest is the
        // key.
        string key = parts[1].Split('=', 2)[0];
        if (parts[0] == "drop") store.Delete(key);
        else store.SetString(key, parts[1].Split('=', 2)[1]);
        // The damage must be on disk before the next run opens the cache.
        Assert.True(store.Save());

        using GameRun again = new GameRun(server, save).LogIn();
        Assert.Equal(ELoginDataReceivedStatus.All, again.MaskAtCompletion);
        AssertHoldsEveryTable(again);
        // A damaged hash is repaired by fetching its table, so NpcSetHash is translated to the key
        // of the table it belongs to.
        string table = key.EndsWith("Hash", StringComparison.Ordinal)
            ? LoginDataParts.AllTables.Single(t => t.HashKey == key).TableKey
            : key;
        Assert.Contains(again.LoginDataAnswers(), answer => answer.TryGetProperty(table, out _));
        // Only the damaged table is sent again; the other 17 still come from the cache.
        Assert.Equal(1, TableTextsIn(again));
    }

    [Fact]
    public async Task A_second_client_on_the_same_account_makes_the_first_receive_the_duplicated_login_push()
    {
        await using var server = new LoopbackServer();
        using var folder = new TempFolder("tamberlyn-login");
        using GameRun game = new GameRun(server, folder.File("save.json"), deviceId: "device-shared").LogIn();

        using var other = new SessionClient(new SessionClientOptions { Host = "127.0.0.1", Port = server.Server.Port, ServerKeyPin = server.Server.KeyPin });
        var answers = new List<string>();
        other.MessageReceived += (type, json) => { if (type == "Login") answers.Add(System.Text.Encoding.UTF8.GetString(json)); };
        // The login is sent once the session is open, so the handlers have to be attached before
        // Connect.
        other.SessionOpened += _ => other.Send("Login", new JsonObject
        {
            ["DeviceId"] = "device-shared", ["AuthType"] = 1, ["GoogleEmail"] = null, ["AccessToken"] = null,
            ["ClientVersion"] = "1.0.0", ["ir"] = "False",
        }.ToJsonString());
        other.Connect();

        // RunUntil drives only the game, so the condition also pumps the other client on every
        // pass.
        game.RunUntil(() =>
        {
            other.Pump();
            // The push to this game and the answer to the other client race each other: wait for both.
            return answers.Count > 0 && game.Received.Any(m => m.Type == "DuplicatedLogin");
        });
        Assert.Contains("\"Status\":200", answers.Single());
        // The recording session notes a message before handing it to the game, so the alert needs
        // a wait of its own.
        game.RunUntil(() => game.Alerts.Count > 0);
        Assert.Equal(Localization.Get("TitleNotice") + "|" + Localization.Get("DuplicatedLogin"), game.Alerts[0]);
    }
}
