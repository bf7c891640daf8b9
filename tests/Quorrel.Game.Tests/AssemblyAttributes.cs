// The game keeps per-type single instances and static hooks, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
