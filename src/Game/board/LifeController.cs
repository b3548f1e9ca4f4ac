using Numbloom.Engine;

/// <summary>The lives of a game and their markers on the HUD.</summary>
public sealed class LifeController : Component
{
    public const int FULL_LIFE = 5;

    public readonly List<ItemLifeUI> lifeUIItems = new();
    public int life { get; private set; }

    /// <summary>Stores min(life, 5); there is no lower bound (0 and below mean the game is lost).</summary>
    public void setLife(int life)
    {
        this.life = Math.Min(life, FULL_LIFE);
        for (int i = 0; i < lifeUIItems.Count; i++)
        {
            if (i < life) lifeUIItems[i].setNormal();
            else lifeUIItems[i].setInactive();
        }
    }

    public void updateLife(int amount) => setLife(life + amount);

    public int getLife() => life;
}
