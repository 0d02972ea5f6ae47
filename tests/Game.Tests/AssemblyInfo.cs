// The engine's world and clock are process-wide; tests that drive them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
