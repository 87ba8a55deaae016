// The engine and the SDK's singletons are process-wide state: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
