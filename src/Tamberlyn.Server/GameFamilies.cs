using Tamberlyn.Server.Accounts;
using SharedData;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Families;
using Tamberlyn.Server.Stage;

namespace Tamberlyn.Server;

/// <summary>The game's request families, registered on a server; kept so the test hooks of a family can be reached.</summary>
public sealed class GameFamilies
{
    private GameFamilies(AccountFamily accounts) => Accounts = accounts;

    public AccountFamily Accounts { get; }

    /// <summary>Guilds; <see cref="GuildFamily.MembershipOf"/> says who belongs where.</summary>
    public GuildFamily Guilds { get; private init; } = null!;

    /// <summary>Mail and chat blocks; <see cref="MailFamily.SendSystemMail"/> fills a mailbox.</summary>
    public MailFamily Mail { get; private init; } = null!;

    public ChatChannels Chat { get; private init; } = null!;

    /// <summary>The pace of won stages (<see cref="FightPace.Spend"/> lets a test use an account's allowance up).</summary>
    public FightPace Pace { get; private init; } = null!;

    /// <summary>The refused stage reports, counted.</summary>
    public StageRefusals StageRefusals { get; private init; } = null!;

    /// <summary>The rival accounts and guilds of the content; <see cref="Families.Rivals.Seed"/> brings them into the
    /// database once the server has started (the local servers do).</summary>
    public Rivals Rivals { get; private init; } = null!;

    /// <summary>Registers every family on <paramref name="server"/> (before it starts), serving <paramref name="content"/>.</summary>
    public static GameFamilies Register(GameServer server, ServerContent content)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(content);
        var accounts = new AccountFamily(server, content);
        server.Handlers.Register(accounts);
        var tables = new FamilyTables(content);
        var pace = new FightPace(server.Options.FightClock ?? server.Options.Time);
        var stageAccounts = new AccountStageStore();
        var refusals = new StageRefusals(server.Options.Time);
        server.SessionClosed += (session, _) =>
        {
            if (session.UserId is not { } id) return;
            stageAccounts.Forget(id);
            refusals.Forget(id);
        };
        server.Handlers.Register(new StageReportHandler(stageAccounts,
            SharedJson.DecodeList<ItemBase>(content.Table("ItemBases").Text) ?? [], tables, new PointGainBounds(tables, content),
            pace, refusals));
        var guilds = new GuildFamily(server, content);
        server.Handlers.Register(guilds);
        var mail = new MailFamily(server, content);
        server.Handlers.Register(mail);
        var items = new ItemGrant(content);
        server.Handlers.Register(new DungeonFamily(server, content, items));
        server.Handlers.Register(new PvPFamily(server, content, items));
        server.Handlers.Register(new GuildRaidFamily(server, content));
        server.Handlers.Register(new WorldRaidFamily(server, content));
        var chat = new ChatChannels(server, content.Slang);
        server.ChannelRules = chat;
        server.Handlers.Register(new HeroItemFamily(tables));
        server.Handlers.Register(new AccountProgressFamily(tables, content));
        server.Handlers.Register(new QuestFamily(tables));
        var rivals = new Rivals(server, content);
        server.Operator.Rivals = rivals;
        rivals.RivalsSeeded += guilds.TakeUpRivalDecisions;
        return new GameFamilies(accounts) { Guilds = guilds, Mail = mail, Chat = chat, Pace = pace, StageRefusals = refusals, Rivals = rivals };
    }
}
