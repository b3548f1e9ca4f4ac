using Xunit;

// The log's sinks and the engine's current runtime are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
