using Tamberlyn.Server.Accounts;
using SharedData;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Stage;

namespace Tamberlyn.Server;

/// <summary>The game's request families, registered on a server; kept so the test hooks of a family can be reached.</summary>
public sealed class GameFamilies
{
    private GameFamilies(AccountFamily accounts) => Accounts = accounts;

    public AccountFamily Accounts { get; }

    /// <summary>Registers every family on <paramref name="server"/> (before it starts), serving <paramref name="content"/>.</summary>
    public static GameFamilies Register(GameServer server, ServerContent content)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(content);
        var accounts = new AccountFamily(server, content);
        server.Handlers.Register(accounts);
        server.Handlers.Register(new StageReportHandler(new AccountStageStore(),
            SharedJson.DecodeList<ItemBase>(content.Table("ItemBases").Text) ?? []));
        return new GameFamilies(accounts);
    }
}
