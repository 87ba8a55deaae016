namespace Brevant.Extensions;

public static class ListExtensionMethods
{
    /// <summary>A uniformly drawn element; an empty collection throws.</summary>
    public static T Random<T>(this IList<T> collection)
    {
        if (collection.Count == 0) throw new ArgumentOutOfRangeException(nameof(collection), "the collection is empty");
        return collection[System.Random.Shared.Next(collection.Count)];
    }
}
