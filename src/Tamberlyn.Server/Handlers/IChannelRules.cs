using Tamberlyn.Session;

namespace Tamberlyn.Server.Handlers;

/// <summary>
/// Which chat channels a logged-in session may join and what of its posts is relayed. Called from network threads,
/// outside any request: an implementation reads the store in a transaction of its own.
/// </summary>
public interface IChannelRules
{
    bool MayJoin(ServerSession session, string channel);

    /// <summary>The post to relay (cleaned as the game requires), or null to drop it.</summary>
    string? FilterPost(ServerSession session, string channel, string json);
}
