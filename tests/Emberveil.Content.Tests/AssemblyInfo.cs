using Xunit;

// The test classes run side by side: each builds and patches in a temporary folder of its own, and each server
// (content service, frame server, nginx) listens on a free port of its own. The classes that use process-wide state
// (the engine, the update code's version records, the console) are in the one collection below, which runs on its
// own after the others.

namespace Emberveil.Content.Tests;

/// <summary>
/// Tests of the process's shared state: the engine's statics (its boot, folders and clock), the update code's static
/// version records (VersionUtils) and the console's output and error, which the dev services' command line writes to.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}
