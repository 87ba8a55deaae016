using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// Runs the test classes, and the tests within each, in an order shuffled by the seed in
/// <see cref="SeedVariable"/>, so that a test that leans on what an earlier one left behind shows up;
/// without the variable the order is xunit's own. The same seed gives the same order.
/// </summary>
public sealed class SeededOrder : ITestCollectionOrderer, ITestCaseOrderer
{
    public const string SeedVariable = "VELMORA_TEST_ORDER_SEED";

    private readonly IMessageSink? _diagnostics;

    public SeededOrder(IMessageSink diagnostics) => _diagnostics = diagnostics;

    public SeededOrder()
    {
    }

    /// <summary>The seed, when one is set.</summary>
    public static int? Seed => int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out var seed) ? seed : null;

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var collections = testCollections.ToList();
        if (Seed is not { } seed) return collections;
        _diagnostics?.OnMessage(new DiagnosticMessage($"Test classes in the order of seed {seed}"));
        return Shuffled(collections.OrderBy(c => c.DisplayName, StringComparer.Ordinal), seed);
    }

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
    {
        var cases = testCases.ToList();
        if (Seed is not { } seed) return cases;
        return Shuffled(cases.OrderBy(c => c.UniqueID, StringComparer.Ordinal), seed);
    }

    private static List<T> Shuffled<T>(IEnumerable<T> items, int seed)
    {
        var list = items.ToList();
        var random = new Random(seed);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
