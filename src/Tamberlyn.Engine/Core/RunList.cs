namespace Tamberlyn.Engine;

/// <summary>
/// The behaviours one per-frame callback runs on (Update or LateUpdate): only those that override it and are
/// started, active and enabled, kept in creation order as they come and go, so a pass touches nothing else.
/// A behaviour that joins or leaves during the pass is handled as a walk over every behaviour would: one joining
/// after the running one runs in the same pass, one joining before it waits for the next, one leaving is skipped.
/// </summary>
/// <remarks>
/// One that leaves leaves its slot empty, and taking it back (a pooled unit or effect shown again) fills the same
/// slot: pools switch things on and off all through a fight, and neither moves the rest of the list. The empty slots
/// are closed up between passes once they are many.
/// </remarks>
internal sealed class RunList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private long[] _sequences = new long[64];
    private int _count; // slots in use, the empty ones included
    private int _empty;
    private int _cursor = -1;

    /// <summary>The behaviours in the list.</summary>
    public int Count => _count - _empty;

    public void Add(Behaviour b)
    {
        int i = LowerBound(b.Sequence);
        if (i < _count && _sequences[i] == b.Sequence)
        {
            // Its own slot, left empty when it left.
            if (_items[i] == null)
            {
                _items[i] = b;
                _empty--;
            }
            return;
        }
        if (_count == _items.Length)
        {
            if (_cursor < 0 && _empty > 0)
            {
                CloseUp();
                i = LowerBound(b.Sequence);
            }
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _count * 2);
                Array.Resize(ref _sequences, _count * 2);
            }
        }
        Array.Copy(_items, i, _items, i + 1, _count - i);
        Array.Copy(_sequences, i, _sequences, i + 1, _count - i);
        _items[i] = b;
        _sequences[i] = b.Sequence;
        _count++;
        if (_cursor >= 0 && i <= _cursor) _cursor++;
    }

    public void Remove(Behaviour b)
    {
        int i = LowerBound(b.Sequence);
        if (i >= _count || _items[i] != b) return;
        _items[i] = null;
        _empty++;
    }

    public void RunUpdates()
    {
        CloseUpIfMany();
        try
        {
            for (_cursor = 0; _cursor < _count; _cursor++) _items[_cursor]?.InvokeUpdate();
        }
        finally
        {
            _cursor = -1;
        }
    }

    public void RunLateUpdates()
    {
        CloseUpIfMany();
        try
        {
            for (_cursor = 0; _cursor < _count; _cursor++) _items[_cursor]?.InvokeLateUpdate();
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
        _empty = 0;
    }

    // Between passes only: a pass's cursor points into the slots.
    private void CloseUpIfMany()
    {
        if (_empty > 32 && _empty > _count / 2) CloseUp();
    }

    private void CloseUp()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is not { } b) continue;
            _items[kept] = b;
            _sequences[kept] = _sequences[i];
            kept++;
        }
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _empty = 0;
    }

    private int LowerBound(long sequence)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_sequences[mid] < sequence) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
