// One window per process: test classes, each with its own window, run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
