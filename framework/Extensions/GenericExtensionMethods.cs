/*
 * Draws random list elements and writes integers as Roman numerals, the latter by greedy
 * subtraction over a fixed symbol table.
 */
using System.Text;

namespace Brevant.Extensions;

public static class GenericExtensionMethods
{
    /// <summary>
    /// Must stay in descending order with the subtractive pairs in place: without 900, "CM" would
    /// come out as "DCCCC".
    /// </summary>
    private static readonly (int Value, string Symbol)[] RomanTable =
    [
        (1000, "M"), (900, "CM"), (500, "D"), (400, "CD"), (100, "C"), (90, "XC"),
        (50, "L"), (40, "XL"), (10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I"),
    ];

    /// <summary>A uniformly drawn element; an empty list throws.</summary>
    public static T GetRandom<T>(this IList<T> list)
    {
        if (list.Count == 0) throw new ArgumentOutOfRangeException(nameof(list), "the list is empty");
        // The upper bound of Next is exclusive, so the index stays inside the list.
        return list[System.Random.Shared.Next(list.Count)];
    }

    /// <summary>The Roman numeral of 1 to 3999; 0 gives the empty text.</summary>
    public static string ToRoman(this int number)
    {
        if (number < 0 || number > 3999)
            throw new ArgumentOutOfRangeException(nameof(number), number, "insert value betwheen 1 and 3999");
        var text = new StringBuilder();
        foreach (var (value, symbol) in RomanTable)
        {
            // 1994 takes M, CM, XC and IV, leaving 994, 94, 4 and 0.
            while (number >= value)
            {
                text.Append(symbol);
                number -= value;
            }
        }
        return text.ToString();
    }
}
