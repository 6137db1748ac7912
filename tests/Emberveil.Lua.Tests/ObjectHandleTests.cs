/*
 * Checks that ObjectHandles does not give out a handle still in use after its counter passes
 * int.MaxValue, so each held object stays reachable under its own number.
 */
namespace Emberveil.Lua.Tests;

public class ObjectHandleTests
{
    [Fact]
    public void HandlesStillHeldAreNotGivenOutAgainAfterTheCounterWraps()
    {
        var handles = new ObjectHandles();
        var kept = new object();
        int keptHandle = handles.Add(kept);
        // Starting two below int.MaxValue, four additions have to pass the top of the range.
        handles.LastHandle = int.MaxValue - 2;
        var later = Enumerable.Range(0, 4).Select(_ => new object()).ToArray();
        var given = later.Select(handles.Add).ToArray();

        Assert.DoesNotContain(keptHandle, given);
        Assert.Same(kept, handles.Get(keptHandle));
        for (int i = 0; i < later.Length; i++) Assert.Same(later[i], handles.Get(given[i]));
    }
}
