// The missions engine's state is static and process-wide: test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
