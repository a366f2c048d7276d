namespace Tamberlyn.Server.Handlers;

/// <summary>
/// One request family: the message types it answers and how. Handlers run one request at a time across the whole
/// server, each inside its own database transaction; throwing rolls the transaction back, drops the replies, is
/// logged, and leaves server and session running.
/// </summary>
public interface IMessageHandler
{
    IReadOnlyCollection<string> MessageTypes { get; }

    void Handle(RequestContext request);
}
