namespace Brevant.Extensions;

public static class ArrayExtensionMethods
{
    /// <summary>(row, column) of the first matching cell, column by column; (−1, −1) when absent.</summary>
    public static (int Row, int Column) GetIndexes<T>(this T[,] matrix, T element)
    {
        var comparer = EqualityComparer<T>.Default;
        for (int column = 0; column < matrix.GetLength(1); column++)
            for (int row = 0; row < matrix.GetLength(0); row++)
                if (comparer.Equals(matrix[row, column], element)) return (row, column);
        return (-1, -1);
    }

    /// <summary>
    /// The cells of the square of the given radius around the element (itself included), clipped to
    /// the matrix, row by row; empty when the element is not in the matrix.
    /// </summary>
    public static List<T> GetNeighbours<T>(this T[,] matrix, T element, int radius)
    {
        var result = new List<T>();
        var (row, column) = matrix.GetIndexes(element);
        // An absent element has no square; clipping around (−1, −1) would hand back the corner cells.
        if (row < 0) return result;
        int firstRow = Math.Max(0, row - radius), lastRow = Math.Min(matrix.GetLength(0) - 1, row + radius);
        int firstColumn = Math.Max(0, column - radius), lastColumn = Math.Min(matrix.GetLength(1) - 1, column + radius);
        for (int r = firstRow; r <= lastRow; r++)
            for (int c = firstColumn; c <= lastColumn; c++)
                result.Add(matrix[r, c]);
        return result;
    }
}
