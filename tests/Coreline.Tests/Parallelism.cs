using Xunit;

// Test classes run side by side, each with its own engine. More threads than classes, so that every
// class starts at once: the long ones (the release build, the window tests, which mostly wait for
// processes of their own) then start first instead of behind a queue of short ones.
[assembly: CollectionBehavior(MaxParallelThreads = 256)]
