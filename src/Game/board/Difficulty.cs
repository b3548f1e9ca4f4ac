/// <summary>How wide a range new cells are drawn from as the game goes on.</summary>
public static class Difficulty
{
    private const int NUM_CARD_PER_DIFFICULTY = 8;

    public static int getSpawnRange(int reached) => reached / NUM_CARD_PER_DIFFICULTY + 4;
}
