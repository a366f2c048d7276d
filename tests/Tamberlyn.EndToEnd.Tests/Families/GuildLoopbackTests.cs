/*
 * Founds a guild through the game client and then sends a line over the guild's chat channel. The
 * account is first made able to found one by editing the server's store, since a new login is not
 * given that here. After the server answers, the client's guild, member and investment data are
 * checked, and the chat recorder shows what the channel delivered.
 */
using SharedData;
using Tamberlyn.EndToEnd.Tests.Login;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Tests.Net;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.EndToEnd.Tests.Families;

public sealed class GuildLoopbackTests
{
    [Fact]
    public async Task A_founded_guild_reaches_the_local_database_and_its_channel_carries_clean_lines()
    {
        await using var server = new LoopbackServer();
        using var folder = new TempFolder("tamberlyn-guild");
        using GameRun run = new GameRun(server, folder.File("save.json")).LogIn();
        var chat = new Recorder();
        run.Net.Listeners.ChatScreen = chat;
        string userId = run.Db.UserData.UserId;
        // Load, change and save share one transaction, and the edit goes to the server's store,
        // not to the game's local copy.
        server.Server.Store.InTransaction((connection, transaction) =>
        {
            var accounts = new AccountStore(connection, transaction);
            UserData user = accounts.LoadUser(userId)!;
            user.GuildCreationEnabled = true;
            user.Gem = 1000;
            accounts.SaveUser(user);
        });

        object? status = null;
        run.Net.RequestGuildCreate(new GuildCreateRequest { NewGuildName = "Knights", NewGuildDesc = "brave" }, s => status = s, null);
        run.RunUntil(() => status is not null);

        Assert.Equal(EUserNameChangeResult.Success, status);
        Assert.Equal("Knights", run.Db.UserData.GuildName);
        Assert.Equal(("Knights", run.Db.UserData.UserName), (run.Db.Guild!.Name, run.Db.Guild.LeaderName));
        // Client and server must agree on the same membership ID.
        Assert.Equal(run.Db.GuildMember!.Id, server.Families.Guilds.MembershipOf(userId)!.MemberId);
        Assert.NotNull(run.Db.GetInvestmentGuild((long)EInvestmentGuildType.GoldGain));

        run.Net.JoinGuildChannel();
        // The colour tags are sent on purpose: the line must come back as plain "hello guild".
        run.Net.SendToChannel("Knights", "<color=red>hello</color> guild");
        run.RunUntil(() => chat.Count("chat Knights") > 0);
        // Single also fails if the line has been delivered twice by now.
        Assert.Equal("chat Knights " + run.Db.UserData.UserName + ": hello guild", chat.Calls.Single(c => c.StartsWith("chat Knights", StringComparison.Ordinal)));
    }
}
