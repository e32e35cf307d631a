// The ad layer and the quality manager keep process-wide state (statics, the world, the clock, input): test classes
// run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
