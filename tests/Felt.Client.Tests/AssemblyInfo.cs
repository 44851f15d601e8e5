// A client session makes the one current engine world and process-wide framework state: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
