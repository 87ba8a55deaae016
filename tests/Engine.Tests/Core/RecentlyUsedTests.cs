using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class RecentlyUsedTests
{
    // Three kept; "uses" are the keys used after the three were added, before the fourth comes.
    [Theory]
    [InlineData("", 1)]
    [InlineData("1", 2)]
    [InlineData("1,2", 3)]
    [InlineData("3,1", 2)]
    [InlineData("9", 1)]
    public void TheKeyUsedLongestAgo_MakesRoom(string uses, int evicted)
    {
        var order = new RecentlyUsed<int>(3);
        foreach (var key in new[] { 1, 2, 3 }) Assert.False(order.Add(key, out _));
        foreach (var use in uses.Split(',', StringSplitOptions.RemoveEmptyEntries)) order.Use(int.Parse(use));

        Assert.True(order.Add(4, out int gone));
        Assert.Equal(evicted, gone);
        Assert.Equal(3, order.Keys.Count);
        Assert.DoesNotContain(gone, order.Keys);
        Assert.Contains(4, order.Keys);
    }
}
