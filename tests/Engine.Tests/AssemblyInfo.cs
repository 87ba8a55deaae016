// The engine is process-wide state: one test at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// VELMORA_TEST_ORDER_SEED=N runs the classes and their tests in a shuffled order (see TestSupport.SeededOrder).
[assembly: Xunit.TestCollectionOrderer("TestSupport.SeededOrder", "TestSupport")]
[assembly: Xunit.TestCaseOrderer("TestSupport.SeededOrder", "TestSupport")]
