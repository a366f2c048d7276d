namespace Tamberlyn.Game.Data;

/// <summary>
/// A small pool: <see cref="GetObject"/> hands out the oldest object put back, or a new one from the generator when
/// none waits; <see cref="PutObject"/> runs the optional hook on an object, then queues it.
/// </summary>
public class ObjectPool<T> where T : class
{
    /// <summary>Run on an object right before it is queued (to hide it, reset it, park it).</summary>
    public delegate void PrePutDelegate(T item);

    private readonly Queue<T> _objects;
    private readonly Func<T> _objectGenerator;
    private readonly PrePutDelegate? _prePutDelegate;
    private int _generateCount;

    public ObjectPool(Func<T> objectGenerator, PrePutDelegate? prePutDelegate = null)
    {
        _objectGenerator = objectGenerator ?? throw new ArgumentNullException(nameof(objectGenerator));
        _prePutDelegate = prePutDelegate;
        _objects = new Queue<T>();
    }

    /// <summary>Objects waiting to be handed out.</summary>
    public int Count => _objects.Count;

    /// <summary>Objects made by the generator so far (objects taken from the queue do not count).</summary>
    public int GenerateCount => _generateCount;

    public T GetObject()
    {
        if (_objects.Count > 0) return _objects.Dequeue();
        _generateCount++;
        return _objectGenerator();
    }

    /// <summary>Runs the hook on <paramref name="item"/> and queues it; null is ignored.</summary>
    public void PutObject(T? item)
    {
        if (item == null) return;
        _prePutDelegate?.Invoke(item);
        _objects.Enqueue(item);
    }
}
