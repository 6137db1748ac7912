// Every test class is a collection of its own and the collections run side by side. Each test has its own data
// folder, temporary folders and free ports (FreePorts), its own stand-ins, nginx and virtual display (xvfb-run -a
// takes the next free display number); what the tests still share is taken under a lock: the engine's static folders
// and preference store (LaunchBed.StorePreference) and the content tool that builds test content in this process
// (TestContent). Each run of the player is a busy process, so no more of them at once than the machine has room for.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 8)]
