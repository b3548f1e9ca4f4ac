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
