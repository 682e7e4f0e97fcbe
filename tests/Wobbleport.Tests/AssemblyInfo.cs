// The engine keeps its state in static classes: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
