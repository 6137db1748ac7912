// One test at a time: most classes use the engine's static state and the UI's shared root and input, and the window
// test the process's one window. The whole assembly takes a second or two beside the others.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
