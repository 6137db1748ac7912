/*
 * Tests message dispatch by name through AppFacade and Controller, where a message goes either to
 * a registered command or to the views registered for its name. The recording view and command
 * write down what they receive as text, and the tests compare those lists, order included.
 * Controller and AppFacade are reached through static instances, so registrations go in by one and
 * messages are sent by the other. The last tests cover use from several threads and the wrappers
 * in Base.
 */
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Core;

public class ControllerTests : HostTestBase
{
    /// <summary>
    /// Logs "view:message:body"; a null body adds nothing after the last colon, as in "first:A:".
    /// The lock and the interlocked counter are needed because the threading test calls one view
    /// from eight threads.
    /// </summary>
    sealed class RecordingView : IView
    {
        readonly List<string> _log;
        readonly string _name;
        public int Count;
        public RecordingView(List<string> log, string name) { _log = log; _name = name; }
        public void OnMessage(IMessage message)
        {
            Interlocked.Increment(ref Count);
            lock (_log) _log.Add(_name + ":" + message.Name + ":" + message.Body);
        }
    }

    /// <summary>
    /// Commands are registered as a type, so the test has no instance to ask; what was executed is
    /// therefore kept in a static list.
    /// </summary>
    public sealed class RecordingCommand : ControllerCommand
    {
        public static readonly List<string> Seen = new();
        public override void Execute(IMessage message)
        {
            lock (Seen) Seen.Add(message.Name + ":" + message.Body);
        }
    }

    readonly List<string> _log = new();

    [Fact]
    public void A_command_registered_for_a_name_shadows_the_views_registered_for_it()
    {
        // The static list outlives a test, so entries of an earlier one have to go first.
        RecordingCommand.Seen.Clear();
        var view = new RecordingView(_log, "v");
        Controller.Instance.RegisterViewCommand(view, new[] { "Shadowed", "Other" });
        // From here "Shadowed" has both a view and a command. Body 1 goes to the command alone,
        // and after RemoveCommand body 3 reaches the view again, whose registration was hidden but
        // not lost.
        AppFacade.instance.RegisterCommand("Shadowed", typeof(RecordingCommand));

        AppFacade.instance.SendMessageCommand("Shadowed", 1);
        AppFacade.instance.SendMessageCommand("Other", 2);
        AppFacade.instance.RemoveCommand("Shadowed");
        AppFacade.instance.SendMessageCommand("Shadowed", 3);

        Assert.Equal(new[] { "Shadowed:1" }, RecordingCommand.Seen);
        Assert.Equal(new[] { "v:Other:2", "v:Shadowed:3" }, _log);
    }

    [Fact]
    public void Views_hear_a_name_in_registration_order_and_removal_keeps_them_registered()
    {
        var first = new RecordingView(_log, "first");
        var second = new RecordingView(_log, "second");
        Controller.Instance.RegisterViewCommand(first, new[] { "A" });
        Controller.Instance.RegisterViewCommand(second, new[] { "A", "B" });
        Controller.Instance.RegisterViewCommand(first, new[] { "A", "B" }); // "A" is not added twice

        AppFacade.instance.SendMessageCommand("A");
        // Removal takes the names from the view but keeps its place. The next "A" and "B" reach
        // second alone; once first is registered for "B" again, it hears that name before second,
        // because the order dates from the first registration of the view.
        Controller.Instance.RemoveViewCommand(first, new[] { "A", "B" });
        AppFacade.instance.SendMessageCommand("A");
        AppFacade.instance.SendMessageCommand("B");
        // A name without command or view is dropped silently, so no entry for it appears in the
        // expected list.
        AppFacade.instance.SendMessageCommand("Nobody");
        Controller.Instance.RegisterViewCommand(first, new[] { "B" });
        AppFacade.instance.SendMessageCommand("B");

        Assert.Equal(new[] { "first:A:", "second:A:", "second:A:", "second:B:", "first:B:", "second:B:" }, _log);
    }

    [Fact]
    public void Multi_registration_maps_every_name_and_multi_removal_clears_them()
    {
        AppFacade.instance.RegisterMultiCommand(typeof(RecordingCommand), "M1", "M2");
        Assert.True(AppFacade.instance.HasCommand("M1") && AppFacade.instance.HasCommand("M2"));
        AppFacade.instance.RemoveMultiCommand("M1", "M2");
        Assert.False(AppFacade.instance.HasCommand("M1") || AppFacade.instance.HasCommand("M2"));
    }

    [Fact]
    public void Messages_and_registrations_from_several_threads_all_arrive()
    {
        const int threads = 8, perThread = 500;
        var view = new RecordingView(new List<string>(), "v");
        Controller.Instance.RegisterViewCommand(view, new[] { "Tick" });

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var own = new RecordingView(new List<string>(), "own" + t);
            for (int i = 0; i < perThread; i++)
            {
                // Each pass registers a new name while other threads are sending, so the
                // registrations change in the middle of dispatching. The view "own" never hears
                // "Tick", as it is registered for other names.
                Controller.Instance.RegisterViewCommand(own, new[] { "Own" + t + "_" + i });
                AppFacade.instance.SendMessageCommand("Tick", i);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // The time limit turns a deadlock into a failed test instead of a run that hangs.
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));

        // 8 threads with 500 messages each must give exactly 4000 calls; the joins above guarantee
        // that the count is final.
        Assert.Equal(threads * perThread, view.Count);
    }

    [Fact]
    public void Base_ignores_absent_and_empty_name_lists()
    {
        var view = new RecordingView(_log, "v");
        var holder = new Emberveil.Engine.SceneObject("holder").AddComponent<ProbeBase>();
        // A null or an empty list must pass without an exception and without registering anything;
        // the single logged entry comes from the third call.
        holder.Register(view, null);
        holder.Register(view, new List<string>());
        holder.Register(view, new List<string> { "Probe" });
        AppFacade.instance.SendMessageCommand("Probe");
        holder.Remove(view, new List<string> { "Probe" });
        AppFacade.instance.SendMessageCommand("Probe");

        Assert.Equal(new[] { "v:Probe:" }, _log);
    }

    /// <summary>
    /// Opens the message methods of Base to the test, which needs a component in the scene to call
    /// them on.
    /// </summary>
    public sealed class ProbeBase : Base
    {
        public void Register(IView view, List<string>? names) => RegisterMessage(view, names);
        public void Remove(IView view, List<string>? names) => RemoveMessage(view, names);
    }
}
