// The game's class-wide fields are shared by every run in the process, so tests that run the
// game never run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
