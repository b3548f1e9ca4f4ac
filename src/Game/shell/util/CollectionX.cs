using Numbloom.Engine;

namespace Nexal;

/// <summary>List helpers with the game's random source.</summary>
public static class CollectionX
{
    /// <summary>Removes the element at <paramref name="index"/> and returns it.</summary>
    public static T takeOne<T>(List<T> list, int index)
    {
        var item = list[index];
        list.RemoveAt(index);
        return item;
    }

    /// <summary>An element chosen uniformly at random; the default value for an empty list.</summary>
    public static T sampleOne<T>(IReadOnlyList<T> list) => sampleOne(list, GameRandom.Play);

    /// <summary>The same, drawing from <paramref name="stream"/> (effects draw apart from the game's rules).</summary>
    public static T sampleOne<T>(IReadOnlyList<T> list, RandomStream stream)
    {
        if (list.Count == 0)
        {
            Log.Warning("sampleOne: empty list");
            return default!;
        }
        return list[stream.Range(0, list.Count)];
    }

    /// <summary>
    /// Swaps every cell, row by row, with a cell drawn uniformly from the whole grid (row drawn first).
    /// </summary>
    public static void shuffle<T>(T[,] grid)
    {
        int rows = grid.GetLength(0), columns = grid.GetLength(1);
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < columns; j++)
            {
                int a = GameRandom.Range(0, rows);
                int b = GameRandom.Range(0, columns);
                (grid[i, j], grid[a, b]) = (grid[a, b], grid[i, j]);
            }
        }
    }
}
