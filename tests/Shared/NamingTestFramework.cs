using System.Collections.Concurrent;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Emberveil.TestSupport;

/// <summary>
/// xunit's own framework, keeping the names of the tests that run at this moment, so that a test host that is
/// about to die of an unhandled exception says which tests were running (the test platform's crash report names
/// none: xunit's runner does not tell it when a test starts). Every test assembly runs on it (tests/Directory.Build.props).
/// </summary>
public sealed class NamingTestFramework : XunitTestFramework
{
    public NamingTestFramework(IMessageSink messageSink) : base(messageSink) { }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
            : base(assemblyName, sourceInformation, diagnostics) { }

        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases, new RunningTests(executionMessageSink), executionOptions);
    }

    /// <summary>Passes every message on, noting each test between its start and its end.</summary>
    sealed class RunningTests : Xunit.LongLivedMarshalByRefObject, IMessageSink
    {
        static readonly ConcurrentDictionary<ITest, DateTime> Running = new();

        static RunningTests()
        {
            AppDomain.CurrentDomain.UnhandledException += (_, _) =>
            {
                var now = DateTime.UtcNow;
                var names = Running.OrderBy(r => r.Value).Select(r => $"  {r.Key.DisplayName} (for {(now - r.Value).TotalSeconds:0.0} s)").ToArray();
                Console.Error.WriteLine(names.Length == 0 ? "the test host crashes with no test running"
                    : "the test host crashes while these tests run:\n" + string.Join("\n", names));
                Console.Error.Flush();
            };
        }

        readonly IMessageSink _next;

        public RunningTests(IMessageSink next) => _next = next;

        public bool OnMessage(IMessageSinkMessage message)
        {
            if (message is ITestStarting starting) Running[starting.Test] = DateTime.UtcNow;
            else if (message is ITestFinished finished) Running.TryRemove(finished.Test, out _);
            return _next.OnMessage(message);
        }
    }
}
