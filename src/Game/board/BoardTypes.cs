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
