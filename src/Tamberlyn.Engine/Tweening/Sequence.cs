namespace Tamberlyn.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline. <see cref="Append"/> places after everything so far,
/// <see cref="Join"/> alongside the last appended one, <see cref="Insert"/> at a given time. A tween handed to a
/// sequence is owned by it from then on (it no longer runs on its own, and dies with the sequence).
/// Loops restart from the beginning: the children are put back to their start values in reverse order.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Item> _items = new(8);
    private float _lastStart;

    internal Sequence() { }

    public Sequence Append(Tween tween) => Insert(Duration, tween);

    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    public Sequence Insert(float atSeconds, Tween tween)
    {
        Adopt(tween);
        _items.Add(new Item { Start = atSeconds, Tween = tween });
        _lastStart = atSeconds;
        var span = tween.Delay + (tween.Loops < 0 ? tween.Duration : tween.TotalDuration);
        Duration = Math.Max(Duration, atSeconds + span);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        _items.Add(new Item { Start = atSeconds, Callback = callback });
        Duration = Math.Max(Duration, atSeconds);
        return this;
    }

    private void Adopt(Tween tween)
    {
        if (tween.Parent != null || tween == this) throw new InvalidOperationException("a tween can belong to one sequence only");
        tween.Parent = this;
        if (tween.Loops < 0) tween.SetLoops(1);
    }

    internal override void Render(float previous, float time)
    {
        if (Duration <= 0f)
        {
            RenderLoop(0f);
            return;
        }
        // Run each loop boundary crossed to its end, then restart.
        var fromLoop = (int)MathF.Floor(previous / Duration);
        var toLoop = time >= TotalDuration ? Math.Max(0, Loops - 1) : (int)MathF.Floor(time / Duration);
        for (var loop = fromLoop; loop < toLoop; loop++)
        {
            RenderLoop(Duration);
            Rewind();
        }
        RenderLoop(time - toLoop * Duration);
    }

    private void RenderLoop(float local)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Callback != null)
            {
                if (!item.Fired && local >= item.Start)
                {
                    item.Fired = true;
                    _items[i] = item;
                    item.Callback();
                    if (!IsActive) return;
                }
                continue;
            }
            var child = item.Tween!;
            var childTime = local - item.Start - child.Delay;
            if (childTime < 0f) continue;
            child.EnsureStarted();
            var total = child.TotalDuration;
            var before = child.ElapsedInternal;
            var now = Math.Min(childTime, total);
            if (now == before && child.Started && child.IsComplete) continue;
            child.ElapsedInternal = now;
            child.Render(before, now);
            child.InvokeStartedUpdate();
            if (now >= total && !child.IsComplete) child.MarkChildComplete();
            if (!IsActive) return;
        }
    }

    internal override void Rewind()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            item.Fired = false;
            _items[i] = item;
            var child = item.Tween;
            if (child == null || !child.Started) continue;
            child.Rewind();
            child.ResetPlayback();
            child.Render(0f, 0f);
        }
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _items.Clear();
        _lastStart = 0f;
    }

    internal void ReleaseChildren(TweenRunner runner)
    {
        for (var i = 0; i < _items.Count; i++)
            if (_items[i].Tween is { } child) runner.Recycle(child);
    }
}
