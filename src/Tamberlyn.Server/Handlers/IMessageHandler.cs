namespace Tamberlyn.Server.Handlers;

/// <summary>
/// One request family: the message types it answers and how. An account's requests reach it one after another;
/// writing requests of all accounts run one at a time on the one writer, each inside its own savepoint of the
/// writer's transaction, so a handler may read and write any account it needs; throwing rolls its writes back, drops
/// the replies, is logged, and leaves server and session running. Types listed by <see cref="IReadingHandler"/> run
/// on a read-only connection beside the writer.
/// </summary>
public interface IMessageHandler
{
    IReadOnlyCollection<string> MessageTypes { get; }

    void Handle(RequestContext request);
}
