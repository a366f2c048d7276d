using System.Collections.Concurrent;

namespace Tamberlyn.Server.Handlers;

/// <summary>Which handler answers which message type. One handler per type; registering a type twice is an error.</summary>
public sealed class MessageHandlerRegistry
{
    private readonly ConcurrentDictionary<string, IMessageHandler> _byType = new(StringComparer.Ordinal);

    public void Register(IMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        foreach (string type in handler.MessageTypes)
            if (!_byType.TryAdd(type, handler))
                throw new InvalidOperationException(
                    $"Message type '{type}' already has the handler {_byType[type].GetType().Name}.");
    }

    public IMessageHandler? Find(string type) => _byType.GetValueOrDefault(type);

    public IReadOnlyCollection<string> Types => _byType.Keys.ToArray();
}
