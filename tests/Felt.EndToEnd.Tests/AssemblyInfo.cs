// One current world per process: the window tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
