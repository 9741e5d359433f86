// The engine is process-wide: tests run one after another and each boots a fresh engine.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
