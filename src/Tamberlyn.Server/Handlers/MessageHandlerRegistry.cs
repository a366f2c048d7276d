using System.Collections.Concurrent;

namespace Tamberlyn.Server.Handlers;

/// <summary>Which handler answers which message type, and which types only read. One handler per type; registering a type twice is an error.</summary>
public sealed class MessageHandlerRegistry
{
    private readonly ConcurrentDictionary<string, IMessageHandler> _byType = new(StringComparer.Ordinal);

    private readonly ConcurrentDictionary<string, byte> _readOnly = new(StringComparer.Ordinal);

    public void Register(IMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        foreach (string type in handler.MessageTypes)
            if (!_byType.TryAdd(type, handler))
                throw new InvalidOperationException(
                    $"Message type '{type}' already has the handler {_byType[type].GetType().Name}.");
        if (handler is IReadingHandler reading)
            foreach (string type in reading.ReadOnlyTypes)
            {
                if (!handler.MessageTypes.Contains(type))
                    throw new InvalidOperationException($"{handler.GetType().Name} reads '{type}', which it does not answer.");
                _readOnly[type] = 0;
            }
    }

    /// <summary>Whether requests of <paramref name="type"/> only read (they run beside the writer).</summary>
    public bool IsReadOnly(string type) => _readOnly.ContainsKey(type);

    public IMessageHandler? Find(string type) => _byType.GetValueOrDefault(type);

    public IReadOnlyCollection<string> Types => _byType.Keys.ToArray();
}
