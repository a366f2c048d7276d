/*
 * Takes hero level-ups, video rewards, recharge times and quest rewards through a full round trip
 * between the game client and a local server. Each test passes its body to WithLoggedInGame, which
 * owns the server, the save folder and a game that has finished logging in. Where a body sends a
 * request, the callback puts the answer in a local variable, RunUntil pumps frames until it is
 * set, and only then is the local database read.
 */
using SharedData;
using Tamberlyn.EndToEnd.Tests.Login;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;

namespace Tamberlyn.EndToEnd.Tests.Families;

/// <summary>The game logs in to the local server over loopback, asks one thing of a family and finds the answer in
/// its local database and wallet.</summary>
public sealed class FamilyLoopbackTests
{
    /// <summary>
    /// The test body is synchronous, so it has finished before anything is disposed. Disposal runs
    /// in reverse order: the game stops first, then its save folder goes, then the server.
    /// </summary>
    private static async Task WithLoggedInGame(Action<GameRun> test)
    {
        await using var server = new LoopbackServer();
        using var folder = new TempFolder("tamberlyn-family");
        using GameRun game = new GameRun(server, Path.Combine(folder.Path, "save.json"), "device-" + Guid.NewGuid().ToString("N")).LogIn();
        test(game);
    }

    [Fact]
    public Task A_hero_grade_bought_over_loopback_reaches_the_local_database() => WithLoggedInGame(game =>
    {
        CharacterDataObscured hero = game.Db.CharacterDatas.First(h => h.CharacterType == 0);
        CharacterLevelUpResult? result = null;
        game.Net.RequestCharacterLevelUp(new CharacterLevelUpRequest { CharacterId = hero.Id }, r => result = r, null);
        game.RunUntil(() => result is not null);

        Assert.Equal(1, game.Db.GetCharacterData(hero.Id)!.RealLevel);
        // A new account's 300 points less the 230 charged leave 70; the user record and the wallet
        // must both show it.
        Assert.Equal(300 - 230, game.Db.UserData.CharacterPoint);
        Assert.Equal(70, game.Db.Wallet!.GetCurrency(ECurrencyType.CharacterPoint));
    });

    /// <summary>
    /// The test sends nothing itself: Received has been recording since the session opened, so the
    /// message may already be there.
    /// </summary>
    [Fact]
    public Task The_login_asks_for_the_recharge_times() => WithLoggedInGame(game =>
        game.RunUntil(() => game.Received.Exists(m => m.Type == ServerMessage.RechargeTimesList)));

    [Fact]
    public Task A_gold_video_reward_over_loopback_reaches_the_wallet() => WithLoggedInGame(game =>
    {
        double before = game.Db.Wallet!.GetCurrency(ECurrencyType.Gold);
        GameSpeedResult? result = null;
        game.Net.RequestGameSpeed(new GameSpeedRequest { GameSpeedType = EGameRewardType.AdGoldForTenStage }, r => result = r, null);
        game.RunUntil(() => result is not null);

        Assert.True(result!.HasSufficientCurrency);
        // The server's payment must match the shared formula exactly, measured from the balance
        // read before the request.
        Assert.Equal(before + FormularManager.GetAdGoldForTenStage(0, false), game.Db.Wallet.GetCurrency(ECurrencyType.Gold));
        Assert.Equal(ServerMessage.AdGoldIntevalInSecond, game.Db.UserData.AdGoldTimeLeft);
    });

    [Fact]
    public Task The_day_login_quest_is_listed_and_its_reward_taken_over_loopback() => WithLoggedInGame(game =>
    {
        bool listed = false;
        game.Net.RequestQuestList(null, _ => listed = true, null);
        game.RunUntil(() => listed);
        Quest login = game.Db.DailyQuests[(long)EQuestType.LoginDaily];
        // Logging in has already counted once towards this quest, which is why its reward can be
        // taken without further play.
        Assert.Equal(1, login.CurrentCount);

        QuestReceiveResult? taken = null;
        game.Net.RequestQuestReceiveReward(new QuestReceiveRequest { QuestId = login.Id }, r => taken = r, null);
        game.RunUntil(() => taken is not null);
        Assert.True(game.Db.DailyQuests[(long)EQuestType.LoginDaily].HasReceivedReward);
        Assert.Equal(330, game.Db.Wallet!.GetCurrency(ECurrencyType.Gem));
    });
}
