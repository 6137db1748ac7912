/*
 * Tests ObjectPool by itself: a stack that creates nothing and hands back what was released to it,
 * last in first out. Item counts how often the two hooks ran, and the error log shows a refused
 * release.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Resources.Pools;

public class ObjectPoolTests : HostTestBase
{
    sealed class Item { public int Gets, Releases; }

    static ObjectPool<Item> Pool() => new(i => i.Gets++, i => i.Releases++);

    int Errors(string text) => Logged.Count(l => l.Level == LogLevel.Error && l.Text == text);

    [Fact]
    public void AnEmptyPoolGivesNoneWithoutCallingTheHook()
    {
        bool called = false;
        var pool = new ObjectPool<Item>(_ => called = true);
        Assert.Null(pool.Get());
        Assert.False(called);
    }

    [Fact]
    public void TheLastReleasedComesOutFirstThroughBothHooks()
    {
        var pool = Pool();
        var (a, b) = (new Item(), new Item());
        pool.Release(a);
        pool.Release(b);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal((1, 1, 1, 1), (a.Gets, a.Releases, b.Gets, b.Releases));
    }

    [Theory]
    [InlineData(0)] // the element on top
    [InlineData(2)] // deeper in the stack
    public void ReleasingAnElementAlreadyInThePoolIsRefusedSoItIsNeverHandedOutTwice(int depth)
    {
        var pool = Pool();
        var items = Enumerable.Range(0, 3).Select(_ => new Item()).ToArray();
        foreach (var item in items) pool.Release(item);
        // Depth is counted from the top: with three items, 0 gives items[2], the last released,
        // and 2 gives items[0] at the bottom.
        var again = items[items.Length - 1 - depth];

        pool.Release(again);

        Assert.Equal(1, Errors(ObjectPool<Item>.AlreadyReleasedText));
        // Still 1 from the first release, so a refused one does not run the hook.
        Assert.Equal(1, again.Releases);
        // One call more than there are elements; had the repeat been stored, the fourth would
        // return an item already handed out.
        var handedOut = new[] { pool.Get(), pool.Get(), pool.Get(), pool.Get() };
        Assert.Null(handedOut[3]);
        Assert.Equal(3, handedOut.Take(3).Distinct().Count());
    }

    [Fact]
    public void TheCountsFollowTheOwnersTotalAndTheStack()
    {
        var pool = Pool();
        // The pool creates no elements, so the owner sets the total. Three released and one taken
        // leave 2 inactive, and 3 - 2 = 1 active.
        pool.countAll = 3;
        for (int i = 0; i < 3; i++) pool.Release(new Item());
        pool.Get();
        Assert.Equal((3, 2, 1), (pool.countAll, pool.countInactive, pool.countActive));
    }
}
