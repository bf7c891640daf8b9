// Each test runs the game as a process, or opens a window: one at a time, as a player would.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
