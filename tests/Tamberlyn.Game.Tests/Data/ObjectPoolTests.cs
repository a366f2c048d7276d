/*
 * Checks that ObjectPool hands objects back first in, first out, creates one only when its queue
 * is empty, and insists on a generator.
 */
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Tests.Data;

public sealed class ObjectPoolTests
{
    private sealed class Item
    {
        /// <summary>
        /// Set only by the pool's hook, so true proves that the hook ran.
        /// </summary>
        public bool Parked;
    }

    [Fact]
    public void The_pool_generates_when_empty_runs_its_hook_before_queueing_and_hands_out_the_oldest()
    {
        var pool = new ObjectPool<Item>(() => new Item(), item => item.Parked = true);
        var a = pool.GetObject();
        var b = pool.GetObject();
        Assert.Equal(2, pool.GenerateCount);

        pool.PutObject(a);
        pool.PutObject(b);
        // Null is ignored: the count stays at 2, and the hook, which would fail on null, is not
        // run.
        pool.PutObject(null);
        Assert.True(a.Parked && b.Parked);
        Assert.Equal(2, pool.Count);

        Assert.Same(a, pool.GetObject());
        Assert.Same(b, pool.GetObject()); // the last queued object is handed out too
        Assert.Equal(2, pool.GenerateCount);
        // The queue is empty again, so a third object must be generated.
        Assert.NotSame(a, pool.GetObject());
        Assert.Equal(3, pool.GenerateCount);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void A_pool_without_a_generator_is_refused()
    {
        var error = Assert.Throws<ArgumentNullException>(() => new ObjectPool<Item>(null!));
        Assert.Equal("objectGenerator", error.ParamName);
        // The hook is optional; without it objects are simply queued.
        var noHook = new ObjectPool<Item>(() => new Item());
        noHook.PutObject(new Item());
        Assert.Equal(1, noHook.Count);
    }
}
