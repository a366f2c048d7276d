namespace Tamberlyn.Engine;

/// <summary>
/// The behaviours one per-frame callback runs on (Update or LateUpdate): only those that override it and are
/// started, active and enabled, kept in creation order as they come and go, so a pass touches nothing else.
/// A behaviour that joins or leaves during the pass is handled as a walk over every behaviour would: one joining
/// after the running one runs in the same pass, one joining before it waits for the next, one leaving is skipped.
/// </summary>
internal sealed class RunList
{
    private Behaviour[] _items = new Behaviour[64];
    private int _count;
    private int _cursor = -1;

    public int Count => _count;

    public void Add(Behaviour b)
    {
        int i = LowerBound(b.Sequence);
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        Array.Copy(_items, i, _items, i + 1, _count - i);
        _items[i] = b;
        _count++;
        if (_cursor >= 0 && i <= _cursor) _cursor++;
    }

    public void Remove(Behaviour b)
    {
        int i = LowerBound(b.Sequence);
        if (i >= _count || _items[i] != b) return;
        _count--;
        Array.Copy(_items, i + 1, _items, i, _count - i);
        _items[_count] = null!;
        if (_cursor >= 0 && i <= _cursor) _cursor--;
    }

    public void RunUpdates()
    {
        try
        {
            for (_cursor = 0; _cursor < _count; _cursor++) _items[_cursor].InvokeUpdate();
        }
        finally
        {
            _cursor = -1;
        }
    }

    public void RunLateUpdates()
    {
        try
        {
            for (_cursor = 0; _cursor < _count; _cursor++) _items[_cursor].InvokeLateUpdate();
        }
        finally
        {
            _cursor = -1;
        }
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    private int LowerBound(long sequence)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_items[mid].Sequence < sequence) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
