/*
 * Times two ways of getting and dropping a copy of one template, and turns the comparison into an
 * exit code. Run boots a headless engine, has Template build the object tree, creates a pool from
 * it and warms up both paths before three timed rounds. Each figure keeps its best round, so a
 * pause in one round does not decide the result.
 */
using System.Diagnostics;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench pools [--pairs N]`: taking a copy of a 20-object template from a pool and giving it back, against
/// instantiating the template and destroying the copy. Targets: the pool at least 10x faster, and no allocation
/// per get-and-release pair once warm.
/// </summary>
public sealed class ObjectPoolBench : IBenchCommand
{
    public string Name => "pools";
    public string Description => "pool Get + Release of a 20-object template against instantiate + destroy";
    public IReadOnlyList<string> Options => ["--pairs"];

    public int Run(string[] args)
    {
        int pairs = BenchOptions.Int(args, "--pairs", 20_000);
        EngineLog.WriteToConsole = false;
        Emberveil.Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        var template = Template();
        var pools = ObjectPoolManager.Instance!;
        pools.CreatePool("bench", 4, 4, template);
        var holder = new SceneObject("holder").Transform;

        // Reparents under the holder so that the pooled path also pays for attaching, as FreshPair
        // does through Instantiate(holder).
        void PoolPair()
        {
            var go = pools.Get("bench")!;
            go.Transform.SetParent(holder);
            pools.Release("bench", go);
        }
        // Destroys within the call, since no engine frame is stepped between pairs.
        void FreshPair() => SceneObject.DestroyImmediate(template.Instantiate(holder));

        // Keeps first-call costs such as JIT compilation out of the timed rounds.
        for (int i = 0; i < 1000; i++) { PoolPair(); FreshPair(); }
        double pooled = double.MaxValue, fresh = double.MaxValue;
        long allocated = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // Counts this thread only, and is read again before the FreshPair loop, so
            // instantiation does not add to the pool's figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < pairs; i++) PoolPair();
            pooled = Math.Min(pooled, clock.Elapsed.TotalSeconds);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            clock.Restart();
            for (int i = 0; i < pairs; i++) FreshPair();
            fresh = Math.Min(fresh, clock.Elapsed.TotalSeconds);
        }
        double ratio = fresh / pooled;
        double perPair = (double)allocated / pairs;
        Console.WriteLine($"pools: get + release {pairs / pooled:F0}/s, instantiate + destroy {pairs / fresh:F0}/s, {ratio:F1}x (target 10x); {perPair:F1} bytes allocated per pair (target 0)");
        Emberveil.Engine.Engine.Shutdown();
        // The allocation limit is 1 byte rather than 0 because the Stopwatch created after the
        // first reading can count too: a few dozen bytes over 20,000 pairs is well under 0.01.
        return ratio >= 10 && perPair < 1 ? 0 : 1;
    }

    /// <summary>A root with 19 descendants (four branches of three leaves, three parts), each with a collider, as game objects have.</summary>
    static ObjectTemplate Template()
    {
        // Must precede the Node calls, which look up the collider's registered type name.
        if (!ComponentSerializers.IsRegistered(typeof(BoxCollider))) ComponentSerializers.Register<BoxCollider>();
        TemplateNode Node(string name)
        {
            var node = new TemplateNode(name);
            var collider = new ComponentRecord(ComponentSerializers.Find(typeof(BoxCollider))!.TypeName);
            collider.Fields.Set("Size", new System.Numerics.Vector3(1, 2, 1));
            node.Components.Add(collider);
            return node;
        }
        var root = Node("Enemy");
        for (int b = 0; b < 4; b++)
        {
            var branch = Node("branch" + b);
            for (int l = 0; l < 3; l++) branch.Children.Add(Node("leaf" + l));
            root.Children.Add(branch);
        }
        for (int i = 0; i < 3; i++) root.Children.Add(Node("part" + i));
        return new ObjectTemplate("Enemy", root);
    }
}
