using Xunit;

// The log, the audio output and the tween facade are process-wide; tests that watch them must not interleave.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
