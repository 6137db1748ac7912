// Every test class is a collection of its own and the collections run side by side (xunit.runner.json says how
// many at once: each run of the player is a busy process, so no more of them than the machine has room for; the
// runner's setting wins over an assembly attribute). Each test has its own data folder, temporary folders and
// free ports (FreePorts), its own stand-ins, nginx and virtual display (xvfb-run -a moves on to the next free
// display number when one is taken); what the tests still share is taken under a lock: the engine's static folders
// and preference store (LaunchBed.StorePreference) and the content tool that builds test content in this process
// (TestContent).
