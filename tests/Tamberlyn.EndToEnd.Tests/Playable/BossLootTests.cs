using SharedData;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class BossLootTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void The_hundredth_stage_s_boss_loot_is_revealed_as_cards()
    {
        play.ToBattle();
        // The account stands on the hundredth stage; the fights end soon so the boss falls.
        string userId = play.Net.Database!.UserData.UserId;
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var store = new AccountStore(c, t);
            var user = store.LoadUser(userId)!;
            user.CurrentStage = user.CurrentMaxStage = 99;
            user.MaxStage = 99;
            user.HurdleStage = Tamberlyn.Server.Stage.StageRules.HurdleFor(99);
            store.SaveUser(user);
            return 0;
        });
        play.Net.Disconnect();
        play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
        play.ToBattle();
        Assert.Equal(99, play.Battle.CurrentStage);
        new Tamberlyn.Engine.SceneObject("Wave director").AddComponent<WaveDirector>().FightSeconds = 0.3;

        var cards = GachaPopupManager.Instance!;
        play.RunUntil(() => cards.IsVisible || play.Battle.CurrentStage != 99, "the boss loot", 60);
        Assert.True(cards.IsVisible, $"no card reveal; stage {play.Battle.CurrentStage}");
    }
}
