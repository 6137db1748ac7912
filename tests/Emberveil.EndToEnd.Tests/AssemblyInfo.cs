// The tests share the engine's static folders and preference store when they prepare data folders, and each run
// of the player is a busy process: one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
