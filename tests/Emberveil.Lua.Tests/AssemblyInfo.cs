// One test at a time: nearly every class boots the engine's static state for its script state (ScriptStateTest),
// and the assembly's time is all in one class (the sandbox's bounded hostile scripts), which runs its cases one
// after another whatever this says, while the other assemblies run beside this one.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
