/*
 * Follows one system mail from the server to the player's wallet. The server sends it to the
 * logged-in account, the recorder sees the announcement, and the client then lists the mail and
 * claims it by the ID from that list.
 */
using SharedData;
using Tamberlyn.EndToEnd.Tests.Login;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Tests.Net;

namespace Tamberlyn.EndToEnd.Tests.Families;

public sealed class MailLoopbackTests
{
    [Fact]
    public async Task A_new_mail_is_announced_listed_and_its_gold_reaches_the_wallet()
    {
        await using var server = new LoopbackServer();
        using var folder = new TempFolder("tamberlyn-mail");
        using GameRun run = new GameRun(server, folder.File("save.json")).LogIn();
        var mailbox = new Recorder();
        // The recorder is attached before the mail is sent, so the announcement cannot pass
        // unheard.
        run.Net.Listeners.SystemMail = mailbox;
        double gold = run.Db.Wallet!.GetCurrency(ECurrencyType.Gold);

        server.Families.Mail.SendSystemMail(run.Db.UserData.UserId, new SystemMail
        {
            Title = "Welcome",
            SystemRewards = [new SystemReward { RewardType = (int)ERewardType.Gold, Count = 500 }],
        });
        run.RunUntil(() => mailbox.Count("mail") > 0);

        List<SystemMail>? mails = null;
        run.Net.RequestSystemMailList(null, list => mails = list, null);
        run.RunUntil(() => mails is not null);
        SystemMailReceiveResult? result = null;
        // Single requires the new account's mailbox to hold this mail and nothing else.
        run.Net.RequestSystemMailReceive(mails!.Single().Id, r => result = r, null);
        run.RunUntil(() => result is not null);

        Assert.True(result!.Status);
        Assert.Equal(gold + 500, run.Db.Wallet.GetCurrency(ECurrencyType.Gold));
    }
}
