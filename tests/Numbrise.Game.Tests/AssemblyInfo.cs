// The event bus and the current scene are process-wide: run tests one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
