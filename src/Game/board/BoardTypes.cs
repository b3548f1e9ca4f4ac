/// <summary>Whether the board accepts a tap or a booster choice.</summary>
public enum CellState
{
    Idle = 0,
    Move = 1,
}

/// <summary>The four neighbour directions; their values are also the digits of a merge path.</summary>
public enum SwapDirection
{
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}

/// <summary>One suit: the picture behind a number, its magic blast and its explosion.</summary>
public sealed class SuitData
{
    public SuitData(SuitPicture icon, string magicBlastTemplate, string explosionTemplate)
    {
        this.icon = icon;
        this.magicBlastTemplate = magicBlastTemplate;
        this.explosionTemplate = explosionTemplate;
    }

    public readonly SuitPicture icon;
    public readonly string magicBlastTemplate;
    public readonly string explosionTemplate;
}

/// <summary>One member of a merge group and its path from the group's origin.</summary>
public sealed class MergingCell
{
    public Cell cell;

    /// <summary>Directions from the origin as decimal digits, first step most significant; 0 for the origin.</summary>
    public int movePath;

    /// <summary>Steps from the origin. Kept apart from <see cref="movePath"/>, which overflows past 9 steps.</summary>
    public int pathLength;

    public MergingCell(Cell cell, int movePath)
    {
        this.cell = cell;
        this.movePath = movePath;
        pathLength = stepCount(movePath);
    }

    /// <summary>A member that continues the path of <paramref name="from"/>.</summary>
    public MergingCell(Cell cell, MergingCell from) : this(cell, from.movePath)
    {
        pathLength = from.pathLength;
    }

    public MergingCell appendMovePath(SwapDirection direction)
    {
        movePath = unchecked(movePath * 10 + (int)direction);
        pathLength++;
        return this;
    }

    /// <summary>The decimal digit count of a path, 0 for the origin's 0.</summary>
    public static int stepCount(int movePath)
    {
        int steps = 0;
        for (int p = movePath; p != 0; p /= 10) steps++;
        return steps;
    }
}

public static class Difficulty
{
    private const int NUM_CARD_PER_DIFFICULTY = 8;

    public static int getSpawnRange(int reached) => reached / NUM_CARD_PER_DIFFICULTY + 4;
}
