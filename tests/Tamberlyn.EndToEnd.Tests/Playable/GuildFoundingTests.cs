/*
 * Founds a guild through the create tab and checks that the gems shown drop by the price and equal
 * the server's count. The account is first given the stage, the opened feature and 5000 gems, then
 * logged in again so that the client holds them.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Social;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class GuildFoundingTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void A_guild_founded_from_its_create_tab_takes_its_price_off_the_gems_shown_as_the_server_does()
    {
        play.ToBattle().ChangeAccountAndLogInAgain((_, user) =>
        {
            // The stage and the opened feature are set directly, so no fight has to be won first.
            user.MaxStage = (long)ServerMessage.GuildCreationStageLimit + 1;
            user.GuildCreationEnabled = true;
            user.Gem = 5000;
        });
        var entry = SceneObject.Find("GuildMenuButton", true)!;
        play.RunUntil(() => !entry.ActiveSelf, "the drop-down menu folded away");
        play.Ui.Click("MenuButton");
        play.Ui.Click("GuildMenuButton");
        play.RunFrames(20);
        var guild = GuildManager.Instance!;
        Assert.True(guild.IsVisible);
        play.Ui.Click("CreateTab");
        play.RunFrames(2);
        guild.CreateNameTextInput!.Text = "Lanterns";
        guild.CreateDescTextInput!.Text = "Friendly";
        var wallet = CurrencyManager.Instance!;
        double before = wallet.GetCurrency(ECurrencyType.Gem);

        play.Ui.ClickAt(Play.ScreenCentreOf(guild.CreateButton!.SceneObject));
        play.RunUntil(() => play.Net.Database!.UserData.GuildName == "Lanterns", "the guild founded");
        // The guild's name may arrive before the wallet shows the new amount, so a few frames pass
        // before the gems are read.
        play.RunFrames(5);
        Assert.Equal(before - ServerMessage.GuildCreatePrice, wallet.GetCurrency(ECurrencyType.Gem));
        var userId = play.Net.Database!.UserData.UserId;
        // Read from the store itself, because the client's subtraction could be right while the
        // server charged something else.
        long serverGems = play.Game.LocalServer.Server!.Store.InTransaction((c, t) => new Tamberlyn.Server.Accounts.AccountStore(c, t).LoadUser(userId)!.Gem);
        Assert.Equal(serverGems, wallet.GetCurrency(ECurrencyType.Gem));
    }
}
