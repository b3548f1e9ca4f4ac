/// <summary>
/// Identifies a booster; explicit numbers survive reordering of the members.
/// </summary>
public enum BoosterType
{
    None = 0,
    NumberUp = 1,
    Rearrange = 2,
    Hammer = 3,
}
