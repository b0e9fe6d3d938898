// Render tests open windows and run the game as a child process; one at a time keeps them honest.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
