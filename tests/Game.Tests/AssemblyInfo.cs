using Xunit;

// The game keeps run-wide static state (event bus, instance stacks, settings), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
