// One test at a time: the classes boot the engine's static state (the engine, its clock, folders, input and
// preference store), and the window tests share the process's one window and the display's pointer. The whole
// assembly takes a few seconds beside the others.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
