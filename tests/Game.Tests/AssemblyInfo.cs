// The engine is process-wide state: one test at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
