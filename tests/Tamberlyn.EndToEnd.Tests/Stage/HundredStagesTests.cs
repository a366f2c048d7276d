using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.EndToEnd.Tests.Stage;

public sealed class HundredStagesTests
{
    // The fights have a time limit (the wave director): the starter party alone needs minutes to reach stage 100.
    [Fact]
    public async Task After_a_hundred_stages_the_server_s_record_matches_the_client()
    {
        await using var server = new StageServer();
        using var folder = new TempFolder("tamberlyn-stage");
        using var run = new StageRun(server, folder.File("save.json")).Start();
        GreedyGoldLevelUp levels = run.LetItRunFast();

        var bosses = new Dictionary<int, ENpcType>();
        var partySizes = new Dictionary<int, int>();
        run.Igm.StageStarted += stage => partySizes[stage] = run.Pool.Players.Count;
        run.RunUntil(() =>
        {
            foreach (EntityBase enemy in run.Pool.EnemyPlayers)
                if (!enemy.IsDead && enemy.NpcType != ENpcType.Normal && enemy.PlayerType == EPlayerType.NonPlayer) bosses[run.Igm.CurrentStage] = enemy.NpcType;
            return run.Igm.CurrentStage == 100 && !run.Igm.HasAlreadyRequested;
        }, wallSeconds: 120);

        // Every stage reported once, in order, and taken.
        Assert.Equal(Enumerable.Range(0, 100), run.Log.Select(e => e.Stage));
        Assert.Equal(Enumerable.Range(0, 100), run.ServerLog().Select(e => e.Stage));
        Assert.All(run.ServerLog(), e => Assert.Null(e.Refused));
        // The first ten stages are won in one go, and the first boss's stage brings the sorceress into the party.
        Assert.All(run.Log.Take(10), e => Assert.True(e.Won, $"stage {e.Stage}"));
        Assert.Equal(2, partySizes[9]);
        Assert.Equal(3, partySizes[10]);
        // A boss every tenth stage, the hurdle boss on the hundredth, and its treasure box.
        Assert.Equal(Enumerable.Range(1, 10).Select(k => k * 10 - 1), bosses.Keys.Order());
        Assert.Equal(ENpcType.Unique, bosses[99]);
        Assert.Equal(ENpcType.Elite, bosses[89]);
        Assert.Equal(1, run.TreasureBoxes);

        // The server's record is the client's: stage, gold, every hero's gold level.
        (UserData user, List<CharacterData> heroes) = server.Server.Store.InTransaction((c, t) =>
        {
            var store = new AccountStore(c, t);
            string id = run.Game.Db.UserData.UserId;
            return (store.LoadUser(id)!, SharedData.SharedJson.DecodeList<CharacterData>(store.LoadRecord(id, AccountRecords.CharacterDatas))!);
        });
        Assert.Equal(100, user.CurrentStage);
        Assert.True(levels.LevelsBought > 50, $"{levels.LevelsBought} levels");
        Assert.Equal(user.Gold, Tamberlyn.Game.Data.CurrencyManager.Instance!.GetCurrency(ECurrencyType.Gold), 6);
        foreach (CharacterData hero in heroes)
            Assert.Equal(hero.GoldLevel, run.Game.Db.GetCharacterData(hero.Id)!.GoldLevel);
    }
}
