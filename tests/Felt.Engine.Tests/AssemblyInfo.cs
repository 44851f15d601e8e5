// One current world per process: engine tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
