// Scenes set a process-wide current scene: run tests one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
