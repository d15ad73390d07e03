// Engine state (time, scenes, static helpers) is process-wide; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
