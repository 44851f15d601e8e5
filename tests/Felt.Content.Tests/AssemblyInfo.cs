// Loading needs the one current engine world: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
