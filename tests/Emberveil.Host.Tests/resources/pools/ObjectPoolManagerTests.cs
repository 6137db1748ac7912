/*
 * Tests ObjectPoolManager, which keeps pools of scene objects by name and pools of plain objects
 * by type. Creating a named pool parks inactive copies of a template under one shared root; Get
 * takes the last parked copy and activates it, and Release parks it again. Most refusals show up
 * as a null result or a log line, so the tests compare the messages collected by the base class as
 * well as the state of the stack.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Resources.Pools;

public class ObjectPoolManagerTests : HostTestBase
{
    static ObjectPoolManager Manager => ObjectPoolManager.Instance!;

    /// <summary>
    /// The source has a child so that the template holds a small hierarchy. It is destroyed once
    /// captured, which leaves no extra object of that name beside the pooled copies.
    /// </summary>
    static ObjectTemplate Template(string name)
    {
        var source = new SceneObject(name);
        new SceneObject("child", source.Transform);
        var template = ObjectTemplate.FromSceneObject(name, source);
        SceneObject.DestroyImmediate(source);
        return template;
    }

    List<string> Lines(LogLevel level) => Logged.Where(l => l.Level == level).Select(l => l.Text).ToList();

    [Fact]
    public void APoolOfThreeHandsOutThreeThenNoneWithBothWarnings()
    {
        Manager.CreatePool("coin", 3, 3, Template("Coin"));
        var taken = Enumerable.Range(0, 3).Select(_ => Manager.Get("coin")).ToList();

        Assert.All(taken, go => Assert.True(go!.ActiveSelf));
        Assert.Equal(3, taken.Distinct().Count());
        Assert.Null(Manager.Get("coin"));
        // The lists must match in full, so the three successful calls logged no warning and the
        // failed one logged these two in this order.
        Assert.Equal(new[]
        {
            "No object available & cannot grow pool: coin",
            "No object available in pool. Consider setting fixedSize to false.: coin",
        }, Lines(LogLevel.Warning));
    }

    [Fact]
    public void TheLastParkedComesOutFirstAndCopiesAreParkedInactiveUnderTheRoot()
    {
        var pool = Manager.CreatePool("coin", 2, 2, Template("Coin"))!;
        Assert.All(pool.availableObjStack, go => Assert.False(go.ActiveSelf));
        Assert.All(pool.availableObjStack, go => Assert.Same(Manager.PoolRootObject, go.Transform.Parent));
        var first = Manager.Get("coin")!;
        var second = Manager.Get("coin")!;
        // Moved out of the root so that the parent check at the end can show Release brought it
        // back.
        second.Transform.SetParent(null);
        Manager.Release("coin", second);
        // Released last, so it comes out first.
        Manager.Release("coin", first);

        Assert.Same(first, Manager.Get("coin"));
        Assert.Same(second, Manager.Get("coin"));
        // Get leaves the object under the root; a caller that wants it elsewhere has to set the
        // parent itself.
        Assert.Same(Manager.PoolRootObject, second.Transform.Parent);
    }

    [Fact]
    public void AReleaseUnderAnotherPoolsNameIsLoggedAndTheObjectStaysActiveWhereItIs()
    {
        Manager.CreatePool("coin", 1, 1, Template("Coin"));
        Manager.CreatePool("gem", 1, 1, Template("Gem"));
        var coin = Manager.Get("coin")!;
        var holder = new SceneObject("holder");
        // A parent of its own makes it visible if the refused release were to move the object.
        coin.Transform.SetParent(holder.Transform);

        Manager.Release("gem", coin);

        Assert.Contains("Trying to add object to incorrect pool gem ", Lines(LogLevel.Error));
        Assert.True(coin.ActiveSelf);
        Assert.Same(holder.Transform, coin.Transform.Parent);
        // Still the one copy that gem started with; an accepted coin would make it two.
        Assert.Single(Manager.GetPool("gem")!.availableObjStack);
    }

    [Fact]
    public void ASecondPoolUnderOneNameReplacesTheEntryAndTheFirstCopiesStayParkedUnderOneRoot()
    {
        var first = Manager.CreatePool("coin", 2, 2, Template("Coin"))!;
        var second = Manager.CreatePool("coin", 1, 1, Template("Coin"))!;
        Manager.CreatePool("gem", 1, 1, Template("Gem"));

        Assert.Same(second, Manager.GetPool("coin"));
        // The replaced pool keeps its own stack, and its copies are not destroyed, though the name
        // no longer leads to it.
        Assert.Equal(2, first.availableObjStack.Count);
        Assert.All(first.availableObjStack, go => Assert.Same(Manager.PoolRootObject, go.Transform.Parent));
        Assert.Single(Manager.Transform.Children, c => c.Name == "ObjectPool");
        // 2 copies from the first coin pool, 1 from the second and 1 from gem.
        Assert.Equal(4, Manager.PoolRootObject.ChildCount);
    }

    [Fact]
    public void AnAlreadyParkedObjectReleasedAgainChangesNothing()
    {
        var pool = Manager.CreatePool("coin", 2, 2, Template("Coin"))!;
        var go = Manager.Get("coin")!;
        Manager.Release("coin", go);
        Manager.Release("coin", go);

        // One copy that was not taken plus the returned one; counting the repeat would give 3 and
        // hand the same object to two callers.
        Assert.Equal(2, pool.availableObjStack.Count);
        Assert.Same(go, Manager.Get("coin"));
        Assert.NotSame(go, Manager.Get("coin"));
        Assert.Null(Manager.Get("coin"));
    }

    [Fact]
    public void UnknownNamesNoneDestroyedObjectsAndMissingTemplatesAreRefusedWithMessages()
    {
        Assert.Null(Manager.Get("none"));
        Manager.Release("none", new SceneObject("x"));
        // The cast picks the overload, since another one takes a scene object.
        Assert.Null(Manager.CreatePool("empty", 3, 3, (ObjectTemplate?)null));
        var destroyed = new SceneObject("gone");
        SceneObject.DestroyImmediate(destroyed);
        Assert.Null(Manager.CreatePool("gone", 3, 3, destroyed));
        var pool = Manager.CreatePool("coin", 1, 1, Template("Coin"))!;
        var coin = Manager.Get("coin")!;
        SceneObject.DestroyImmediate(coin);
        Manager.Release("coin", coin);
        Manager.Release("coin", null);

        Assert.Contains("Invalid pool name specified: none", Lines(LogLevel.Error));
        Assert.Contains("No pool available with name: none", Lines(LogLevel.Warning));
        Assert.Null(Manager.GetPool("empty"));
        Assert.Null(Manager.GetPool("gone"));
        // The destroyed coin was the sole copy and is not put back, so the pool stays empty.
        Assert.Empty(pool.availableObjStack);
        // The bound leaves room for one error each from Get on an unknown name, the two refused
        // pools, and the releases of a destroyed object and of null. The release to an unknown
        // pool is a warning.
        Assert.True(Lines(LogLevel.Error).Count >= 5);
    }

    [Fact]
    public void TypedPoolsAreKeptByType()
    {
        // The first hook empties the list, so the one released with an element comes back with
        // none; the second hook may be null.
        var pool = Manager.CreatePool<List<int>>(l => l.Clear(), null);
        Manager.Release(new List<int> { 1 });
        Assert.Same(pool, Manager.GetPool<List<int>>());
        Assert.Empty(Manager.Get<List<int>>()!);
        // The single list is already out, and the pool does not create another.
        Assert.Null(Manager.Get<List<int>>());
        // No pool was made for this type, which gives null as well.
        Assert.Null(Manager.Get<string>());
    }
}
